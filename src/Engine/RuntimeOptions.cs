namespace Headcount.Engine;

/// <summary>Everything a runtime is made with; tests swap any of it.</summary>
public sealed class RuntimeOptions
{
    public Logger Log { get; set; }
    public SettingsStore Settings { get; set; }
    public IRandomSource Random { get; set; }
    public ILocalClock LocalClock { get; set; }
    public IPlatform Platform { get; set; }
    public IPointerSource Pointer { get; set; }
    public IKeyboardSource Keyboard { get; set; }
    public string AssetsRoot { get; set; }
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
}
