using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Headcount.Engine;

/// <summary>
/// A recorded run: everything the game took from outside while it ran (the seed of its random numbers,
/// every reading of the local date and time, the language and line break of the device, the save file as
/// it was at the start, and for every frame its step, the pointer, the keys and the screen size, with the
/// window's pauses in between), and what the run ended with (the stage lines and the save file).
/// <para>
/// On disk: the bytes "HCREPLAY", the format's version (32 bits, little-endian), the length of the body
/// (32 bits), the body compressed with deflate, and the SHA-256 of the compressed body. Frames are
/// stored as changes from the frame before, so a still finger costs one byte a frame.
/// </para>
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".hcreplay";
    private static readonly byte[] Magic = "HCREPLAY"u8.ToArray();
    private const int HashLength = 32;
    /// <summary>Bodies larger than this once unpacked are refused rather than read into memory.</summary>
    private const int MaxBodyBytes = 256 << 20;

    [Flags]
    private enum Change : byte
    {
        Step = 1, Pointer = 2, Keys = 4, Screen = 8, Pauses = 16,
    }

    /// <summary>Which build of the game made the recording; another build is refused.</summary>
    public string GameVersion = "";
    public int Seed;
    public string Language = "";
    public string LineBreak = "\n";
    /// <summary>The scene the run started in.</summary>
    public string Scene = "";
    /// <summary>Whether the built-in player had the finger, and how many stages it was asked to play (0: no count).</summary>
    public bool Autoplay;
    public int Stages;
    /// <summary>The save file's bytes at the start of the run and at its end; null when there was none.</summary>
    public byte[] StartSave, EndSave;
    /// <summary>Every reading of the local clock, in the order the game made them (ticks of a local time).</summary>
    public List<long> ClockReads { get; } = new();
    /// <summary>The lines the run printed for its stages, in order.</summary>
    public List<string> StageLines { get; } = new();
    /// <summary>Pauses and resumes after the last frame.</summary>
    public List<bool> PausesAfter { get; } = new();
    /// <summary>The program's exit code at the end of the recorded run.</summary>
    public int ExitCode;

    private readonly MemoryStream _frames = new();
    private BinaryWriter _frameWriter;
    private ReplayFrame _last = FirstState;

    public int FrameCount { get; private set; }

    private static ReplayFrame FirstState => new() { Dt = 0, ScreenWidth = 0, ScreenHeight = 0, Keyboard = KeyboardSample.None };

    public void AddFrame(in ReplayFrame f)
    {
        _frameWriter ??= new BinaryWriter(_frames, Encoding.UTF8, leaveOpen: true);
        var w = _frameWriter;
        var keys = f.Keyboard;
        bool typed = !string.IsNullOrEmpty(keys.Typed) || keys.Backspaces != 0 || keys.Enter;
        Change c = 0;
        if (BitConverter.SingleToInt32Bits(f.Dt) != BitConverter.SingleToInt32Bits(_last.Dt)) c |= Change.Step;
        if (!SamePointer(f.Pointer, _last.Pointer)) c |= Change.Pointer;
        if (typed) c |= Change.Keys;
        if (f.ScreenWidth != _last.ScreenWidth || f.ScreenHeight != _last.ScreenHeight) c |= Change.Screen;
        if (f.PausesBefore is { Length: > 0 }) c |= Change.Pauses;
        w.Write((byte)c);
        if ((c & Change.Step) != 0) w.Write(f.Dt);
        if ((c & Change.Pointer) != 0)
        {
            var p = f.Pointer;
            w.Write((byte)((p.Held ? 1 : 0) | (p.Pressed ? 2 : 0) | (p.Released ? 4 : 0)));
            w.Write(p.Position.X);
            w.Write(p.Position.Y);
            w.Write(p.Wheel);
        }
        if ((c & Change.Keys) != 0)
        {
            w.Write(keys.Typed ?? "");
            w.Write(keys.Backspaces);
            w.Write(keys.Enter);
        }
        if ((c & Change.Screen) != 0)
        {
            w.Write(f.ScreenWidth);
            w.Write(f.ScreenHeight);
        }
        if ((c & Change.Pauses) != 0)
        {
            w.Write(f.PausesBefore.Length);
            foreach (var p in f.PausesBefore) w.Write(p);
        }
        _last = f;
        _last.PausesBefore = null;
        FrameCount++;
    }

    /// <summary>The frames in order.</summary>
    public IEnumerable<ReplayFrame> Frames()
    {
        _frameWriter?.Flush();
        var data = _frames.GetBuffer();
        int length = (int)_frames.Length;
        var reader = new BinaryReader(new MemoryStream(data, 0, length, writable: false), Encoding.UTF8);
        var state = FirstState;
        for (int i = 0; i < FrameCount; i++)
        {
            ReadFrame(reader, ref state);
            yield return state;
        }
    }

    private static void ReadFrame(BinaryReader r, ref ReplayFrame state)
    {
        var c = (Change)r.ReadByte();
        if ((c & ~(Change.Step | Change.Pointer | Change.Keys | Change.Screen | Change.Pauses)) != 0)
            throw new InvalidDataException($"a frame holds unknown changes ({(byte)c})");
        state.PausesBefore = null;
        state.Keyboard = KeyboardSample.None;
        if ((c & Change.Step) != 0)
        {
            state.Dt = r.ReadSingle();
            if (!float.IsFinite(state.Dt) || state.Dt < 0 || state.Dt > 60) throw new InvalidDataException($"a frame step of {state.Dt} s");
        }
        if ((c & Change.Pointer) != 0)
        {
            int buttons = r.ReadByte();
            if (buttons > 7) throw new InvalidDataException("a pointer with unknown buttons");
            state.Pointer = new PointerSample
            {
                Held = (buttons & 1) != 0,
                Pressed = (buttons & 2) != 0,
                Released = (buttons & 4) != 0,
                Position = new System.Numerics.Vector2(r.ReadSingle(), r.ReadSingle()),
                Wheel = r.ReadSingle(),
            };
        }
        if ((c & Change.Keys) != 0)
            state.Keyboard = new KeyboardSample { Typed = r.ReadString(), Backspaces = r.ReadInt32(), Enter = r.ReadBoolean() };
        if ((c & Change.Screen) != 0)
        {
            state.ScreenWidth = r.ReadInt32();
            state.ScreenHeight = r.ReadInt32();
            if (state.ScreenWidth < 1 || state.ScreenHeight < 1 || state.ScreenWidth > 1 << 16 || state.ScreenHeight > 1 << 16)
                throw new InvalidDataException($"a screen of {state.ScreenWidth} x {state.ScreenHeight}");
        }
        if ((c & Change.Pauses) != 0)
        {
            int n = Count(r, 1 << 16);
            state.PausesBefore = new bool[n];
            for (int i = 0; i < n; i++) state.PausesBefore[i] = r.ReadBoolean();
        }
    }

    /// <summary>Whether two samples are the same to the bit (a replay must not round).</summary>
    internal static bool SamePointer(in PointerSample a, in PointerSample b) =>
        a.Held == b.Held && a.Pressed == b.Pressed && a.Released == b.Released
        && BitConverter.SingleToInt32Bits(a.Position.X) == BitConverter.SingleToInt32Bits(b.Position.X)
        && BitConverter.SingleToInt32Bits(a.Position.Y) == BitConverter.SingleToInt32Bits(b.Position.Y)
        && BitConverter.SingleToInt32Bits(a.Wheel) == BitConverter.SingleToInt32Bits(b.Wheel);

    // ----- the file -----

    /// <summary>Writes the file atomically: a temporary file next to it, flushed, then renamed over it.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var tmp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteTo(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public void WriteTo(Stream stream)
    {
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8))
            WriteBody(w);
        var packed = body.ToArray();
        var head = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        head.Write(Magic);
        head.Write(FormatVersion);
        head.Write(packed.Length);
        head.Write(packed);
        head.Write(SHA256.HashData(packed));
        head.Flush();
    }

    private void WriteBody(BinaryWriter w)
    {
        w.Write(GameVersion ?? "");
        w.Write(Seed);
        w.Write(Language ?? "");
        w.Write(LineBreak ?? "");
        w.Write(Scene ?? "");
        w.Write(Autoplay);
        w.Write(Stages);
        WriteBytes(w, StartSave);
        w.Write(ClockReads.Count);
        foreach (var t in ClockReads) w.Write(t);
        w.Write(FrameCount);
        _frameWriter?.Flush();
        w.Write((int)_frames.Length);
        w.Write(_frames.GetBuffer(), 0, (int)_frames.Length);
        w.Write(PausesAfter.Count);
        foreach (var p in PausesAfter) w.Write(p);
        w.Write(StageLines.Count);
        foreach (var line in StageLines) w.Write(line ?? "");
        WriteBytes(w, EndSave);
        w.Write(ExitCode);
    }

    private static void WriteBytes(BinaryWriter w, byte[] bytes)
    {
        w.Write(bytes == null ? -1 : bytes.Length);
        if (bytes != null) w.Write(bytes);
    }

    /// <summary>
    /// Reads a recording made by this build of the game (<paramref name="gameVersion"/>, or any build when
    /// null, for looking into a file); null, with what
    /// is wrong in <paramref name="problem"/>, when the file cannot be read, is damaged, or comes from
    /// another version of the format or of the game.
    /// </summary>
    public static ReplayFile Load(string path, string gameVersion, out string problem)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"it cannot be read ({e.Message.TrimEnd('.')})";
            return null;
        }
        return Read(bytes, gameVersion, out problem);
    }

    public static ReplayFile Read(byte[] bytes, string gameVersion, out string problem)
    {
        int head = Magic.Length + 8;
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            problem = "it is not a replay file";
            return null;
        }
        if (bytes.Length < head)
        {
            problem = "it is damaged (cut short)";
            return null;
        }
        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Magic.Length));
        if (version != FormatVersion)
        {
            problem = $"it was written by another version of the replay format ({version}; this game reads {FormatVersion})";
            return null;
        }
        int packedLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Magic.Length + 4));
        if (packedLength < 0 || (long)head + packedLength + HashLength != bytes.Length)
        {
            problem = (long)head + packedLength + HashLength > bytes.Length || packedLength < 0
                ? "it is damaged (cut short)" : "it is damaged (it goes on past its end)";
            return null;
        }
        var packed = bytes.AsSpan(head, packedLength);
        if (!SHA256.HashData(packed).AsSpan().SequenceEqual(bytes.AsSpan(head + packedLength, HashLength)))
        {
            problem = "it is damaged (its checksum does not match)";
            return null;
        }
        ReplayFile file;
        try
        {
            var body = Unpack(bytes, head, packedLength);
            file = ReadBody(new BinaryReader(new MemoryStream(body, writable: false), Encoding.UTF8));
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentException or FormatException or OverflowException or DecoderFallbackException)
        {
            problem = $"it is damaged ({e.Message.TrimEnd('.')})";
            return null;
        }
        if (gameVersion != null && file.GameVersion != gameVersion)
        {
            problem = $"it was recorded by another version of the game ({file.GameVersion}; this is {gameVersion})";
            return null;
        }
        problem = null;
        return file;
    }

    private static byte[] Unpack(byte[] bytes, int offset, int length)
    {
        using var deflate = new DeflateStream(new MemoryStream(bytes, offset, length, writable: false), CompressionMode.Decompress);
        var body = new MemoryStream();
        var buffer = new byte[81920];
        for (int n; (n = deflate.Read(buffer, 0, buffer.Length)) > 0;)
        {
            if (body.Length + n > MaxBodyBytes) throw new InvalidDataException($"it unpacks to more than {MaxBodyBytes >> 20} MB");
            body.Write(buffer, 0, n);
        }
        return body.ToArray();
    }

    private static ReplayFile ReadBody(BinaryReader r)
    {
        var f = new ReplayFile
        {
            GameVersion = r.ReadString(),
            Seed = r.ReadInt32(),
            Language = r.ReadString(),
            LineBreak = r.ReadString(),
            Scene = r.ReadString(),
            Autoplay = r.ReadBoolean(),
            Stages = r.ReadInt32(),
            StartSave = ReadBytes(r),
        };
        int reads = Count(r, int.MaxValue);
        for (int i = 0; i < reads; i++) f.ClockReads.Add(ClockTicks(r.ReadInt64()));
        int frames = Count(r, int.MaxValue);
        int frameBytes = Count(r, int.MaxValue);
        var data = r.ReadBytes(frameBytes);
        if (data.Length != frameBytes) throw new EndOfStreamException("the frames are cut short");
        // every frame is read once now, so a damaged one is refused before the game starts
        var check = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
        var state = FirstState;
        for (int i = 0; i < frames; i++) ReadFrame(check, ref state);
        if (check.BaseStream.Position != data.Length) throw new InvalidDataException("the frames go on past their count");
        f._frames.Write(data);
        f.FrameCount = frames;
        int after = Count(r, 1 << 16);
        for (int i = 0; i < after; i++) f.PausesAfter.Add(r.ReadBoolean());
        int lines = Count(r, int.MaxValue);
        for (int i = 0; i < lines; i++) f.StageLines.Add(r.ReadString());
        f.EndSave = ReadBytes(r);
        f.ExitCode = r.ReadInt32();
        if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("it goes on past its end");
        return f;
    }

    private static long ClockTicks(long ticks) =>
        ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks ? throw new InvalidDataException("a clock reading out of range") : ticks;

    private static int Count(BinaryReader r, int max)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > max || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException($"a count of {n}");
        return n;
    }

    private static byte[] ReadBytes(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n == -1) return null;
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException($"a length of {n}");
        return r.ReadBytes(n);
    }
}
