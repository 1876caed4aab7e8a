/*
 * Runs the built game in a child process through ProgramRun and checks what it leaves behind: exit
 * code, printed lines and files in the save folder. The cases are a damaged save, bad starts, the
 * help text and a SIGTERM. xUnit creates a new instance for each test case, so each works in its
 * own temporary folder, which Dispose deletes.
 */
namespace Headcount.Desktop.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-program-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string SavePath => Path.Combine(_dir, "save.json");

    [Fact]
    public void HeadlessRunOnADamagedSaveKeepsItAsideLogsItsNameAndWritesAFreshSave()
    {
        // The JSON stops after 12 with its braces still open, so it cannot be parsed. The same
        // text is looked for later in the file set aside, which shows the player's data was kept.
        File.WriteAllText(SavePath, "{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"CoinCount\":12");

        var r = ProgramRun.Run(new[] { "--headless", "--frames", "60", "--save-dir", _dir });

        Assert.True(r.ExitCode == 0, r.Err);
        var aside = Directory.GetFiles(_dir, "save.damaged-*.json");
        Assert.Single(aside);
        Assert.Contains(aside[0], r.Err);
        Assert.StartsWith("{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"CoinCount\":12", File.ReadAllText(aside[0]));
        Assert.True(File.Exists(SavePath));
        // The space after the colon tells the fresh save from the damaged text, which has none.
        Assert.Contains("\"format\": \"headcount-save\"", File.ReadAllText(SavePath));
        Assert.Matches(@"frame ms: mean \d+\.\d{3} p95 \d+\.\d{3}", r.Out);
    }

    public static TheoryData<string[], string, int, string> BadStarts => new()
    {
        // arguments, DISPLAY, exit code, what the one line says
        { new[] { "--frames", "ten" }, null, 2, "--frames needs a whole number" },
        { new[] { "--lang", "fr" }, null, 2, "--lang takes ja or en" },
        { new[] { "--bogus" }, null, 2, "unknown option" },
        { new[] { "--save-dir", "" }, null, 2, "--save-dir needs a path" },
        { new[] { "--headless", "--screenshot", "shot.png" }, null, 2, "--screenshot needs the window" },
        { new[] { "--frames", "1", "--screenshot", "/proc/no-such-folder/shot.png" }, null, 2, "cannot be written" },
        { new[] { "--frames", "1" }, ":97", 3, "no display server answers at DISPLAY=:97" },
        { new[] { "--frames", "1" }, "", 3, "no display found" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void EveryBadStartAnswersWithOneLineAndANonZeroExit(string[] args, string display, int code, string message)
    {
        // This is the socket of display :97. With a server there, the case that expects exit code
        // 3 would prove nothing.
        Assert.False(File.Exists($"/tmp/.X11-unix/X97"), "a display :97 exists on this machine");
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        // A null display empties the dictionary, so the child inherits the environment as it is.
        // Otherwise WAYLAND_DISPLAY is removed, so that a Wayland session cannot stand in for the
        // missing X display.
        if (display == null) env.Clear();
        // The save folder is named but not created, so its absence at the end shows that the
        // program stopped before touching it.
        var r = ProgramRun.Run(args.Concat(new[] { "--save-dir", Path.Combine(_dir, "save") }), env);
        Assert.Equal(code, r.ExitCode);
        var line = Assert.Single(r.ErrLines);
        Assert.Contains(message, line);
        if (code == 3) Assert.Contains("--headless", line);
        Assert.False(Directory.Exists(Path.Combine(_dir, "save")), "a bad start touches no save");
    }

    [Fact]
    public void HelpListsEveryOptionAndSaysMeasuringRunsAreUncapped()
    {
        var r = ProgramRun.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--save-dir", "--scene", "--lang", "--seed", "--frames", "--screenshot", "--headless" })
            Assert.Contains(o, r.Out);
        Assert.Contains("uncapped", r.Out);
    }

    [Fact]
    public void SigtermSavesAndExitsZeroLikeClosingTheWindow()
    {
        // No --frames is passed, because the game must still be running when the signal is sent.
        var r = ProgramRun.TerminateAfterFirstSave(ProgramRun.Start(new[] { "--headless", "--save-dir", _dir }), _dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Err}");
        Assert.True(File.Exists(SavePath), "saved on the way out");
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
