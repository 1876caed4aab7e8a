/*
 * Checks what SettingsStore keeps, writes and accepts when it loads a save. Most tests put bytes
 * at SavePath or let a store write them, then open a new store on the same folder and look at its
 * values, at DamagedFileMovedTo and at the log. Two kinds of damage are told apart: a file that is
 * unsound as a whole gives the defaults, while a single bad entry costs only its own key. In both
 * cases the bytes as found stay available in a file set aside. Parse and Serialize are also
 * exercised directly, without a folder.
 */
using System.Text;

namespace Headcount.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets an empty
    /// folder and an empty log.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-store-").FullName;
    private readonly Logger _log = new();

    public void Dispose() => Directory.Delete(_dir, true);

    private string SavePath => Path.Combine(_dir, SettingsStore.FileName);

    [Fact]
    public void ValuesSurviveARestartAndTheFileIsWrittenAtTheEndOfTheFrameThatChangedThem()
    {
        using (var host = HeadlessHost.WithSaveFolder(_dir))
        {
            host.Runtime.Scenes.Register("S", () => { });
            host.LoadScene("S");
            Settings.SetInt("CoinCount", 120);
            Settings.SetString("SelectObj", "ItemObj7 ★ ステージ");
            // Setting a value only changes memory; the write comes with the end of the frame.
            Assert.False(File.Exists(SavePath));
            host.RunFrame();
            Assert.True(File.Exists(SavePath));
            Settings.SetInt("Late", 1); // set after the last completed frame; the exit flush keeps it too
        }
        // Opened after the host has been disposed, since the exit flush is what writes "Late".
        var again = new SettingsStore(_log, _dir);
        Assert.Equal(120, again.GetInt("CoinCount"));
        Assert.Equal("ItemObj7 ★ ステージ", again.GetString("SelectObj"));
        Assert.Equal(1, again.GetInt("Late"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void GetWithDefaultHasKeyDeleteKeyAndTypes()
    {
        var s = new SettingsStore(_log, _dir);
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Equal("d", s.GetString("missing", "d"));
        s.SetInt("k", 3);
        Assert.True(s.HasKey("k"));
        Assert.Equal("x", s.GetString("k", "x")); // an integer key is no text
        s.SetString("k", "now text");
        // Setting text on an integer key replaces the integer, so a key has one type at a time and
        // the integer read falls back to its default.
        Assert.Equal(-1, s.GetInt("k", -1));
        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        // The lowest int is the edge of the range that a loaded number must fit into.
        s.SetInt("neg", int.MinValue);
        s.Flush();
        Assert.Equal(int.MinValue, new SettingsStore(_log, _dir).GetInt("neg"));
    }

    /// <summary>
    /// Builds a save whose outer part is sound, so that only the two tables passed in can be at
    /// fault. The doubled braces stand for single ones in an interpolated string.
    /// </summary>
    private static byte[] Save(string ints, string strings = "{}") =>
        Encoding.UTF8.GetBytes($"{{\"format\":\"headcount-save\",\"version\":1,\"ints\":{ints},\"strings\":{strings}}}");

    /// <summary>
    /// Each of these must be refused as a whole. Several hold a readable CoinCount of 5, so a
    /// loader that picks out what it can from a wrong format or a later version fails the test. In
    /// the last case the "#" becomes the byte 0xFF, which occurs in no valid UTF-8 text; it is put
    /// in after encoding because a string could not carry it.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "cut short", Encoding.UTF8.GetBytes("{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"CoinCount\":") },
        { "not json", Encoding.UTF8.GetBytes("CoinCount=5") },
        { "empty", Array.Empty<byte>() },
        { "other format", Encoding.UTF8.GetBytes("{\"format\":\"other\",\"version\":1,\"ints\":{\"CoinCount\":5},\"strings\":{}}") },
        { "later version", Encoding.UTF8.GetBytes("{\"format\":\"headcount-save\",\"version\":2,\"ints\":{\"CoinCount\":5},\"strings\":{}}") },
        { "a list, not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "binary", new byte[] { 0xff, 0xfe, 0x00, 0x81, 0x7b } },
        { "invalid UTF-8 inside a text", Save("{\"CoinCount\":5}", "{\"SelectObj\":\"#\"}").Select(b => b == (byte)'#' ? (byte)0xFF : b).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideLoggedAndTheGameStartsFromTheDefaults(string what, byte[] bytes)
    {
        File.WriteAllBytes(SavePath, bytes);
        var s = new SettingsStore(_log, _dir);
        Assert.False(s.HasKey("CoinCount"), what);
        Assert.NotNull(s.DamagedFileMovedTo);
        // The file set aside must hold the very bytes that were found, so nothing the player had
        // is lost.
        Assert.Equal(bytes, File.ReadAllBytes(s.DamagedFileMovedTo));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(s.DamagedFileMovedTo));
        // After this flush a second store must find nothing damaged, which also shows that the bad
        // bytes no longer sit at the save path.
        s.Flush();
        Assert.True(new SettingsStore(new Logger(), _dir).DamagedFileMovedTo == null, "the fresh file reads back sound");
    }

    /// <summary>
    /// Here the file as a whole is sound and one key is not. 99999999999 is above int.MaxValue,
    /// 2147483647, and must not wrap round. A key stored twice, or in both tables, is dropped
    /// altogether, since neither value can be preferred.
    /// </summary>
    public static TheoryData<string, string, string, string> OneBadValue => new()
    {
        // what, ints, strings, the key that goes
        { "text where a number belongs", "{\"CoinCount\":120,\"StageNum\":\"lots\"}", "{\"SelectObj\":\"ItemObj7\"}", "StageNum" },
        { "number out of range", "{\"CoinCount\":120,\"StageNum\":99999999999}", "{\"SelectObj\":\"ItemObj7\"}", "StageNum" },
        { "fraction", "{\"CoinCount\":120,\"StageNum\":1.5}", "{\"SelectObj\":\"ItemObj7\"}", "StageNum" },
        { "number where text belongs", "{\"CoinCount\":120}", "{\"SelectObj\":\"ItemObj7\",\"Lang\":3}", "Lang" },
        { "a key stored twice", "{\"CoinCount\":120,\"StageNum\":1,\"StageNum\":2}", "{\"SelectObj\":\"ItemObj7\"}", "StageNum" },
        { "a key in both tables", "{\"CoinCount\":120,\"Lang\":1}", "{\"SelectObj\":\"ItemObj7\",\"Lang\":\"en\"}", "Lang" },
    };

    [Theory]
    [MemberData(nameof(OneBadValue))]
    public void OneBadValueIsDroppedAndReportedTheGoodOnesStayAndTheFileIsCopiedAsideAsItWas(string what, string ints, string strings, string bad)
    {
        var bytes = Save(ints, strings);
        File.WriteAllBytes(SavePath, bytes);
        var s = new SettingsStore(_log, _dir);
        Assert.Equal(120, s.GetInt("CoinCount"));
        Assert.Equal("ItemObj7", s.GetString("SelectObj"));
        Assert.False(s.HasKey(bad), what);
        Assert.Equal(bytes, File.ReadAllBytes(s.DamagedFileMovedTo));
        // Exactly one error line, which has to name both the key that was dropped and the file
        // where the old bytes are kept.
        var line = Assert.Single(_log.Lines(LogLevel.Error));
        Assert.Contains($"\"{bad}\"", line);
        Assert.Contains(s.DamagedFileMovedTo, line);

        s.Flush();
        var again = new SettingsStore(new Logger(), _dir);
        // The save written after the repair no longer holds the bad entry, so the next start has
        // nothing to report.
        Assert.Null(again.DamagedFileMovedTo);
        Assert.Equal(120, again.GetInt("CoinCount"));
        Assert.False(again.HasKey(bad));
    }

    [Fact]
    public void ASaveThatStartsWithAByteOrderMarkLoadsWhole()
    {
        // A store without a folder serves here only to produce the bytes of a sound save.
        var s = new SettingsStore(_log);
        s.SetInt("CoinCount", 120);
        s.SetString("SelectObj", "ItemObj7 ★");
        // EF BB BF is the UTF-8 byte order mark, which some text editors put in front when they
        // save a file.
        File.WriteAllBytes(SavePath, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(s.Serialize()).ToArray());

        var loaded = new SettingsStore(_log, _dir);
        Assert.Equal(120, loaded.GetInt("CoinCount"));
        Assert.Equal("ItemObj7 ★", loaded.GetString("SelectObj"));
        Assert.Null(loaded.DamagedFileMovedTo);
        Assert.Empty(_log.Lines(LogLevel.Error));
        // Only the save itself is there, so no copy was set aside for a file that is in order.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void NoBytesCrashTheLoader()
    {
        // The fixed seed makes each run damage the same bytes, so a failure can be repeated.
        var rnd = new Random(5);
        var good = new SettingsStore(_log);
        good.SetInt("CoinCount", 5);
        good.SetString("SelectObj", "ItemObj1");
        var sound = good.Serialize();
        // Parse answers null for a sound file and otherwise a text saying what is wrong.
        Assert.Null(SettingsStore.Parse(sound, out var ints, out var strings, out _));
        Assert.Equal(5, ints["CoinCount"]);
        Assert.Equal("ItemObj1", strings["SelectObj"]);
        int damaged = 0;
        for (int i = 0; i < 300; i++)
        {
            var bytes = (byte[])sound.Clone();
            int cuts = rnd.Next(1, 4);
            // Overwrites one to three bytes at random places. A place may be hit twice or get the
            // value it already had, so a changed file can still be sound.
            for (int c = 0; c < cuts; c++) bytes[rnd.Next(bytes.Length)] = (byte)rnd.Next(256);
            bool cutShort = i % 3 == 0;
            // The new length is at most one less than the old, so at least one byte is lost, and
            // it can be 0.
            if (cutShort) bytes = bytes[..rnd.Next(bytes.Length)];
            var verdict = SettingsStore.Parse(bytes, out ints, out strings, out _);
            if (verdict != null) { damaged++; Assert.NotEqual("", verdict); continue; }
            // a file cut short is never sound; one it calls sound reads back the same after a save
            Assert.False(cutShort, $"a file cut short was taken as sound: {Convert.ToHexString(bytes)}");
            var again = new SettingsStore(new Logger());
            foreach (var kv in ints) again.SetInt(kv.Key, kv.Value);
            foreach (var kv in strings) again.SetString(kv.Key, kv.Value);
            // What was accepted is stored anew and parsed again: both tables must come back equal
            // with nothing dropped. The first parse may have dropped entries, which is why its
            // list is ignored above.
            Assert.Null(SettingsStore.Parse(again.Serialize(), out var ints2, out var strings2, out var dropped2));
            Assert.Equal(ints, ints2);
            Assert.Equal(strings, strings2);
            Assert.Empty(dropped2);
        }
        // A third of the 300 rounds, i = 0, 3, up to 297, cuts the file short and has to count as
        // damaged, which gives the lower bound of 100.
        Assert.InRange(damaged, 100, 300);
    }

    [Fact]
    public void TwoDamagedFilesInARowGetTwoNames()
    {
        File.WriteAllText(SavePath, "junk");
        var first = new SettingsStore(_log, _dir).DamagedFileMovedTo;
        // A second damaged file in the same folder must not overwrite the copy of the first.
        File.WriteAllText(SavePath, "junk again");
        var second = new SettingsStore(_log, _dir).DamagedFileMovedTo;
        Assert.NotEqual(first, second);
        Assert.Equal("junk", File.ReadAllText(first));
        Assert.Equal("junk again", File.ReadAllText(second));
    }
}
