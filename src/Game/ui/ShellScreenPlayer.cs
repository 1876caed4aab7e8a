using System.Numerics;
using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>
/// What the built-in player taps on the shell's screens, as a person would: the review prompt's "no thanks"
/// whenever it is up (the store is never opened for it), after a clear the next button or, on a bonus
/// clear, the bonus; after a failure retry; on the progress prize the get button.
/// </summary>
public static class ShellScreenPlayer
{
    /// <summary>The window point of the control to tap now; false when there is nothing to tap (yet).</summary>
    public static bool TryGetTap(Runtime runtime, out Vector2 screenPoint)
    {
        screenPoint = default;
        var name = ControlToTap(runtime);
        var rect = name == null ? null : runtime.FindByName(name)?.GetComponent<RectTransform>();
        var canvas = rect?.Canvas;
        if (canvas == null) return false;
        screenPoint = canvas.CanvasToScreen(rect.CanvasRect.Center);
        return true;
    }

    private static string ControlToTap(Runtime runtime)
    {
        if (runtime.FindByName("ImgBtnCancel") != null) return "ImgBtnCancel";
        if (runtime.ActiveSceneName == SCENE_PROGRESS_RESULT) return "ImgGetBtn";
        switch (GameMode)
        {
            case E_GAME_MODE.CLEAR: return "ClearNext";
            case E_GAME_MODE.FAILED: return "FailedRetry";
            case E_GAME_MODE.BONUS_CLEAR:
                // once paid, its coins are flying: wait for them
                var bonus = runtime.FindByName("ClearBonusBtn")?.GetComponent<BtnGameClearBonusScript>();
                return bonus != null && !bonus.Paid ? "ClearBonusBtn" : null;
            default: return null;
        }
    }
}
