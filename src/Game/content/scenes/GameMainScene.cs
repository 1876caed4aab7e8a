using Headcount.Engine;
using Varnet;

namespace Headcount.Content;

/// <summary>
/// "GameMain": the stage with its loader, the canvas with the HUD, the result screens and the help panel.
/// The stage half lives in GameMainScene.Stage.cs, the canvas half in GameMainScene.Ui.cs.
/// </summary>
public static partial class GameMainScene
{
    public static void Build()
    {
        new GameObject("FirebaseAnalytics").AddComponent<FirebaseAnalyticsScript>();
        var canvas = BuildCanvas();
        BuildHelpUI(canvas);
        BuildStage();
    }
}
