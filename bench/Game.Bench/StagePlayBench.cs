using BenchmarkDotNet.Attributes;

namespace Headcount.Game.Bench;

/// <summary>
/// A whole stage played headless by the built-in player, from the first touch to its clear, on the stage whose
/// crowd peaks highest. Each iteration builds the stage afresh (not counted) and plays it to the end; the
/// columns beside the time give the game seconds played per wall second and the bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StagePlayConfig))]
public class StagePlayBench
{
    [ParamsSource(nameof(HeaviestStage))]
    public int Stage;

    public static IEnumerable<int> HeaviestStage() => new[] { StageSurvey.Heaviest() };

    private StageRun _run;

    [IterationSetup]
    public void BuildStage() => _run = new StageRun(Stage);

    [IterationCleanup]
    public void DropStage() => _run.Dispose();

    [Benchmark]
    public int PlayStage() => _run.PlayToEnd().CrowdPeak;
}
