using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// Runs the game with no window: a fixed step (1/60 s unless told otherwise), as fast as the machine
/// goes, with a scripted pointer and keyboard. Tests drive it like a player's session. Its runtime is
/// the current one on the thread that made the host, from then until the host is disposed; with two
/// hosts, <c>using (host.Runtime.Enter())</c> picks the one to build in.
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
        Runtime.Log.Written += WatchForErrors;
        // a test builds its world between frames: the host's runtime is current from here to Dispose
        _scope = Runtime.Enter();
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

    private readonly Runtime.Scope _scope;

    public Runtime Runtime { get; }
    public ScriptedPointer Pointer { get; }
    public ScriptedKeyboard Keyboard { get; }
    public float Step { get; set; }
    public Logger Log => Runtime.Log;

    private readonly List<string> _expectedErrors = new();
    private readonly List<string> _unexpectedErrors = new();

    /// <summary>
    /// When set, an error line in the log that no <see cref="ExpectError"/> allowed throws at once, from
    /// the code that wrote it (so the failing frame shows), and again when the host is disposed (in case
    /// the first throw was swallowed on the way). Test fixtures set it: a script that fails fails its test.
    /// </summary>
    public bool FailOnErrors { get; set; }

    /// <summary>Allows error lines containing this text from now on.</summary>
    public void ExpectError(string part) => _expectedErrors.Add(part ?? "");

    /// <summary>Error lines written while <see cref="FailOnErrors"/> was set that nothing allowed.</summary>
    public IReadOnlyList<string> UnexpectedErrors => _unexpectedErrors;

    private void WatchForErrors(LogEntry e)
    {
        if (!FailOnErrors || e.Level != LogLevel.Error) return;
        foreach (var part in _expectedErrors) if (e.Text.Contains(part, StringComparison.Ordinal)) return;
        _unexpectedErrors.Add(e.Text);
        var thrown = new UnexpectedErrorLine(e.Text, null);
        _firstThrown ??= thrown;
        throw thrown;
    }

    private Exception _firstThrown;

    private sealed class UnexpectedErrorLine : Exception
    {
        public UnexpectedErrorLine(string line, Exception first) : base("unexpected error line in the log: " + line, first) { }
    }

    public void LoadScene(string name) => Runtime.LoadScene(name);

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
        _scope.Dispose();
        // the first one rides along, so the stack of the frame that wrote it is not lost
        if (_unexpectedErrors.Count > 0)
            throw new UnexpectedErrorLine($"{_unexpectedErrors.Count} line(s):\n" + string.Join("\n", _unexpectedErrors), _firstThrown);
    }
}
