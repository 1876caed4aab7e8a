using System.Text.Json.Nodes;

namespace Headcount.Desktop.Tests;

/// <summary>Many stages in a row by the built-in player: nothing may pile up from one stage to the next.</summary>
public sealed class LongRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-longrun-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Twelve_stages_in_a_row_end_cleanly_and_each_stage_starts_again_with_the_same_objects_and_heap()
    {
        // From the last shipped stage on: the biggest stage comes first, so the game's pools have their full size
        // from the first start, and the stages after it are drawn at random, so several come round more than once.
        // Progress is nearly full, so the prize screen comes up after a few clears; the roulette comes with the stars.
        var save = Path.Combine(_dir, "save");
        Directory.CreateDirectory(save);
        File.WriteAllText(Path.Combine(save, "save.json"), "{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"StageNum\":10,\"NowLevel\":10,\"GameProgress\":85},\"strings\":{}}");

        var r = ProgramRun.Run(new[] { "--headless", "--autoplay", "--stages", "12", "--seed", "3", "--save-dir", save }, timeoutMs: 300_000);

        Assert.True(r.ExitCode == 0, r.Err);
        Assert.DoesNotContain("error:", r.Err);
        Assert.DoesNotContain("Exception", r.Err);
        var stages = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l).AsObject()).ToList();
        Assert.Equal(12, stages.Count);
        var visits = stages.GroupBy(s => (int)s["stage"]).ToList();
        Assert.Contains(visits, v => v.Count() >= 3);
        var screens = stages.SelectMany(s => s["scenesBefore"].AsArray().Select(n => (string)n)).ToHashSet();
        Assert.Superset(new HashSet<string> { "ProgressResult", "StarRoulette" }, screens);

        // what is not the stage (canvas, loader, camera rig) is the same at every start
        Assert.Single(stages.Select(s => (int)s["shellObjects"]).Distinct());
        foreach (var visit in visits)
        {
            var first = visit.First();
            foreach (var again in visit.Skip(1))
            {
                Assert.True((int)again["objects"] == (int)first["objects"], $"stage {visit.Key} started with {first["objects"]} objects, later with {again["objects"]}");
                long was = (long)first["heapBytes"], now = (long)again["heapBytes"];
                Assert.True(Math.Abs(now - was) <= was / 10, $"stage {visit.Key} started on a heap of {was} bytes, later on {now}");
            }
        }
    }
}
