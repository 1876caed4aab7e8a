/*
 * Runs the skin collection screen on a headless host and checks what it shows and what a tap
 * changes: lit and dark cells, the gacha and debug buttons, and the worn skin stored under
 * "SelectObj". The tests go through Open, which loads the scene a second time when state has to be
 * arranged, because the catalogue must exist before skins can be owned. Cells and preview are then
 * read from the open scene, while flags and skins live in GlobalDataScript statics shared with the
 * game code.
 */
using System.Numerics;
using Headcount.Engine;
using Varnet;
using G = Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Meta;

public class ItemCollectionTests : IDisposable
{
    /// <summary>
    /// The tint of a skin not yet owned; an owned one is drawn with Vector4.One.
    /// </summary>
    private static readonly Vector4 Dark = new(0.3f, 0.3f, 0.3f, 0.5f);
    private readonly MetaScreen _screen = new();
    public void Dispose() => _screen.Dispose();

    private HeadlessHost Host => _screen.Host;
    private SettingsStore Store => _screen.Game.Store;
    /// <summary>
    /// Looked up anew on each read, so a list kept from before a scene load belongs to the old
    /// screen.
    /// </summary>
    private List<ItemControlScript> Cells => _screen.Get<ItemCollectionScrollViewScript>("Canvas").ItemList.Select(c => c.GetComponent<ItemControlScript>()).ToList();
    private Sprite Preview => _screen.Get<Image>("ImgSelectItem").Sprite;

    /// <summary>Opens the screen once to build the catalogue, lets the test arrange it, and opens it again.</summary>
    private void Open(Action arrange = null)
    {
        _screen.Open("ItemCollection");
        if (arrange == null) return;
        arrange();
        // The second load is what lets the cells and buttons pick up the arranged state.
        _screen.Open("ItemCollection");
    }

    [Fact]
    public void A_fresh_collection_lists_every_skin_dark_but_the_first_which_is_worn()
    {
        Open();
        var cells = Cells;
        Assert.Equal(36, cells.Count);
        // The order matters as well as the names: other tests here take cells[n - 1] as skin n.
        Assert.Equal(Enumerable.Range(1, 36).Select(n => "ItemObj" + n), cells.Select(c => c.ItemObj.KeyName));
        Assert.Equal(Vector4.One, cells[0].ImgItem.Color);
        Assert.True(cells[0].ImgSelect.ActiveSelf);
        Assert.All(cells.Skip(1), c =>
        {
            Assert.Equal(Dark, c.ImgItem.Color);
            Assert.False(c.ImgSelect.ActiveSelf);
        });
        Assert.Equal("Graphics/Items/Item1", Preview.Path);
        Assert.Equal("Graphics/Items/Item7", cells[6].ImgItem.Sprite.Path);
        Assert.True(_screen.Shown("ImgGacha"));
        Assert.False(_screen.Shown("ImgGachaRe"));
        Assert.False(_screen.Shown("ImgDebug"));
        Assert.False(_screen.Shown("PnlDebugBG"));
    }

    /// <summary>
    /// The first flag swaps the coin button for the reward one and also sets the debug flag; owning
    /// all 36 skins hides both gacha buttons.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, false, false)]
    public void The_screen_offers_one_gacha_button_while_a_skin_is_left_and_the_debug_button_by_its_flag(bool rewardGacha, bool allOwned, bool coinShown, bool rewardShown)
    {
        Open(() =>
        {
            G.CollectionGachaFlg = rewardGacha;
            G.DebugFlg = rewardGacha;
            if (allOwned) MetaScreen.Own(Enumerable.Range(1, 36).ToArray());
        });
        Assert.Equal(coinShown, _screen.Shown("ImgGacha"));
        Assert.Equal(rewardShown, _screen.Shown("ImgGachaRe"));
        Assert.Equal(rewardGacha, _screen.Shown("ImgDebug"));
    }

    [Fact]
    public void Tapping_an_owned_skin_wears_it_and_an_unowned_one_does_nothing()
    {
        Open(() => MetaScreen.Own(5));
        var cells = Cells;

        // Index 3 is skin 4, and only 1 and 5 are owned, so neither the key nor the sound count
        // may move.
        _screen.Tap(cells[3].GameObject);
        Assert.Equal("ItemObj1", Store.GetString("SelectObj"));
        Assert.Equal(0, _screen.SoundsOf("Sound/button"));
        Assert.True(cells[0].ImgSelect.ActiveSelf);

        _screen.Tap(cells[4].GameObject);
        Assert.Equal("ItemObj5", Store.GetString("SelectObj"));
        Assert.Equal(1, _screen.SoundsOf("Sound/button"));
        // The stored key changes with the tap, but the frames and preview are read after one more
        // step.
        Host.RunFrame();
        Assert.True(cells[4].ImgSelect.ActiveSelf);
        Assert.False(cells[0].ImgSelect.ActiveSelf);
        Assert.Equal("Graphics/Items/Item5", Preview.Path);

        // the one already worn: the sound again, the same key
        _screen.Tap(cells[4].GameObject);
        Assert.Equal(2, _screen.SoundsOf("Sound/button"));
        Assert.Equal("ItemObj5", Store.GetString("SelectObj"));
    }

    [Fact]
    public void The_runner_of_the_next_stage_wears_the_skin_picked_here()
    {
        Open(() => MetaScreen.Own(5));
        _screen.Tap(Cells[4].GameObject);
        _screen.Tap("BtnBack");
        Host.RunFrames(2);
        Assert.Equal("GameMain", Scenes.ActiveName);

        var runner = GameObject.FindWithTag("Player");
        Assert.Equal("Player", runner.Name);
        var body = runner.Transform.Find("Body").GameObject.GetComponent<MeshRenderer>();
        Assert.Equal(Headcount.Content.SkinLook.For(5).Body, body.SharedMaterial.Color);
        // Without this, two skins of the same colour would let a runner still in skin 1 pass the
        // check above.
        Assert.NotEqual(Headcount.Content.SkinLook.For(1).Body, body.SharedMaterial.Color);
    }
}
