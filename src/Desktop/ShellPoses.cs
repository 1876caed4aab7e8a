using Headcount.Content;
using Headcount.Engine;
using Varnet;
using static Varnet.GlobalDataScript;

namespace Headcount.Desktop;

/// <summary>
/// Debug scenes that show the shell's screens without playing a stage to them, for screenshots:
/// <c>--scene Pose:Clear</c> and the like. Each builds the real scene, then sets the state a stage
/// would have left (coins, level, stars, progress) and the mode that ends the run. They write the
/// save like play does: use them with a --save-dir of their own.
/// </summary>
public static class ShellPoses
{
    public static readonly string[] Names =
        { "Pose:Hud", "Pose:Clear", "Pose:BonusClear", "Pose:BonusFlight", "Pose:Failed", "Pose:Review", "Pose:ProgressResult" };

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register("Pose:Hud", () => Game(null));
        runtime.Scenes.Register("Pose:Clear", () => Game(E_GAME_MODE.CLEAR));
        runtime.Scenes.Register("Pose:BonusClear", () => Game(E_GAME_MODE.BONUS_CLEAR));
        runtime.Scenes.Register("Pose:BonusFlight", () => Game(E_GAME_MODE.BONUS_CLEAR, pressBonus: true));
        runtime.Scenes.Register("Pose:Failed", () => Game(E_GAME_MODE.FAILED));
        runtime.Scenes.Register("Pose:Review", () => Game(E_GAME_MODE.REVIEW_CLEAR));
        runtime.Scenes.Register("Pose:ProgressResult", ProgressResult);
    }

    private static void Game(E_GAME_MODE? mode, bool pressBonus = false)
    {
        GameMainScene.Build();
        var poser = new GameObject("ShellPoser").AddComponent<ShellPoser>();
        poser.Mode = mode;
        poser.PressBonus = pressBonus;
    }

    private static void ProgressResult()
    {
        var icons = Enumerable.Range(1, GameContent.ITEM_COUNT).Select(GameContent.ItemIconPath).ToArray();
        var prefabs = Enumerable.Range(1, GameContent.ITEM_COUNT).Select(n => "Prefab/Player/Player" + n).ToArray();
        InitItems(icons, prefabs);
        GameSceneName = GameContent.FirstScene;
        ProgressResultScene.Build();
    }
}

/// <summary>Puts a run's figures in place, ends the run in the given mode a moment later, and may press the bonus.</summary>
public sealed class ShellPoser : Script
{
    public E_GAME_MODE? Mode;
    public bool PressBonus;
    private bool _ended, _pressed;

    public override void Start()
    {
        CoinCount = 1250;
        TempCoin = 37;
        NowLevel = 7;
        StarCount = 1;
        TempStar = 1;
        GameProgress = 40;
        FailedSkipFlg = true;
        GameMode = E_GAME_MODE.PLAY;
    }

    public override void Update()
    {
        // the help panel goes at the player's first touch, long before a result screen
        GameObject.Find("Canvas")?.Transform.Find("HelpUI")?.GameObject.SetActive(false);
        if (!_ended && Mode != null && Time.SinceSceneLoad >= 0.2f)
        {
            _ended = true;
            GameMode = Mode.Value;
        }
        if (PressBonus && !_pressed && Time.SinceSceneLoad >= 0.5f)
        {
            _pressed = true;
            GameObject.FindObjectOfType<BtnGameClearBonusScript>()?.PointerUpUI();
        }
    }
}
