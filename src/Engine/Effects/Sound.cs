namespace Headcount.Engine;

/// <summary>A sound clip, known by its resource path; the desktop program turns the path into sound.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, float length = 0.5f) { Path = path; Name = System.IO.Path.GetFileName(path); Length = length; }
    public string Path { get; }
    public string Name { get; }
    /// <summary>Seconds the clip lasts, for <see cref="SoundSource.IsPlaying"/>.</summary>
    public float Length { get; }
    public override string ToString() => $"AudioClip({Path})";
}

/// <summary>One sound that was started.</summary>
public readonly record struct SoundRecord(long Frame, double SceneTime, string ObjectName, string ClipPath, float Volume);

/// <summary>
/// The sounds played lately: the last <see cref="MaxKept"/> of them at least since the runtime started (or since
/// <see cref="Clear"/>). Tests assert it; the desktop program listens to <see cref="Played"/> to make it audible.
/// Kept short so that hours of play do not fill the memory with old sounds.
/// </summary>
public sealed class SoundLog
{
    public const int MaxKept = 250;
    private readonly List<SoundRecord> _entries = new();
    public IReadOnlyList<SoundRecord> Entries => _entries;
    public event Action<SoundRecord> Played;
    public int Count(string clipPath) => _entries.Count(e => e.ClipPath == clipPath);
    public void Clear() => _entries.Clear();

    internal void Add(SoundRecord r)
    {
        if (_entries.Count >= 2 * MaxKept) _entries.RemoveRange(0, MaxKept);
        _entries.Add(r);
        Played?.Invoke(r);
    }
}

/// <summary>Keeps the sound log; registered like every engine system.</summary>
public sealed class AudioSystem : IFrameSystem
{
    public SoundLog Log { get; } = new();
    public void Step(Runtime runtime, float dt) { }
}

/// <summary>
/// Plays a clip on its object. <see cref="ClipPath"/> loads the clip by resource path: a clip registered
/// under that path, else a clip named by the path. Playing with no clip is logged and does nothing.
/// </summary>
/// <example><code>
/// var sound = coin.AddComponent&lt;SoundSource&gt;();
/// sound.ClipPath = "Sound/coin";
/// sound.Play();   // runtime.GetSystem&lt;AudioSystem&gt;().Log now holds it
/// </code></example>
public sealed class SoundSource : Behaviour
{
    [NonCopied] private double _endsAt = double.NegativeInfinity;

    public AudioClip Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    public string ClipPath
    {
        get => Clip?.Path;
        set => Clip = string.IsNullOrEmpty(value) ? null : Runtime.Resources.Load<AudioClip>(value) ?? new AudioClip(value);
    }

    /// <summary>True from <see cref="Play"/> until the clip's length has passed (always, when looping), or until <see cref="Stop"/>.</summary>
    public bool IsPlaying => Loop ? _endsAt == double.PositiveInfinity : Runtime.SceneTime < _endsAt;

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (Clip == null)
        {
            Runtime.Log.Warning($"sound source on '{Name}' has no clip to play");
            return;
        }
        _endsAt = Loop ? double.PositiveInfinity : Runtime.SceneTime + Clip.Length;
        Runtime.GetSystem<AudioSystem>()?.Log.Add(new SoundRecord(Runtime.FrameCount, Runtime.SceneTime, Name, Clip.Path, Volume));
    }

    /// <summary>Plays a clip once, leaving <see cref="Clip"/> as it is.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Runtime.GetSystem<AudioSystem>()?.Log.Add(new SoundRecord(Runtime.FrameCount, Runtime.SceneTime, Name, clip.Path, Volume));
    }

    public void Stop() => _endsAt = double.NegativeInfinity;
}
