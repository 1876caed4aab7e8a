/*
 * Checks that particle effects and sound sources follow the scene clock: when an effect emits and
 * dies out, where its particles begin, how a seed repeats them, and what the audio log keeps of a
 * played clip. Objects are built inside TestWorld.Create, where an effect can still be configured
 * or stopped before the first frame, and are then read between frames. Burst supplies the short
 * one-shot effect that several tests share.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

public class EffectsTests
{
    /// <summary>Removes its object once its effect has stopped, as the stage's one-shot effects do.</summary>
    private sealed class SelfDestroy : Script
    {
        public ParticleEffect Fx;
        public override void Start() => Fx = GetComponent<ParticleEffect>();
        public override void Update() { if (Fx.HasStopped) GameObject.Destroy(GameObject); }
    }

    /// <summary>
    /// Emission ends at 0.5 s and a particle lives 0.4 s, so the effect is empty by 0.9 s. At 20 a
    /// second the rate adds one particle per 0.05 s, which is why a single 1/60 s frame holds the
    /// burst alone.
    /// </summary>
    private static ParticleEffect Burst(GameObject go)
    {
        var fx = go.AddComponent<ParticleEffect>();
        fx.Loop = false; fx.Duration = 0.5f; fx.EmissionRate = 20; fx.BurstCount = 10;
        fx.StartLifetime = 0.4f; fx.GravityModifier = 1;
        return fx;
    }

    [Fact]
    public void A_one_shot_effect_stops_emitting_after_its_duration_and_has_stopped_when_its_last_particle_dies()
    {
        ParticleEffect fx = null;
        GameObject go = null;
        using var host = TestWorld.Create(() => { go = new GameObject("kirakira"); fx = Burst(go); go.AddComponent<SelfDestroy>(); });
        Assert.True(fx.IsPlaying);               // plays on awake
        host.RunFrame();
        Assert.Equal(10, fx.ParticleCount);      // the burst (the rate adds its first one a little later)
        // Brings the clock to about 0.517 s. The burst has outlived its 0.4 s by then, so what
        // still flies came from the rate.
        host.RunSeconds(0.5f);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.HasStopped);             // particles still flying
        Assert.True(GameObject.IsAlive(go));
        var p = fx.Particles[0];
        Assert.True(p.Velocity.Y < fx.StartSpeed); // gravity pulls
        host.RunSeconds(0.45f);
        Assert.True(fx.HasStopped);
        // Gives SelfDestroy an update that is sure to see HasStopped; the object then goes at the
        // end of that frame.
        host.RunFrame();
        Assert.False(GameObject.IsAlive(go));
    }

    [Fact]
    public void A_stopped_effect_that_never_played_counts_as_stopped_at_once_and_loops_run_on()
    {
        ParticleEffect still = null, looping = null;
        using var host = TestWorld.Create(() =>
        {
            still = Burst(new GameObject("a"));
            still.Stop();
            looping = new GameObject("b").AddComponent<ParticleEffect>();
            looping.Duration = 0.2f; looping.MaxParticles = 5; looping.EmissionRate = 100;
        });
        Assert.True(still.HasStopped);
        host.RunSeconds(2);
        Assert.True(looping.IsPlaying);
        Assert.Equal(5, looping.ParticleCount);   // capped by the preallocated array
        Assert.Equal(0, still.ParticleCount);
    }

    /// <summary>Carries its object along a line, one step a frame, under a parent that is moved and turned.</summary>
    private sealed class Walker : Script
    {
        public override void Update() => Transform.LocalPosition += new Vector3(0.5f, 0, 0.25f);
    }

    /// <summary>
    /// The equality holds only if the effect emits after Walker has moved the object in the same
    /// frame, reads the world position through the turned parent, and leaves a new particle unmoved
    /// in the step that emits it.
    /// </summary>
    [Fact]
    public void A_moving_effect_starts_each_particle_where_its_object_stands_in_the_step_that_emits_it()
    {
        ParticleEffect fx = null;
        using var host = TestWorld.Create(() =>
        {
            var parent = new GameObject("rig");
            parent.Transform.LocalPosition = new Vector3(3, 1, -2);
            parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);
            var go = new GameObject("fx");
            go.Transform.SetParent(parent.Transform, false);
            go.AddComponent<Walker>();
            fx = go.AddComponent<ParticleEffect>();
            fx.EmissionRate = 20; fx.BurstCount = 2; fx.StartLifetime = 5;
        });
        int emitted = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            host.RunFrame();
            // Particles live 5 s and the run lasts 0.5 s, so the count only grows and the last
            // index holds the newest particle.
            if (fx.ParticleCount == emitted) continue;
            emitted = fx.ParticleCount;
            Assert.Equal(fx.Transform.Position, fx.Particles[emitted - 1].Position);
        }
        Assert.True(emitted > 8);
    }

    /// <summary>
    /// Particle 3 belongs to the burst of ten and is still alive after five frames. Each Run has a
    /// host of its own, so the seed is what the runs share or differ in.
    /// </summary>
    [Fact]
    public void Particles_come_out_the_same_for_the_same_seed()
    {
        Vector3 Run(int seed)
        {
            ParticleEffect fx = null;
            using var host = TestWorld.Create(() => fx = Burst(new GameObject("fx")), seed);
            host.RunFrames(5);
            return fx.Particles[3].Position;
        }
        Assert.Equal(Run(4), Run(4));
        Assert.NotEqual(Run(4), Run(5));
    }

    [Fact]
    public void Played_sounds_are_recorded_with_their_clip_and_object()
    {
        SoundSource s = null;
        using var host = TestWorld.Create(() =>
        {
            s = new GameObject("Coin").AddComponent<SoundSource>();
            s.ClipPath = "Sound/coin";
        });
        var log = host.Runtime.GetSystem<AudioSystem>().Log;
        host.RunFrames(2);
        s.Play();
        Assert.True(s.IsPlaying);
        // The logged time is replaced by the expected one, so the comparison rests on the frame,
        // object, clip and last value.
        Assert.Equal(new SoundRecord(2, 2 / 60.0, "Coin", "Sound/coin", 1f), log.Entries.Single() with { SceneTime = 2 / 60.0 });
        host.RunSeconds(1);
        Assert.False(s.IsPlaying);
        s.Clip = null;
        s.Play();
        Assert.Equal(1, log.Count("Sound/coin"));
        Assert.True(host.Log.Contains("has no clip"));
    }
}
