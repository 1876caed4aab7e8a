using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Meta;

/// <summary>Opens a meta screen on a game of its own and finds and taps its controls by name.</summary>
public sealed class MetaScreen : IDisposable
{
    public MetaScreen(string language = "English") => Game = new GameFixture(language);

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;

    /// <summary>Loads a scene and runs its first frame (the creation steps).</summary>
    public void Open(string scene)
    {
        Host.LoadScene(scene);
        Host.RunFrame();
    }

    /// <summary>An object of the open scene by name, shown or hidden.</summary>
    public GameObject Get(string name)
    {
        foreach (var go in Host.Runtime.Objects)
            if (go.Exists && go.Name == name) return go;
        throw new InvalidOperationException($"no object named {name}");
    }

    public T Get<T>(string name) where T : class => Get(name).GetComponent<T>();

    public bool Shown(string name) => Get(name).ActiveInHierarchy;

    /// <summary>Taps a control where the player sees it; it must be on screen.</summary>
    public void Tap(string name) => Tap(Get(name));

    public void Tap(GameObject control)
    {
        Assert.True(control.ActiveInHierarchy, $"{control.Name} is not on screen");
        Host.TapElement(control);
    }

    /// <summary>Every skin from number 1 to n owned (the catalogue is built when a meta screen opens).</summary>
    public static void Own(params int[] numbers)
    {
        foreach (int n in numbers) GlobalDataScript.ItemObjList[n - 1].OpenItem();
    }

    public static int OwnedCount() => GlobalDataScript.ItemObjList.Count(i => i.GetFlg == ItemObjScript.GET_FLG_TRUE);

    public int SoundsOf(string clip) => Host.Runtime.GetSystem<AudioSystem>().Log.Count(clip);

    public void Dispose() => Game.Dispose();
}
