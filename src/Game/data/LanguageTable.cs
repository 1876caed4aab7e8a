using Headcount.Engine;
using L = Varnet.LanguageScript;

namespace Varnet;

/// <summary>
/// One game's translatable texts in one language, Japanese or English, held by its runtime, from the
/// text table "Framework/CSV/Language": one row per text, Japanese in the first column, English in the
/// second. The game's scripts reach it through <see cref="LanguageScript"/>.
/// </summary>
public sealed class LanguageTable
{
    private readonly Runtime _runtime;
    private int _languageNo;
    private readonly List<string> _strList = new();

    /// <summary>The runtime's texts, loaded in the device's language the first time they are asked for.</summary>
    public static LanguageTable Of(Runtime runtime) => runtime.GetOrAddService(static rt => new LanguageTable(rt));

    public LanguageTable(Runtime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        if (runtime.Platform.SystemLanguage == "Japanese")
        {
            _languageNo = L.SYSTEM_LANGUAGE_JP;
            runtime.Log.Info("SystemLanguage = Japanese");
        }
        else
        {
            _languageNo = L.SYSTEM_LANGUAGE_NO_JP;
            runtime.Log.Info("SystemLanguage = No Japanese");
        }
        LoadCsv();
    }

    public int LanguageNo
    {
        get => _languageNo;
        set => _languageNo = value;
    }

    public List<string> StrList => _strList;

    public void LoadCsv()
    {
        _strList.Clear();

        var asset = _runtime.Resources.LoadText(L.CSV_PATH);
        if (asset == null)
        {
            _runtime.Log.Error("language csv not found : " + L.CSV_PATH);
            return;
        }

        string text = asset.Text ?? "";
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);

        string lineBreak = _runtime.Platform.LineBreak;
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
                _runtime.Log.Error("language csv no data : " + line);
            }
        }
    }

    public string GetStr(L.eDISPLAY_NO e_disp)
    {
        int i = (int)e_disp;
        return i >= 0 && i < _strList.Count ? _strList[i] : "";
    }
}
