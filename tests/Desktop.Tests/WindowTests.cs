/*
 * Starts the game in a real window on a private Xvfb display, ends it with SIGTERM once it has
 * saved, and checks for exit code 0 and a save file. StartDisplay has to come first, as its
 * display name goes into the game's environment; without Xvfb it returns null and the test ends
 * early. Dispose stops the display and deletes the save folder.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Headcount.Desktop.Tests;

/// <summary>The real window on a virtual display of its own (Xvfb), as CI has one.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-window-").FullName;
    private readonly ITestOutputHelper _out;
    private Process _xvfb;

    public WindowTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        if (_xvfb != null) { try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { } _xvfb.Dispose(); }
        Directory.Delete(_dir, true);
    }

    /// <summary>Starts Xvfb on a free display and returns its name, or null (said in the output) when there is none.</summary>
    private string StartDisplay()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { _out.WriteLine("NOT RUN: Xvfb is not installed (.ci/run installs it)"); return null; }
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1080x1920x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        // Error output is drained in the background, because a full pipe would block Xvfb.
        _ = _xvfb.StandardError.ReadToEndAsync();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        // With -displayfd 1 Xvfb writes its display number to standard output, so a line "99"
        // becomes ":99". If it exits early the line is null, which does not parse and fails here
        // too.
        Assert.True(line.Wait(20000) && int.TryParse(line.Result, out _), "Xvfb did not say which display it took");
        return ":" + line.Result.Trim();
    }

    [Fact]
    public void SigtermToTheWindowSavesAndExitsZero()
    {
        var display = StartDisplay();
        if (display == null) return;
        var run = ProgramRun.Start(new[] { "--scene", "GameMain", "--save-dir", _dir },
            new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["HOME"] = _dir });
        var r = ProgramRun.TerminateAfterFirstSave(run, _dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Err}");
        Assert.True(File.Exists(Path.Combine(_dir, "save.json")), "saved on the way out");
    }
}
