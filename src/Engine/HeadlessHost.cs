using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// Runs the game with no window: a fixed step (1/60 s unless told otherwise), as fast as the machine
/// goes, with a scripted pointer and keyboard. Tests drive it like a player's session.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions options = null, float step = 1f / 60f)
    {
        options ??= new RuntimeOptions();
        Pointer = options.Pointer as ScriptedPointer ?? new ScriptedPointer();
        Keyboard = options.Keyboard as ScriptedKeyboard ?? new ScriptedKeyboard();
        options.Pointer = Pointer;
        options.Keyboard = Keyboard;
        options.Random ??= new SeededRandom(1);
        options.Platform ??= new TestPlatform();
        Step = step;
        Runtime = new Runtime(options);
    }

    /// <summary>A host whose save file lives in the given folder.</summary>
    public static HeadlessHost WithSaveFolder(string folder, int seed = 1, ILocalClock clock = null, IPlatform platform = null)
    {
        var log = new Logger();
        return new HeadlessHost(new RuntimeOptions
        {
            Log = log,
            Settings = new SettingsStore(log, folder),
            Random = new SeededRandom(seed),
            LocalClock = clock,
            Platform = platform,
        });
    }

    public Runtime Runtime { get; }
    public ScriptedPointer Pointer { get; }
    public ScriptedKeyboard Keyboard { get; }
    public float Step { get; set; }
    public Logger Log => Runtime.Log;

    public void LoadScene(string name)
    {
        Runtime.Current = Runtime;
        Runtime.LoadScene(name);
    }

    public void RunFrame() => Runtime.Step(Step);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Step);
    }

    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / Step - 1e-6));

    /// <summary>
    /// Runs frames until the condition holds; throws, naming what was awaited, when it still does not
    /// hold after maxSeconds of game time.
    /// </summary>
    public void RunUntil(string description, Func<bool> condition, float maxSeconds)
    {
        int limit = (int)Math.Ceiling(maxSeconds / Step);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            Runtime.Step(Step);
        }
        if (!condition()) throw new TimeoutException($"{description}: not seen within {maxSeconds} s of game time");
    }

    public void Press(float x, float y) => Pointer.Press(new Vector2(x, y));
    public void MoveTo(float x, float y) => Pointer.MoveTo(new Vector2(x, y));
    public void Release() => Pointer.Release();

    /// <summary>A press and a release at one point, a frame apart.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        RunFrame();
        Release();
        RunFrame();
    }

    /// <summary>Presses at from, moves to to over the given frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        Pointer.Press(from);
        RunFrame();
        for (int i = 1; i <= frames; i++)
        {
            Pointer.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            RunFrame();
        }
        Release();
        RunFrame();
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        if (Runtime.Current == Runtime) Runtime.Current = null;
    }
}
