/*
 * Measures what one stage costs per frame in wall time, outside the benchmark runner, which
 * handles any arguments not caught here. The first argument picks the mode and the optional second
 * one the stage, 10 when left out. One mode times a stage nobody plays and can then switch its
 * parts off to show their share; the other times whole plays and also reports allocation. Both
 * step frames as fast as they will go and print with the invariant culture.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Headcount.Stage.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Stage.Bench -- --filter '*' --job short
    // dotnet run -c Release --project bench/Stage.Bench -- --figures [stage]   (game time against real time, bytes per frame)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--idle") return Idle(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10);
        if (args.Length > 0 && args[0] == "--figures") return Figures(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>The stage standing still before the first touch: what the stage costs a frame with nobody moving.</summary>
    private static int Idle(int stage)
    {
        using var play = new StagePlaythrough(stage, autoplay: false);
        // These 300 frames run before the stopwatch starts, so start-up work stays out of the
        // figure.
        for (int i = 0; i < 300; i++) play.Host.RunFrame();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 1200; i++) play.Host.RunFrame();
        clock.Stop();
        // Total milliseconds times 1000 over the 1200 timed frames: 240 ms gives 200 us a frame.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage {stage} before the first touch: {clock.Elapsed.TotalMilliseconds * 1000 / 1200:0} us a frame, {play.Host.Runtime.Objects.Count} objects"));
        if (Environment.GetEnvironmentVariable("BENCH_SPLIT") == "1")
        {
            // Parts stay off once switched off, so the lines are cumulative: a part's own cost is
            // the drop from the line before, and the order of names matters.
            foreach (var part in new[] { "BackGround", "CoinItem", "SPGroup", "Track", "Enemy", "BossEnemy", "GoalTreasureGroup", "GoalCage" })
            {
                // Walks a copy of the list, so the loop does not depend on Objects staying
                // unchanged while objects are switched off.
                foreach (var go in play.Host.Runtime.Objects.ToList()) if (go.Name == part) go.SetActive(false);
                for (int i = 0; i < 60; i++) play.Host.RunFrame();
                clock.Restart();
                for (int i = 0; i < 600; i++) play.Host.RunFrame();
                Console.WriteLine($"  without {part} too: {clock.Elapsed.TotalMilliseconds * 1000 / 600:0} us a frame");
            }
            // the same frames with the stage switched off: what the rest of the scene (the canvas) costs
            foreach (var go in play.Host.Runtime.Objects.ToList())
                if (go.Name.StartsWith("Stage", StringComparison.Ordinal) && go.Name.EndsWith("(Clone)", StringComparison.Ordinal)) go.SetActive(false);
            for (int i = 0; i < 60; i++) play.Host.RunFrame();
            clock.Restart();
            for (int i = 0; i < 1200; i++) play.Host.RunFrame();
            Console.WriteLine($"  without the stage: {clock.Elapsed.TotalMilliseconds * 1000 / 1200:0} us a frame");
        }
        return 0;
    }

    private static int Figures(int stage)
    {
        // a first play warms the code up; the next ones are timed
        using (var warm = new StagePlaythrough(stage)) warm.PlayToEnd();
        for (int round = 0; round < 3; round++)
        {
            using var play = new StagePlaythrough(stage);
            // Read after the stage is built, so construction counts in neither bytes nor time;
            // only this thread's allocations are seen.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            bool ended = play.PlayToEnd();
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var r = play.Player.Reports.FirstOrDefault();
            // Sixty frames make a game second: 3600 frames are 60 s, and played in 0.5 s they
            // print as 120x.
            double game = play.Frames / 60.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stage {stage}: {(ended ? r.Result : "did not end")}, {play.Frames} frames = {game:0.0} s of game in {clock.Elapsed.TotalSeconds:0.000} s: " +
                $"{game / clock.Elapsed.TotalSeconds:0}x real time, {clock.Elapsed.TotalMilliseconds * 1000 / play.Frames:0} us and {bytes / (double)play.Frames:0} bytes a frame, crowd peak {r?.CrowdPeak}; the player's own share {play.Timed.Spent.TotalMilliseconds * 1000 / play.Frames:0} us a frame"));
        }
        return 0;
    }
}
