/*
 * Runs the real program and checks its exit code, its printed lines and its save file. Each case
 * starts a process through ProgramRun. xUnit builds a new instance per case, so each has its own
 * temporary folder, which Dispose deletes.
 */
using System.Text.Json;

namespace Headcount.Desktop.Tests;

public class AutoplayRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-autoplay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Ten_stages_from_an_empty_save_print_ten_clear_lines_for_levels_one_to_ten()
    {
        var r = ProgramRun.Run(new[] { "--headless", "--autoplay", "--stages", "10", "--save-dir", _dir }, timeoutMs: 240000);
        Assert.True(r.ExitCode == 0, r.Err);
        var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Standard output must hold the stage lines and nothing else, since one extra line breaks
        // the count and the parsing below.
        Assert.Equal(10, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var line = doc.RootElement;
            Assert.Equal(i + 1, line.GetProperty("level").GetInt32());
            Assert.Equal(i + 1, line.GetProperty("stage").GetInt32());
            Assert.Equal("clear", line.GetProperty("result").GetString());
            // The key doubles as the assert message, so a failure names the one that is missing.
            foreach (var key in new[] { "mode", "seconds", "crowdPeak", "headCount", "coins", "stars" }) Assert.True(line.TryGetProperty(key, out _), key);
            // what the result screen banked: the run's coins, five times over with stage 5's bonus
            int coins = line.GetProperty("coins").GetInt32();
            int banked = line.GetProperty("coinsBanked").GetInt32();
            // A run with 12 coins must bank 60 in BONUS_CLEAR mode and 12 in any other.
            Assert.Equal(line.GetProperty("mode").GetString() == "BONUS_CLEAR" ? 5 * coins : coins, banked);
        }
        // the banked run is in the save: eleven is the next level
        Assert.Contains("\"NowLevel\": 11", File.ReadAllText(Path.Combine(_dir, "save.json")));
    }

    [Theory]
    [InlineData("--stages", "3")]
    [InlineData("--stages", "3", "--headless")]
    [InlineData("--stages", "3", "--autoplay")]
    public void Stages_needs_headless_and_autoplay(params string[] args)
    {
        var r = ProgramRun.Run(args);
        // Each case lacks at least one of the two flags, and the program must refuse with code 2.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--stages needs --headless and --autoplay", r.Err);
    }
}
