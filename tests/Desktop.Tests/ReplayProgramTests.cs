/*
 * Records a run of the game to a replay file, plays it back in a second process and checks that
 * both end alike, then feeds the program files and options it must refuse. Record supplies the
 * good recording; Changed, Written and Packed make the spoilt files in memory. The exit codes tell
 * the outcomes apart: 0 for a faithful replay, 2 for options or a folder that cannot be used, 5
 * for a refused file and 6 for a replay that ends differently. Each test case has its own
 * temporary folder, deleted by Dispose.
 */
using System.Text;
using Headcount.Engine;

namespace Headcount.Desktop.Tests;

/// <summary>A run of the built-in player recorded by the program, played back by it, and files it must refuse.</summary>
public sealed class ReplayProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string In(string name) => Path.Combine(_dir, name);

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The stage lines without what a long run measures of the process (heap, objects), which a replay does not print.</summary>
    private static string[] Results(string output) => Lines(output).Select(line =>
    {
        var o = System.Text.Json.Nodes.JsonNode.Parse(line).AsObject();
        // Removing a key that is absent does nothing, so recorded and replayed lines can go
        // through the same steps. Both are written out again by the same serializer, so spacing
        // cannot make them differ.
        foreach (var key in new[] { "heapBytes", "objects", "shellObjects", "scenesBefore" }) o.Remove(key);
        return o.ToJsonString();
    }).ToArray();

    /// <summary>Two stages by the built-in player on a save that already has coins, recorded to a file.</summary>
    private (ProgramRun.Result run, string file) Record()
    {
        // The run starts from 75 coins and in Japanese. The replay is given neither this folder
        // nor the language, so both have to come from the recording for the results to agree.
        Directory.CreateDirectory(In("played"));
        File.WriteAllText(Path.Combine(In("played"), "save.json"),
            "{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"CoinCount\":75},\"strings\":{}}");
        var file = In("run" + ReplayFile.Extension);
        var run = ProgramRun.Run(new[] { "--headless", "--autoplay", "--stages", "2", "--lang", "ja", "--save-dir", In("played"), "--record", file });
        Assert.True(run.ExitCode == 0, run.Err);
        return (run, file);
    }

    [Fact]
    public void A_recorded_autoplay_run_replays_to_the_same_stage_lines_and_the_same_save_file()
    {
        var (recorded, file) = Record();
        Assert.Equal(2, Lines(recorded.Out).Length);

        var replayed = ProgramRun.Run(new[] { "--replay", file, "--save-dir", In("replayed") });

        Assert.True(replayed.ExitCode == 0, replayed.Err);
        Assert.Equal(Results(recorded.Out), Results(replayed.Out));
        // Comparing bytes also catches a change in spacing or encoding that a comparison of parsed
        // values would miss.
        Assert.Equal(File.ReadAllBytes(Path.Combine(In("played"), "save.json")), File.ReadAllBytes(Path.Combine(In("replayed"), "save.json")));
        Assert.Contains("the 2 stage lines and the save file are the same as recorded", replayed.Err);
        Assert.DoesNotContain("error:", replayed.Err);

        // a replay never writes over a folder that holds something
        var again = ProgramRun.Run(new[] { "--replay", file, "--save-dir", In("replayed") });
        Assert.Equal(2, again.ExitCode);
        Assert.Contains("is not empty", Assert.Single(again.ErrLines));
    }

    [Fact]
    public void A_replay_that_ends_otherwise_than_recorded_says_where_and_exits_6()
    {
        var (_, path) = Record();
        var file = ReplayFile.Load(path, null, out var problem);
        Assert.True(file != null, problem);
        // Changes the case of one letter in the recorded final save, so its length stays the same
        // and the first difference is inside the text. Saving through ReplayFile keeps the file
        // loadable, so the program reaches the comparison and exits with 6, not 5.
        file.EndSave = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(file.EndSave).Replace("\"CoinCount\"", "\"CoinCounT\""));
        file.Save(path);

        var replayed = ProgramRun.Run(new[] { "--replay", path });

        Assert.Equal(6, replayed.ExitCode);
        Assert.Contains("the save file differs from byte", replayed.Err);
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        // how the file is spoilt, what the one line says
        { "empty", "it is not a replay file" },
        { "text", "it is not a replay file" },
        { "cut short", "it is damaged (cut short)" },
        { "one byte changed", "it is damaged (its checksum does not match)" },
        { "bytes added", "it is damaged (it goes on past its end)" },
        { "a body that is not a recording", "it is damaged" },
        { "next format version", "another version of the replay format (2; this game reads 1)" },
        { "another build of the game", "it was recorded by another version of the game (0.9 (old build)" },
        { "missing", "it cannot be read" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_replay_file_is_refused_with_one_line_and_exit_5(string spoilt, string message)
    {
        var good = new MemoryStream();
        new ReplayFile { GameVersion = "any", Scene = "GameMain" }.WriteTo(good);
        var bytes = good.ToArray();
        // The offsets follow the layout that Packed writes: 8 bytes of magic, a 4-byte version at
        // 8, a 4-byte length at 12 and the body from 16. Index 20 is therefore inside the body,
        // and setting index 8 to 2 turns version 1 into 2, as the low byte comes first. Cutting 5
        // bytes shortens the 32-byte checksum at the end. "missing" falls through to null.
        byte[] file = spoilt switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => Encoding.UTF8.GetBytes("{\"stage\":1}\n"),
            "cut short" => bytes[..(bytes.Length - 5)],
            "one byte changed" => Changed(bytes, 20),
            "bytes added" => bytes.Concat(new byte[] { 0, 0 }).ToArray(),
            "a body that is not a recording" => Packed(1, Encoding.UTF8.GetBytes("no recording in here")),
            "next format version" => Changed(bytes, 8, 2),
            "another build of the game" => Written(new ReplayFile { GameVersion = "0.9 (old build)", Scene = "GameMain" }),
            _ => null,
        };
        var path = In("spoilt" + ReplayFile.Extension);
        // With null nothing is written, so the program is given a path that does not exist.
        if (file != null) File.WriteAllBytes(path, file);

        var r = ProgramRun.Run(new[] { "--replay", path, "--save-dir", In("save") });

        Assert.Equal(5, r.ExitCode);
        // Assert.Single also proves that there is just one line, so a stack trace after the
        // message would fail the test.
        Assert.Contains(message, Assert.Single(r.ErrLines));
        Assert.False(Directory.Exists(In("save")), "a refused replay makes no save folder");
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay intact. Without a target value the byte is XORed
    /// with a non-zero number, which changes it whatever it was.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at, byte? to = null)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = to ?? (byte)(copy[at] ^ 0x5a);
        return copy;
    }

    private static byte[] Written(ReplayFile file)
    {
        var s = new MemoryStream();
        file.WriteTo(s);
        return s.ToArray();
    }

    /// <summary>A well-formed wrapper (magic, version, length, deflated body, checksum) around any body.</summary>
    private static byte[] Packed(int version, byte[] body)
    {
        var packed = new MemoryStream();
        // The stream has to be disposed before ToArray, because the deflater writes its last data
        // on disposal; read earlier, the body would be incomplete.
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(body);
        var p = packed.ToArray();
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // Written as a byte array, which goes out as it is; the string overload would put a length
        // in front and shift what follows.
        w.Write("HCREPLAY"u8.ToArray());
        w.Write(version);
        w.Write(p.Length);
        w.Write(p);
        // The hash covers the compressed bytes, not the body. As it matches, the checksum test
        // passes and the refusal has to come from the body itself.
        w.Write(System.Security.Cryptography.SHA256.HashData(p));
        return s.ToArray();
    }

    [Fact]
    public void Replay_options_that_the_file_decides_are_refused()
    {
        // The replay file is never created, so exit code 2 instead of 5 shows that the options are
        // checked before the file is read. The message names --lang before --seed although they
        // are given the other way round.
        var r = ProgramRun.Run(new[] { "--replay", In("x" + ReplayFile.Extension), "--seed", "3", "--lang", "en" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--replay takes the run from its file; it cannot be used with --lang, --seed", Assert.Single(r.ErrLines));
    }
}
