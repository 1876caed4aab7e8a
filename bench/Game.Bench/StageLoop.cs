using System.Diagnostics;

namespace Headcount.Game.Bench;

/// <summary>
/// One stage played to its end again and again with nothing around the frames, for a sampling profiler to
/// look at; prints the time per frame of the plays after the first (building the stage not counted).
/// </summary>
public static class StageLoop
{
    public static void Run(int stage, int plays, TextWriter output)
    {
        double ticks = 0;
        long frames = 0;
        for (int play = 0; play < plays; play++)
        {
            using var run = new StageRun(stage);
            long start = Stopwatch.GetTimestamp();
            run.PlayToEnd();
            long spent = Stopwatch.GetTimestamp() - start;
            if (play == 0 && plays > 1) continue;
            ticks += spent;
            frames += run.Frames;
        }
        double us = ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, frames);
        output.WriteLine(FormattableString.Invariant($"stage {stage}: {plays} plays, {us:F1} us a frame ({1e6 / 60 / us:F0} x real time)"));
    }
}
