using CsCheck;
using Headcount.Engine;
using Varnet;
using Xunit.Abstractions;

namespace Headcount.Game.Tests.Proof;

/// <summary>
/// A player's save file, damaged every way we can think of, opened by the settings store in a real save
/// folder: it is taken, or it is kept aside byte for byte with one line saying where, and what the game
/// went on with saves and reads back cleanly.
/// </summary>
[Trait("Category", "Proof")]
public sealed class DamagedSaveTests(ITestOutputHelper output)
{
    /// <summary>The save file of a game that was played a little: what a player's folder really holds.</summary>
    private static readonly Lazy<byte[]> PlayedSave = new(() =>
    {
        using var game = new GameFixture();
        game.StartGame();
        GlobalDataScript.CoinCount = 4120;
        GlobalDataScript.StarCount = 2;
        GlobalDataScript.GameProgress = 35;
        GlobalDataScript.NowLevel = 12;
        GlobalDataScript.GachaPriceIndex = 3;
        game.Host.RunFrames(5);
        game.Restart();
        return File.ReadAllBytes(game.SaveFile);
    });

    private const string Mark = "ProofMark";

    /// <summary>Everything a store holds, each value as the kind it was stored as.</summary>
    private static Dictionary<string, string> Contents(SettingsStore store) => store.Keys.ToDictionary(
        k => k, k => store.GetString(k, null) is string text ? "text:" + text : "int:" + store.GetInt(k));

    /// <summary>Opens the damaged file as the game does and checks every promise; returns what became of it.</summary>
    private static string Open(Damage.Damaged input)
    {
        var folder = Directory.CreateTempSubdirectory("headcount-proof-save-").FullName;
        try
        {
            var save = Path.Combine(folder, SettingsStore.FileName);
            File.WriteAllBytes(save, input.Bytes);
            var log = new Logger();
            var store = ProofRun.Within(input.ToString(), () => new SettingsStore(log, folder, () => 0));
            var complaints = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToList();
            Assert.False(store.SavingDisabled, input.ToString());

            string outcome;
            if (complaints.Count == 0)
            {
                // taken as it is: nothing moved, nothing copied, the file untouched
                Assert.Null(store.DamagedFileMovedTo);
                Assert.Equal(new[] { save }, Directory.GetFiles(folder));
                Assert.Equal(input.Bytes, File.ReadAllBytes(save));
                outcome = "loaded";
            }
            else
            {
                var line = Assert.Single(complaints);
                var kept = store.DamagedFileMovedTo;
                Assert.True(kept != null, $"{input}: complained without keeping the file aside: {line}");
                Assert.Contains(kept, line);
                Assert.False(line.Contains('\n') || line.Contains('\r'), $"{input}: the line runs over several lines: {line}");
                Assert.Equal(input.Bytes, File.ReadAllBytes(kept));
                outcome = File.Exists(save) ? "partly loaded (copy kept aside)" : "rejected (kept aside)";
            }

            // whatever the game went on with reaches the disk and comes back the same, without a complaint
            store.SetInt(Mark, 1);
            store.FlushNow();
            Assert.False(store.LastSaveFailed, input.ToString());
            var before = Contents(store);
            var againLog = new Logger();
            var again = ProofRun.Within(input + ", read again", () => new SettingsStore(againLog, folder, () => 0));
            Assert.DoesNotContain(againLog.Entries, e => e.Level != LogLevel.Info);
            Assert.Equal(before, Contents(again));
            return outcome;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_played_save_itself_loads_untouched_with_every_value()
    {
        var log = new Logger();
        var folder = Directory.CreateTempSubdirectory("headcount-proof-save-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, SettingsStore.FileName), PlayedSave.Value);
            var store = new SettingsStore(log, folder);
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
            Assert.Equal(4120, store.GetInt(GlobalDataScript.SAVE_COIN_COUNT));
            Assert.Equal(12, store.GetInt(GlobalDataScript.SAVE_STAGE_NUM));
            Assert.Equal("ItemObj1", store.GetString(GlobalDataScript.SAVE_SELECT_OBJ));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData("{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"CoinCount\":[1,\n2]},\"strings\":{}}")]
    [InlineData("{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"Coin\\nCount\":\"x\"},\"strings\":{}}")]
    [InlineData("{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"a\\r\":1},\"strings\":{\"a\\r\":\"b\"}}")]
    public void A_value_written_over_several_lines_is_still_reported_in_one(string file)
    {
        var input = new Damage.Damaged(Damage.Kind.InsertedChars, System.Text.Encoding.UTF8.GetBytes(file), "a line break inside a dropped value");
        Assert.Equal("partly loaded (copy kept aside)", Open(input));
    }

    [Fact]
    public void Every_damaged_save_is_loaded_or_kept_aside_with_one_line()
    {
        ProofRun.Prove("save file", Damage.Of(PlayedSave.Value, Damage.Layout.Json), d => d.Kind, Open, output,
            "loaded", "partly loaded (copy kept aside)", "rejected (kept aside)");
    }
}
