/*
 * Checks the game's shared static state against its save: defaults, upper bounds, banking a stage,
 * gacha prices, reward requests and random levels. Tests set values through the static properties
 * or put them straight into the store, and many restart the game so that the state is read afresh.
 * Store is the running game's view of the settings, while ReadSaveFile shows what has reached the
 * disk. A value put into the store is therefore followed by Restart before the statics are
 * compared.
 */
using Headcount.Engine;
using Varnet;
using G = Varnet.GlobalDataScript;

namespace Headcount.Game.Tests;

public class GlobalDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each one starts with its own
    /// empty save folder and a fresh state.
    /// </summary>
    private readonly GameFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_fresh_store_gives_the_defaults_and_saves_only_the_keys_set_through_their_properties()
    {
        Assert.Equal(0, G.CoinCount);
        Assert.Equal(1, G.NowLevel);
        Assert.Equal(1, G.StageNum);
        Assert.Equal(0, G.StarCount);
        Assert.Equal(0, G.GameProgress);
        Assert.Equal("ItemObj1", G.SelectItemKeyName);
        Assert.Equal(0, G.TutorialFlg);
        Assert.Equal(0, G.VibeSelectFlg);
        Assert.Equal(0, G.GachaPriceIndex);
        Assert.Equal(G.E_GAME_MODE.PLAY, G.GameMode);
        Assert.Equal(G.E_REWARD_ID.NONE, G.RewardID);
        Assert.Equal(new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000 }, G.GachaPrice);
        Assert.Equal(new[] { 0, 100, 150, 200, 300, 500 }, G.RouletteItemNum);
        Assert.Empty(G.ItemObjList);
        Assert.Equal("", G.GameSceneName);

        // what the first frame wrote to disk
        _game.StartGame();
        var saved = _game.ReadSaveFile();
        // the stage loader saves "VibeSelect" as 0 at every start of the game scene
        foreach (var key in new[] { "CoinCount", "StageNum", "StarCount", "GameProgress", "SelectObj", "TutorialFlg", "VibeSelect" })
            Assert.True(saved.HasKey(key), key);
        // These two were only read, as 1 and 0 above, and reading a default must not write it to
        // the file.
        foreach (var key in new[] { "NowLevel", "GachaPriceIndex" })
            Assert.False(saved.HasKey(key), key);
        Assert.Equal("ItemObj1", saved.GetString("SelectObj"));
    }

    [Fact]
    public void Every_value_set_before_the_last_completed_frame_is_on_disk_and_survives_a_restart()
    {
        _game.StartGame();
        // The probe sets the values from inside a frame, so they have to be on disk by the end of
        // that same frame.
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        probe.OnUpdate = () =>
        {
            G.CoinCount = 1234;
            G.NowLevel = 7;
            G.StarCount = 2;
            G.GameProgress = 45;
            G.SelectItemKeyName = "ItemObj5";
            G.TutorialFlg = 1;
            G.VibeSelectFlg = G.VIBE_SELECT_FLG_OFF;
            G.GachaPriceIndex = 4;
        };
        _game.Host.RunFrame();

        // as if the process died right now: no exit flush, only what the frame wrote
        var disk = _game.ReadSaveFile();
        Assert.Equal(1234, disk.GetInt("CoinCount"));
        Assert.Equal(7, disk.GetInt("NowLevel"));
        // StageNum was not set by the probe; setting NowLevel carried it to 7.
        Assert.Equal(7, disk.GetInt("StageNum"));
        Assert.Equal(2, disk.GetInt("StarCount"));
        Assert.Equal(45, disk.GetInt("GameProgress"));
        Assert.Equal("ItemObj5", disk.GetString("SelectObj"));
        Assert.Equal(1, disk.GetInt("TutorialFlg"));
        Assert.Equal(2, disk.GetInt("VibeSelect"));
        Assert.Equal(4, disk.GetInt("GachaPriceIndex"));

        _game.Restart();
        Assert.Equal(1234, G.CoinCount);
        Assert.Equal(7, G.NowLevel);
        Assert.Equal(7, G.StageNum);
        Assert.Equal(2, G.StarCount);
        Assert.Equal(45, G.GameProgress);
        Assert.Equal("ItemObj5", G.SelectItemKeyName);
        Assert.Equal(1, G.TutorialFlg);
        Assert.Equal(2, G.VibeSelectFlg);
        Assert.Equal(4, G.GachaPriceIndex);
    }

    /// <summary>
    /// Only the top is bounded: 123456 coins become 99999 and 7 stars become 3, while -5 and -1
    /// stay as they are.
    /// </summary>
    [Theory]
    [InlineData("CoinCount", 123456, 99999)]
    [InlineData("CoinCount", 99999, 99999)]
    [InlineData("CoinCount", -5, -5)]
    [InlineData("StarCount", 7, 3)]
    [InlineData("StarCount", -1, -1)]
    [InlineData("GameProgress", 250, 100)]
    public void Stored_values_above_their_bound_are_cut_and_written_back_at_start(string key, int stored, int expected)
    {
        _game.Store.SetInt(key, stored);
        _game.Restart();

        int read = key switch { "CoinCount" => G.CoinCount, "StarCount" => G.StarCount, _ => G.GameProgress };
        Assert.Equal(expected, read);
        // The second restart proves that the cut value was written back and not merely cut while
        // reading, since the store is now loaded from the file again.
        _game.Restart();
        Assert.Equal(expected, _game.Store.GetInt(key));
    }

    [Fact]
    public void Setting_a_value_saves_it_cut_at_the_top_only()
    {
        // The setters follow the same rule as the start: -5 goes through, while 100000 coins, 4
        // stars and 101 progress are cut to 99999, 3 and 100.
        G.CoinCount = -5;
        Assert.Equal(-5, _game.Store.GetInt("CoinCount"));
        G.CoinCount = 100000;
        Assert.Equal(99999, G.CoinCount);
        G.StarCount = 4;
        Assert.Equal(3, _game.Store.GetInt("StarCount"));
        G.GameProgress = 101;
        Assert.Equal(100, _game.Store.GetInt("GameProgress"));
    }

    [Fact]
    public void Start_reads_the_level_without_writing_it_and_keeps_the_stage_number_apart()
    {
        // The two numbers differ so that a start which passed the level through its setter would
        // be noticed: it would overwrite the stage number 2 with 4.
        _game.Store.SetInt("NowLevel", 4);
        _game.Store.SetInt("StageNum", 2);
        _game.Store.SetInt("VibeSelect", 1);
        _game.Restart();

        Assert.Equal(4, G.NowLevel);
        Assert.Equal(2, G.StageNum);
        Assert.Equal(1, G.VibeSelectFlg);
    }

    [Fact]
    public void Text_where_a_number_belongs_reads_as_the_default()
    {
        _game.Store.SetString("CoinCount", "lots");
        _game.Store.SetString("StageNum", "three");
        _game.Restart();

        Assert.Equal(0, G.CoinCount);
        Assert.Equal(1, G.StageNum);
        _game.Restart();
        // The fallback of -1 tells a stored 0 from a missing or unreadable value, so a 0 here
        // means the text was replaced by a number.
        Assert.Equal(0, _game.Store.GetInt("CoinCount", -1));
    }

    [Fact]
    public void Setting_the_level_also_sets_and_saves_the_stage_number()
    {
        // StageNum first gets a value of its own, so the 12 read back can only come from setting
        // NowLevel.
        G.StageNum = 3;
        G.NowLevel = 12;
        _game.Restart();
        Assert.Equal(12, _game.Store.GetInt("NowLevel"));
        Assert.Equal(12, _game.Store.GetInt("StageNum"));
    }

    [Fact]
    public void Clearing_a_stage_banks_the_run_and_moves_to_the_next_level()
    {
        // Each counter is close enough to its bound to overrun it: 99990 + 30 coins stop at 99999,
        // 2 + 2 stars at 3 and 98 + 5 progress at 100.
        G.CoinCount = 99990;
        G.StarCount = 2;
        G.GameProgress = 98;
        G.NowLevel = 5;
        G.GameMode = G.E_GAME_MODE.CLEAR;
        G.TempCoin = 30;
        G.TempStar = 2;

        G.ClearStage();

        Assert.Equal(99999, G.CoinCount);
        Assert.Equal(3, G.StarCount);
        Assert.Equal(100, G.GameProgress);
        Assert.Equal(0, G.TempCoin);
        Assert.Equal(0, G.TempStar);
        Assert.Equal(6, G.NowLevel);
        Assert.Equal(6, G.StageNum);
        // Banking leaves the mode alone, so a caller that wants the next stage must change it
        // itself.
        Assert.Equal(G.E_GAME_MODE.CLEAR, G.GameMode);

        _game.Restart();
        Assert.Equal((99999, 3, 100, 6, 6), (G.CoinCount, G.StarCount, G.GameProgress, G.NowLevel, G.StageNum));
    }

    [Fact]
    public void Clearing_a_stage_with_huge_counters_does_not_wrap_round()
    {
        G.CoinCount = 10;
        // In plain int arithmetic 10 + int.MaxValue wraps to a negative number, which a bound at
        // the top alone would let through. The level has the same problem with + 1 and must stay
        // where it is.
        G.TempCoin = int.MaxValue;
        G.NowLevel = int.MaxValue;
        G.ClearStage();
        Assert.Equal(99999, G.CoinCount);
        Assert.Equal(int.MaxValue, G.NowLevel);
    }

    [Fact]
    public void The_gacha_price_climbs_by_step_and_stays_at_the_last_price()
    {
        var paid = new List<int>();
        // Twelve rounds over ten prices: the index stops at 9, so the last three rounds cost 1000
        // each.
        for (int i = 0; i < 12; i++)
        {
            paid.Add(G.GetNowGachaPrice());
            G.UpdateGachaPrice();
        }
        Assert.Equal(new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1000, 1000 }, paid);
    }

    /// <summary>
    /// Valid indexes run from 0 to 9. The first one past the end, 10, comes back to 9, and -4 comes
    /// back to 0, while 9 and 3 are kept.
    /// </summary>
    [Theory]
    [InlineData(15, 1000, 9)]
    [InlineData(10, 1000, 9)]
    [InlineData(9, 1000, 9)]
    [InlineData(3, 400, 3)]
    [InlineData(-4, 100, 0)]
    public void A_stored_price_step_outside_the_list_is_brought_back_and_saved(int stored, int price, int savedIndex)
    {
        _game.Store.SetInt("GachaPriceIndex", stored);
        _game.Restart();

        Assert.Equal(price, G.GetNowGachaPrice());
        _game.Restart();
        Assert.Equal(savedIndex, _game.Store.GetInt("GachaPriceIndex"));
    }

    [Fact]
    public void A_reward_request_is_consumed_once_and_only_by_its_owner()
    {
        G.RewardID = G.E_REWARD_ID.CLEAR_BONUS;

        // Asking with another id must leave the request for its owner. The owner's check returns
        // true and resets it to NONE, so a repeated check finds nothing.
        Assert.False(G.CheckRewardFlg(G.E_REWARD_ID.SKIP));
        Assert.Equal(G.E_REWARD_ID.CLEAR_BONUS, G.RewardID);
        Assert.True(G.CheckRewardFlg(G.E_REWARD_ID.CLEAR_BONUS));
        Assert.Equal(G.E_REWARD_ID.NONE, G.RewardID);
        Assert.False(G.CheckRewardFlg(G.E_REWARD_ID.CLEAR_BONUS));
    }

    /// <summary>
    /// A highest level below 1 counts as 1, so 0 and -3 still give level 1.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 10)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(-3, 1, 1)]
    public void A_random_level_stays_within_the_stage_templates_and_becomes_the_stage_number(int maxLevel, int lowest, int highest)
    {
        G.GameMaxLevel = maxLevel;
        G.NowLevel = 42;
        var seen = new HashSet<int>();
        // With roughly even odds, 500 draws bring up each of ten levels, so the count at the end
        // shows that both ends of the range can be drawn.
        for (int i = 0; i < 500; i++)
        {
            int level = G.RandamLevel();
            Assert.InRange(level, lowest, highest);
            Assert.Equal(level, G.StageNum);
            Assert.Equal(level, _game.Store.GetInt("StageNum"));
            seen.Add(level);
        }
        Assert.Equal(highest - lowest + 1, seen.Count);
        // Drawing a level writes only the stage number; the level the player has reached stays at
        // 42.
        Assert.Equal(42, G.NowLevel);
    }

    [Fact]
    public void The_shared_state_outlives_a_scene_change()
    {
        _game.StartGame();
        G.TempCoin = 17;
        // (not NEXT: the stage loader would take that at once and build the next stage)
        G.GameMode = G.E_GAME_MODE.FAILED;
        // This loads the scene again in the same runtime, which owns the shared state. Restart
        // would build a new runtime and read the state afresh.
        _game.StartGame();
        Assert.Equal(17, G.TempCoin);
        Assert.Equal(G.E_GAME_MODE.FAILED, G.GameMode);
    }
}
