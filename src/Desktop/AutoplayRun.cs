using Headcount.Autoplay;
using Headcount.Desktop.Diagnostics;
using Headcount.Engine;

namespace Headcount.Desktop;

/// <summary>
/// The built-in player on the command line: <c>--autoplay</c> hands the finger to it, in the window or headless,
/// and <c>--headless --autoplay --stages K</c> plays K stages from the saved level on, printing one JSON line per
/// stage, and exits 0 when every one of them ran to its end.
/// </summary>
internal static class AutoplayRun
{
    /// <summary>Longest a stage may take, in game time, before the run counts as stuck.</summary>
    public const double StageLimitSeconds = 300;

    /// <summary>
    /// How often the built-in player's attention slips in a <c>--stages</c> run, after its first ten attempts:
    /// a long run then shows the failed screen and its retry as well as the clears.
    /// </summary>
    public const int StagesLapseEvery = 7;

    /// <summary>The lapses of the built-in player in a run with or without <c>--stages</c>; a replay plays along with the same.</summary>
    public static int LapseEveryFor(bool stagesRun) => stagesRun ? StagesLapseEvery : 0;

    /// <summary>
    /// Gives the runtime's pointer to the built-in player when <c>--autoplay</c> is on. A host that sets its own
    /// pointer when it starts (the window) is overruled from the next frame.
    /// </summary>
    public static AutoPlayer Attach(Runtime runtime, Options options)
    {
        if (!options.Autoplay) return null;
        var player = new AutoPlayer(runtime) { LapseEvery = LapseEveryFor(options.Stages != null) };
        runtime.AddSystem(FramePhase.Input, new Keeper(player));
        return player;
    }

    /// <summary>
    /// Plays the stages on fixed steps in a runtime whose game scene is loaded; 0 when all of them ended, 1 when
    /// one got stuck or the run was stopped first.
    /// </summary>
    public static int PlayStages(Runtime runtime, Options options, Func<bool> stopRequested, TextWriter output)
    {
        var player = runtime.PointerSource as AutoPlayer ?? new AutoPlayer(runtime) { LapseEvery = LapseEveryFor(true) };
        int wanted = options.Stages ?? 1;
        // a line is written once the stage's result has been acted on, so that it can tell the coins banked;
        // the heap and the scene's objects at the stage's start ride on it
        var figures = new StageFigures();
        int banked = 0;
        player.StageBanked += r => { output.WriteLine(figures.AddTo(r.ToJson())); banked++; };
        const float step = 1f / 60f;
        long limit = (long)(StageLimitSeconds / step);
        int seen = 0;
        long since = 0;
        while (player.Reports.Count < wanted)
        {
            if (stopRequested()) return 1;
            runtime.Step(step);
            figures.TakeIfNewStage(runtime);
            if (player.Reports.Count != seen) { seen = player.Reports.Count; since = 0; }
            if (++since > limit)
            {
                var buttons = runtime.Objects.Where(o => o.Exists && o.ActiveInHierarchy && o.GetComponent<EventTrigger>() != null).Select(o => o.Name);
                runtime.Log.Error($"autoplay: stage {seen + 1} did not end within {StageLimitSeconds} s of game time (scene {runtime.ActiveSceneName}, buttons shown: {string.Join(", ", buttons)})");
                return 1;
            }
        }
        // let the last result be banked like the others, up to the next runner, before the save is written
        for (long i = 0; banked < wanted; i++)
        {
            if (stopRequested() || i > limit)
            {
                runtime.Log.Error($"autoplay: the result of stage {wanted} was not acted on within {StageLimitSeconds} s of game time");
                return 1;
            }
            runtime.Step(step);
        }
        output.Flush();
        return 0;
    }

    /// <summary>Puts the built-in player back as the pointer if a host replaced it.</summary>
    private sealed class Keeper : IFrameSystem
    {
        private readonly AutoPlayer _player;
        public Keeper(AutoPlayer player) { _player = player; }
        public void Step(Runtime runtime, float dt)
        {
            if (runtime.PointerSource != _player) runtime.PointerSource = _player;
        }
    }
}
