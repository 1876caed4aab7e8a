/*
 * Checks small engine services one by one: the seeded random source, the scripted pointer, the log
 * and the hand-over of a URL to the desktop's opener. The pointer and log tests take a headless
 * world from TestWorld.Create, which must exist before Pointer, Log or a new GameObject is used.
 * The random and URL tests need no world and build what they test directly.
 */
namespace Headcount.Engine.Tests;

public class ServicesTests
{
    [Fact]
    public void IntegerDrawsAreHalfOpenAndGiveTheLowerBoundWhenBoundsAreEqual()
    {
        var r = new SeededRandom(3);
        var seen = new HashSet<int>();
        // With 2000 draws over three values, a missing 1, 2 or 3 means a broken range and not bad
        // luck, while a 4 would show that the upper bound is included.
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(1, 4));
        Assert.Equal(new[] { 1, 2, 3 }, seen.OrderBy(x => x));
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void FloatDrawsStayInTheClosedRangeAndTheSeedRepeats()
    {
        var a = new SeededRandom(9);
        var b = new SeededRandom(9);
        // Both generators must be drawn from once per turn: one extra draw on either side would
        // put the two sequences out of step and fail the comparison.
        for (int i = 0; i < 1000; i++)
        {
            float x = a.Range(-1f, 1f);
            Assert.InRange(x, -1f, 1f);
            Assert.Equal(x, b.Range(-1f, 1f));
        }
        Assert.Equal(2f, a.Range(2f, 2f));
    }

    [Fact]
    public void ScriptedPointerGivesPressHeldReleaseOnSuccessiveFrames()
    {
        using var host = TestWorld.Create();
        var seen = new List<string>();
        var rec = new GameObject("R").AddComponent<Recorder>();
        // Writes one text per frame, the flags that are set and then the pointer's X: a press at
        // 10 gives "PH@10", because a new press counts as held in the same frame. On release Held
        // is already off, so that frame reads "R@30", and the position stays at 30 afterwards.
        rec.OnUpdate = () => seen.Add($"{(Pointer.Pressed ? "P" : "")}{(Pointer.Held ? "H" : "")}{(Pointer.Released ? "R" : "")}@{Pointer.Position.X}");
        host.RunFrame();
        host.Press(10, 20);
        host.RunFrame();
        host.MoveTo(30, 20);
        host.RunFrame();
        host.Release();
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(new[] { "@0", "PH@10", "H@30", "R@30", "@30" }, seen);
    }

    [Fact]
    public void LogKeepsInfoAndErrorLinesForTests()
    {
        using var host = TestWorld.Create();
        // The world fails on undeclared error lines, so this has to come before the error is
        // logged.
        host.ExpectError("does not match");
        Log.Info("SystemLanguage = Japanese");
        Log.Error("The number of items does not match.");
        Assert.Equal(new[] { "SystemLanguage = Japanese" }, host.Log.Lines(LogLevel.Info));
        Assert.True(host.Log.Contains("does not match", LogLevel.Error));
    }

    [Fact]
    public void AUrlGoesToTheOpenerAsOneArgumentAndAnOpenerThatCannotStartIsLoggedOnly()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in opener is a shell script
        var dir = Path.Combine(Path.GetTempPath(), "headcount-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // an opener that writes down the arguments it was given, one a line
            var opener = Path.Combine(dir, "opener.sh");
            var got = Path.Combine(dir, "got.txt");
            // (written whole under another name, then renamed, so the test never reads it half-written)
            File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{got}.part'; done\nmv '{got}.part' '{got}'\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var log = new Logger();
            // The space and the semicolon would split this into two commands if it passed through
            // a shell. As one argument it gives exactly one line in the opener's output.
            const string url = "market://details?id=x; touch pwned";
            new DesktopPlatform(log, "English", opener).OpenUrl(url);
            // A process started by a test running beside this one can briefly hold the script open for
            // writing, and then it cannot be started ("text file busy"): try once more after a moment.
            if (log.Contains("could not open URL", LogLevel.Error))
            {
                Thread.Sleep(200);
                log = new Logger();
                new DesktopPlatform(log, "English", opener).OpenUrl(url);
            }
            // The opener runs in its own process, so its file is waited for, up to 1000 times 10
            // ms, about ten seconds.
            for (int i = 0; i < 1000 && !File.Exists(got); i++) Thread.Sleep(10);
            Assert.Equal(new[] { url }, File.ReadAllLines(got));
            Assert.True(log.Contains("opened URL", LogLevel.Info));

            // A new logger, so that an error line left by the attempts above cannot satisfy this
            // check.
            var failing = new Logger();
            new DesktopPlatform(failing, "English", Path.Combine(dir, "no-such-opener")).OpenUrl(url);
            Assert.True(failing.Contains("could not open URL", LogLevel.Error));
        }
        finally { Directory.Delete(dir, true); }
    }
}
