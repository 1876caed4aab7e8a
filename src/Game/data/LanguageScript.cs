using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The game's translatable texts as its scripts name them: the row numbers, and the current runtime's
/// <see cref="LanguageTable"/>, whose language follows the device's system language the first time
/// any member is used.
/// </summary>
public static class LanguageScript
{
    public const string CSV_PATH = "Framework/CSV/Language";
    public const int SYSTEM_LANGUAGE_JP = 0;
    public const int SYSTEM_LANGUAGE_NO_JP = 1;

    /// <summary>Row numbers of the texts in the table.</summary>
    public enum eDISPLAY_NO
    {
        STAR_GET_TITLE = 0,
        STAR_GET_FIRST_PRIZE = 1,
        STAR_GET_THREE_MORE = 2,
        NO_THANK_YOU = 3,
        OPEN = 4,
        PROGRESS_COMPLETE = 5,
        ITEM_GET = 6,
        LOTTERY = 7,
        GET_STAR = 8,
        GET_PROGRESS = 9,
        COMPLETE = 10,
        LOCALPUSH_ONEDAY = 11,
        LOCALPUSH_TWODAY = 12,
        LOCALPUSH_THREEDAY = 13,
        LOCALPUSH_ONEWEEK = 14,
        ANDROID_LOCALPUSH_CHANNEL_NAME = 15,
        ANDROID_LOCALPUSH_DESCRIPTION = 16,
        COIN_UP = 17,
        ADS_FAILED = 18,
        REVIEW_MESSAGE = 19,
        LOADING_MESSAGE = 20,
    }

    private static LanguageTable Table => LanguageTable.Of(Runtime.Current);

    /// <summary>The column in use; changing it does not reload the texts.</summary>
    public static int LanguageNo { get => Table.LanguageNo; set => Table.LanguageNo = value; }

    /// <summary>The loaded texts, indexed by <see cref="eDISPLAY_NO"/>.</summary>
    public static List<string> StrList => Table.StrList;

    /// <summary>(Re)loads the texts of the current column.</summary>
    public static void LoadCsv() => Table.LoadCsv();

    /// <summary>The text of this row in the language in use; an empty text for a row that was not loaded.</summary>
    public static string GetStr(eDISPLAY_NO e_disp) => Table.GetStr(e_disp);
}
