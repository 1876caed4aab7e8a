using System.Numerics;
using Headcount.Engine;

namespace Varnet;

/// <summary>
/// What the built-in player taps on the meta screens, as a person would: on the star roulette the stop
/// button once it shows and then the way back with the prize; on the collection screen the way back.
/// </summary>
public static class MetaScreenPlayer
{
    private static readonly string[] RouletteTaps = { "ImgBackBtn", "ImgStopBtn" };
    private static readonly string[] CollectionTaps = { "BtnBack" };

    /// <summary>True while the open scene is one this player knows how to leave.</summary>
    public static bool IsMetaScreen(Runtime runtime) =>
        runtime.ActiveSceneName is GlobalDataScript.SCENE_STAR_ROULETTE or GlobalDataScript.SCENE_ITEM_COLLECTION;

    /// <summary>The window point of the control to tap now; false when there is nothing to tap yet.</summary>
    public static bool TryGetTap(Runtime runtime, out Vector2 screenPoint)
    {
        screenPoint = default;
        var names = runtime.ActiveSceneName switch
        {
            GlobalDataScript.SCENE_STAR_ROULETTE => RouletteTaps,
            GlobalDataScript.SCENE_ITEM_COLLECTION => CollectionTaps,
            _ => Array.Empty<string>(),
        };
        foreach (var name in names)
        {
            var rect = runtime.FindByName(name)?.GetComponent<RectTransform>();
            var canvas = rect?.Canvas;
            if (canvas == null) continue;
            screenPoint = canvas.CanvasToScreen(rect.CanvasRect.Center);
            return true;
        }
        return false;
    }
}
