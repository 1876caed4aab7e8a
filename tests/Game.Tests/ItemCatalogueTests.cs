/*
 * Builds the skin catalogue from generated icon and prefab paths and checks ownership, selection
 * and the next skin to win against the settings store and the save file. The catalogue and the
 * selection are static in GlobalDataScript, while each test has its own GameFixture with the store
 * behind them. Ownership is read when the items are made, so tests that start from saved state
 * write the store first and then call Build, often with a Restart between.
 */
using Headcount.Engine;
using Varnet;
using G = Varnet.GlobalDataScript;

namespace Headcount.Game.Tests;

public class ItemCatalogueTests : IDisposable
{
    private readonly GameFixture _game = new();
    public void Dispose() => _game.Dispose();

    private static string[] Icons(int n) => Enumerable.Range(1, n).Select(i => "Graphics/Items/Item" + i).ToArray();
    private static string[] Prefabs(int n) => Enumerable.Range(1, n).Select(i => "Prefab/Player/Player" + i).ToArray();
    private static void Build(int n = 36) => G.InitItems(Icons(n), Prefabs(n));

    [Fact]
    public void A_fresh_install_owns_and_wears_only_the_first_skin()
    {
        _game.StartGame();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        // The build runs inside a frame, so the save file can be read after RunFrame without a
        // flush by the test.
        probe.OnUpdate = () => Build();
        _game.Host.RunFrame();

        Assert.Equal(36, G.ItemObjList.Count);
        for (int i = 0; i < 36; i++)
        {
            var item = G.ItemObjList[i];
            Assert.Equal("ItemObj" + (i + 1), item.KeyName);
            Assert.Equal("Graphics/Items/Item" + (i + 1), item.IconFile);
            Assert.Equal("Prefab/Player/Player" + (i + 1), item.ObjPrefab);
            Assert.Equal(i == 0 ? 1 : 0, item.GetFlg);
        }
        Assert.Same(G.ItemObjList[0], G.GetSelectItemObj());
        Assert.Same(G.ItemObjList[1], G.GetNotHaveItem());

        var disk = _game.ReadSaveFile();
        Assert.Equal(1, disk.GetInt("ItemObj1"));
        // Skins not owned leave no key behind: their flag of 0 comes from the key being absent.
        Assert.DoesNotContain(disk.Keys, k => k.StartsWith("ItemObj") && k != "ItemObj1");
    }

    [Theory]
    [InlineData(new[] { 1, 2, 4 }, 3)]
    [InlineData(new[] { 1, 3, 5 }, 2)]
    [InlineData(new int[0], 2)]
    public void The_next_skin_not_owned_is_the_lowest_numbered_one(int[] owned, int expected)
    {
        foreach (var n in owned) _game.Store.SetInt("ItemObj" + n, 1);
        _game.Restart();
        Build();
        Assert.Equal("ItemObj" + expected, G.GetNotHaveItem().KeyName);
    }

    [Fact]
    public void With_every_skin_owned_there_is_no_next_skin()
    {
        Build();
        foreach (var item in G.ItemObjList) item.OpenItem();
        Assert.Null(G.GetNotHaveItem());

        // The first check reads the flags in memory. The restart and new build repeat it from what
        // was saved.
        _game.Restart();
        Build();
        Assert.Null(G.GetNotHaveItem());
    }

    [Fact]
    public void A_first_skin_taken_away_is_given_back_by_the_next_build()
    {
        Build();
        G.ItemObjList[0].DebugInitGetFlg();
        // The default of -1 tells a stored 0 from a missing key, so this proves the 0 was written.
        Assert.Equal(0, _game.Store.GetInt("ItemObj1", -1));
        _game.Restart();
        Assert.Equal(0, _game.Store.GetInt("ItemObj1", -1));

        Build();
        Assert.Equal(1, G.ItemObjList[0].GetFlg);
        _game.Restart();
        Assert.Equal(1, _game.Store.GetInt("ItemObj1"));
    }

    [Fact]
    public void Granting_an_owned_skin_writes_nothing()
    {
        // A flag other than 0 counts as owned, and OpenItem must leave the 5 alone and not
        // overwrite it with 1.
        _game.Store.SetInt("ItemObj2", 5);
        Build();
        // The build may have granted skin 1 and left the store dirty. Flushing first means a dirty
        // store later can come only from OpenItem.
        _game.Store.Flush();
        Assert.False(_game.Store.Dirty);

        G.ItemObjList[1].OpenItem();
        G.ItemObjList[0].OpenItem();

        Assert.False(_game.Store.Dirty);
        Assert.Equal(5, G.ItemObjList[1].GetFlg);
        Assert.Equal(5, _game.Store.GetInt("ItemObj2"));
    }

    [Fact]
    public void Lists_of_different_lengths_are_refused_and_the_catalogue_stays_as_it_was()
    {
        Build();
        // A copy, so that a change made to the list in place would show in the comparison.
        var before = G.ItemObjList.ToArray();

        _game.ExpectError("The number of items does not match.");
        G.InitItems(Icons(36), Prefabs(35));

        Assert.Contains("The number of items does not match.", _game.Log.Lines(LogLevel.Error));
        Assert.Equal(before, G.ItemObjList);
    }

    [Fact]
    public void Every_build_makes_new_items_that_read_ownership_again()
    {
        Build();
        var first = G.ItemObjList[2];
        _game.Store.SetInt("ItemObj3", 1);

        Build();

        Assert.NotSame(first, G.ItemObjList[2]);
        // The old item keeps the flag it read when it was made; the store write reaches the new
        // item alone.
        Assert.Equal(0, first.GetFlg);
        Assert.Equal(1, G.ItemObjList[2].GetFlg);
    }

    [Theory]
    [InlineData("ItemObj37")]
    [InlineData("itemobj1")]
    [InlineData("ItemObj01")]
    [InlineData("")]
    [InlineData(null)]
    public void A_selection_naming_no_skin_finds_none(string selection)
    {
        Build();
        G.SelectItemKeyName = selection;
        Assert.Null(G.GetSelectItemObj());
    }

    [Fact]
    public void The_selection_finds_its_skin_after_a_restart()
    {
        G.SelectItemKeyName = "ItemObj12";
        _game.Restart();
        Build();
        Assert.Equal("ItemObj12", G.GetSelectItemObj().KeyName);
    }

    [Fact]
    public void Empty_or_missing_lists_build_an_empty_catalogue_and_grant_nothing()
    {
        Build();
        G.InitItems(new string[0], new string[0]);
        Assert.Empty(G.ItemObjList);
        Assert.Null(G.GetSelectItemObj());
        Assert.Null(G.GetNotHaveItem());

        // Two nulls count as two empty lists and match. Two icons against null are 2 to 0, which
        // is refused as a mismatch.
        G.InitItems(null, null);
        Assert.Empty(G.ItemObjList);
        _game.ExpectError("The number of items does not match.");
        G.InitItems(Icons(2), null);
        Assert.Contains("The number of items does not match.", _game.Log.Lines(LogLevel.Error));

        // The first build stored this key, so it has to go before the test can show that an empty
        // build does not write it again.
        _game.Store.DeleteKey("ItemObj1");
        G.InitItems(new string[0], new string[0]);
        Assert.False(_game.Store.HasKey("ItemObj1"));
    }
}
