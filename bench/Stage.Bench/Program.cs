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
        if (args.Length > 0 && args[0] == "--figures") return Figures(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Figures(int stage)
    {
        // a first play warms the code up; the next ones are timed
        using (var warm = new StagePlaythrough(stage)) warm.PlayToEnd();
        for (int round = 0; round < 3; round++)
        {
            using var play = new StagePlaythrough(stage);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            bool ended = play.PlayToEnd();
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var r = play.Player.Reports.FirstOrDefault();
            double game = play.Frames / 60.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stage {stage}: {(ended ? r.Result : "did not end")}, {play.Frames} frames = {game:0.0} s of game in {clock.Elapsed.TotalSeconds:0.000} s: " +
                $"{game / clock.Elapsed.TotalSeconds:0}x real time, {clock.Elapsed.TotalMilliseconds * 1000 / play.Frames:0} us and {bytes / (double)play.Frames:0} bytes a frame, crowd peak {r?.CrowdPeak}; the player's own share {play.Timed.Spent.TotalMilliseconds * 1000 / play.Frames:0} us a frame"));
        }
        return 0;
    }
}
