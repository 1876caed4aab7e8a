using System.Numerics;
using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The game's shared state as its scripts name it: the constants, and every value and operation of
/// the current runtime's <see cref="GlobalData"/>, which sets itself up from that runtime's settings
/// store the first time any member is touched and lives as long as the runtime.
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

    private static GlobalData Data => GlobalData.Of(Runtime.Current);

    /// <summary>Coins owned; cut at <see cref="COIN_MAX"/>, saved at once.</summary>
    public static int CoinCount { get => Data.CoinCount; set => Data.CoinCount = value; }

    /// <summary>The level shown to the player; setting it also moves <see cref="StageNum"/> to the same number.</summary>
    public static int NowLevel { get => Data.NowLevel; set => Data.NowLevel = value; }

    /// <summary>Number of the stage template to load.</summary>
    public static int StageNum { get => Data.StageNum; set => Data.StageNum = value; }

    /// <summary>Stars held; cut at <see cref="STAR_MAX"/>. Three open the star roulette.</summary>
    public static int StarCount { get => Data.StarCount; set => Data.StarCount = value; }

    /// <summary>Progress toward the next skin in percent; cut at <see cref="PROGRESS_MAX"/>.</summary>
    public static int GameProgress { get => Data.GameProgress; set => Data.GameProgress = value; }

    /// <summary>Key name of the skin the runner wears.</summary>
    public static string SelectItemKeyName { get => Data.SelectItemKeyName; set => Data.SelectItemKeyName = value; }

    public static int TutorialFlg { get => Data.TutorialFlg; set => Data.TutorialFlg = value; }

    /// <summary>Vibration choice, one of the VIBE_SELECT_FLG_ values.</summary>
    public static int VibeSelectFlg { get => Data.VibeSelectFlg; set => Data.VibeSelectFlg = value; }

    /// <summary>Step of the gacha price list.</summary>
    public static int GachaPriceIndex { get => Data.GachaPriceIndex; set => Data.GachaPriceIndex = value; }

    public static int TempCoin { get => Data.TempCoin; set => Data.TempCoin = value; }

    public static int TempStar { get => Data.TempStar; set => Data.TempStar = value; }

    public static E_REWARD_ID RewardID { get => Data.RewardID; set => Data.RewardID = value; }

    public static int GameUpProgress { get => Data.GameUpProgress; set => Data.GameUpProgress = value; }

    public static E_GAME_MODE GameMode { get => Data.GameMode; set => Data.GameMode = value; }

    public static int BonusUpGameCoinRate { get => Data.BonusUpGameCoinRate; set => Data.BonusUpGameCoinRate = value; }

    public static int GameMaxLevel { get => Data.GameMaxLevel; set => Data.GameMaxLevel = value; }

    public static string GameSceneName { get => Data.GameSceneName; set => Data.GameSceneName = value; }

    public static bool CollectionGachaFlg { get => Data.CollectionGachaFlg; set => Data.CollectionGachaFlg = value; }

    public static int CollectionCoinNum { get => Data.CollectionCoinNum; set => Data.CollectionCoinNum = value; }

    public static int RouletteBlank { get => Data.RouletteBlank; set => Data.RouletteBlank = value; }

    public static int ProgressCoinNum { get => Data.ProgressCoinNum; set => Data.ProgressCoinNum = value; }

    public static bool DebugFlg { get => Data.DebugFlg; set => Data.DebugFlg = value; }

    public static bool GameSkipFlg { get => Data.GameSkipFlg; set => Data.GameSkipFlg = value; }

    public static bool FailedSkipFlg { get => Data.FailedSkipFlg; set => Data.FailedSkipFlg = value; }

    public static bool OneMoreFlg { get => Data.OneMoreFlg; set => Data.OneMoreFlg = value; }

    public static bool SkinsFlg { get => Data.SkinsFlg; set => Data.SkinsFlg = value; }

    /// <summary>Tint of a skin picture not yet won (red, green, blue, alpha).</summary>
    public static Vector4 UnownedItemColor => Data.UnownedItemColor;

    /// <summary>The skin catalogue; empty until the stage loader builds it with <see cref="InitItems"/>.</summary>
    public static List<ItemObjScript> ItemObjList { get => Data.ItemObjList; set => Data.ItemObjList = value; }

    /// <summary>Coin price of one coin gacha at each step.</summary>
    public static List<int> GachaPrice { get => Data.GachaPrice; set => Data.GachaPrice = value; }

    /// <summary>Prize of each roulette slot before shuffling: 0 is a skin, anything else that many coins.</summary>
    public static int[] RouletteItemNum { get => Data.RouletteItemNum; set => Data.RouletteItemNum = value; }

    /// <summary>True, once, when the pending reward request is this one; the request is then cleared.</summary>
    public static bool CheckRewardFlg(E_REWARD_ID rewardId) => Data.CheckRewardFlg(rewardId);

    /// <summary>Banks the run's coins and stars, adds the stage's progress and moves on to the next level.</summary>
    public static void ClearStage() => Data.ClearStage();

    /// <summary>Draws a stage number from 1 to <see cref="GameMaxLevel"/>, stores it in <see cref="StageNum"/> and returns it.</summary>
    public static int RandamLevel() => Data.RandamLevel();

    /// <summary>The price of the next coin gacha; past the end of the list the last price holds.</summary>
    public static int GetNowGachaPrice() => Data.GetNowGachaPrice();

    /// <summary>Moves the gacha price one step up.</summary>
    public static void UpdateGachaPrice() => Data.UpdateGachaPrice();

    /// <summary>
    /// Rebuilds the catalogue from the icon and character-template paths, index by index; item 1 is always
    /// owned afterwards. Lists of different lengths are refused and the catalogue stays as it was.
    /// </summary>
    public static void InitItems(string[] icons, string[] prefabs) => Data.InitItems(icons, prefabs);

    /// <summary>The item the runner wears, or null when the saved selection names no item.</summary>
    public static ItemObjScript GetSelectItemObj() => Data.GetSelectItemObj();

    /// <summary>The unowned item with the lowest number, or null when every item is owned.</summary>
    public static ItemObjScript GetNotHaveItem() => Data.GetNotHaveItem();
}
