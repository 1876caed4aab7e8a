using Raylib_cs;

namespace Headcount.Desktop;

/// <summary>
/// The game's sound effects, synthesised at start-up. Without a sound device every call
/// is a harmless no-op, so the game runs the same under Xvfb or in CI.
/// </summary>
public sealed class SoundBank
{
    // Each clip gets a few voices so quick repeats (a run of coins) overlap instead of cutting off.
    const int VoicesPerClip = 4;

    sealed class Clip
    {
        public Sound Main;
        public Sound[] Aliases;
        public int Next;
    }

    readonly Dictionary<string, Clip> _clips = new();
    bool _audioOpened;

    /// <summary>True once the device is open and the clips are loaded.</summary>
    public bool Enabled { get; private set; }

    /// <summary>When set, <see cref="Play"/> stays silent (the sound setting is off).</summary>
    public bool Muted { get; set; }

    /// <summary>The clip names <see cref="Play"/> knows.</summary>
    public static IReadOnlyList<string> ClipNames => ClipSynth.ClipNames;

    /// <summary>The clip as a 16-bit mono 44.1 kHz WAV file; null for an unknown name. Needs no device.</summary>
    public static byte[] BuildWav(string clipName) => ClipSynth.BuildWav(clipName);

    /// <summary>
    /// Opens the sound device and builds every clip. Returns false (after one warning) when
    /// there is no device; the bank then plays silently.
    /// </summary>
    public bool Init(Action<string> warn)
    {
        if (Enabled) return true;
        if (_audioOpened) return false; // already tried and warned
        Raylib.InitAudioDevice();
        _audioOpened = true;
        if (!Raylib.IsAudioDeviceReady())
        {
            warn?.Invoke("audio: no sound device; playing silently");
            return false;
        }

        foreach (var name in ClipSynth.ClipNames)
        {
            var wav = ClipSynth.BuildWav(name);
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            if (wave.SampleCount == 0)
            {
                warn?.Invoke($"audio: could not build clip '{name}'");
                continue;
            }
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                warn?.Invoke($"audio: could not load clip '{name}'");
                continue;
            }
            var clip = new Clip { Main = sound, Aliases = new Sound[VoicesPerClip - 1] };
            for (int i = 0; i < clip.Aliases.Length; i++) clip.Aliases[i] = Raylib.LoadSoundAlias(sound);
            _clips[name] = clip;
        }
        Enabled = true;
        return true;
    }

    /// <summary>Plays a clip by name; an unknown name, a muted bank or a missing device does nothing.</summary>
    public void Play(string clipName)
    {
        if (!Enabled || Muted || clipName == null || !_clips.TryGetValue(clipName, out var clip)) return;
        int voice = clip.Next;
        clip.Next = (voice + 1) % VoicesPerClip;
        Raylib.PlaySound(voice == 0 ? clip.Main : clip.Aliases[voice - 1]);
    }

    /// <summary>Releases the clips and closes the device (if this bank opened it).</summary>
    public void Unload()
    {
        foreach (var clip in _clips.Values)
        {
            foreach (var a in clip.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(clip.Main);
        }
        _clips.Clear();
        Enabled = false;
        if (_audioOpened)
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            _audioOpened = false;
        }
    }
}
