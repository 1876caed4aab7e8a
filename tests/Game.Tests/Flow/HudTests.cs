/*
 * Checks the numbers and pictures on the game screen against the saved values and those of the
 * current run. Each test saves its values before opening the scene, then changes globals or the
 * mode and runs frames, as the displays are refreshed frame by frame.
 */
using Headcount.Content;
using Headcount.Engine;
using Varnet;
using static Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Flow;

public class HudTests
{
    [Fact]
    public void The_coin_counter_shows_owned_plus_run_coins_unless_the_coin_flight_overrides_it()
    {
        using var s = new ShellSession();
        s.Saved(SAVE_COIN_COUNT, 120);
        s.Open();
        TempCoin = 7;
        s.Host.RunFrame();
        Assert.Equal("127", s.TextOf("TxtCoin"));

        var counter = s.Get<UICoinScript>("TxtCoin");
        // Any value but 0 replaces the sum of 120 and 7; setting 0 hands the label back to the
        // live total.
        counter.TmpNum = 50;
        s.Host.RunFrame();
        Assert.Equal("50", s.TextOf("TxtCoin"));
        counter.TmpNum = 0;
        s.Host.RunFrame();
        Assert.Equal("127", s.TextOf("TxtCoin"));
    }

    /// <summary>
    /// The count gains 5 over one second and drops fractions: half a second adds 2.5, shown as 42.
    /// It is not held at 100, so 98 ends at 103.
    /// </summary>
    [Theory]
    [InlineData(40, 0.5f, "42", 40 + 2)]
    [InlineData(40, 0.75f, "43", 43)]
    [InlineData(40, 1.05f, "45", 45)]
    [InlineData(98, 1.05f, "103", 103)]
    [InlineData(0, 0.1f, "0", 0)]
    public void The_clear_screen_counts_the_progress_up_over_a_second_and_fills_the_present_box(int progress, float seconds, string label, int value)
    {
        using var s = new ShellSession();
        s.Saved(SAVE_GAME_PROGRESS, progress);
        s.Open();
        s.Host.RunSeconds(2f); // the count-up starts when the clear screen shows, not when the scene did
        s.EndRun(E_GAME_MODE.CLEAR);
        s.Host.RunSeconds(seconds);
        Assert.Equal(label, s.TextOf("TxtProgress"));
        // The box starts at 0.05 and grows by 0.93 for a full 100: 42 gives 0.4406, and 103 gives
        // 1.0079.
        Assert.Equal(value / 100f * 0.93f + 0.05f, s.Get<Image>("ImgColorPresentBox").FillAmount, 4);
        Assert.Equal(progress, GameProgress); // shown, not banked
    }

    [Fact]
    public void The_count_up_stops_after_a_second_and_starts_again_on_the_next_clear()
    {
        using var s = new ShellSession();
        s.Saved(SAVE_GAME_PROGRESS, 40);
        s.Open();
        s.EndRun(E_GAME_MODE.CLEAR);
        s.Host.RunSeconds(1.5f);
        Assert.Equal(0.4685f, s.Get<Image>("ImgColorPresentBox").FillAmount, 4);
        Assert.False(s.Get<UIProgressScript>("TxtProgress").AnimFlg);

        // A display still following the progress would now show 50, the new 45 plus the 5 already
        // counted.
        GameProgress = 45;
        s.Host.RunFrame();
        Assert.Equal("45", s.TextOf("TxtProgress")); // still: the display no longer moves

        // Leaving the clear screen and coming back is what starts the count again, now from 45.
        s.EndRun(E_GAME_MODE.PLAY);
        s.EndRun(E_GAME_MODE.CLEAR);
        Assert.Equal("45", s.TextOf("TxtProgress"));
        s.Host.RunSeconds(1.1f);
        Assert.Equal("50", s.TextOf("TxtProgress"));
    }

    /// <summary>
    /// Held and run stars are added and filled from the left: 2 and 2 make 4 and fill all three,
    /// while a sum of -1 fills none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "empty empty empty")]
    [InlineData(0, 1, "filled empty empty")]
    [InlineData(1, 1, "filled filled empty")]
    [InlineData(2, 2, "filled filled filled")]
    [InlineData(0, -1, "empty empty empty")]
    public void The_stars_fill_for_the_stars_held_and_those_of_the_run(int held, int run, string expected)
    {
        using var s = new ShellSession();
        s.Saved(SAVE_STAR_COUNT, held);
        s.Open();
        TempStar = run;
        s.Host.RunFrame();
        // A missing or unknown picture reads as "none", so it cannot pass for an empty star.
        var seen = string.Join(" ", new[] { "ImgStar1", "ImgStar2", "ImgStar3" }.Select(n =>
            s.Get<Image>(n).Sprite?.Path == RESOURCE_SPRITE_STARTRUE ? "filled" : s.Get<Image>(n).Sprite?.Path == RESOURCE_SPRITE_STARFALSE ? "empty" : "none"));
        Assert.Equal(expected, seen);
    }
}
