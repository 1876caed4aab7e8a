using System.Numerics;
using Headcount.Engine;
using G = Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>
/// One game's shared state, held by its runtime: the player's progress (mirrored in that runtime's
/// settings store), the counters of the run in progress, the state of the stage, the pending reward
/// request, the tuning values the stage loader sets, the price and prize tables and the skin catalogue.
/// The game's scripts reach it through <see cref="GlobalDataScript"/>.
/// </summary>
public sealed class GlobalData
{
    private readonly Runtime _runtime;
    private readonly SettingsStore _settings;

    /// <summary>The runtime's game data, set up from its settings store the first time it is asked for.</summary>
    public static GlobalData Of(Runtime runtime) => runtime.GetOrAddService(static rt => new GlobalData(rt));

    // saved progress
    private int _coinCount;
    private int _nowLevel;
    private int _stageNum;
    private int _starCount;
    private int _gameProgress;
    private string _selectItemKeyName;
    private int _tutorialFlg;
    private int _vibeSelectFlg;
    private int _gachaPriceIndex;

    // the run, the stage and the tuning values
    private int _tempCoin;
    private int _tempStar;
    private G.E_REWARD_ID _rewardID;
    private int _gameUpProgress;
    private G.E_GAME_MODE _gameMode;
    private int _bonusUpGameCoinRate;
    private int _gameMaxLevel;
    private string _gameSceneName;
    private bool _collectionGachaFlg;
    private int _collectionCoinNum;
    private int _rouletteBlank;
    private int _progressCoinNum;
    private bool _debugFlg;
    private bool _gameSkipFlg;
    private bool _failedSkipFlg;
    private bool _oneMoreFlg;
    private bool _skinsFlg;
    private Vector4 _unownedItemColor;

    private List<ItemObjScript> _itemObjList;
    private List<int> _gachaPrice;
    private int[] _rouletteItemNum;

    /// <summary>Sets everything up from the runtime's settings store, as the game does at its first use.</summary>
    public GlobalData(Runtime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _settings = runtime.Settings;

        _rouletteItemNum = new int[G.ROULETTE_NUM];
        CoinCount = _settings.GetInt(G.SAVE_COIN_COUNT, 0);
        TempCoin = 0;
        _nowLevel = _settings.GetInt(G.SAVE_NOW_LEVEL, 1);
        StageNum = _settings.GetInt(G.SAVE_STAGE_NUM, 1);
        StarCount = _settings.GetInt(G.SAVE_STAR_COUNT, 0);
        TempStar = 0;
        RewardID = G.E_REWARD_ID.NONE;
        GameProgress = _settings.GetInt(G.SAVE_GAME_PROGRESS, 0);
        GameUpProgress = 5;
        GameMaxLevel = 0;
        GameSceneName = "";
        BonusUpGameCoinRate = 5;
        GameMode = G.E_GAME_MODE.PLAY;
        _unownedItemColor = new Vector4(0.3f, 0.3f, 0.3f, 1.0f);
        _itemObjList = new List<ItemObjScript>();
        SelectItemKeyName = _settings.GetString(G.SAVE_SELECT_OBJ, "ItemObj1");
        TutorialFlg = _settings.GetInt(G.SAVE_TUTORIAL_FLG, 0);
        _vibeSelectFlg = _settings.GetInt(G.SAVE_VIBE_SELECT, 0);
        _gachaPrice = new List<int>();
        _gachaPriceIndex = _settings.GetInt(G.SAVE_GACHA_PRICE_INDEX, 0);
        _gachaPrice.Clear();
        for (int price = 100; price <= 1000; price += 100) _gachaPrice.Add(price);
        CollectionGachaFlg = false;
        CollectionCoinNum = 0;
        _rouletteItemNum[0] = 0;
        _rouletteItemNum[1] = 100;
        _rouletteItemNum[2] = 150;
        _rouletteItemNum[3] = 200;
        _rouletteItemNum[4] = 300;
        _rouletteItemNum[5] = 500;
        RouletteBlank = 10;
        ProgressCoinNum = 100;
        DebugFlg = false;
        GameSkipFlg = false;
        FailedSkipFlg = false;
        OneMoreFlg = false;
        SkinsFlg = false;
    }

    // ----- saved progress -----

    /// <summary>Coins owned; cut at <see cref="G.COIN_MAX"/>, saved at once.</summary>
    public int CoinCount
    {
        get => _coinCount;
        set { _coinCount = Math.Min(value, G.COIN_MAX); _settings.SetInt(G.SAVE_COIN_COUNT, _coinCount); }
    }

    /// <summary>The level shown to the player; setting it also moves <see cref="StageNum"/> to the same number.</summary>
    public int NowLevel
    {
        get => _nowLevel;
        set { _nowLevel = value; _settings.SetInt(G.SAVE_NOW_LEVEL, _nowLevel); StageNum = value; }
    }

    /// <summary>Number of the stage template to load.</summary>
    public int StageNum
    {
        get => _stageNum;
        set { _stageNum = value; _settings.SetInt(G.SAVE_STAGE_NUM, _stageNum); }
    }

    /// <summary>Stars held; cut at <see cref="G.STAR_MAX"/>. Three open the star roulette.</summary>
    public int StarCount
    {
        get => _starCount;
        set { _starCount = Math.Min(value, G.STAR_MAX); _settings.SetInt(G.SAVE_STAR_COUNT, _starCount); }
    }

    /// <summary>Progress toward the next skin in percent; cut at <see cref="G.PROGRESS_MAX"/>.</summary>
    public int GameProgress
    {
        get => _gameProgress;
        set { _gameProgress = Math.Min(value, G.PROGRESS_MAX); _settings.SetInt(G.SAVE_GAME_PROGRESS, _gameProgress); }
    }

    /// <summary>Key name of the skin the runner wears.</summary>
    public string SelectItemKeyName
    {
        get => _selectItemKeyName;
        // the store keeps no "nothing", so neither do we: what is in memory is what comes back next time
        set { _selectItemKeyName = value ?? ""; _settings.SetString(G.SAVE_SELECT_OBJ, _selectItemKeyName); }
    }

    public int TutorialFlg
    {
        get => _tutorialFlg;
        set { _tutorialFlg = value; _settings.SetInt(G.SAVE_TUTORIAL_FLG, _tutorialFlg); }
    }

    /// <summary>Vibration choice, one of the VIBE_SELECT_FLG_ values.</summary>
    public int VibeSelectFlg
    {
        get => _vibeSelectFlg;
        set { _vibeSelectFlg = value; _settings.SetInt(G.SAVE_VIBE_SELECT, _vibeSelectFlg); }
    }

    /// <summary>Step of the gacha price list.</summary>
    public int GachaPriceIndex
    {
        get => _gachaPriceIndex;
        set { _gachaPriceIndex = value; _settings.SetInt(G.SAVE_GACHA_PRICE_INDEX, _gachaPriceIndex); }
    }

    // ----- the run, the stage, tuning -----

    public int TempCoin { get => _tempCoin; set => _tempCoin = value; }
    public int TempStar { get => _tempStar; set => _tempStar = value; }
    public G.E_REWARD_ID RewardID { get => _rewardID; set => _rewardID = value; }
    public int GameUpProgress { get => _gameUpProgress; set => _gameUpProgress = value; }
    public G.E_GAME_MODE GameMode { get => _gameMode; set => _gameMode = value; }
    public int BonusUpGameCoinRate { get => _bonusUpGameCoinRate; set => _bonusUpGameCoinRate = value; }
    public int GameMaxLevel { get => _gameMaxLevel; set => _gameMaxLevel = value; }
    public string GameSceneName { get => _gameSceneName; set => _gameSceneName = value; }
    public bool CollectionGachaFlg { get => _collectionGachaFlg; set => _collectionGachaFlg = value; }
    public int CollectionCoinNum { get => _collectionCoinNum; set => _collectionCoinNum = value; }
    public int RouletteBlank { get => _rouletteBlank; set => _rouletteBlank = value; }
    public int ProgressCoinNum { get => _progressCoinNum; set => _progressCoinNum = value; }
    public bool DebugFlg { get => _debugFlg; set => _debugFlg = value; }
    public bool GameSkipFlg { get => _gameSkipFlg; set => _gameSkipFlg = value; }
    public bool FailedSkipFlg { get => _failedSkipFlg; set => _failedSkipFlg = value; }
    public bool OneMoreFlg { get => _oneMoreFlg; set => _oneMoreFlg = value; }
    public bool SkinsFlg { get => _skinsFlg; set => _skinsFlg = value; }

    /// <summary>Tint of a skin picture not yet won (red, green, blue, alpha).</summary>
    public Vector4 UnownedItemColor => _unownedItemColor;

    /// <summary>The skin catalogue; empty until the stage loader builds it with <see cref="InitItems"/>.</summary>
    public List<ItemObjScript> ItemObjList
    {
        get => _itemObjList;
        // a catalogue set to nothing reads as an empty one, so a lookup never trips over it
        set => _itemObjList = value ?? new List<ItemObjScript>();
    }

    /// <summary>Coin price of one coin gacha at each step.</summary>
    public List<int> GachaPrice { get => _gachaPrice; set => _gachaPrice = value; }

    /// <summary>Prize of each roulette slot before shuffling: 0 is a skin, anything else that many coins.</summary>
    public int[] RouletteItemNum { get => _rouletteItemNum; set => _rouletteItemNum = value; }

    // ----- operations -----

    /// <summary>True, once, when the pending reward request is this one; the request is then cleared.</summary>
    public bool CheckRewardFlg(G.E_REWARD_ID rewardId)
    {
        if (RewardID != rewardId) return false;
        RewardID = G.E_REWARD_ID.NONE;
        return true;
    }

    /// <summary>Banks the run's coins and stars, adds the stage's progress and moves on to the next level.</summary>
    public void ClearStage()
    {
        CoinCount = SaturatingAdd(CoinCount, TempCoin);
        StarCount = SaturatingAdd(StarCount, TempStar);
        GameProgress = SaturatingAdd(GameProgress, GameUpProgress);
        TempCoin = 0;
        TempStar = 0;
        NowLevel = SaturatingAdd(NowLevel, 1);
    }

    /// <summary>Draws a stage number from 1 to <see cref="GameMaxLevel"/>, stores it in <see cref="StageNum"/> and returns it.</summary>
    public int RandamLevel()
    {
        int level = _runtime.Random.Range(1, SaturatingAdd(GameMaxLevel, 1));
        StageNum = level;
        return level;
    }

    /// <summary>The price of the next coin gacha; past the end of the list the last price holds.</summary>
    public int GetNowGachaPrice()
    {
        var prices = GachaPrice;
        if (prices == null || prices.Count == 0) return 0;
        if (GachaPriceIndex >= prices.Count) GachaPriceIndex = prices.Count - 1;
        // a step below the list (an edited save) costs the first price
        if (GachaPriceIndex < 0) GachaPriceIndex = 0;
        return prices[GachaPriceIndex];
    }

    /// <summary>Moves the gacha price one step up.</summary>
    public void UpdateGachaPrice() => GachaPriceIndex = SaturatingAdd(GachaPriceIndex, 1);

    // ----- the skin catalogue -----

    /// <summary>
    /// Rebuilds the catalogue from the icon and character-template paths, index by index; item 1 is always
    /// owned afterwards. Lists of different lengths are refused and the catalogue stays as it was.
    /// </summary>
    public void InitItems(string[] icons, string[] prefabs)
    {
        icons ??= Array.Empty<string>();
        prefabs ??= Array.Empty<string>();
        if (icons.Length != prefabs.Length)
        {
            _runtime.Log.Error("The number of items does not match.");
            return;
        }
        var list = ItemObjList;
        list.Clear();
        for (int i = 0; i < icons.Length; i++)
        {
            var item = new ItemObjScript(G.SAVE_ITEM_OBJ + (i + 1), _settings);
            item.Init(icons[i], prefabs[i]);
            list.Add(item);
        }
        if (list.Count > 0) list[0].OpenItem();
    }

    /// <summary>The item the runner wears, or null when the saved selection names no item.</summary>
    public ItemObjScript GetSelectItemObj()
    {
        var key = SelectItemKeyName;
        foreach (var item in ItemObjList)
            if (string.Equals(item.KeyName, key, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The unowned item with the lowest number, or null when every item is owned.</summary>
    public ItemObjScript GetNotHaveItem()
    {
        foreach (var item in ItemObjList)
            if (item.GetFlg == ItemObjScript.GET_FLG_FALSE) return item;
        return null;
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
