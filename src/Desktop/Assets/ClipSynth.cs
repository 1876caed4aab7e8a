namespace Headcount.Desktop;

/// <summary>
/// Makes the game's sound effects from scratch: oscillators, envelopes, pitch sweeps and
/// noise, written out as 16-bit mono WAV files in memory. No audio library is involved,
/// so the clips can be built and checked without a sound device.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    public static readonly IReadOnlyList<string> ClipNames =
        new[] { "coin", "star", "tick", "win", "fanfare", "explosion", "hit", "button" };

    /// <summary>The clip as samples in [-1, 1] at <see cref="SampleRate"/>; null for an unknown name.</summary>
    public static float[] Synthesize(string clipName)
    {
        float[] s = clipName switch
        {
            "coin" => Coin(),
            "star" => Star(),
            "tick" => Tick(),
            "win" => Win(),
            "fanfare" => Fanfare(),
            "explosion" => Explosion(),
            "hit" => Hit(),
            "button" => Button(),
            _ => null,
        };
        if (s != null) Finish(s, Loudness(clipName));
        return s;
    }

    // Peak level per clip: the frequent small sounds sit below the rare big ones.
    static float Loudness(string clipName) => clipName switch
    {
        "coin" => 0.5f,
        "button" => 0.55f,
        "tick" => 0.6f,
        "explosion" => 0.9f,
        _ => 0.8f,
    };

    /// <summary>The clip as a complete WAV file; null for an unknown name.</summary>
    public static byte[] BuildWav(string clipName)
    {
        var samples = Synthesize(clipName);
        return samples == null ? null : EncodeWav(samples, SampleRate);
    }

    /// <summary>Writes samples in [-1, 1] as a canonical 44-byte-header PCM WAV, 16-bit mono.</summary>
    public static byte[] EncodeWav(float[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);                 // fmt chunk size
        w.Write((short)1);           // PCM
        w.Write((short)1);           // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);     // byte rate
        w.Write((short)2);           // block align
        w.Write((short)16);          // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in samples)
            w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        return wav;
    }

    // ---- the clips ----

    // Two quick rising blips, the classic pickup.
    static float[] Coin()
    {
        var s = Buffer(0.32f);
        Tone(s, 0.000f, 0.070f, 988f, 988f, Wave.Square, 0.45f, 0.002f, 0.02f);
        Tone(s, 0.065f, 0.250f, 1319f, 1319f, Wave.Square, 0.45f, 0.002f, 0.22f);
        Tone(s, 0.065f, 0.250f, 2638f, 2638f, Wave.Sine, 0.12f, 0.002f, 0.15f);
        LowPass(s, 9000f);
        return s;
    }

    // A bright upward sparkle with a shimmering tail.
    static float[] Star()
    {
        var s = Buffer(0.75f);
        float[] notes = { 1047f, 1319f, 1568f, 2093f };
        for (int i = 0; i < notes.Length; i++)
        {
            float t = i * 0.055f;
            Tone(s, t, 0.18f, notes[i], notes[i], Wave.Triangle, 0.35f, 0.003f, 0.14f);
            Tone(s, t, 0.18f, notes[i] * 2, notes[i] * 2, Wave.Sine, 0.12f, 0.003f, 0.10f);
        }
        // shimmer: a held high note with fast tremolo
        float start = 0.22f, len = 0.5f;
        int a = (int)(start * SampleRate), n = (int)(len * SampleRate);
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 6f) * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 18f * t));
            s[a + i] += 0.18f * env * MathF.Sin(2 * MathF.PI * 3136f * t);
        }
        return s;
    }

    // A very short wooden click, for the roulette pointer passing a slot.
    static float[] Tick()
    {
        var s = Buffer(0.035f);
        var rng = new Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 260f);
            s[i] = env * (0.7f * MathF.Sin(2 * MathF.PI * 1800f * t) + 0.35f * rng.Next());
        }
        return s;
    }

    // A quick cheerful jingle ending on a held major chord.
    static float[] Win()
    {
        var s = Buffer(1.1f);
        float[] run = { 784f, 1047f, 1319f, 1568f, 1319f, 1568f };
        for (int i = 0; i < run.Length; i++)
            Tone(s, i * 0.08f, 0.11f, run[i], run[i], Wave.Square, 0.22f, 0.003f, 0.06f, duty: 0.25f);
        float t0 = run.Length * 0.08f;
        foreach (var f in new[] { 1047f, 1319f, 1568f, 2093f })
            Tone(s, t0, 0.6f, f, f, Wave.Triangle, 0.2f, 0.01f, 0.45f, vibrato: 5.5f);
        LowPass(s, 9000f);
        return s;
    }

    // Brassy "da-da-da-daaa" on a major triad.
    static float[] Fanfare()
    {
        var s = Buffer(1.35f);
        (float at, float len, float f)[] notes =
        {
            (0.00f, 0.13f, 523f), (0.15f, 0.13f, 659f), (0.30f, 0.13f, 784f), (0.45f, 0.75f, 1047f),
        };
        foreach (var (at, len, f) in notes)
        {
            Tone(s, at, len, f, f, Wave.Saw, 0.22f, 0.015f, len * 0.5f, vibrato: at > 0.4f ? 5f : 0f);
            Tone(s, at, len, f, f, Wave.Square, 0.12f, 0.015f, len * 0.5f);
            Tone(s, at, len, f / 2, f / 2, Wave.Triangle, 0.18f, 0.015f, len * 0.5f);
        }
        // a harmony under the last note
        Tone(s, 0.45f, 0.75f, 784f, 784f, Wave.Saw, 0.12f, 0.03f, 0.4f, vibrato: 5f);
        Tone(s, 0.45f, 0.75f, 659f, 659f, Wave.Saw, 0.10f, 0.03f, 0.4f, vibrato: 5f);
        LowPass(s, 5000f);
        return s;
    }

    // Decaying noise that darkens as it fades, over a falling low thump.
    static float[] Explosion()
    {
        var s = Buffer(1.0f);
        var rng = new Noise(1234);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = t < 0.005f ? t / 0.005f : MathF.Exp(-(t - 0.005f) * 4.5f);
            float cutoff = 200f + 5000f * MathF.Exp(-t * 7f);
            float k = 1f - MathF.Exp(-2 * MathF.PI * cutoff / SampleRate);
            lp += k * (rng.Next() - lp);
            lp2 += k * (lp - lp2);
            float thumpF = 30f + 60f * MathF.Exp(-t * 9f);
            float thump = MathF.Sin(2 * MathF.PI * thumpF * t) * MathF.Exp(-t * 6f);
            s[i] = env * 1.6f * lp2 + 0.7f * thump;
        }
        return s;
    }

    // A short dull thud.
    static float[] Hit()
    {
        var s = Buffer(0.18f);
        var rng = new Noise(99);
        float lp = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 60f + 170f * MathF.Exp(-t * 30f);
            phase += 2 * MathF.PI * f / SampleRate;
            lp += 0.25f * (rng.Next() - lp);
            float noiseEnv = MathF.Exp(-t * 60f);
            s[i] = MathF.Exp(-t * 22f) * 0.8f * MathF.Sin(phase) + noiseEnv * 0.6f * lp;
        }
        return s;
    }

    // A soft rising pop for UI buttons.
    static float[] Button()
    {
        var s = Buffer(0.08f);
        Tone(s, 0, 0.08f, 620f, 980f, Wave.Sine, 0.7f, 0.002f, 0.05f);
        Tone(s, 0, 0.03f, 1960f, 1960f, Wave.Sine, 0.15f, 0.001f, 0.02f);
        return s;
    }

    // ---- building blocks ----

    enum Wave { Sine, Square, Triangle, Saw }

    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Adds a note: frequency glides from f0 to f1 (exponentially), linear attack, then an
    /// exponential decay whose time constant is <paramref name="decay"/> seconds.
    /// </summary>
    static void Tone(float[] s, float start, float length, float f0, float f1, Wave wave, float amp,
        float attack, float decay, float duty = 0.5f, float vibrato = 0f)
    {
        int a = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = n > 1 ? i / (float)(n - 1) : 0;
            float f = f0 * MathF.Pow(f1 / f0, u);
            if (vibrato > 0) f *= 1f + 0.006f * MathF.Sin(2 * MathF.PI * vibrato * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Square => p < duty ? 1f : -1f,
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => 2f * p - 1f,
            };
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
            // short release at the very end so notes never stop on a click
            float tail = (n - i) / (float)SampleRate;
            if (tail < 0.004f) env *= tail / 0.004f;
            s[a + i] += amp * env * v;
        }
    }

    static void LowPass(float[] s, float cutoff)
    {
        float k = 1f - MathF.Exp(-2 * MathF.PI * cutoff / SampleRate);
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += k * (s[i] - y); s[i] = y; }
    }

    /// <summary>Soft-clips, normalises the peak and fades both ends so the clip starts and stops cleanly.</summary>
    static void Finish(float[] s, float peak)
    {
        // DC blocker: narrow square waves lean to one side
        float prevIn = 0, prevOut = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float y = s[i] - prevIn + 0.999f * prevOut;
            prevIn = s[i]; prevOut = y; s[i] = y;
        }
        float max = 0;
        for (int i = 0; i < s.Length; i++) { s[i] = MathF.Tanh(s[i]); max = MathF.Max(max, MathF.Abs(s[i])); }
        float g = max > 0 ? peak / max : 0;
        int fade = Math.Min(s.Length / 4, SampleRate / 500); // 2 ms
        for (int i = 0; i < s.Length; i++)
        {
            float e = 1f;
            if (i < fade) e = i / (float)fade;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < fade) e = MathF.Min(e, fromEnd / (float)fade);
            s[i] *= g * e;
        }
    }

    /// <summary>Deterministic white noise in [-1, 1], so every run makes the same clips.</summary>
    struct Noise
    {
        uint _state;
        public Noise(uint seed) { _state = seed * 2654435761u + 1; }
        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
