using Headcount.Engine;

namespace Headcount.Desktop;

/// <summary>The game in a real window. (Stand-in until the window and renderer land.)</summary>
internal static class WindowHost
{
    public static bool DisplayAvailable() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(Runtime runtime, Options options, string scene)
    {
        Console.Error.WriteLine("Headcount: the window is not built yet; use --headless.");
        return 1;
    }
}
