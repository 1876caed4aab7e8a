using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The testers' panel on the collection screen: edits the saved progress, takes every skin away or
/// hands them all out, flips the language and shows the shell's version.
/// </summary>
public class CollectionDebugScript : Script
{
    public const string LANGUAGE_NAME_JP = "日本語";
    public const string LANGUAGE_NAME_EN = "英語";

    public GameObject Pnl;
    public InputField IptCoin;
    public InputField IptStar;
    public InputField IptLevel;
    public InputField IptProgress;
    public InputField IptTutorial;
    /// <summary>The language switch; its child label names the language in use.</summary>
    public GameObject BtnLanguage;
    public Text txtVer;
    /// <summary>Shown on the panel; nothing listens to it.</summary>
    public Toggle TglAdSkip;

    public override void Start()
    {
        Fill(IptCoin, GlobalDataScript.CoinCount);
        Fill(IptStar, GlobalDataScript.StarCount);
        Fill(IptLevel, GlobalDataScript.NowLevel);
        Fill(IptProgress, GlobalDataScript.GameProgress);
        Fill(IptTutorial, GlobalDataScript.TutorialFlg);
        ShowLanguage();
        if (txtVer != null) txtVer.Value = "FW : " + GlobalDataScript.FRAMEWORK_VER;
    }

    /// <summary>The collection screen's debug button opens and closes the panel.</summary>
    public void PointerUpImgDebug()
    {
        if (GameObject.IsAlive(Pnl)) Pnl.SetActive(!Pnl.ActiveSelf);
    }

    /// <summary>
    /// Writes the fields back through the saved properties (their caps apply). A field that holds no
    /// whole number leaves its value alone; the others still go in, and one warning names the skipped ones.
    /// </summary>
    public void OnClickBtnOk()
    {
        var skipped = new List<string>();
        if (Read(IptCoin, skipped, out int coin)) GlobalDataScript.CoinCount = coin;
        if (Read(IptStar, skipped, out int star)) GlobalDataScript.StarCount = star;
        if (Read(IptLevel, skipped, out int level)) GlobalDataScript.NowLevel = level;
        if (Read(IptProgress, skipped, out int progress)) GlobalDataScript.GameProgress = progress;
        if (Read(IptTutorial, skipped, out int tutorial)) GlobalDataScript.TutorialFlg = tutorial;
        if (skipped.Count > 0)
            Log.Warning("debug panel: no whole number in " + string.Join(", ", skipped) + "; kept as it was");
    }

    /// <summary>Takes every skin away and gives back only the first, which the runner then wears.</summary>
    public void OnClickBtnInitGacha()
    {
        var items = GlobalDataScript.ItemObjList;
        foreach (var item in items) item.DebugInitGetFlg();
        if (items.Count == 0) return;
        items[0].OpenItem();
        GlobalDataScript.SelectItemKeyName = items[0].KeyName;
    }

    public void OnClickBtnOpenGacha()
    {
        foreach (var item in GlobalDataScript.ItemObjList) item.OpenItem();
    }

    /// <summary>Japanese and English in turn, for this run only.</summary>
    public void OnClickBtnLanguage()
    {
        LanguageScript.LanguageNo = LanguageScript.LanguageNo != 0 ? 0 : 1;
        ShowLanguage();
        LanguageScript.LoadCsv();
    }

    /// <summary>Closes the panel and builds the collection screen again, so changed ownership shows.</summary>
    public void OnClickBtnClose()
    {
        ShellFlow.Show(Pnl, false);
        Scenes.Load(GlobalDataScript.SCENE_ITEM_COLLECTION);
    }

    private void ShowLanguage()
    {
        if (!GameObject.IsAlive(BtnLanguage)) return;
        var label = BtnLanguage.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = LanguageScript.LanguageNo == 0 ? LANGUAGE_NAME_JP : LANGUAGE_NAME_EN;
    }

    private static void Fill(InputField field, int value)
    {
        if (field != null) field.Text = MetaUi.Decimal(value);
    }

    private static bool Read(InputField field, List<string> skipped, out int value)
    {
        value = 0;
        if (field == null) return false;
        if (field.TryGetInt(out value)) return true;
        skipped.Add($"{field.Name} ('{field.Text}')");
        return false;
    }
}
