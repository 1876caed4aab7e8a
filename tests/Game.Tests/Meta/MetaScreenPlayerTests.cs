using Headcount.Engine;
using Varnet;
using G = Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Meta;

public class MetaScreenPlayerTests : IDisposable
{
    private readonly MetaScreen _screen = new();
    public void Dispose() => _screen.Dispose();

    /// <summary>Taps wherever the built-in player would, until the game scene is back.</summary>
    private void PlayUntilBack(float seconds)
    {
        var host = _screen.Host;
        host.RunUntil("the game scene", () =>
        {
            if (!MetaScreenPlayer.IsMetaScreen(host.Runtime)) return true;
            if (MetaScreenPlayer.TryGetTap(host.Runtime, out var point)) host.Tap(point.X, point.Y);
            return false;
        }, seconds);
    }

    [Theory]
    [InlineData("StarRoulette")]
    [InlineData("ItemCollection")]
    public void The_built_in_player_leaves_a_meta_screen_the_way_a_person_would(string scene)
    {
        // three stars only where they are spent, or the game scene would send the player straight back
        G.StarCount = scene == "StarRoulette" ? 3 : 0;
        G.CoinCount = 20;
        _screen.Open(scene);
        PlayUntilBack(20f);
        Assert.Equal("GameMain", Scenes.ActiveName);
        if (scene != "StarRoulette") return;
        // the prize was taken on the way: the stars are spent and coins or a skin won
        Assert.Equal(0, G.StarCount);
        Assert.True(G.CoinCount > 20 || MetaScreen.OwnedCount() == 2);
        Assert.False(_screen.Game.Store.HasKey("RouletteStatus"));
    }

    [Fact]
    public void The_third_star_banked_by_the_next_button_opens_the_wheel_and_the_prize_leads_back_to_the_game()
    {
        _screen.Game.StartGame();
        G.StarCount = 2;
        G.TempStar = 1;
        G.GameMode = G.E_GAME_MODE.CLEAR;
        _screen.Host.RunFrame();
        _screen.Tap("ClearNext");
        _screen.Host.RunFrame();
        Assert.Equal("StarRoulette", Scenes.ActiveName);
        Assert.Equal(3, _screen.Game.ReadSaveFile().GetInt("StarCount"));

        PlayUntilBack(20f);
        _screen.Host.RunFrame();
        Assert.Equal("GameMain", Scenes.ActiveName);
        Assert.Equal(0, G.StarCount);
    }
}
