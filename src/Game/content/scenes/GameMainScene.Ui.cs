using Headcount.Engine;

namespace Headcount.Content;

public static partial class GameMainScene
{
    /// <summary>The scene's "Canvas": HUD, result screens, background panel.</summary>
    private static GameObject BuildCanvas()
    {
        return new GameObject("Canvas");
    }
}
