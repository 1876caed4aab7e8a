using Headcount.Engine;

namespace Headcount.Content;

/// <summary>Puts the game's scenes, templates and sprites into a runtime.</summary>
public static class GameContent
{
    public const string FirstScene = "GameMain";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(FirstScene, () => { });
    }
}
