/*
 * Drives the game scene through the shell and checks where it sends the player, which screen
 * objects each mode shows, and how the review prompt comes and goes. Values for the save go in
 * before the scene is opened, while the mode and the switches are globals set afterwards. EndRun
 * puts the game in a mode and the assertions then read the screen, with further frames run where a
 * change takes time.
 */
using Headcount.Content;
using Headcount.Engine;
using Varnet;
using static Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Flow;

public class GameModeControllerTests
{
    /// <summary>
    /// Progress is judged before stars: 100 with 3 stars goes to ProgressResult, not to the
    /// roulette. The limits are exact, as 99 with 3 stars gives StarRoulette and 99 with 2 stays in
    /// GameMain.
    /// </summary>
    [Theory]
    [InlineData(100, 3, "ProgressResult")]
    [InlineData(99, 3, "StarRoulette")]
    [InlineData(99, 2, "GameMain")]
    [InlineData(100, 0, "ProgressResult")]
    public void The_game_scene_sends_the_player_on_to_what_the_save_has_earned(int progress, int stars, string expected)
    {
        using var s = new ShellSession();
        s.Saved(SAVE_GAME_PROGRESS, progress);
        s.Saved(SAVE_STAR_COUNT, stars);
        s.Game.StartGame();
        Assert.Equal(expected, s.Scene);
    }

    // Which screen objects are shown after one frame in each mode, starting from everything shown
    // (so a "left alone" cell reads as shown) and with every in-play switch on.
    private static readonly string[] Objects =
        { "PnlBg", "GameClearUI", "GameFailedUI", "ClearBonusBtn", "ClearBonusNoThanks", "ClearRetry", "ClearNext", "PresentBox", "BtnSkins", "GameBtnSkip", "FailedBtnSkip" };

    /// <summary>
    /// The digits follow the order of Objects. CLEAR, for example, hides GameFailedUI, the two
    /// bonus buttons, BtnSkins and GameBtnSkip, while NEXT hides nothing. A 1 may mean shown or
    /// merely untouched: FAILED leaves GameClearUI at 1 here because it does not hide it.
    /// </summary>
    [Theory]
    [InlineData(E_GAME_MODE.PLAY, "0 0 0 1 1 1 1 1 1 1 1")]
    [InlineData(E_GAME_MODE.CLEAR, "1 1 0 0 0 1 1 1 0 0 1")]
    [InlineData(E_GAME_MODE.BONUS_CLEAR, "1 1 0 1 1 0 0 1 0 0 1")]
    [InlineData(E_GAME_MODE.FAILED, "1 1 1 1 1 1 1 1 0 1 1")]
    [InlineData(E_GAME_MODE.NEXT, "1 1 1 1 1 1 1 1 1 1 1")]
    public void Each_mode_shows_its_screen(E_GAME_MODE mode, string shown)
    {
        using var s = new ShellSession();
        s.Open();
        // With a switch off its button would be hidden for that reason, and the cell would say
        // nothing about the mode.
        SkinsFlg = GameSkipFlg = FailedSkipFlg = true;
        foreach (var name in Objects) s.Obj(name).SetActive(true);
        s.EndRun(mode);
        // ActiveSelf is the object's own flag, so a button still reads 1 when only a parent of it
        // is hidden.
        var seen = string.Join(" ", Objects.Select(n => s.Obj(n).ActiveSelf ? "1" : "0"));
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void In_play_the_switches_hide_the_skins_and_skip_buttons_by_default_and_a_failure_keeps_the_clear_screen_hidden()
    {
        using var s = new ShellSession();
        s.Open();
        Assert.False(s.Shown("BtnSkins"));
        Assert.False(s.Shown("GameBtnSkip"));
        Assert.False(s.Obj("FailedBtnSkip").ActiveSelf);

        // Coming from play, where the clear screen is already hidden, a failure leaves it so; the
        // table above starts with it shown and cannot tell.
        s.EndRun(E_GAME_MODE.FAILED);
        Assert.True(s.Shown("GameFailedUI"));
        Assert.True(s.Shown("PnlBg"));
        Assert.False(s.Shown("GameClearUI"));
        Assert.True(s.Shown("FailedRetry"));
        Assert.True(s.Shown("FailedBtnSkins"));
        Assert.False(s.Shown("FailedBtnSkip"));
    }

    [Fact]
    public void A_review_clear_asks_for_a_review_one_second_later_and_either_button_closes_it()
    {
        using var s = new ShellSession();
        s.Open();
        var controller = s.Get<GameModeControllerScript>("GameModeController");

        s.EndRun(E_GAME_MODE.REVIEW_CLEAR);
        // The review mode lasts one frame: the controller has already turned it into CLEAR, yet
        // the buttons still stand as the review layout set them.
        Assert.Equal(E_GAME_MODE.CLEAR, GameMode);
        Assert.False(s.Shown("ClearNext")); // the review layout holds for that one frame
        s.Host.RunFrame();
        Assert.True(s.Shown("ClearNext"));
        Assert.True(s.Shown("ClearRetry"));
        Assert.False(s.Shown("ClearBonusBtn"));

        // One frame and 0.9 seconds are still short of the full second; the next 0.1 takes the
        // wait past it.
        s.Host.RunSeconds(0.9f);
        Assert.Null(controller.MsgBox);
        s.Host.RunSeconds(0.1f);
        var box = controller.MsgBox;
        Assert.True(GameObject.IsAlive(box));
        Assert.Equal("Canvas", box.Transform.Parent.GameObject.Name);
        Assert.Equal("Enjoying the game?\nPlease rate us five stars!", s.TextOf("TxtMsg"));
        Assert.Equal("★5", s.CaptionOf("ImgBtnOk"));
        Assert.Equal("no thanks", s.CaptionOf("ImgBtnCancel"));
        Assert.Single(s.Runtime.Objects, o => o.Exists && o.GetComponent<MsgboxScript>() != null);

        s.Tap("ImgBtnOk");
        Assert.Equal(new[] { "market://details?id=com.varnet.headcount" }, s.Game.Platform.OpenedUrls);
        Assert.False(GameObject.IsAlive(box));
        // The reference must be cleared along with the box, since a prompt that is still up keeps
        // a new one from being made.
        Assert.Null(controller.MsgBox);
        Assert.Equal(E_GAME_MODE.CLEAR, GameMode);

        // the next review stage asks again; "no thanks" only closes it
        s.EndRun(E_GAME_MODE.REVIEW_CLEAR);
        s.Host.RunSeconds(1.0f);
        box = controller.MsgBox;
        Assert.True(GameObject.IsAlive(box));
        s.Tap("ImgBtnCancel");
        Assert.False(GameObject.IsAlive(box));
        // The one address is from the earlier OK, so the cancel button opened nothing.
        Assert.Single(s.Game.Platform.OpenedUrls);
    }

    [Fact]
    public void The_review_message_follows_the_language_and_only_one_prompt_is_ever_up()
    {
        using var s = new ShellSession("Japanese");
        s.Open();
        var controller = s.Get<GameModeControllerScript>("GameModeController");
        controller.ReviewShow();
        var first = controller.MsgBox;
        // Asked again before any frame has run, so the first box must already be on record when
        // ReviewShow returns.
        controller.ReviewShow();
        s.Host.RunFrame();
        Assert.Same(first, controller.MsgBox);
        // Counting the boxes in the scene also catches a second one that the controller holds no
        // reference to.
        Assert.Single(s.Runtime.Objects, o => o.Exists && o.GetComponent<MsgboxScript>() != null);
        Assert.Equal("ゲームを楽しんでいますか？\n★5つの評価で応援してね！", s.TextOf("TxtMsg"));
        Assert.Equal("次へ", s.CaptionOf("ClearNext"));
    }

    [Fact]
    public void A_prompt_template_without_its_buttons_is_reported_and_not_shown()
    {
        using var s = new ShellSession();
        s.Open();
        var controller = s.Get<GameModeControllerScript>("GameModeController");
        s.Game.ExpectError("review prompt");
        // Builds a bare object with no message or buttons under it.
        controller.GameReview = new Template("broken", () => new GameObject("Broken"));
        controller.ReviewShow();
        s.Host.RunFrame();
        Assert.Null(controller.MsgBox);
        Assert.True(s.Game.Log.Contains("review prompt", LogLevel.Error));
        // The half-made prompt must be gone from the scene too. The match is on the start of the
        // name because copies carry a suffix, as in "Stage1(Clone)".
        Assert.DoesNotContain(s.Runtime.Objects, o => o.Exists && o.Name.StartsWith("Broken"));
    }
}
