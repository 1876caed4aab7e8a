using System.Diagnostics;
using Headcount.Desktop.Audio;
using Headcount.Desktop.Diagnostics;
using Headcount.Desktop.Input;
using Headcount.Desktop.Render;
using Headcount.Engine;
using Raylib_cs;

namespace Headcount.Desktop;

/// <summary>
/// The game in a real window: portrait 540 x 960 by default, resizable, the reference canvas
/// letterboxed, 60 frames a second with vsync, the left mouse button as the finger. Minimising or
/// losing focus pauses the game; closing the window ends the loop (the save is flushed by the caller).
/// </summary>
internal static class WindowHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    private const float MaxFrameSeconds = 1f / 3f;

    public static bool DisplayAvailable() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(Runtime runtime, Options options, string scene)
    {
        using var current = runtime.Enter(); // the renderer and the audio read this runtime between frames too
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Software GL draws twice as fast without multisampling, and the edges are flat anyway. The
        // multisampling is asked for before the window opens, so this is a guess from the environment;
        // everything chosen later goes by the renderer the driver names.
        if (!LikelySoftwareGl()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Headcount");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Headcount: the game window could not be opened.");
            Console.Error.WriteLine("Run it with --headless (no window), or under a virtual display: xvfb-run -a dotnet run --project src/Desktop");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);

        bool stop = false;
        ConsoleCancelEventHandler cancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += cancel;

        var sound = new SoundBank();
        sound.Init(m => runtime.Log.Warning(m));
        var audio = new AudioBridge(runtime, sound);
        string renderer = Gl.Renderer();
        bool software = RenderPaths.IsSoftware(renderer);
        var path = RenderPaths.Choose(renderer, Environment.GetEnvironmentVariable(RenderPaths.Variable), out var pathProblem);
        if (pathProblem != null) runtime.Log.Warning($"renderer: {pathProblem}");
        runtime.Log.Info($"renderer: {renderer ?? "(the driver did not say)"}; shapes drawn {(path == RenderPath.Instanced ? "instanced" : "merged")}");
        var world = new SceneRenderer(path);
        if (!world.ShaderValid) runtime.Log.Warning("renderer: the lighting shader did not compile; 3D shapes may not show");
        var ui = new UiRenderer(runtime, mipmaps: !software);
        var reader = new SceneReader(runtime, world);

        runtime.PointerSource = new RaylibPointer();
        runtime.KeyboardSource = new RaylibKeyboard();
        UpdateScreenSize(runtime);
        runtime.LoadScene(scene);
        // paint the pictures now rather than in the middle of the first frames
        ui.Sprites.Warm();

        var times = new FrameTimes();
        var frameClock = new Stopwatch();
        var between = Stopwatch.StartNew();
        bool measuring = options.Frames != null;
        bool paused = false;
        long frame = 0;
        int code = 0;
        try
        {
            while (!stop && !Raylib.WindowShouldClose())
            {
                bool nowPaused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
                if (nowPaused != paused)
                {
                    paused = nowPaused;
                    runtime.SetApplicationPaused(paused);
                }
                float dt = (float)Math.Min(between.Elapsed.TotalSeconds, MaxFrameSeconds);
                between.Restart();

                if (Raylib.IsWindowMinimized())
                {
                    // nothing shows: let the events run and wait, and the game time stands still
                    Raylib.PollInputEvents();
                    Thread.Sleep(50);
                    continue;
                }

                frameClock.Restart();
                FrameProfile.Begin();
                UpdateScreenSize(runtime);
                if (!FrameProfile.Skip("step")) runtime.Step(dt);
                audio.Update();
                FrameProfile.Mark("engine step", gpu: false);

                Raylib.BeginDrawing();
                var box = new Headcount.Engine.Letterbox(runtime.ScreenWidth, runtime.ScreenHeight, Headcount.Engine.Canvas.DefaultReferenceSize);
                reader.Collect();
                FrameProfile.Mark("collect", gpu: false);
                Raylib.ClearBackground(world.ClearColor);
                FrameProfile.Mark("clear");
                world.Draw(box, runtime.ScreenWidth, runtime.ScreenHeight);
                if (!FrameProfile.Skip("ui")) ui.Draw();
                SceneRenderer.DrawBars(box, runtime.ScreenWidth, runtime.ScreenHeight);
                FrameProfile.Mark("bars");
                FrameProfile.EndFrame();
                frame++;
                bool last = options.Frames is int n && frame >= n;
                if (measuring)
                {
                    // count the drawing itself, not the wait for the next frame
                    Rlgl.DrawRenderBatchActive();
                    Gl.Finish();
                    times.Add(frameClock.Elapsed.TotalMilliseconds);
                }
                if (last && options.Screenshot != null) SaveScreenshot(options.Screenshot, runtime.Log);
                Raylib.EndDrawing();
                ui.EndFrame();
                if (last) break;
            }
        }
        catch (Exception e)
        {
            runtime.Log.Error($"the game stopped: {e}");
            code = 1;
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
            if (measuring) Console.WriteLine(times.Summary());
            if (FrameProfile.Enabled) Console.WriteLine(FrameProfile.Report());
            if (Environment.GetEnvironmentVariable("HEADCOUNT_FRAMES") is string dump) File.WriteAllLines(dump, times.All.Select(t => t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
            ui.Dispose();
            world.Dispose();
            sound.Unload();
            Raylib.CloseWindow();
        }
        return code;
    }

    private static void UpdateScreenSize(Runtime runtime)
    {
        runtime.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        runtime.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    /// <summary>Writes what the window shows now as a PNG (the folder is created if need be).</summary>
    private static void SaveScreenshot(string path, Logger log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"screenshot saved to {full}");
            else log.Error($"screenshot could not be written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>Whether the window will likely get a software OpenGL (as under Xvfb), guessed before it opens.</summary>
    private static bool LikelySoftwareGl() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1"
        || (Environment.GetEnvironmentVariable("DISPLAY") is string d && d.StartsWith(":") && Environment.GetEnvironmentVariable("XAUTHORITY") is string x && x.Contains("xvfb", StringComparison.OrdinalIgnoreCase));
}
