namespace Headcount.Desktop.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-program-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void HeadlessRunOnADamagedSaveKeepsItAsideLogsItsNameAndWritesAFreshSave()
    {
        var save = Path.Combine(_dir, "save.json");
        File.WriteAllText(save, "{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"CoinCount\":12");

        var r = ProgramRun.Run(new[] { "--headless", "--frames", "60", "--save-dir", _dir });

        Assert.True(r.ExitCode == 0, r.Err);
        var aside = Directory.GetFiles(_dir, "save.damaged-*.json");
        Assert.Single(aside);
        Assert.Contains(aside[0], r.Err);
        Assert.StartsWith("{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"CoinCount\":12", File.ReadAllText(aside[0]));
        Assert.True(File.Exists(save));
        Assert.Contains("\"format\": \"headcount-save\"", File.ReadAllText(save));
        Assert.Matches(@"frame ms: mean \d+\.\d\d p95 \d+\.\d\d", r.Out);
    }

    [Theory]
    [InlineData("--frames", "ten", "--frames needs a whole number")]
    [InlineData("--lang", "fr", "--lang takes ja or en")]
    [InlineData("--bogus", null, "unknown option")]
    public void BadOptionsAreExplainedWithANonZeroExit(string option, string value, string message)
    {
        var args = value == null ? new[] { option } : new[] { option, value };
        var r = ProgramRun.Run(args);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(message, r.Err);
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysWhatToDoAndExitsNonZero()
    {
        var r = ProgramRun.Run(new[] { "--frames", "1", "--save-dir", _dir }, new Dictionary<string, string> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--headless", r.Err);
        Assert.Contains("xvfb-run -a", r.Err);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        var r = ProgramRun.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--save-dir", "--scene", "--lang", "--seed", "--frames", "--screenshot", "--headless" })
            Assert.Contains(o, r.Out);
    }
}
