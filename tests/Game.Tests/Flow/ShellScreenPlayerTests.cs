using Headcount.Engine;
using Varnet;
using static Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Flow;

public class ShellScreenPlayerTests
{
    /// <summary>Taps what the built-in player would tap, as a finger does; false when it sees nothing to tap.</summary>
    private static bool PlayerTaps(ShellSession s)
    {
        if (!ShellScreenPlayer.TryGetTap(s.Runtime, out var p)) return false;
        s.Host.Pointer.Press(p);
        s.Host.RunFrame();
        s.Host.Release();
        s.Host.RunFrame();
        return true;
    }

    [Theory]
    [InlineData(E_GAME_MODE.CLEAR, 1)]
    [InlineData(E_GAME_MODE.FAILED, 0)]
    [InlineData(E_GAME_MODE.BONUS_CLEAR, 5)]
    public void After_each_result_the_player_presses_the_button_that_moves_on(E_GAME_MODE mode, int coinsPerRunCoin)
    {
        using var s = new ShellSession();
        s.Open();
        TempCoin = 10;
        s.EndRun(mode);
        Assert.True(PlayerTaps(s));
        if (mode == E_GAME_MODE.BONUS_CLEAR)
        {
            Assert.False(PlayerTaps(s)); // nothing while the bonus coins fly
            s.Host.RunUntil("the bonus coins in", () => GameMode == E_GAME_MODE.NEXT, 5f);
        }
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        Assert.Equal(10 * coinsPerRunCoin, CoinCount);
    }

    [Fact]
    public void The_player_declines_the_review_and_takes_the_progress_prize()
    {
        using var s = new ShellSession();
        s.Saved(SAVE_GAME_PROGRESS, 95);
        s.Open();
        s.EndRun(E_GAME_MODE.REVIEW_CLEAR);
        s.Host.RunSeconds(1.1f);
        Assert.True(PlayerTaps(s)); // "no thanks" first
        Assert.Empty(s.Game.Platform.OpenedUrls);
        Assert.Null(s.Get<GameModeControllerScript>("GameModeController").MsgBox);
        Assert.True(PlayerTaps(s)); // then next, which opens the prize
        Assert.Equal(SCENE_PROGRESS_RESULT, s.Scene);
        Assert.True(PlayerTaps(s));
        Assert.Equal(0, GameProgress);
        Assert.False(PlayerTaps(s)); // the prize is taken: wait for the way back
    }

    [Fact]
    public void During_play_there_is_nothing_to_tap()
    {
        using var s = new ShellSession();
        s.Open();
        Assert.False(PlayerTaps(s));
    }
}
