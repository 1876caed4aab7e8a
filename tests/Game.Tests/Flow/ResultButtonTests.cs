/*
 * Drives the result screens from the end of a run to the next stage, a meta screen or a retry, and
 * checks that a stage is banked no more than once. Cleared seeds the save, opens the shell scene,
 * sets the run's coins and stars and only then switches the mode, so the screens that follow see a
 * finished run. Tests then tap buttons and read the shared statics, which show the mode NEXT once
 * a button has moved on. The vibration tests need no finished run and open the shell scene
 * directly.
 */
using Headcount.Content;
using Headcount.Engine;
using Varnet;
using static Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Flow;

/// <summary>The clear and failed screens' buttons, pressed by a finger.</summary>
public class ResultButtonTests
{
    /// <summary>
    /// With the defaults, plain banking gives 300 + 12 = 312 coins, and the bonus gives 300 + 5 *
    /// 12 = 360. Either way progress goes from 20 to 25 and the level from 4 to 5.
    /// </summary>
    private static ShellSession Cleared(E_GAME_MODE mode, int coins = 300, int runCoins = 12, int level = 4, int progress = 20, int stars = 0, int runStars = 0)
    {
        var s = new ShellSession();
        s.Saved(SAVE_COIN_COUNT, coins);
        s.Saved(SAVE_NOW_LEVEL, level);
        s.Saved(SAVE_STAGE_NUM, level);
        s.Saved(SAVE_GAME_PROGRESS, progress);
        s.Saved(SAVE_STAR_COUNT, stars);
        s.Open();
        // The run's counters must be in place before EndRun, because its frame is the one in which
        // the screens follow the mode.
        TempCoin = runCoins;
        TempStar = runStars;
        s.EndRun(mode);
        return s;
    }

    private static int Sounds(ShellSession s, string clip) => s.Runtime.GetSystem<AudioSystem>().Log.Count(clip);

    [Fact]
    public void The_clear_bonus_pays_five_times_the_run_with_a_coin_flight_and_banks_the_stage_once()
    {
        using var s = Cleared(E_GAME_MODE.BONUS_CLEAR);
        Assert.Equal("x5", s.TextOf("TxtNum"));
        s.Tap("ClearBonusBtn");
        // The whole bonus is counted and the stage is banked at the tap. Only the change of mode
        // waits for the flight.
        Assert.Equal(360, CoinCount);
        Assert.Equal(0, TempCoin);
        Assert.Equal(5, NowLevel);
        Assert.Equal(25, GameProgress);
        Assert.Equal(E_GAME_MODE.BONUS_CLEAR, GameMode); // until the coins are in

        // Collects what the coin counter displays, from early in the flight to one frame after it.
        // The display starts at 312, with the run's own coins in, and ends at 360, though
        // CoinCount is at 360 from the start.
        var shown = new List<int>();
        s.Host.RunFrame();
        shown.Add(int.Parse(s.TextOf("TxtCoin")));
        s.Tap("ClearBonusBtn"); // again, while the coins fly
        RewardID = E_REWARD_ID.CLEAR_BONUS; // and a request from anywhere else is not paid twice either
        s.Host.RunUntil("the bonus flight's end", () =>
        {
            // Sampling inside the wait condition catches the values in the middle of the flight,
            // so a jump outside 312 to 360 would show.
            shown.Add(int.Parse(s.TextOf("TxtCoin")));
            return GameMode == E_GAME_MODE.NEXT;
        }, 5f);
        s.Host.RunFrame();
        shown.Add(int.Parse(s.TextOf("TxtCoin")));

        Assert.Equal(312, shown[0]);
        Assert.Equal(360, shown[^1]);
        Assert.All(shown, n => Assert.InRange(n, 312, 360));
        Assert.Equal(360, CoinCount);
        Assert.Equal(5, NowLevel);
        Assert.Equal(25, GameProgress);
        Assert.Equal(CoinGetAnimScript.E_ANIM_MODE.IDLE, s.Get<CoinGetAnimScript>("ClearBonusBtn").AnimMode);
    }

    [Fact]
    public void A_bonus_on_a_run_without_coins_banks_the_stage_and_goes_on_in_the_same_frame()
    {
        using var s = Cleared(E_GAME_MODE.BONUS_CLEAR, runCoins: 0);
        s.Tap("ClearBonusBtn"); // the request is taken in the frame of the release
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        // Five times 0 coins is 0, so there is no flight to wait for, yet the level and the
        // progress still move.
        Assert.Equal(300, CoinCount);
        Assert.Equal(5, NowLevel);
        Assert.Equal(25, GameProgress);
    }

    [Fact]
    public void No_thanks_banks_the_stage_without_the_bonus_and_shuts_the_bonus_out()
    {
        using var s = Cleared(E_GAME_MODE.BONUS_CLEAR);
        Assert.Equal("No thanks", s.TextOf("ClearBonusNoThanks"));
        s.Tap("ClearBonusNoThanks");
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        Assert.Equal(312, CoinCount);
        Assert.Equal(5, NowLevel);

        s.Tap("ClearBonusBtn"); // the screen still shows until the next stage is built
        s.Tap("ClearBonusNoThanks");
        // The extra frames give a late payment or a second banking time to show up.
        s.Host.RunFrames(5);
        Assert.Equal(312, CoinCount);
        Assert.Equal(5, NowLevel);
    }

    [Fact]
    public void No_thanks_while_the_bonus_coins_fly_does_not_bank_the_stage_again()
    {
        using var s = Cleared(E_GAME_MODE.BONUS_CLEAR);
        s.Tap("ClearBonusBtn");
        s.Tap("ClearBonusNoThanks");
        s.Host.RunUntil("the bonus flight's end", () => GameMode == E_GAME_MODE.NEXT, 5f);
        // A second banking would show here as level 6 and progress 30.
        Assert.Equal(360, CoinCount);
        Assert.Equal(5, NowLevel);
        Assert.Equal(25, GameProgress);
    }

    [Fact]
    public void Next_banks_the_run_and_moves_one_level_on_with_a_click()
    {
        using var s = Cleared(E_GAME_MODE.CLEAR, runStars: 1);
        s.Tap("ClearNext");
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        // Banked are 12 coins onto 300, 1 star onto 0 and 5 progress onto 20, and both level
        // numbers go from 4 to 5.
        Assert.Equal((312, 1, 25, 5, 5), (CoinCount, StarCount, GameProgress, NowLevel, StageNum));
        Assert.Equal((0, 0), (TempCoin, TempStar));
        Assert.Equal(1, Sounds(s, UiTemplates.CLIP_BUTTON));
        var saved = s.Game.ReadSaveFile();
        Assert.Equal(312, saved.GetInt(SAVE_COIN_COUNT));
        Assert.Equal(5, saved.GetInt(SAVE_NOW_LEVEL));

        s.Tap("ClearNext"); // a second press before the next stage is up banks nothing more
        Assert.Equal((312, 5), (CoinCount, NowLevel));
    }

    /// <summary>
    /// Progress 95 is banked to 100 and earns the prize screen; 2 + 1 stars make 3 and earn the
    /// roulette. When both are due, the prize screen wins. With progress 55 and 1 + 1 stars neither
    /// is due, and the shell scene stays.
    /// </summary>
    [Theory]
    [InlineData(95, 0, 0, "ProgressResult")]
    [InlineData(50, 2, 1, "StarRoulette")]
    [InlineData(95, 2, 1, "ProgressResult")]
    [InlineData(50, 1, 1, ShellSession.ShellScene)]
    public void Next_opens_the_meta_screen_the_banked_stage_has_earned(int progress, int stars, int runStars, string scene)
    {
        using var s = Cleared(E_GAME_MODE.CLEAR, progress: progress, stars: stars, runStars: runStars);
        s.Tap("ClearNext");
        Assert.Equal(scene, s.Scene);
        // The mode is NEXT even while a meta screen is open, so it has to survive the scene
        // change.
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
    }

    [Fact]
    public void The_bonus_opens_the_progress_prize_once_its_coins_are_in()
    {
        using var s = Cleared(E_GAME_MODE.BONUS_CLEAR, progress: 95);
        s.Tap("ClearBonusBtn");
        // The tap has already banked 95 + 5, but the scene must not change under the flying coins.
        Assert.Equal(ShellSession.ShellScene, s.Scene);
        s.Host.RunUntil("the prize screen", () => s.Scene == SCENE_PROGRESS_RESULT, 5f);
        Assert.Equal(100, GameProgress);
        Assert.Equal(360, CoinCount);
    }

    /// <summary>
    /// Each row pairs a button with the mode whose screen shows it, since Tap throws when the
    /// button is hidden.
    /// </summary>
    [Theory]
    [InlineData("ClearRetry", E_GAME_MODE.CLEAR)]
    [InlineData("FailedRetry", E_GAME_MODE.FAILED)]
    public void Retry_drops_the_run_and_keeps_the_level(string button, E_GAME_MODE mode)
    {
        using var s = Cleared(mode, runStars: 1, stars: 1);
        s.Tap(button);
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        // These are the seeded values unchanged: the run's 12 coins and 1 star are dropped, not
        // added.
        Assert.Equal((300, 1, 20, 4, 4), (CoinCount, StarCount, GameProgress, NowLevel, StageNum));
        Assert.Equal((0, 0), (TempCoin, TempStar));
    }

    [Fact]
    public void Skip_on_the_failed_screen_moves_one_level_on_without_banking()
    {
        var s = new ShellSession();
        using var _ = s;
        s.Saved(SAVE_NOW_LEVEL, 7);
        s.Saved(SAVE_STAGE_NUM, 7);
        s.Saved(SAVE_COIN_COUNT, 300);
        s.Open();
        // The flag is set and given a frame before the run ends; the skip button is then expected
        // on the failed screen.
        FailedSkipFlg = true;
        TempCoin = 9;
        s.Host.RunFrame();
        s.EndRun(E_GAME_MODE.FAILED);
        Assert.True(s.Shown("FailedBtnSkip"));
        s.Tap("FailedBtnSkip");
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        // Banking would have given 309 coins and progress 5. Skipping moves both level numbers
        // from 7 to 8 and throws the 9 run coins away.
        Assert.Equal((8, 8, 300, 0, 0), (NowLevel, StageNum, CoinCount, GameProgress, TempCoin));
        Assert.Equal(8, s.Game.ReadSaveFile().GetInt(SAVE_STAGE_NUM));
        s.Host.RunFrame();
        Assert.Equal("8", s.TextOf("TxtLevel"));
        // Skip plays no button click, unlike Next, which logs one.
        Assert.Equal(0, Sounds(s, UiTemplates.CLIP_BUTTON));
    }

    [Fact]
    public void The_skins_button_of_the_failed_screen_opens_the_collection_and_drops_the_run()
    {
        using var s = Cleared(E_GAME_MODE.FAILED, runStars: 1);
        Assert.Equal("SKINS", s.CaptionOf("FailedBtnSkins"));
        s.Tap("FailedBtnSkins");
        Assert.Equal(SCENE_ITEM_COLLECTION, s.Scene);
        Assert.Equal((0, 0, 300), (TempCoin, TempStar, CoinCount));
    }

    [Fact]
    public void The_vibration_switch_flips_between_on_and_off_and_saves_the_choice()
    {
        using var s = new ShellSession();
        // In the save 1 means on and 2 means off. With nothing saved the value is 0, no choice
        // yet, and the switch stays hidden.
        s.Saved(SAVE_VIBE_SELECT, 1);
        s.Open();
        Assert.True(s.Shown("BtnVibe"));
        // The same Image is read after each tap, so the switch has to change its sprite in place.
        var img = s.Get<Image>("BtnVibe");
        Assert.Equal(RESOURCE_SPRITE_VIBE_ON, img.Sprite.Path);
        s.Tap("BtnVibe");
        Assert.Equal(RESOURCE_SPRITE_VIBE_OFF, img.Sprite.Path);
        Assert.Equal(2, s.Game.ReadSaveFile().GetInt(SAVE_VIBE_SELECT));
        s.Tap("BtnVibe");
        Assert.Equal(RESOURCE_SPRITE_VIBE_ON, img.Sprite.Path);
        Assert.Equal(1, s.Game.ReadSaveFile().GetInt(SAVE_VIBE_SELECT));
    }

    [Fact]
    public void The_vibration_switch_is_hidden_until_a_choice_is_made()
    {
        using var s = new ShellSession();
        s.Open();
        Assert.False(s.Shown("BtnVibe"));
    }
}
