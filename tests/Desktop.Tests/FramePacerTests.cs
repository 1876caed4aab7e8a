/*
 * Times FramePacer against the real clock, both with a cap and without one.
 */
using System.Diagnostics;

namespace Headcount.Desktop.Tests;

public class FramePacerTests
{
    [Fact]
    public void SixtyFramesASecondAndALateFrameIsNotMadeUpWithABurst()
    {
        var pace = new FramePacer(60);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++) pace.Wait();
        // Thirty waits enclose 29 full intervals, about 0.483 s; the wide upper bound tolerates a
        // busy machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 29 / 60.0, 5.0);

        Thread.Sleep(200); // a slow frame
        clock.Restart();
        for (int i = 0; i < 6; i++) pace.Wait();
        // Six waits need at least five intervals, about 83 ms; catching up after the stall would
        // finish sooner.
        Assert.True(clock.Elapsed.TotalSeconds >= 5 / 60.0, $"six frames after a slow one took {clock.Elapsed.TotalMilliseconds:0} ms");
    }

    [Fact]
    public void NoCapNeverWaits()
    {
        var pace = new FramePacer(0);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++) pace.Wait();
        Assert.True(clock.Elapsed.TotalSeconds < 0.5);
    }
}
