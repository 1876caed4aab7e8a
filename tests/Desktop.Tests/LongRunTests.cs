using System.Text.Json.Nodes;

namespace Headcount.Desktop.Tests;

/// <summary>Many stages in a row by the built-in player: nothing may pile up from one stage to the next.</summary>
public sealed class LongRunTests : IClassFixture<LongRunTests.Run>
{
    /// <summary>
    /// Twelve stages from the last shipped stage on, recorded. The biggest stage comes first, so the game's pools have
    /// their full size from the first start, and the stages after it are drawn at random, so several come round more
    /// than once. Progress is nearly full, so the prize screen comes up after a few clears; the roulette comes with
    /// the stars. The player's attention slips on its eleventh attempt, so one stage is lost and started again.
    /// </summary>
    public sealed class Run : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("headcount-longrun-").FullName;
        internal readonly ProgramRun.Result Played;
        public string Save => Path.Combine(Dir, "save");
        public string Recording => Path.Combine(Dir, "run" + Headcount.Engine.ReplayFile.Extension);

        public Run()
        {
            Directory.CreateDirectory(Save);
            File.WriteAllText(Path.Combine(Save, "save.json"), "{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"StageNum\":10,\"NowLevel\":10,\"GameProgress\":85},\"strings\":{}}");
            Played = ProgramRun.Run(new[] { "--headless", "--autoplay", "--stages", "12", "--seed", "3", "--save-dir", Save, "--record", Recording }, timeoutMs: 300_000);
        }

        public void Dispose() => Directory.Delete(Dir, true);
    }

    private readonly Run _run;

    public LongRunTests(Run run) { _run = run; }

    [Fact]
    public void Twelve_stages_in_a_row_end_cleanly_and_each_stage_starts_again_with_the_same_objects_and_heap()
    {
        var r = _run.Played;
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.DoesNotContain("error:", r.Err);
        Assert.DoesNotContain("Exception", r.Err);
        var stages = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l).AsObject()).ToList();
        Assert.Equal(12, stages.Count);
        var visits = stages.GroupBy(s => (int)s["stage"]).ToList();
        Assert.Contains(visits, v => v.Count() >= 3);
        // the player's attention slips on its eleventh attempt: that stage is lost, and its retry clears it at the same level
        var results = stages.Select(s => ((int)s["stage"], (int)s["level"], (string)s["result"])).ToList();
        int lost = results.FindIndex(x => x.Item3 == "failed");
        Assert.True(lost == 10, string.Join(", ", results));
        Assert.Equal((results[lost].Item1, results[lost].Item2, "clear"), results[lost + 1]);
        Assert.Single(results, x => x.Item3 == "failed");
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

    [Fact]
    public void The_recorded_long_run_with_its_lapse_replays_the_same()
    {
        var replayed = ProgramRun.Run(new[] { "--replay", _run.Recording, "--save-dir", Path.Combine(_run.Dir, "replayed") }, timeoutMs: 300_000);

        Assert.True(replayed.ExitCode == 0, replayed.Err);
        Assert.Contains("the 12 stage lines and the save file are the same as recorded", replayed.Err);
    }
}
