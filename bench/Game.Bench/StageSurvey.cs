using Headcount.Autoplay;

namespace Headcount.Game.Bench;

/// <summary>
/// Every shipped stage played once by the built-in player: its report and its frames, kept for the process.
/// The heaviest stage is the one whose crowd peaks highest (the first of them on a tie).
/// </summary>
public static class StageSurvey
{
    public const int StageCount = 10;

    private static readonly Dictionary<int, (StageReport report, int frames)> Played = new();

    public static (StageReport report, int frames) Of(int stage)
    {
        lock (Played)
        {
            if (!Played.TryGetValue(stage, out var played)) Played[stage] = played = StageRun.PlayOnce(stage);
            return played;
        }
    }

    public static int Heaviest()
    {
        int best = 1;
        for (int stage = 1; stage <= StageCount; stage++)
            if (Of(stage).report.CrowdPeak > Of(best).report.CrowdPeak) best = stage;
        return best;
    }

    /// <summary>One line per stage: how it ended, its game time, frames and crowd peak.</summary>
    public static void Print(TextWriter output)
    {
        for (int stage = 1; stage <= StageCount; stage++)
        {
            var (report, frames) = Of(stage);
            output.WriteLine($"stage {stage,2}: {report.Result,-6} {report.Seconds,6:0.00} s  {frames,5} frames  crowd peak {report.CrowdPeak}");
        }
        output.WriteLine($"heaviest: stage {Heaviest()}");
    }
}
