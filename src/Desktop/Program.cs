/*
 * Runs the program from its arguments to its exit code. Main deals first with the requests and
 * mistakes that need no game, then builds the runtime options and hands them to either the window
 * or the headless path. Both paths register the scenes, attach autoplay and replay, run, and shut
 * the runtime down before asking whether the save succeeded. An earlier failure code takes
 * precedence over the save verdict, and an active recording has the last word on the code.
 */
using System.Diagnostics;
using Headcount.Content;
using Headcount.Desktop.Diagnostics;
using Headcount.Desktop.Showcase;
using Headcount.Engine;

namespace Headcount.Desktop;

internal static class Program
{
    /// <summary>Exit codes besides 0: each bad start answers with one line and one of these.</summary>
    internal const int RunFailed = 1, BadOption = 2, NoDisplay = 3, NotSaved = 4, ReplayRejected = 5, ReplayDiffers = 6;

    private static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Headcount: {error}. Try --help.");
            return BadOption;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        // Answered before the display is looked for, so a screenshot can be checked on a machine
        // that has none.
        if (options.CheckPng != null) return PngCheck.Run(options.CheckPng, Console.Out, options.DiffersFrom);
        // Asked before anything is started, so a bad path is reported at once and not after the
        // run. The pattern matches only a non-null answer.
        if (options.Screenshot != null && WindowHost.ScreenshotProblem(options.Screenshot) is string shotProblem)
        {
            Console.Error.WriteLine($"Headcount: --screenshot {options.Screenshot}: {shotProblem}.");
            return BadOption;
        }
        if (!options.Headless && WindowHost.DisplayProblem() is string displayProblem)
        {
            Console.Error.WriteLine($"Headcount: {displayProblem}: run it with --headless (no window), or under a virtual display: xvfb-run -a dotnet run --project src/Desktop");
            return NoDisplay;
        }

        // Lives until Main returns, so it covers the replay as well as both kinds of run. It is
        // polled: the headless loop looks at Requested between frames, so a frame under way is
        // finished first.
        using var stop = new StopSignal();
        if (options.Replay != null) return ReplayRun.Play(options, () => stop.Requested);
        var recording = ReplayRun.BeginRecording(options, out var recordProblem);
        if (recordProblem != null)
        {
            Console.Error.WriteLine($"Headcount: --record {options.Record}: {recordProblem}.");
            return BadOption;
        }
        var runtimeOptions = CreateRuntimeOptions(options);
        // Has to come before either run method, because they build the runtime from these options.
        recording?.Wrap(runtimeOptions);
        int code = options.Headless ? RunHeadless(runtimeOptions, options, stop) : RunWindow(runtimeOptions, options, stop);
        // Without a recording the run's code passes through unchanged.
        return recording?.Finish(code) ?? code;
    }

    internal static RuntimeOptions CreateRuntimeOptions(Options options)
    {
        var log = new Logger();
        // Attached before the logger is handed to the settings store and the platform, so that
        // whatever they log while being built is shown too.
        log.Written += e =>
        {
            // with --stages the standard output holds the stage lines alone
            if (e.Level == LogLevel.Info) (options.Stages != null ? Console.Error : Console.Out).WriteLine(e.Text);
            else Console.Error.WriteLine($"{(e.Level == LogLevel.Error ? "error" : "warning")}: {e.Text}");
        };
        var saveDir = options.SaveDir ?? SettingsStore.DefaultFolder();
        // The seed is matched by type, so --seed 0 gives a seeded generator and only a missing
        // option gives the unseeded one.
        return new RuntimeOptions
        {
            Log = log,
            Settings = new SettingsStore(log, saveDir),
            Random = options.Seed is int seed ? new SeededRandom(seed) : new SeededRandom(),
            LocalClock = new SystemLocalClock(),
            Platform = new DesktopPlatform(log, options.SystemLanguage),
        };
    }

    /// <summary>Puts the game's scenes and pictures into a runtime; false (said on the console) when the scene asked for is not there.</summary>
    internal static bool Register(Runtime runtime, string scene)
    {
        // The scenes and pictures come first and the check of the name last; checked earlier, a
        // showcase or pose scene would be reported as missing. In the picture loop, a path that
        // already loads keeps the sprite it has.
        GameContent.Register(runtime);
        ShowcaseScene.Register(runtime);
        ShellPoses.Register(runtime);
        MetaPoses.Register(runtime);
        // every picture the program paints can be named by its path
        foreach (var path in SpriteFactory.Paths)
            if (runtime.Resources.LoadSprite(path) == null) runtime.Resources.RegisterSprite(path);
        if (runtime.Scenes.Has(scene)) return true;
        Console.Error.WriteLine($"Headcount: there is no scene '{scene}'. Scenes: {string.Join(", ", runtime.Scenes.Names)}");
        return false;
    }

    private static int RunWindow(RuntimeOptions runtimeOptions, Options options, StopSignal stop)
    {
        var runtime = new Runtime(runtimeOptions);
        var scene = options.Scene ?? GameContent.FirstScene;
        if (!Register(runtime, scene)) return BadOption;
        AutoplayRun.Attach(runtime, options);
        ReplayRun.Attach(runtime);
        int code;
        try { code = WindowHost.Run(runtime, options, scene, stop); }
        finally { runtime.Shutdown(); }
        // Read only after Shutdown, so that the verdict covers the save made at exit.
        return code == 0 ? SaveVerdict(runtime) : code;
    }

    /// <summary>The same game on the headless host: fixed steps, as fast as it goes, until --frames or a stop signal.</summary>
    private static int RunHeadless(RuntimeOptions runtimeOptions, Options options, StopSignal stop)
    {
        var host = new HeadlessHost(runtimeOptions);
        var scene = options.Scene ?? GameContent.FirstScene;
        int code = 0;
        var times = new FrameTimes();
        try
        {
            if (!Register(host.Runtime, scene)) return BadOption;
            AutoplayRun.Attach(host.Runtime, options);
            ReplayRun.Attach(host.Runtime);
            host.LoadScene(scene);
            // Warp steps are not counted as frames: --warp 2 --frames 60 plays 120 steps, then 60
            // timed frames.
            Warp(host.Runtime, options.Warp);
            // Takes the place of the frame loop below, whose condition is false as soon as Stages
            // is set.
            if (options.Stages != null) code = AutoplayRun.PlayStages(host.Runtime, options, () => stop.Requested, Console.Out);
            var clock = new Stopwatch();
            for (long frame = 0; options.Stages == null && !stop.Requested && (options.Frames == null || frame < options.Frames); frame++)
            {
                clock.Restart();
                host.RunFrame();
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        catch (Exception e)
        {
            // The exception ends here as a log line and an exit code; the finally block still
            // disposes the host, and the frame times gathered so far are still printed.
            host.Log.Error($"the game stopped: {e}");
            code = RunFailed;
        }
        finally
        {
            host.Dispose(); // the exit save
        }
        if (options.Frames != null) Console.WriteLine(times.Summary());
        return code == 0 ? SaveVerdict(host.Runtime) : code;
    }

    /// <summary>Plays <paramref name="seconds"/> of game time at once, on the headless host's fixed step.</summary>
    internal static void Warp(Runtime runtime, double seconds)
    {
        const float step = 1f / 60f;
        // Rounded because the float step is slightly more than 1/60: 2 seconds divided by it gives
        // about 119.99999, which a bare cast would cut to 119 steps instead of 120.
        for (long i = 0, n = (long)Math.Round(seconds / step); i < n; i++) runtime.Step(step);
    }

    /// <summary>0 when the player's progress reached the disk at exit; else one line and <see cref="NotSaved"/>.</summary>
    private static int SaveVerdict(Runtime runtime)
    {
        // Meaningful only once the runtime has been shut down. SavingDisabled merely picks the
        // message; both cases return the same code.
        var store = runtime.Settings;
        if (!store.SaveFailing) return 0;
        Console.Error.WriteLine(store.SavingDisabled
            ? $"Headcount: nothing was saved this run, so that the save file in {store.Folder} stays as it was (see the error above)."
            : $"Headcount: the last save failed; progress of this run is not in {store.FilePath} (see the error above).");
        return NotSaved;
    }
}
