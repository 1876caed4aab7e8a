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
/// letterboxed, at most 60 frames a second whatever the driver's vsync does (uncapped when measuring
/// with --frames), the left mouse button as the finger. Minimising or losing focus pauses the game;
/// closing the window or a stop signal ends the loop (the save is flushed by the caller). While the
/// save store reports that saving fails, a small notice says so in a corner.
/// </summary>
internal static class WindowHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    private const float MaxFrameSeconds = 1f / 3f;

    private const int FrameCap = 60;
    private const string SaveNotice = "セーブできません · Progress is not being saved";

    /// <summary>Why the window cannot open here, or null when a display answers.</summary>
    public static string DisplayProblem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display found to open the game window" : null;
        // a DISPLAY with no server behind it makes the window library crash the process: ask first
        try
        {
            var connection = X11.XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"no display server answers at DISPLAY={display}";
            X11.XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed, so the game window cannot open";
        }
    }

    private static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
    }

    /// <summary>Why a screenshot could not be written to path, or null when it can (checked before the game starts).</summary>
    public static string ScreenshotProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "that is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(full)) { using var _ = new FileStream(full, FileMode.Open, FileAccess.Write); }
            else { using var _ = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose); }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"it cannot be written ({e.Message.TrimEnd('.')})";
        }
    }

    public static int Run(Runtime runtime, Options options, string scene, StopSignal stop)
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
            Console.Error.WriteLine("Headcount: the game window could not be opened: run it with --headless (no window), or under a virtual display: xvfb-run -a dotnet run --project src/Desktop");
            return Program.NoDisplay;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        bool measuring = options.Frames != null;
        // Vsync is only a hint (Xvfb and some drivers ignore it), and the window library's own frame
        // limiter spins: the loop sleeps out the rest of each 1/60 s itself, so an idle game stays idle.
        Raylib.SetTargetFPS(0);
        var pace = new FramePacer(measuring ? 0 : FrameCap);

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
        using var frameDump = OpenFrameDump();
        var crowd = new List<GameObject>();
        bool paused = false;
        long frame = 0;
        int code = 0;
        try
        {
            // a later moment of the game on screen: played up to on fixed steps, its sounds unheard
            if (options.Warp > 0)
            {
                Program.Warp(runtime, options.Warp);
                audio.Forget();
                between.Restart();
            }
            while (!stop.Requested && !Raylib.WindowShouldClose())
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
                if (runtime.Settings.SaveFailing) DrawSaveNotice(ui, box);
                FrameProfile.Mark("bars");
                FrameProfile.EndFrame();
                frame++;
                bool last = options.Frames is int n && frame >= n;
                if (measuring)
                {
                    // count the drawing itself, not the wait for the next frame
                    Rlgl.DrawRenderBatchActive();
                    Gl.Finish();
                    double ms = frameClock.Elapsed.TotalMilliseconds;
                    times.Add(ms);
                    if (frameDump != null)
                        frameDump.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                            $"{ms:0.00} {runtime.SceneTime:0.00} {runtime.FindAllByTag(SpController.TAG_SP, crowd)}"));
                }
                if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot, runtime.Log)) code = Program.RunFailed;
                Raylib.EndDrawing();
                ui.EndFrame();
                if (last) break;
                pace.Wait();
            }
        }
        catch (Exception e)
        {
            runtime.Log.Error($"the game stopped: {e}");
            code = Program.RunFailed;
        }
        finally
        {
            if (measuring) Console.WriteLine(times.Summary());
            if (FrameProfile.Enabled) Console.WriteLine(FrameProfile.Report());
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

    /// <summary>
    /// HEADCOUNT_FRAMES=FILE: every measured frame, one a line, written as the frames go: its time in ms, the
    /// game seconds since the scene began and the followers in the crowd.
    /// </summary>
    private static StreamWriter OpenFrameDump()
    {
        var path = Environment.GetEnvironmentVariable("HEADCOUNT_FRAMES");
        if (string.IsNullOrEmpty(path)) return null;
        try { return new StreamWriter(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"warning: HEADCOUNT_FRAMES={path} cannot be written ({e.Message})");
            return null;
        }
    }

    /// <summary>A small dark strip at the top of the canvas, telling the player the game cannot save.</summary>
    private static void DrawSaveNotice(UiRenderer ui, Headcount.Engine.Letterbox box)
    {
        var font = ui.Font(SaveNotice, 30 * box.Scale, out float size);
        var text = Raylib.MeasureTextEx(font, SaveNotice, size, 0);
        float pad = 10 * box.Scale;
        var at = new System.Numerics.Vector2(box.OffsetX + pad * 2, box.OffsetY + pad * 2);
        Raylib.DrawRectangleRec(new Rectangle(at.X - pad, at.Y - pad * 0.5f, text.X + pad * 2, text.Y + pad), new Color(20, 20, 20, 200));
        Raylib.DrawTextEx(font, SaveNotice, at, size, 0, new Color(255, 214, 90, 255));
    }

    /// <summary>Writes what the window shows now as a PNG (the folder is created if need be); false when it could not.</summary>
    private static bool SaveScreenshot(string path, Logger log)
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
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether the window will likely get a software OpenGL (as under Xvfb), guessed before it opens.</summary>
    private static bool LikelySoftwareGl() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1"
        || (Environment.GetEnvironmentVariable("DISPLAY") is string d && d.StartsWith(":") && Environment.GetEnvironmentVariable("XAUTHORITY") is string x && x.Contains("xvfb", StringComparison.OrdinalIgnoreCase));
}
