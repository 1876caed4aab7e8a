using System.Numerics;

namespace Headcount.Engine;

/// <summary>One live particle, as the renderer draws it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    public float Lifetime;
    public float Size;
    public Vector4 Color;
}

/// <summary>
/// A particle effect simulated in the engine (late phase): while playing it emits
/// <see cref="EmissionRate"/> particles a second plus <see cref="BurstCount"/> at the start of each
/// cycle of <see cref="Duration"/> seconds; a one-shot effect stops emitting after one cycle, a looping
/// one goes on until <see cref="Stop"/>. Particles fly out from the object's position in random
/// directions (from the runtime's random source, so runs repeat), fall with <see cref="GravityModifier"/>
/// × 9.81 and die at their lifetime. They sit in a preallocated array: the first
/// <see cref="ParticleCount"/> entries of <see cref="Particles"/> are alive.
/// </summary>
/// <example><code>
/// var fx = go.AddComponent&lt;ParticleEffect&gt;();
/// fx.Loop = false; fx.Duration = 0.5f; fx.BurstCount = 20; fx.EmissionRate = 0;
/// fx.StartColor = new Vector4(1, 0.9f, 0.2f, 1);
/// fx.Play();  ...  if (fx.HasStopped) GameObject.Destroy(go);
/// </code></example>
public sealed class ParticleEffect : Behaviour
{
    [NonCopied] private Particle[] _particles;
    [NonCopied] private int _count;
    [NonCopied] private float _cycleTime;
    [NonCopied] private float _emitDebt;
    [NonCopied] private bool _playing;
    [NonCopied] private bool _burstDone;
    [NonCopied] private bool _awakePending;
    [NonCopied] internal EffectsSystem System;
    private int _maxParticles = 200;

    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; } = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.2f;
    public Vector4 StartColor { get; set; } = Vector4.One;
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Multiplier of 9.81 units/s² downwards.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Particles that can live at once; the array is this long.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set { _maxParticles = Math.Max(1, value); if (_particles != null && _particles.Length != _maxParticles) { Array.Resize(ref _particles, _maxParticles); _count = Math.Min(_count, _maxParticles); } }
    }

    /// <summary>The particle array; only the first <see cref="ParticleCount"/> are alive.</summary>
    public Particle[] Particles => _particles ??= new Particle[_maxParticles];
    public int ParticleCount => _count;

    /// <summary>Emitting now (or about to, for an effect that plays on awake and has not been told otherwise).</summary>
    public bool IsPlaying => _playing || (_awakePending && PlayOnAwake);
    /// <summary>Not playing and no particle left.</summary>
    public bool HasStopped => !IsPlaying && _count == 0;

    public void Play()
    {
        _awakePending = false;
        _playing = true;
        _cycleTime = 0;
        _emitDebt = 0;
        _burstDone = false;
    }

    /// <summary>Stops emitting; with clear, the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _awakePending = false;
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    protected internal override void OnAttached()
    {
        _particles ??= new Particle[_maxParticles];
        System = Runtime.GetSystem<EffectsSystem>();
        System?.Add(this);
        // a template sets its values after adding the component: playing on awake waits for the first step
        _awakePending = true;
    }

    protected internal override void OnCopied(Component original)
    {
        if (original is ParticleEffect o && o._playing) Play();
    }

    protected internal override void OnDetached() => System?.Remove(this);

    internal override void LiveChanged(bool live) => System?.LiveChanged(this, live);

    internal void Step(float dt, IRandomSource random)
    {
        var parts = Particles;
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        int alive = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = parts[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            parts[alive++] = p;
        }
        _count = alive;
        if (_awakePending)
        {
            _awakePending = false;
            if (PlayOnAwake) Play();
        }
        if (!_playing) return;

        // where the particles start is looked up only in a step that emits: a steady effect emits every few frames
        Vector3 origin = default;
        bool placed = false;
        if (!_burstDone)
        {
            _burstDone = true;
            for (int i = 0; i < BurstCount; i++) Emit(Origin(ref origin, ref placed), random);
        }
        float duration = MathF.Max(0.01f, Duration);
        float emitTime = MathF.Min(dt, duration - _cycleTime);
        if (emitTime > 0)
        {
            _emitDebt += EmissionRate * emitTime;
            while (_emitDebt >= 1f) { _emitDebt -= 1f; Emit(Origin(ref origin, ref placed), random); }
        }
        _cycleTime += dt;
        if (_cycleTime >= duration)
        {
            if (Loop) { _cycleTime -= duration; _burstDone = false; }
            else _playing = false;
        }
    }

    private Vector3 Origin(ref Vector3 origin, ref bool placed)
    {
        if (!placed) { origin = Transform.Position; placed = true; }
        return origin;
    }

    private void Emit(Vector3 origin, IRandomSource random)
    {
        if (_count >= _particles.Length) return;
        // a uniform direction on the sphere
        float z = random.Range(-1f, 1f);
        float a = random.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var dir = new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
        _particles[_count++] = new Particle
        {
            Position = origin, Velocity = dir * StartSpeed, Age = 0, Lifetime = MathF.Max(0.01f, StartLifetime),
            Size = StartSize, Color = StartColor,
        };
    }
}

/// <summary>Steps every particle effect once a frame, in creation order (late phase, after the animators).</summary>
public sealed class EffectsSystem : ComponentSystem<ParticleEffect>
{
    public EffectsSystem() : base(followsLive: true) { }

    protected override void StepOne(ParticleEffect effect, Runtime runtime, float dt) => effect.Step(dt, runtime.Random);
}
