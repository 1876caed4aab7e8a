using BenchmarkDotNet.Running;

namespace Headcount.Game.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Game.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Game.Bench -- survey     (every stage once: ends, frames, crowd peaks)
    // dotnet run -c Release --project bench/Game.Bench -- fingerprint   (every stage once, a hash of every frame's scene)
    // dotnet run -c Release --project bench/Game.Bench -- loop [STAGE [PLAYS]]   (plain plays, for a profiler)
    // dotnet run -c Release --project bench/Game.Bench -- phases [STAGE [PLAYS]]   (where a frame's time goes)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "survey")
        {
            StageSurvey.Print(Console.Out);
            return 0;
        }
        if (args.Length > 0 && args[0] == "phases")
        {
            var (stage, plays) = StageAndPlays(args, 3);
            PhaseTimes.Run(stage, plays, Console.Out);
            return 0;
        }
        if (args.Length > 0 && args[0] == "fingerprint")
        {
            StageFingerprint.Print(Console.Out);
            return 0;
        }
        if (args.Length > 0 && args[0] == "loop")
        {
            var (stage, plays) = StageAndPlays(args, 20);
            StageLoop.Run(stage, plays, Console.Out);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>A mode's [STAGE [PLAYS]]: the heaviest stage and the given plays when left out.</summary>
    private static (int stage, int plays) StageAndPlays(string[] args, int defaultPlays)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int stage = args.Length > 1 ? int.Parse(args[1], inv) : StageSurvey.Heaviest();
        int plays = args.Length > 2 ? int.Parse(args[2], inv) : defaultPlays;
        return (stage, plays);
    }
}
