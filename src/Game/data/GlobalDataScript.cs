using System.Numerics;
using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The game's shared state: the player's progress (mirrored in the settings store), the counters of
/// the run in progress, the state of the stage, the pending reward request, the tuning values the
/// stage loader sets, the price and prize tables and the skin catalogue. It sets itself up from the
/// settings store the first time any member is touched and lives until the process ends.
/// </summary>
public static class GlobalDataScript
{
    public const string FRAMEWORK_VER = "1.2.0";
    public const int SCREEN_WIDTH = 1080;
    public const int SCREEN_HEIGHT = 1920;

    public const string SCENE_PROGRESS_RESULT = "ProgressResult";
    public const string SCENE_STAR_ROULETTE = "StarRoulette";
    public const string SCENE_ITEM_COLLECTION = "ItemCollection";

    public const string RESOURCE_PREFAB_PATH = "Framework/Prefab/";
    public const string RESOURCE_PREFAB_COIN_OBJ = "Framework/Prefab/CoinObj";
    public const string RESOURCE_PREFAB_REWARD_UP = "Framework/Prefab/PnlRewardUp";
    public const string RESOURCE_PREFAB_ADS_FAILED = "Framework/Prefab/PnlAdsFailed";
    public const string RESOURCE_PREFAB_STORE_REVIEW = "Framework/Prefab/PnlStoreReview";
    public const string RESOURCE_SPRITE_PATH = "Framework/Graphics/";
    public const string RESOURCE_SPRITE_STARTRUE = "Framework/Graphics/star_true";
    public const string RESOURCE_SPRITE_STARFALSE = "Framework/Graphics/star_false";
    public const string RESOURCE_SPRITE_VIBE_ON = "Framework/Graphics/vibe_on";
    public const string RESOURCE_SPRITE_VIBE_OFF = "Framework/Graphics/vibe_off";
    public const string RESOURCE_SPRITE_ROULETTE_COIN = "Framework/Graphics/roulette_coin";

    public const int COIN_MAX = 99999;
    public const int STAR_MAX = 3;
    public const int PROGRESS_MAX = 100;

    public const int VIBE_SELECT_FLG_NULL = 0;
    public const int VIBE_SELECT_FLG_ON = 1;
    public const int VIBE_SELECT_FLG_OFF = 2;

    public const int ROULETTE_NUM = 6;

    public const string SAVE_COIN_COUNT = "CoinCount";
    public const string SAVE_NOW_LEVEL = "NowLevel";
    public const string SAVE_STAGE_NUM = "StageNum";
    public const string SAVE_STAR_COUNT = "StarCount";
    public const string SAVE_GAME_PROGRESS = "GameProgress";
    public const string SAVE_SELECT_OBJ = "SelectObj";
    public const string SAVE_ITEM_OBJ = "ItemObj";
    public const string SAVE_TUTORIAL_FLG = "TutorialFlg";
    public const string SAVE_VIBE_SELECT = "VibeSelect";
    public const string SAVE_GACHA_PRICE_INDEX = "GachaPriceIndex";

    public enum E_GAME_MODE
    {
        PLAY = 0,
        CLEAR = 1,
        BONUS_CLEAR = 2,
        REVIEW_CLEAR = 3,
        FAILED = 4,
        NEXT = 5,
    }

    public enum E_REWARD_ID
    {
        NONE = 0,
        SKIP = 1,
        CLEAR_BONUS = 2,
        STAR_ROULETTE = 3,
        PROGRESS_RESULT = 4,
        COINT_GET = 5,
        ITEM_GET_GACHA = 6,
    }

    private static bool _initialised;

    // saved progress
    private static int _coinCount;
    private static int _nowLevel;
    private static int _stageNum;
    private static int _starCount;
    private static int _gameProgress;
    private static string _selectItemKeyName;
    private static int _tutorialFlg;
    private static int _vibeSelectFlg;
    private static int _gachaPriceIndex;

    // the run, the stage and the tuning values
    private static int _tempCoin;
    private static int _tempStar;
    private static E_REWARD_ID _rewardID;
    private static int _gameUpProgress;
    private static E_GAME_MODE _gameMode;
    private static int _bonusUpGameCoinRate;
    private static int _gameMaxLevel;
    private static string _gameSceneName;
    private static bool _collectionGachaFlg;
    private static int _collectionCoinNum;
    private static int _rouletteBlank;
    private static int _progressCoinNum;
    private static bool _debugFlg;
    private static bool _gameSkipFlg;
    private static bool _failedSkipFlg;
    private static bool _oneMoreFlg;
    private static bool _skinsFlg;
    private static Vector4 _unownedItemColor;

    private static List<ItemObjScript> _itemObjList;
    private static List<int> _gachaPrice;
    private static int[] _rouletteItemNum;

    /// <summary>Sets everything up from the settings store, once, before the first use of any member.</summary>
    private static void Init()
    {
        if (_initialised) return;
        // Marked first: the steps below go through the properties, which must not start over.
        _initialised = true;

        _rouletteItemNum = new int[ROULETTE_NUM];
        CoinCount = Settings.GetInt(SAVE_COIN_COUNT, 0);
        TempCoin = 0;
        _nowLevel = Settings.GetInt(SAVE_NOW_LEVEL, 1);
        StageNum = Settings.GetInt(SAVE_STAGE_NUM, 1);
        StarCount = Settings.GetInt(SAVE_STAR_COUNT, 0);
        TempStar = 0;
        RewardID = E_REWARD_ID.NONE;
        GameProgress = Settings.GetInt(SAVE_GAME_PROGRESS, 0);
        GameUpProgress = 5;
        GameMaxLevel = 0;
        GameSceneName = "";
        BonusUpGameCoinRate = 5;
        GameMode = E_GAME_MODE.PLAY;
        _unownedItemColor = new Vector4(0.3f, 0.3f, 0.3f, 1.0f);
        _itemObjList = new List<ItemObjScript>();
        SelectItemKeyName = Settings.GetString(SAVE_SELECT_OBJ, "ItemObj1");
        TutorialFlg = Settings.GetInt(SAVE_TUTORIAL_FLG, 0);
        _vibeSelectFlg = Settings.GetInt(SAVE_VIBE_SELECT, 0);
        _gachaPrice = new List<int>();
        _gachaPriceIndex = Settings.GetInt(SAVE_GACHA_PRICE_INDEX, 0);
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

    /// <summary>Forgets everything so that the next use sets up again from the current settings store. Tests only.</summary>
    internal static void ResetForTests()
    {
        _initialised = false;
        _itemObjList = null;
        _gachaPrice = null;
        _rouletteItemNum = null;
        _selectItemKeyName = null;
        _gameSceneName = null;
    }

    // ----- saved progress -----

    /// <summary>Coins owned; cut at <see cref="COIN_MAX"/>, saved at once.</summary>
    public static int CoinCount
    {
        get { Init(); return _coinCount; }
        set { Init(); _coinCount = Math.Min(value, COIN_MAX); Settings.SetInt(SAVE_COIN_COUNT, _coinCount); }
    }

    /// <summary>The level shown to the player; setting it also moves <see cref="StageNum"/> to the same number.</summary>
    public static int NowLevel
    {
        get { Init(); return _nowLevel; }
        set { Init(); _nowLevel = value; Settings.SetInt(SAVE_NOW_LEVEL, _nowLevel); StageNum = value; }
    }

    /// <summary>Number of the stage template to load.</summary>
    public static int StageNum
    {
        get { Init(); return _stageNum; }
        set { Init(); _stageNum = value; Settings.SetInt(SAVE_STAGE_NUM, _stageNum); }
    }

    /// <summary>Stars held; cut at <see cref="STAR_MAX"/>. Three open the star roulette.</summary>
    public static int StarCount
    {
        get { Init(); return _starCount; }
        set { Init(); _starCount = Math.Min(value, STAR_MAX); Settings.SetInt(SAVE_STAR_COUNT, _starCount); }
    }

    /// <summary>Progress toward the next skin in percent; cut at <see cref="PROGRESS_MAX"/>.</summary>
    public static int GameProgress
    {
        get { Init(); return _gameProgress; }
        set { Init(); _gameProgress = Math.Min(value, PROGRESS_MAX); Settings.SetInt(SAVE_GAME_PROGRESS, _gameProgress); }
    }

    /// <summary>Key name of the skin the runner wears.</summary>
    public static string SelectItemKeyName
    {
        get { Init(); return _selectItemKeyName; }
        // the store keeps no "nothing", so neither do we: what is in memory is what comes back next time
        set { Init(); _selectItemKeyName = value ?? ""; Settings.SetString(SAVE_SELECT_OBJ, _selectItemKeyName); }
    }

    public static int TutorialFlg
    {
        get { Init(); return _tutorialFlg; }
        set { Init(); _tutorialFlg = value; Settings.SetInt(SAVE_TUTORIAL_FLG, _tutorialFlg); }
    }

    /// <summary>Vibration choice, one of the VIBE_SELECT_FLG_ values.</summary>
    public static int VibeSelectFlg
    {
        get { Init(); return _vibeSelectFlg; }
        set { Init(); _vibeSelectFlg = value; Settings.SetInt(SAVE_VIBE_SELECT, _vibeSelectFlg); }
    }

    /// <summary>Step of the gacha price list.</summary>
    public static int GachaPriceIndex
    {
        get { Init(); return _gachaPriceIndex; }
        set { Init(); _gachaPriceIndex = value; Settings.SetInt(SAVE_GACHA_PRICE_INDEX, _gachaPriceIndex); }
    }

    // ----- the run, the stage, tuning -----

    public static int TempCoin { get { Init(); return _tempCoin; } set { Init(); _tempCoin = value; } }
    public static int TempStar { get { Init(); return _tempStar; } set { Init(); _tempStar = value; } }
    public static E_REWARD_ID RewardID { get { Init(); return _rewardID; } set { Init(); _rewardID = value; } }
    public static int GameUpProgress { get { Init(); return _gameUpProgress; } set { Init(); _gameUpProgress = value; } }
    public static E_GAME_MODE GameMode { get { Init(); return _gameMode; } set { Init(); _gameMode = value; } }
    public static int BonusUpGameCoinRate { get { Init(); return _bonusUpGameCoinRate; } set { Init(); _bonusUpGameCoinRate = value; } }
    public static int GameMaxLevel { get { Init(); return _gameMaxLevel; } set { Init(); _gameMaxLevel = value; } }
    public static string GameSceneName { get { Init(); return _gameSceneName; } set { Init(); _gameSceneName = value; } }
    public static bool CollectionGachaFlg { get { Init(); return _collectionGachaFlg; } set { Init(); _collectionGachaFlg = value; } }
    public static int CollectionCoinNum { get { Init(); return _collectionCoinNum; } set { Init(); _collectionCoinNum = value; } }
    public static int RouletteBlank { get { Init(); return _rouletteBlank; } set { Init(); _rouletteBlank = value; } }
    public static int ProgressCoinNum { get { Init(); return _progressCoinNum; } set { Init(); _progressCoinNum = value; } }
    public static bool DebugFlg { get { Init(); return _debugFlg; } set { Init(); _debugFlg = value; } }
    public static bool GameSkipFlg { get { Init(); return _gameSkipFlg; } set { Init(); _gameSkipFlg = value; } }
    public static bool FailedSkipFlg { get { Init(); return _failedSkipFlg; } set { Init(); _failedSkipFlg = value; } }
    public static bool OneMoreFlg { get { Init(); return _oneMoreFlg; } set { Init(); _oneMoreFlg = value; } }
    public static bool SkinsFlg { get { Init(); return _skinsFlg; } set { Init(); _skinsFlg = value; } }

    /// <summary>Tint of a skin picture not yet won (red, green, blue, alpha).</summary>
    public static Vector4 UnownedItemColor { get { Init(); return _unownedItemColor; } }

    /// <summary>The skin catalogue; empty until the stage loader builds it with <see cref="InitItems"/>.</summary>
    public static List<ItemObjScript> ItemObjList { get { Init(); return _itemObjList; } set { Init(); _itemObjList = value; } }

    /// <summary>Coin price of one coin gacha at each step.</summary>
    public static List<int> GachaPrice { get { Init(); return _gachaPrice; } set { Init(); _gachaPrice = value; } }

    /// <summary>Prize of each roulette slot before shuffling: 0 is a skin, anything else that many coins.</summary>
    public static int[] RouletteItemNum { get { Init(); return _rouletteItemNum; } set { Init(); _rouletteItemNum = value; } }

    // ----- operations -----

    /// <summary>True, once, when the pending reward request is this one; the request is then cleared.</summary>
    public static bool CheckRewardFlg(E_REWARD_ID rewardId)
    {
        if (RewardID != rewardId) return false;
        RewardID = E_REWARD_ID.NONE;
        return true;
    }

    /// <summary>Banks the run's coins and stars, adds the stage's progress and moves on to the next level.</summary>
    public static void ClearStage()
    {
        CoinCount = SaturatingAdd(CoinCount, TempCoin);
        StarCount = SaturatingAdd(StarCount, TempStar);
        GameProgress = SaturatingAdd(GameProgress, GameUpProgress);
        TempCoin = 0;
        TempStar = 0;
        NowLevel = SaturatingAdd(NowLevel, 1);
    }

    /// <summary>Draws a stage number from 1 to <see cref="GameMaxLevel"/>, stores it in <see cref="StageNum"/> and returns it.</summary>
    public static int RandamLevel()
    {
        int level = Rng.Range(1, SaturatingAdd(GameMaxLevel, 1));
        StageNum = level;
        return level;
    }

    /// <summary>The price of the next coin gacha; past the end of the list the last price holds.</summary>
    public static int GetNowGachaPrice()
    {
        var prices = GachaPrice;
        if (prices == null || prices.Count == 0) return 0;
        if (GachaPriceIndex >= prices.Count) GachaPriceIndex = prices.Count - 1;
        // a step below the list (an edited save) costs the first price
        if (GachaPriceIndex < 0) GachaPriceIndex = 0;
        return prices[GachaPriceIndex];
    }

    /// <summary>Moves the gacha price one step up.</summary>
    public static void UpdateGachaPrice() => GachaPriceIndex = SaturatingAdd(GachaPriceIndex, 1);

    // ----- the skin catalogue -----

    /// <summary>
    /// Rebuilds the catalogue from the icon and character-template paths, index by index; item 1 is always
    /// owned afterwards. Lists of different lengths are refused and the catalogue stays as it was.
    /// </summary>
    public static void InitItems(string[] icons, string[] prefabs)
    {
        icons ??= Array.Empty<string>();
        prefabs ??= Array.Empty<string>();
        if (icons.Length != prefabs.Length)
        {
            Log.Error("The number of items does not match.");
            return;
        }
        var list = ItemObjList;
        list.Clear();
        for (int i = 0; i < icons.Length; i++)
        {
            var item = new ItemObjScript(SAVE_ITEM_OBJ + (i + 1));
            item.Init(icons[i], prefabs[i]);
            list.Add(item);
        }
        if (list.Count > 0) list[0].OpenItem();
    }

    /// <summary>The item the runner wears, or null when the saved selection names no item.</summary>
    public static ItemObjScript GetSelectItemObj()
    {
        var key = SelectItemKeyName;
        foreach (var item in ItemObjList)
            if (string.Equals(item.KeyName, key, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The unowned item with the lowest number, or null when every item is owned.</summary>
    public static ItemObjScript GetNotHaveItem()
    {
        foreach (var item in ItemObjList)
            if (item.GetFlg == ItemObjScript.GET_FLG_FALSE) return item;
        return null;
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
