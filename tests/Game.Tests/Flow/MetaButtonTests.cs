/*
 * Checks the coin reward and back buttons in a small scene built straight from the UI templates,
 * with no meta screen around them. Screen registers that scene, saves 500 coins, sets the gift and
 * opens it; each test then taps by object name and reads the shared statics, the save file or the
 * log. The gift has to be set before the scene opens, because a gift of 0 must already have hidden
 * the button after the first frame.
 */
using Headcount.Content;
using Headcount.Engine;
using Varnet;
using static Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Flow;

/// <summary>The buttons a meta screen borrows from the shell: the coin reward and the way back to the game.</summary>
public class MetaButtonTests
{
    private const string Scene = "MetaButtons";

    private static ShellSession Screen(int gift)
    {
        var s = new ShellSession();
        s.Runtime.Scenes.Register(Scene, () =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            var counter = UiTemplates.CoinCounter(canvas);
            UiTemplates.RewardCoinButton(canvas, counter).GetComponent<RectTransform>().Place(Anchors.Center, 0, -300, 400, 150);
            UiTemplates.GameBackButton(canvas, "BACK").GetComponent<RectTransform>().Place(Anchors.Center, 0, -600, 400, 150);
        });
        s.Saved(SAVE_COIN_COUNT, 500);
        CollectionCoinNum = gift;
        s.Open(Scene);
        return s;
    }

    [Fact]
    public void Without_a_gift_the_coin_reward_button_hides_itself()
    {
        using var s = Screen(0);
        Assert.False(s.Shown("BtnRewardCoin"));
    }

    [Fact]
    public void The_coin_reward_pays_its_gift_with_a_flight_and_takes_no_press_until_the_coins_are_in()
    {
        using var s = Screen(100);
        Assert.Equal("+100", s.CaptionOf("BtnRewardCoin"));
        var flight = s.Get<CoinGetAnimScript>("BtnRewardCoin");

        s.Tap("BtnRewardCoin");
        // The 500 saved coins and the gift of 100 are added up at the tap itself, while the flight
        // is still running.
        Assert.Equal(600, CoinCount);
        Assert.NotEqual(CoinGetAnimScript.E_ANIM_MODE.IDLE, flight.AnimMode);
        // A tap during the flight must not leave a reward request pending, or it could be paid
        // later.
        s.Tap("BtnRewardCoin");
        Assert.Equal(E_REWARD_ID.NONE, RewardID);
        s.Host.RunUntil("the gift's coins in", () => flight.AnimMode == CoinGetAnimScript.E_ANIM_MODE.IDLE, 5f);
        Assert.Equal(600, CoinCount);
        Assert.Equal("600", s.TextOf("TxtCoin"));
        Assert.Equal(600, s.Game.ReadSaveFile().GetInt(SAVE_COIN_COUNT));

        s.Tap("BtnRewardCoin"); // once the coins are in, it pays again
        Assert.Equal(700, CoinCount);
    }

    /// <summary>
    /// Both rows end in GameMain, so only the logged warning tells a scene that was named from the
    /// fallback for an empty name.
    /// </summary>
    [Theory]
    [InlineData("GameMain", "GameMain", false)]
    [InlineData("", "GameMain", true)]
    public void Back_goes_to_the_game_scene_the_stage_loader_named(string named, string expected, bool warned)
    {
        using var s = Screen(0);
        GameSceneName = named;
        s.Tap("BtnGameBack");
        Assert.Equal(expected, s.Scene);
        Assert.Equal(1, s.Runtime.GetSystem<AudioSystem>().Log.Count(UiTemplates.CLIP_BUTTON));
        Assert.Equal(warned, s.Game.Log.Contains("no game scene name", LogLevel.Warning));
    }
}
