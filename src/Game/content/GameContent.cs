using Headcount.Engine;
using Varnet;

namespace Headcount.Content;

/// <summary>
/// Everything the game puts into a runtime: its scenes by name and the resources they load by path.
/// </summary>
public static class GameContent
{
    public const string FirstScene = "GameMain";

    /// <summary>The identifier the game is published under (the store's review page is found by it).</summary>
    public const string ApplicationId = "com.varnet.headcount";

    /// <summary>Number of skins; their icons are "Graphics/Items/Item1" and up.</summary>
    public const int ITEM_COUNT = 36;
    public const string ITEM_ICON_PATH = "Graphics/Items/Item";

    /// <summary>The shell's sprites.</summary>
    public static readonly string[] ShellSprites =
    {
        GlobalDataScript.RESOURCE_SPRITE_STARTRUE,
        GlobalDataScript.RESOURCE_SPRITE_STARFALSE,
        GlobalDataScript.RESOURCE_SPRITE_VIBE_ON,
        GlobalDataScript.RESOURCE_SPRITE_VIBE_OFF,
        GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN,
    };

    public static void Register(Runtime runtime)
    {
        runtime.ApplicationId = ApplicationId;
        RegisterSprites(runtime.Resources);

        RegisterTemplates(runtime.Resources);

        var scenes = new Dictionary<string, Action>
        {
            [FirstScene] = GameMainScene.Build,
            [GlobalDataScript.SCENE_PROGRESS_RESULT] = ProgressResultScene.Build,
            [GlobalDataScript.SCENE_STAR_ROULETTE] = StarRouletteScene.Build,
            [GlobalDataScript.SCENE_ITEM_COLLECTION] = ItemCollectionScene.Build,
        };
        foreach (var (name, build) in scenes) runtime.Scenes.Register(name, build);
    }

    /// <summary>Object templates by resource path: the stage's actors, the skins, the shell's prefabs.</summary>
    private static void RegisterTemplates(ResourceRegistry resources)
    {
        StageTemplates.Register(resources);
        UiTemplates.Register(resources);
        MetaTemplates.Register(resources);
    }

    /// <summary>The icon path of skin number n (from 1).</summary>
    public static string ItemIconPath(int n) => ITEM_ICON_PATH + n;

    private static void RegisterSprites(ResourceRegistry resources)
    {
        foreach (var path in ShellSprites) resources.RegisterSprite(path);
        for (int n = 1; n <= ITEM_COUNT; n++) resources.RegisterSprite(ItemIconPath(n));
    }
}
