using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>Moves between the game scene and the meta screens; shared by the controller and the buttons.</summary>
internal static class ShellFlow
{
    /// <summary>The scene the game itself runs in when the stage loader has not named it yet.</summary>
    public const string DEFAULT_GAME_SCENE = "GameMain";

    /// <summary>
    /// Full progress opens the progress prize, three stars the star roulette; progress goes first,
    /// because the prize screen comes back to the game scene, which then finds the stars.
    /// </summary>
    public static void OpenEarnedMetaScreen()
    {
        if (GameProgress >= PROGRESS_MAX) Scenes.Load(SCENE_PROGRESS_RESULT);
        else if (StarCount == STAR_MAX) Scenes.Load(SCENE_STAR_ROULETTE);
    }

    /// <summary>Back to the game scene, by the name the stage loader gave it.</summary>
    public static void LoadGameScene()
    {
        var name = GameSceneName;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"no game scene name set: going back to {DEFAULT_GAME_SCENE}");
            name = DEFAULT_GAME_SCENE;
        }
        Scenes.Load(name);
    }

    /// <summary>Plays the sound source of a button's own object, if it has one.</summary>
    public static void PlayOwnSound(Component button) => button.GetComponent<SoundSource>()?.Play();

    /// <summary>Shows or hides a scene object, if it is still there.</summary>
    public static void Show(GameObject go, bool on)
    {
        if (GameObject.IsAlive(go)) go.SetActive(on);
    }
}
