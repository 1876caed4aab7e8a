using System.Numerics;
using Headcount.Engine;

namespace Headcount.Content;

public static partial class GameMainScene
{
    public const string HELP_UI = "HelpUI";
    public const string STAGE_LOADER = "StageLevelController";

    /// <summary>"Canvas/HelpUI": the panel that tells the player to drag; the moving base hides it at the first touch.</summary>
    private static void BuildHelpUI(GameObject canvas)
    {
        var rt = Ui.CreateRect(HELP_UI, canvas);
        var panel = rt.GameObject.AddComponent<Image>();
        panel.Color = new Vector4(0.08f, 0.1f, 0.2f, 0.55f);
        panel.RaycastTarget = false;
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(860, 250);
        rt.AnchoredPosition = new Vector2(0, 330);

        var arrows = Ui.CreateText("Arrows", panel, "←   ●   →", 96f);
        arrows.RaycastTarget = false;
        arrows.Color = new Vector4(1f, 0.85f, 0.3f, 1f);
        arrows.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        arrows.RectTransform.AnchorMax = new Vector2(1, 1);
        arrows.RectTransform.SizeDelta = Vector2.Zero;

        var label = Ui.CreateText("TxtHelp", panel, HelpText(), 56f);
        label.RaycastTarget = false;
        label.FontStyle = FontStyle.Bold;
        label.Color = Vector4.One;
        label.RectTransform.AnchorMin = new Vector2(0, 0);
        label.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        label.RectTransform.SizeDelta = Vector2.Zero;
    }

    /// <summary>The help line in the player's language.</summary>
    internal static string HelpText() => Device.SystemLanguage == "Japanese" ? "左右にドラッグして進もう！" : "Drag left and right to steer!";

    /// <summary>The stage loader's object; it builds the stage and the runner.</summary>
    private static void BuildStage()
    {
        new GameObject(STAGE_LOADER).AddComponent<StageLevelControllerScript>();
    }
}
