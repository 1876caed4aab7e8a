using System.Text.Json.Nodes;

namespace Headcount.Desktop.Tests;

/// <summary>Many stages in a row by the built-in player: nothing may pile up from one stage to the next.</summary>
public sealed class LongRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-longrun-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Twelve_stages_on_an_empty_save_end_cleanly_and_every_stage_starts_with_the_same_heap_and_objects()
    {
        var r = ProgramRun.Run(new[] { "--headless", "--autoplay", "--stages", "12", "--save-dir", Path.Combine(_dir, "save") }, timeoutMs: 300_000);

        Assert.True(r.ExitCode == 0, r.Err);
        Assert.DoesNotContain("error:", r.Err);
        Assert.DoesNotContain("Exception", r.Err);
        var stages = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l).AsObject()).ToList();
        Assert.Equal(12, stages.Count);
        long Heap(JsonObject s) => (long)s["heapBytes"];

        // what is not the stage (canvas, loader, camera rig) is the same at every start; a stage holds the same each time it comes
        Assert.Single(stages.Select(s => (int)s["shellObjects"]).Distinct());
        foreach (var same in stages.GroupBy(s => (int)s["stage"]))
            Assert.True(same.Select(s => (int)s["objects"]).Distinct().Count() == 1, $"stage {same.Key} started with {string.Join(", ", same.Select(s => s["objects"]))} objects");

        // the first stage fills the game's pools and caches once; from the second start on the heap stays within 10 %
        long baseline = Heap(stages[1]);
        foreach (var s in stages.Skip(1))
            Assert.True(Math.Abs(Heap(s) - baseline) <= baseline / 10, $"heap {Heap(s)} at the start of stage {s["stage"]} (level {s["level"]}), {baseline} at the second start");
    }
}
