using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The game's translatable texts in one language, Japanese or English, from the text table
/// "Framework/CSV/Language": one row per text, Japanese in the first column, English in the second.
/// The language follows the device's system language the first time any member is used.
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

    private static bool _initialised;
    private static int _languageNo;
    private static List<string> _strList;

    private static void Init()
    {
        if (_initialised) return;
        _initialised = true;

        _strList = new List<string>();
        if (Device.SystemLanguage == "Japanese")
        {
            _languageNo = SYSTEM_LANGUAGE_JP;
            Log.Info("SystemLanguage = Japanese");
        }
        else
        {
            _languageNo = SYSTEM_LANGUAGE_NO_JP;
            Log.Info("SystemLanguage = No Japanese");
        }
        LoadCsv();
    }

    /// <summary>Forgets the language and the texts so that the next use starts again. Tests only.</summary>
    internal static void ResetForTests()
    {
        _initialised = false;
        _languageNo = 0;
        _strList = null;
    }

    /// <summary>The column in use; changing it does not reload the texts.</summary>
    public static int LanguageNo
    {
        get { Init(); return _languageNo; }
        set { Init(); _languageNo = value; }
    }

    /// <summary>The loaded texts, indexed by <see cref="eDISPLAY_NO"/>.</summary>
    public static List<string> StrList
    {
        get { Init(); return _strList; }
    }

    /// <summary>(Re)loads the texts of the current column.</summary>
    public static void LoadCsv()
    {
        Init();
        _strList.Clear();

        var asset = Resources.LoadText(CSV_PATH);
        if (asset == null)
        {
            Log.Error("language csv not found : " + CSV_PATH);
            return;
        }

        string text = asset.Text ?? "";
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);

        string lineBreak = Device.LineBreak;
        using var reader = new StringReader(text);
        string line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            var fields = line.Split(',');
            // a negative column has no text either: reported like a missing one
            if (_languageNo >= 0 && _languageNo < fields.Length)
            {
                string s = fields[_languageNo].Replace("\\r\\n", lineBreak).Replace("\\n", lineBreak);
                _strList.Add(s);
            }
            else
            {
                Log.Error("language csv no data : " + line);
            }
        }
    }

    /// <summary>The text of this row in the language in use; an empty text for a row that was not loaded.</summary>
    public static string GetStr(eDISPLAY_NO e_disp)
    {
        var list = StrList;
        int i = (int)e_disp;
        return i >= 0 && i < list.Count ? list[i] : "";
    }
}
