/*
 * Checks the prize screen that follows full progress: what it offers, what taking or declining
 * changes, and how it leads back to the game scene. PrizeScreen seeds the save, builds the item
 * catalogue and names the scene to return to, all before the screen opens. The tests then tap and
 * compare the shared statics, the save file and the sound log.
 */
using Headcount.Content;
using Headcount.Engine;
using Varnet;
using static Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Flow;

public class ProgressResultTests
{
    /// <summary>The prize screen as the game scene opens it: full progress, the catalogue built, the skins given owned.</summary>
    private static ShellSession PrizeScreen(int owned, int skins = 6)
    {
        var s = new ShellSession();
        // A skin counts as owned when its numbered key holds 1, so owned: 4 leaves skin 5 as the
        // first free one.
        for (int n = 1; n <= owned; n++) s.Saved(SAVE_ITEM_OBJ + n, 1);
        s.Saved(SAVE_GAME_PROGRESS, 100);
        s.Saved(SAVE_COIN_COUNT, 250);
        InitItems(
            Enumerable.Range(1, skins).Select(GameContent.ItemIconPath).ToArray(),
            Enumerable.Range(1, skins).Select(n => "Prefab/Player/Player" + n).ToArray());
        GameSceneName = GameContent.FirstScene;
        s.Open(SCENE_PROGRESS_RESULT);
        return s;
    }

    [Fact]
    public void The_first_unowned_skin_is_offered_and_taken_and_the_game_comes_back_two_seconds_later()
    {
        using var s = PrizeScreen(owned: 4);
        Assert.Equal(GameContent.ItemIconPath(5), s.Get<Image>("ImgPrize").Sprite.Path);
        Assert.Equal("x1", s.TextOf("TxtNum"));
        Assert.True(s.Shown("ImgCongra"));
        Assert.False(s.Shown("TxtSkinGet"));

        s.Tap("ImgGetBtn");
        // ReadSaveFile reads from disk, so the skin and the reset progress must be written before
        // the wait for the scene change is over. Quitting during that wait then loses nothing.
        Assert.Equal(1, s.Game.ReadSaveFile().GetInt(SAVE_ITEM_OBJ + 5));
        Assert.Equal(0, s.Game.ReadSaveFile().GetInt(SAVE_GAME_PROGRESS));
        // Taking a skin does not select it: the choice stays on the first item, and no coins are
        // paid.
        Assert.Equal("ItemObj1", SelectItemKeyName);
        Assert.Equal(250, CoinCount);
        Assert.False(s.Shown("ImgCongra"));
        Assert.True(s.Shown("TxtSkinGet"));
        Assert.Equal("New skin unlocked!", s.TextOf("TxtSkinGet"));
        Assert.False(s.Shown("ImgGetBtn")); // no second helping
        Assert.False(s.Shown("TxtNoThanks"));
        Assert.Equal(1, s.Runtime.GetSystem<AudioSystem>().Log.Count(UiTemplates.CLIP_FANFARE));

        // After 1.9 seconds the prize screen must still be up, and 0.15 more makes 2.05, so the
        // change has to fall between the two.
        s.Host.RunSeconds(1.9f);
        Assert.Equal(SCENE_PROGRESS_RESULT, s.Scene);
        s.Host.RunSeconds(0.15f);
        Assert.Equal(GameContent.FirstScene, s.Scene);
    }

    [Fact]
    public void With_every_skin_owned_the_prize_is_a_hundred_coins()
    {
        using var s = PrizeScreen(owned: 6);
        Assert.Equal(RESOURCE_SPRITE_ROULETTE_COIN, s.Get<Image>("ImgPrize").Sprite.Path);
        Assert.Equal("x100", s.TextOf("TxtNum"));
        s.Tap("ImgGetBtn");
        Assert.Equal("Coin Get !", s.TextOf("TxtSkinGet"));
        Assert.Equal(350, CoinCount);
        Assert.Equal(350, s.Game.ReadSaveFile().GetInt(SAVE_COIN_COUNT));
        Assert.Equal(0, GameProgress);
    }

    [Fact]
    public void No_thanks_grants_nothing_and_goes_straight_back_and_the_same_skin_waits_next_time()
    {
        using var s = PrizeScreen(owned: 4);
        Assert.Equal("No thanks", s.TextOf("TxtNoThanks"));
        s.Tap("TxtNoThanks");
        Assert.Equal(GameContent.FirstScene, s.Scene);
        Assert.Equal(0, GameProgress);
        Assert.Equal(0, s.Game.ReadSaveFile().GetInt(SAVE_ITEM_OBJ + 5));
        Assert.Equal(0, s.Runtime.GetSystem<AudioSystem>().Log.Count(UiTemplates.CLIP_FANFARE));

        // Declining set the progress back to 0, so it is filled by hand before the second visit.
        // Skin 5 is still unowned and comes up again.
        GameProgress = 100;
        s.Open(SCENE_PROGRESS_RESULT);
        Assert.Equal(GameContent.ItemIconPath(5), s.Get<Image>("ImgPrize").Sprite.Path);
    }

    [Fact]
    public void The_prize_screen_speaks_japanese_where_the_player_does()
    {
        // PrizeScreen would make an English session, so this one is built by hand. Only captions
        // are read, so no skins or progress are seeded.
        var s = new ShellSession("Japanese");
        using var _ = s;
        s.Open(SCENE_PROGRESS_RESULT);
        Assert.Equal("いらない", s.TextOf("TxtNoThanks"));
        Assert.Equal("ゲット", s.CaptionOf("ImgGetBtn"));
    }
}
