using System.Diagnostics;
using Headcount.Content;
using Headcount.Desktop.Showcase;
using Headcount.Engine;

namespace Headcount.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Headcount: {error}");
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.CheckPng != null) return Diagnostics.PngCheck.Run(options.CheckPng, Console.Out);
        if (!options.Headless && !WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("Headcount: no display found to open the game window.");
            Console.Error.WriteLine("Run it with --headless (no window), or under a virtual display: xvfb-run -a dotnet run --project src/Desktop");
            return 3;
        }

        var runtime = CreateRuntime(options);
        var scene = options.Scene ?? GameContent.FirstScene;
        if (!runtime.Scenes.Has(scene))
        {
            Console.Error.WriteLine($"Headcount: there is no scene '{scene}'. Scenes: {string.Join(", ", runtime.Scenes.Names)}");
            return 2;
        }
        try
        {
            return options.Headless ? RunHeadless(runtime, options, scene) : WindowHost.Run(runtime, options, scene);
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    internal static Runtime CreateRuntime(Options options)
    {
        var log = new Logger();
        log.Written += e =>
        {
            if (e.Level == LogLevel.Info) Console.Out.WriteLine(e.Text);
            else Console.Error.WriteLine($"{(e.Level == LogLevel.Error ? "error" : "warning")}: {e.Text}");
        };
        var saveDir = options.SaveDir ?? SettingsStore.DefaultFolder();
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Settings = new SettingsStore(log, saveDir),
            Random = options.Seed is int seed ? new SeededRandom(seed) : new SeededRandom(),
            LocalClock = new SystemLocalClock(),
            Platform = new DesktopPlatform(log, options.SystemLanguage),
        });
        GameContent.Register(runtime);
        ShowcaseScene.Register(runtime);
        ShellPoses.Register(runtime);
        // every picture the program paints can be named by its path
        foreach (var path in SpriteFactory.Paths)
            if (runtime.Resources.LoadSprite(path) == null) runtime.Resources.RegisterSprite(path);
        return runtime;
    }

    private static int RunHeadless(Runtime runtime, Options options, string scene)
    {
        const float step = 1f / 60f;
        bool stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        runtime.LoadScene(scene);
        var times = new FrameTimes();
        var clock = new Stopwatch();
        for (long frame = 0; !stop && (options.Frames == null || frame < options.Frames); frame++)
        {
            clock.Restart();
            runtime.Step(step);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        if (options.Screenshot != null)
            Console.Error.WriteLine("Headcount: --screenshot needs the window; nothing was saved in --headless mode.");
        if (options.Frames != null) Console.WriteLine(times.Summary());
        return 0;
    }
}

/// <summary>Time each frame took to update and draw, for the line printed at exit.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> _ms = new();

    public void Add(double ms) => _ms.Add(ms);

    public IReadOnlyList<double> All => _ms;

    public string Summary()
    {
        if (_ms.Count == 0) return "frame ms: mean 0.00 p95 0.00";
        var sorted = _ms.OrderBy(x => x).ToArray();
        double p95 = sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.95) - 1, 0, sorted.Length - 1)];
        return FormattableString.Invariant($"frame ms: mean {_ms.Average():0.00} p95 {p95:0.00}");
    }
}
