using Headcount.Engine;
using Varnet;
using static Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Flow;

/// <summary>The shell and the stage together: every way out of a stage leads to the right next stage, built in place.</summary>
public class GameLoopTests
{
    private static GameObject StageRoot(GameFixture game) =>
        game.Runtime.Objects.FirstOrDefault(o => o.Exists && System.Text.RegularExpressions.Regex.IsMatch(o.Name, @"^Stage\d+\(Clone\)$"));

    private static void Tap(GameFixture game, string name) =>
        game.Host.TapElement(game.Runtime.Objects.First(o => o.Exists && o.Name == name && o.ActiveInHierarchy));

    private static GameObject NextStage(GameFixture game, GameObject old)
    {
        game.Host.RunUntil("the next stage", () => GameMode == E_GAME_MODE.PLAY && StageRoot(game) != null && StageRoot(game) != old, 2f);
        game.Host.RunFrame(); // the screens follow the mode in the frame after
        return StageRoot(game);
    }

    [Fact]
    public void Clear_next_fail_retry_and_skip_each_build_the_right_stage_in_the_same_scene()
    {
        using var game = new GameFixture();
        game.StartGame();
        game.Host.RunFrames(2);
        var canvas = GameObject.Find("Canvas");
        var stage = StageRoot(game);
        Assert.Equal("Stage1(Clone)", stage.Name);

        // the stage is cleared with 5 coins: next banks them and builds stage 2 under the same canvas
        TempCoin = 5;
        GameMode = E_GAME_MODE.CLEAR;
        game.Host.RunFrame();
        Tap(game, "ClearNext");
        stage = NextStage(game, stage);
        Assert.Equal("Stage2(Clone)", stage.Name);
        Assert.Equal((2, 5), (NowLevel, CoinCount));
        Assert.Same(canvas, GameObject.Find("Canvas"));
        Assert.False(GameObject.Find("Canvas").Transform.Find("GameClearUI").GameObject.ActiveSelf);

        // lost: retry builds stage 2 again
        TempCoin = 3;
        GameMode = E_GAME_MODE.FAILED;
        game.Host.RunFrame();
        Tap(game, "FailedRetry");
        stage = NextStage(game, stage);
        Assert.Equal("Stage2(Clone)", stage.Name);
        Assert.Equal((2, 5, 0), (NowLevel, CoinCount, TempCoin));
        Assert.False(GameObject.Find("Canvas").Transform.Find("GameFailedUI").GameObject.ActiveSelf);

        // lost again, with skipping allowed: skip goes on to stage 3 without banking
        FailedSkipFlg = true;
        game.Host.RunFrame();
        GameMode = E_GAME_MODE.FAILED;
        game.Host.RunFrame();
        Tap(game, "FailedBtnSkip");
        stage = NextStage(game, stage);
        Assert.Equal("Stage3(Clone)", stage.Name);
        Assert.Equal((3, 5), (NowLevel, CoinCount));
        Assert.Equal("GameMain", game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void Full_progress_after_a_clear_takes_the_player_to_the_prize_and_back_to_the_next_stage()
    {
        using var game = new GameFixture();
        game.Store.SetInt(SAVE_GAME_PROGRESS, 95);
        game.StartGame();
        game.Host.RunFrames(2);
        GameMode = E_GAME_MODE.CLEAR;
        game.Host.RunFrame();
        Tap(game, "ClearNext");
        Assert.Equal(SCENE_PROGRESS_RESULT, game.Runtime.ActiveSceneName);
        game.Host.RunFrame();
        // the catalogue the stage loader built: skin 1 is owned from the start, so skin 2 is the prize
        Assert.Equal("Graphics/Items/Item2", game.Runtime.FindByName("ImgPrize").GetComponent<Image>().Sprite.Path);
        Tap(game, "ImgGetBtn");
        game.Host.RunUntil("the game scene again", () => game.Runtime.ActiveSceneName == "GameMain", 3f);
        game.Host.RunFrames(2);
        Assert.Equal("Stage2(Clone)", StageRoot(game).Name);
        Assert.Equal((0, 2), (GameProgress, NowLevel));
        Assert.Equal(1, game.ReadSaveFile().GetInt(SAVE_ITEM_OBJ + 2));
    }
}
