using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Desktop;

/// <summary>
/// Puts a meta screen into a given moment for screenshots, by the screen's own handlers:
/// "roulette-result" stops the wheel as soon as it may, "gacha" starts a coin gacha, "debug" opens the
/// debug panel. Chosen by the HEADCOUNT_META_POSE variable; run with --scene StarRoulette or
/// --scene ItemCollection and enough --frames.
/// </summary>
internal static class MetaPoses
{
    public const string Variable = "HEADCOUNT_META_POSE";

    public static void Install(Runtime runtime, string pose)
    {
        if (string.IsNullOrEmpty(pose)) return;
        string scene = pose == "roulette-result" ? GlobalDataScript.SCENE_STAR_ROULETTE : GlobalDataScript.SCENE_ITEM_COLLECTION;
        var build = scene == GlobalDataScript.SCENE_STAR_ROULETTE ? (Action)StarRouletteScene.Build : ItemCollectionScene.Build;
        runtime.Scenes.Register(scene, () =>
        {
            if (pose == "debug") GlobalDataScript.DebugFlg = true;
            if (pose == "gacha" && GlobalDataScript.CoinCount < GlobalDataScript.GetNowGachaPrice()) GlobalDataScript.CoinCount = 1000;
            build();
            new GameObject("MetaPose").AddComponent<PoseDriver>().Pose = pose;
        });
    }

    private sealed class PoseDriver : Script
    {
        public string Pose;
        private bool _done;

        public override void Update()
        {
            if (_done) return;
            switch (Pose)
            {
                case "roulette-result":
                    var stop = FindAll("ImgStopBtn");
                    if (stop == null || !stop.ActiveSelf) return;
                    FindAll("RouletteControl").GetComponent<RouletteControlScript>().PointerUpStop();
                    break;
                case "gacha":
                    FindAll("ImgGacha").GetComponent<ItemGachaScript>().PointerUpGacha();
                    break;
                case "debug":
                    GameObject.FindObjectOfType<CollectionDebugScript>().PointerUpImgDebug();
                    break;
            }
            _done = true;
        }

        private GameObject FindAll(string name) => Runtime.Objects.FirstOrDefault(o => o.Exists && o.Name == name);
    }
}
