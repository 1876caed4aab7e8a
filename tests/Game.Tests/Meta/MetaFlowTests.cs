/*
 * Follows one player from a cleared stage through the star wheel and back to the game scene,
 * checking that the third star opens the wheel and that the prize spends all three.
 */
using Headcount.Engine;
using G = Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Meta;

public class MetaFlowTests : IDisposable
{
    private readonly MetaScreen _screen = new();
    public void Dispose() => _screen.Dispose();

    [Fact]
    public void The_third_star_banked_by_the_next_button_opens_the_wheel_and_the_prize_leads_back_to_the_game()
    {
        var host = _screen.Host;
        _screen.Game.StartGame();
        // Two stars are held and one waits in TempStar; the tap on ClearNext adds them up to the 3
        // expected in the save file.
        G.StarCount = 2;
        G.TempStar = 1;
        G.GameMode = G.E_GAME_MODE.CLEAR;
        host.RunFrame();
        _screen.Tap("ClearNext");
        host.RunFrame();
        Assert.Equal("StarRoulette", Scenes.ActiveName);
        Assert.Equal(3, _screen.Game.ReadSaveFile().GetInt("StarCount"));

        host.RunUntil("the stop button", () => _screen.Shown("ImgStopBtn"), 5f);
        _screen.Tap("ImgStopBtn");
        host.RunUntil("the prize", () => _screen.Shown("ImgBackBtn"), 10f);
        _screen.Tap("ImgBackBtn");
        host.RunFrame();
        Assert.Equal("GameMain", Scenes.ActiveName);
        Assert.Equal(0, G.StarCount);
        // the game scene does not send the player straight back
        host.RunFrames(3);
        Assert.Equal("GameMain", Scenes.ActiveName);
    }
}
