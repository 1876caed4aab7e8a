/*
 * Draws skins from the two gachas of the collection screen, one paid in coins and one given as a
 * reward, and checks what they cost and hand out. A test arranges coins, price step and owned
 * skins between two loads of the screen, taps a button and runs frames until AnimMode is back at
 * ANIME_IDLE. The price is taken only at the end of a draw, but "SelectObj" already follows the
 * picture shown while it runs.
 */
using Headcount.Engine;
using Varnet;
using G = Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Meta;

public class ItemGachaTests : IDisposable
{
    private readonly MetaScreen _screen = new();
    public void Dispose() => _screen.Dispose();

    private HeadlessHost Host => _screen.Host;
    private SettingsStore Store => _screen.Game.Store;
    private ItemGachaScript CoinGacha => _screen.Get<ItemGachaScript>("ImgGacha");
    private ItemGachaScript RewardGacha => _screen.Get<ItemGachaScript>("ImgGachaRe");

    private void Open(Action arrange)
    {
        _screen.Open("ItemCollection");
        // Runs between the loads: the first has filled the catalogue that MetaScreen.Own indexes,
        // and the second shows the arranged coins and price.
        arrange();
        _screen.Open("ItemCollection");
    }

    /// <summary>
    /// Call it after the tap. The check for ANIME_START comes first because a gacha that never
    /// started is idle too, and the wait below would then end at once and hide the failure.
    /// </summary>
    private void RunToTheEnd(ItemGachaScript gacha)
    {
        Host.RunFrame();
        Assert.Equal(ItemGachaScript.ANIME_START, gacha.AnimMode);
        Host.RunUntil("the end of the draw", () => gacha.AnimMode == ItemGachaScript.ANIME_IDLE, 7f);
    }

    [Fact]
    public void The_coin_gacha_takes_the_price_at_the_end_and_the_won_skin_is_owned_and_worn()
    {
        // Price step 1 costs 200, so 250 coins leave 50, and the step moves on to 2, shown as 300.
        Open(() => { G.CoinCount = 250; G.GachaPriceIndex = 1; });
        Assert.Equal("200", CoinGacha.TxtGachaPrice.Value);
        _screen.Tap("ImgGacha");
        Assert.True(_screen.Shown("PnlFilter"));
        Host.RunSeconds(1f);
        // One second into the draw the coins are still untouched.
        Assert.Equal(250, G.CoinCount);
        RunToTheEnd(CoinGacha);

        Assert.Equal(50, G.CoinCount);
        Assert.Equal(2, G.GachaPriceIndex);
        Assert.Equal("300", CoinGacha.TxtGachaPrice.Value);
        Assert.Equal(2, MetaScreen.OwnedCount());
        // Single fails unless exactly one skin was added; ItemObj1 is left out because a fresh
        // game already owns it.
        var won = G.ItemObjList.Single(i => i.GetFlg == 1 && i.KeyName != "ItemObj1");
        Assert.Equal(won.KeyName, Store.GetString("SelectObj"));
        Assert.Equal(1, Store.GetInt(won.KeyName));
        Assert.Equal(won.IconFile, CoinGacha.ImgGachaItemSelect.Sprite.Path);
        Assert.Equal(System.Numerics.Vector4.One, CoinGacha.ImgGachaItemSelect.Color);
        Assert.False(_screen.Shown("PnlFilter"));
        Assert.Equal(1, _screen.SoundsOf("Sound/fanfare"));
        // the list lights the new skin up in its next step
        Host.RunFrame();
        var cell = _screen.Get<ItemCollectionScrollViewScript>("Canvas").ItemList.Select(c => c.GetComponent<ItemControlScript>()).Single(c => c.ItemObj == won);
        Assert.Equal(System.Numerics.Vector4.One, cell.ImgItem.Color);
        Assert.True(cell.ImgSelect.ActiveSelf);

        // the ray shines for two seconds around the prize
        Assert.True(_screen.Shown("EffectRay"));
        // The two waits bracket the two seconds: still shining after 1.9, gone after 2.1.
        Host.RunSeconds(1.9f);
        Assert.True(_screen.Shown("EffectRay"));
        Host.RunSeconds(0.2f);
        Assert.False(_screen.Shown("EffectRay"));
    }

    [Fact]
    public void While_the_pictures_cycle_the_list_frame_and_the_save_follow_the_skin_shown()
    {
        Open(() => G.CoinCount = 500);
        _screen.Tap("ImgGacha");
        var cells = _screen.Get<ItemCollectionScrollViewScript>("Canvas").ItemList.Select(c => c.GetComponent<ItemControlScript>()).ToList();
        string before = G.SelectItemKeyName;
        for (int frame = 0; frame < 200; frame++)
        {
            Host.RunFrame();
            // SelectItemNum counts from 1, hence the step down for the list index.
            var shown = CoinGacha.NotGetItems[CoinGacha.SelectItemNum - 1];
            Assert.Equal(shown.KeyName, Store.GetString("SelectObj"));
            Assert.Equal(shown.IconFile, CoinGacha.ImgGachaItemSelect.Sprite.Path);
            Assert.Equal(G.UnownedItemColor, CoinGacha.ImgGachaItemSelect.Color);
            // the list catches up in its next step
            Assert.Equal(before, cells.Single(c => c.ImgSelect.ActiveSelf).ItemObj.KeyName);
            // Kept for the next pass, where the list's frame is expected to mark the skin shown
            // one frame earlier.
            before = shown.KeyName;
        }
        // nothing under the filter answers mid-draw, the way out included
        Host.TapElement(_screen.Get("BtnBack"));
        Assert.Equal("ItemCollection", Scenes.ActiveName);
        // the fast phase ticks about every tenth of a second
        Assert.InRange(_screen.SoundsOf("Sound/tick"), 20, 40);
    }

    [Fact]
    public void The_coin_gacha_does_nothing_for_a_player_who_cannot_pay()
    {
        // At price step 1 the draw costs 200, 50 more than the player has.
        Open(() => { G.CoinCount = 150; G.GachaPriceIndex = 1; });
        _screen.Tap("ImgGacha");
        // As long as the limit given to a whole draw, so one started by mistake would show up in
        // the coins and the owned count, even with the mode idle again.
        Host.RunSeconds(7f);
        Assert.Equal(ItemGachaScript.ANIME_IDLE, CoinGacha.AnimMode);
        Assert.Equal(150, G.CoinCount);
        Assert.Equal(1, MetaScreen.OwnedCount());
        Assert.False(_screen.Shown("PnlFilter"));
    }

    [Fact]
    public void The_reward_gacha_hands_out_a_skin_without_touching_coins_or_the_price()
    {
        // Enough coins to pay with, so a price wrongly charged would be seen.
        Open(() => { G.CoinCount = 1000; G.GachaPriceIndex = 3; G.CollectionGachaFlg = true; });
        _screen.Tap("ImgGachaRe");
        RunToTheEnd(RewardGacha);
        Assert.Equal(2, MetaScreen.OwnedCount());
        Assert.Equal(1000, G.CoinCount);
        Assert.Equal(3, G.GachaPriceIndex);
        Assert.Equal(G.E_REWARD_ID.NONE, G.RewardID);
    }

    [Fact]
    public void The_last_skin_is_always_won_and_the_gacha_goes_away()
    {
        // Owning 1 to 35 leaves only skin 36 to draw, which makes the result certain whatever the
        // random source gives.
        Open(() => { G.CoinCount = 5000; MetaScreen.Own(Enumerable.Range(1, 35).ToArray()); });
        _screen.Tap("ImgGacha");
        RunToTheEnd(CoinGacha);
        Assert.Equal(36, MetaScreen.OwnedCount());
        Assert.Equal("ItemObj36", G.SelectItemKeyName);
        Assert.False(_screen.Shown("ImgGacha"));
        // The price step was not arranged here, and the draw cost 100.
        Assert.Equal(4900, G.CoinCount);
    }

    [Fact]
    public void With_nothing_left_to_win_neither_gacha_starts_but_a_reward_request_is_used_up()
    {
        Open(() => { G.CoinCount = 1000; G.CollectionGachaFlg = true; G.DebugFlg = true; });
        // every skin handed out while the screen is open, so the button is still there
        _screen.Get<CollectionDebugScript>("Canvas").OnClickBtnOpenGacha();
        _screen.Tap("ImgGachaRe");
        Assert.Equal(G.E_REWARD_ID.NONE, G.RewardID);
        Assert.Equal(ItemGachaScript.ANIME_IDLE, RewardGacha.AnimMode);

        // The handler is also called directly, and a frame is run after it so that a draw starting
        // in the next step would be noticed.
        RewardGacha.PointerUpGacha();
        Host.RunFrame();
        Assert.Equal(ItemGachaScript.ANIME_IDLE, RewardGacha.AnimMode);
        Assert.Equal(1000, G.CoinCount);
        Assert.False(_screen.Shown("PnlFilter"));
    }
}
