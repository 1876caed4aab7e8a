using System.Diagnostics;

namespace Headcount.Desktop;

/// <summary>
/// Keeps the window to a number of frames a second by sleeping out what is left of each frame (the
/// thread truly sleeps: no spinning). A frame that ran late is not made up for with a burst of quick ones.
/// </summary>
public sealed class FramePacer
{
    private readonly double _period;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    /// <param name="framesPerSecond">0 for no cap.</param>
    public FramePacer(int framesPerSecond)
    {
        _period = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
        _next = _period;
    }

    /// <summary>Called once a frame, after it is shown: returns when the next frame is due.</summary>
    public void Wait()
    {
        if (_period <= 0) return;
        double now = _clock.Elapsed.TotalSeconds;
        // whole milliseconds, rounded up: rounding down would run the game at 62.5 frames a second
        if (now < _next) Thread.Sleep((int)Math.Ceiling((_next - now) * 1000));
        _next += _period;
        // behind by more than a frame: count again from now instead of rushing to catch up
        double after = _clock.Elapsed.TotalSeconds;
        if (after > _next) _next = after + _period;
    }
}
