using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Desktop;

/// <summary>
/// Debug scenes that put the meta screens into a moment worth a screenshot, through the screens' own
/// handlers: <c>--scene Pose:RouletteResult</c> stops the wheel as soon as the stop button shows (the
/// result is up about nine seconds in), <c>Pose:Gacha</c> starts a coin gacha, <c>Pose:Debug</c> opens
/// the debug panel. They write the save like play does: use them with a --save-dir of their own.
/// </summary>
public static class MetaPoses
{
    public static readonly string[] Names = { "Pose:RouletteResult", "Pose:Gacha", "Pose:Debug" };

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register("Pose:RouletteResult", () =>
        {
            GlobalDataScript.StarCount = GlobalDataScript.STAR_MAX;
            Pose(StarRouletteScene.Build, "roulette-result");
        });
        runtime.Scenes.Register("Pose:Gacha", () =>
        {
            if (GlobalDataScript.CoinCount < 1000) GlobalDataScript.CoinCount = 1000;
            Pose(ItemCollectionScene.Build, "gacha");
        });
        runtime.Scenes.Register("Pose:Debug", () =>
        {
            GlobalDataScript.DebugFlg = true;
            Pose(ItemCollectionScene.Build, "debug");
        });
    }

    private static void Pose(Action build, string pose)
    {
        // the meta screens go back to the game by this name
        GlobalDataScript.GameSceneName = GameContent.FirstScene;
        build();
        new GameObject("MetaPoser").AddComponent<MetaPoser>().Pose = pose;
    }
}

/// <summary>Presses a meta screen's control by its handler once the screen is ready for it.</summary>
public sealed class MetaPoser : Script
{
    public string Pose;
    private bool _done;

    public override void Update()
    {
        if (_done) return;
        switch (Pose)
        {
            case "roulette-result":
                if (Find("ImgStopBtn")?.ActiveSelf != true) return;
                Find("RouletteControl").GetComponent<RouletteControlScript>().PointerUpStop();
                break;
            case "gacha":
                Find("ImgGacha").GetComponent<ItemGachaScript>().PointerUpGacha();
                break;
            case "debug":
                GameObject.FindObjectOfType<CollectionDebugScript>().PointerUpImgDebug();
                break;
        }
        _done = true;
    }

    private GameObject Find(string name) => Runtime.Objects.FirstOrDefault(o => o.Exists && o.Name == name);
}
