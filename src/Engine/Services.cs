using System.Diagnostics;
using System.Numerics;

namespace Headcount.Engine;

/// <summary>The device's local date and time.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that tests set by hand.</summary>
public sealed class ManualLocalClock : ILocalClock
{
    public ManualLocalClock(DateTime now) { Now = now; }
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The game's random numbers.</summary>
public interface IRandomSource
{
    /// <summary>A whole number from min up to but not including max; min when max is not above min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A number from min to max, both included.</summary>
    float Range(float minInclusive, float maxInclusive);
}

public sealed class SeededRandom : IRandomSource
{
    private const int FloatSteps = 1 << 24;
    private readonly Random _random;

    public SeededRandom(int seed) { _random = new Random(seed); Seed = seed; }
    public SeededRandom() : this(Environment.TickCount) { }

    public int Seed { get; }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        // Steps 0..2^24 inclusive, so both ends can come out.
        float t = _random.Next(FloatSteps + 1) / (float)FloatSteps;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }
}

/// <summary>The primary pointer as sampled at the start of a frame, in screen pixels.</summary>
public struct PointerSample
{
    public bool Held;
    public bool Pressed;
    public bool Released;
    public Vector2 Position;
    /// <summary>Mouse wheel movement this frame (positive: away from the user).</summary>
    public float Wheel;
}

public interface IPointerSource
{
    PointerSample Sample();
}

/// <summary>Keys typed during one frame.</summary>
public struct KeyboardSample
{
    public string Typed;
    public int Backspaces;
    public bool Enter;
    public static readonly KeyboardSample None = new() { Typed = "" };
}

public interface IKeyboardSource
{
    KeyboardSample Sample();
}

/// <summary>A pointer driven by a test script or by the host: press, move, release, applied at the next frame.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    private bool _held;
    private bool _pressQueued, _releaseQueued;
    private Vector2 _position;
    private float _wheel;

    public void Press(Vector2 at) { _position = at; _pressQueued = true; _held = true; }
    public void MoveTo(Vector2 to) { _position = to; }
    public void Release() { _releaseQueued = true; _held = false; }
    public void Scroll(float wheel) { _wheel += wheel; }

    public PointerSample Sample()
    {
        var s = new PointerSample { Position = _position, Wheel = _wheel };
        _wheel = 0;
        if (_pressQueued)
        {
            // a release queued in the same frame is seen in the next one, so a quick tap is a press then a release
            _pressQueued = false;
            s.Pressed = true;
            s.Held = true;
            return s;
        }
        if (_releaseQueued)
        {
            _releaseQueued = false;
            s.Released = true;
            return s;
        }
        s.Held = _held;
        return s;
    }
}

public sealed class ScriptedKeyboard : IKeyboardSource
{
    private string _typed = "";
    private int _backspaces;
    private bool _enter;

    public void Type(string text) => _typed += text;
    public void Backspace(int count = 1) => _backspaces += count;
    public void Enter() => _enter = true;

    public KeyboardSample Sample()
    {
        var s = new KeyboardSample { Typed = _typed, Backspaces = _backspaces, Enter = _enter };
        _typed = ""; _backspaces = 0; _enter = false;
        return s;
    }
}

/// <summary>What the device tells about itself, and opening links.</summary>
public interface IPlatform
{
    string LineBreak { get; }
    /// <summary>"Japanese", "English" and so on.</summary>
    string SystemLanguage { get; }
    /// <summary>Hands a URL to the system's opener; a failure is logged and nothing else happens.</summary>
    void OpenUrl(string url);
}

public sealed class DesktopPlatform : IPlatform
{
    private readonly Logger _log;
    private readonly string _opener;

    /// <param name="opener">The program that opens links; the system's own when not given.</param>
    public DesktopPlatform(Logger log, string systemLanguage = null, string opener = null)
    {
        _log = log;
        SystemLanguage = systemLanguage ?? DetectLanguage();
        _opener = opener ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    public string LineBreak => Environment.NewLine;
    public string SystemLanguage { get; }

    public static string DetectLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            return v.StartsWith("ja", StringComparison.OrdinalIgnoreCase) ? "Japanese" : "English";
        }
        return System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ja" ? "Japanese" : "English";
    }

    public void OpenUrl(string url)
    {
        try
        {
            // The URL goes as one argument to the opener; no shell ever sees it.
            var psi = new ProcessStartInfo(_opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            _log.Info($"opened URL {url}");
        }
        catch (Exception e)
        {
            _log.Error($"could not open URL {url}: {e.Message}");
        }
    }
}

/// <summary>A platform for tests: everything fixed, opened URLs recorded.</summary>
public sealed class TestPlatform : IPlatform
{
    public string LineBreak { get; set; } = "\n";
    public string SystemLanguage { get; set; } = "English";
    public List<string> OpenedUrls { get; } = new();
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
