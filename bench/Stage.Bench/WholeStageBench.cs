using BenchmarkDotNet.Attributes;

namespace Headcount.Stage.Bench;

/// <summary>
/// The heaviest stage (stage 10: the longest road and the biggest crowd) played from its first frame to its
/// clear by the built-in player, headless on fixed steps of 1/60 s. The stage's game time is about a minute;
/// divide it by the mean to get how much faster than real time it runs. Allocations are per whole stage;
/// `--figures` prints them per frame.
/// </summary>
[MemoryDiagnoser]
public class WholeStageBench
{
    [Params(10)]
    public int Stage;

    [Benchmark]
    public long PlayStage()
    {
        using var play = new StagePlaythrough(Stage);
        if (!play.PlayToEnd()) throw new InvalidOperationException($"stage {Stage} did not end");
        return play.Frames;
    }
}
