using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Flow;

/// <summary>
/// The game scene's canvas alone (HUD, result screens, controller) in a scene of its own, so a test can
/// set the stage's mode by hand and tap the real buttons without a runner running underneath.
/// </summary>
internal sealed class ShellSession : IDisposable
{
    public const string ShellScene = "ShellOnly";

    public ShellSession(string language = "English")
    {
        Game = new GameFixture(language);
        Game.Runtime.Scenes.Register(ShellScene, () => GameMainScene.BuildCanvas());
    }

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public Runtime Runtime => Game.Runtime;

    /// <summary>Saves values as a previous session would have left them, before the game reads them.</summary>
    public void Saved(string key, int value) => Game.Store.SetInt(key, value);

    /// <summary>Opens a scene and runs its first frame.</summary>
    public void Open(string scene = ShellScene)
    {
        Host.LoadScene(scene);
        Host.RunFrame();
    }

    /// <summary>Sets the stage's mode as the stage would at the end of a run, and lets the screens follow.</summary>
    public void EndRun(GlobalDataScript.E_GAME_MODE mode)
    {
        GlobalDataScript.GameMode = mode;
        Host.RunFrame();
    }

    /// <summary>An object of the scene by name, shown or hidden.</summary>
    public GameObject Obj(string name) =>
        Runtime.Objects.FirstOrDefault(o => o.Exists && o.Name == name) ?? throw new InvalidOperationException($"no object {name}");

    public T Get<T>(string name) where T : class => Obj(name).GetComponent<T>();

    public string TextOf(string name) => Get<Text>(name).Value;

    /// <summary>The caption across a button.</summary>
    public string CaptionOf(string name) => UiTemplates.Caption(Get<Image>(name)).Value;

    public bool Shown(string name) => Obj(name).ActiveInHierarchy;

    /// <summary>A finger on the button and off it again, as a player taps.</summary>
    public void Tap(string name)
    {
        var o = Obj(name);
        if (!o.ActiveInHierarchy) throw new InvalidOperationException($"{name} is not on screen");
        Host.TapElement(o);
    }

    public string Scene => Runtime.ActiveSceneName;

    public void Dispose() => Game.Dispose();
}
