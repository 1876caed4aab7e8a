using Headcount.Engine;

namespace Headcount.Desktop.Audio;

/// <summary>
/// Makes the game's sounds audible: every clip a sound source starts (the engine's sound log) is
/// played from the synthesised bank after the frame's step. A clip is known by the last part of its
/// path ("Sound/coin" plays "coin"); a path naming none of the bank's clips is reported once.
/// </summary>
public sealed class AudioBridge
{
    private readonly Runtime _runtime;
    private readonly SoundBank _bank;
    private readonly List<string> _queue = new();
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    public AudioBridge(Runtime runtime, SoundBank bank)
    {
        _runtime = runtime;
        _bank = bank;
        var system = runtime.GetSystem<AudioSystem>();
        if (system != null) system.Log.Played += r => _queue.Add(r.ClipPath);
    }

    /// <summary>The bank's clip for a clip path, or null.</summary>
    public static string ClipFor(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var name = path.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        int dot = name.LastIndexOf('.');
        if (dot > 0) name = name[..dot];
        name = name.ToLowerInvariant();
        foreach (var clip in SoundBank.ClipNames) if (name == clip) return clip;
        // names such as "se_coin" or "StarGet" still find their clip
        foreach (var clip in SoundBank.ClipNames) if (name.Contains(clip)) return clip;
        return null;
    }

    /// <summary>Drops what was started since the last play, unheard (game time that was skipped over).</summary>
    public void Forget() => _queue.Clear();

    /// <summary>Plays what the last step started.</summary>
    public void Update()
    {
        foreach (var path in _queue)
        {
            if (!_names.TryGetValue(path, out var clip)) _names[path] = clip = ClipFor(path);
            if (clip != null) _bank.Play(clip);
            else if (_unknown.Add(path)) _runtime.Log.Warning($"audio: no sound for clip '{path}'");
        }
        _queue.Clear();
    }
}
