/*
 * Runs two whole games in one process and gives each different values through the same static
 * members, then looks for leaks in memory, in a running frame and in the save files. Those statics
 * serve whichever runtime is current: the game started last, unless Enter switches to another for
 * the length of a using block.
 */
using Headcount.Engine;
using Varnet;
using G = Varnet.GlobalDataScript;
using L = Varnet.LanguageScript;

namespace Headcount.Game.Tests;

public class SideBySideTests
{
    [Fact]
    public void Two_games_side_by_side_keep_their_own_progress_texts_and_skins()
    {
        using var jp = new GameFixture("Japanese");
        using var en = new GameFixture("English");
        jp.StartGame();
        en.StartGame();
        Assert.Same(en.Runtime, Runtime.Current);

        using (jp.Runtime.Enter())
        {
            G.CoinCount = 500;
            G.TempStar = 2;
            G.InitItems(new[] { "Graphics/Items/Item1", "Graphics/Items/Item2" }, new[] { "Prefab/Player/Player1", "Prefab/Player/Player2" });
            // Index 1 is the skin stored under the key ItemObj2, which the disk checks at the end
            // look up in both saves.
            G.ItemObjList[1].OpenItem();
        }
        // the other game saw none of it
        Assert.Equal(0, G.CoinCount);
        Assert.Equal(0, G.TempStar);
        // (its own catalogue is the 36 skins its stage loader built, skin 2 not owned)
        Assert.Equal(36, G.ItemObjList.Count);
        Assert.Equal(0, G.ItemObjList[1].GetFlg);
        G.CoinCount = 7;

        // a frame of one game reads that game's values, whichever is current outside it
        int seenInFrame = -1;
        // The probe belongs to the Japanese game, but its callback runs later, when the English
        // game is current outside the frame. It must read 500, not 7; the starting -1 would show
        // that it never ran.
        using (jp.Runtime.Enter()) new GameObject("probe").AddComponent<FrameProbe>().OnUpdate = () => seenInFrame = G.CoinCount;
        jp.Host.RunFrame();
        en.Host.RunFrame();
        Assert.Equal(500, seenInFrame);
        Assert.Same(en.Runtime, Runtime.Current);

        string enTitle = L.GetStr(L.eDISPLAY_NO.STAR_GET_TITLE);
        string jpTitle;
        using (jp.Runtime.Enter()) jpTitle = L.GetStr(L.eDISPLAY_NO.STAR_GET_TITLE);
        Assert.Equal(L.SYSTEM_LANGUAGE_NO_JP, L.LanguageNo);
        Assert.NotEqual(enTitle, jpTitle);

        var jpDisk = jp.ReadSaveFile();
        var enDisk = en.ReadSaveFile();
        Assert.Equal(500, jpDisk.GetInt("CoinCount"));
        Assert.Equal(1, jpDisk.GetInt("ItemObj2"));
        Assert.Equal(7, enDisk.GetInt("CoinCount"));
        Assert.False(enDisk.HasKey("ItemObj2"));
    }
}
