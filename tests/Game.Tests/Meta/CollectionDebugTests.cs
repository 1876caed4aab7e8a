/*
 * Opens the item collection screen with its debug panel, works the fields and buttons by name, and
 * checks the store, the save file and the labels. MetaScreen holds the game and its host, and
 * OpenPanel comes first in each test. The fields are written back together on OK, within limits,
 * while the skin and language buttons act at once. Close builds the screen anew, which is when it
 * shows the changed ownership.
 */
using Headcount.Engine;
using Varnet;
using G = Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Meta;

public class CollectionDebugTests : IDisposable
{
    private readonly MetaScreen _screen = new();
    public void Dispose() => _screen.Dispose();

    private HeadlessHost Host => _screen.Host;
    private SettingsStore Store => _screen.Game.Store;

    /// <summary>The collection screen with the debug button on, and the panel opened by it.</summary>
    private void OpenPanel(Action arrange = null)
    {
        // The first opening gets the game running, so that arrange can change its values. The
        // second builds the screen again with the debug flag and those values in place.
        _screen.Open("ItemCollection");
        G.DebugFlg = true;
        arrange?.Invoke();
        _screen.Open("ItemCollection");
        Assert.False(_screen.Shown("PnlDebugBG"));
        _screen.Tap("ImgDebug");
        Assert.True(_screen.Shown("PnlDebugBG"));
    }

    /// <summary>
    /// Sets the text directly and skips the keyboard, which one test covers separately.
    /// </summary>
    private void Enter(string field, string text) => _screen.Get<InputField>(field).Text = text;

    /// <summary>
    /// The label names the language in use: 英語 is English, number 1, and 日本語 is Japanese, number 0.
    /// </summary>
    private string LanguageLabel => _screen.Get("BtnLanguage").GetComponentInChildren<Text>().Value;

    [Fact]
    public void The_panel_shows_the_saved_values_and_the_version()
    {
        OpenPanel(() => { G.CoinCount = 1234; G.StarCount = 2; G.NowLevel = 8; G.GameProgress = 45; G.TutorialFlg = 1; });
        Assert.Equal(new[] { "1234", "2", "8", "45", "1" },
            new[] { "IptCoin", "IptStar", "IptLevel", "IptProgress", "IptTutorial" }.Select(f => _screen.Get<InputField>(f).Text));
        Assert.Equal("FW : 1.2.0", _screen.Get<Text>("txtVer").Value);
        Assert.Equal("英語", LanguageLabel);
        // the panel covers the button; the button's handler shuts it again
        _screen.Get<CollectionDebugScript>("Canvas").PointerUpImgDebug();
        Assert.False(_screen.Shown("PnlDebugBG"));
    }

    [Fact]
    public void OK_writes_the_fields_back_within_the_saved_limits()
    {
        OpenPanel();
        // typed as a tester would: tap the field, clear it, type
        _screen.Tap("IptCoin");
        // Five backspaces clear any saved coin count, whose limit of 99999 has five digits. The
        // frame between lets the field take them before the new digits are typed.
        Host.Keyboard.Backspace(5);
        Host.RunFrame();
        Host.Keyboard.Type("123456");
        Host.RunFrame();
        // The field itself accepts six digits; the limit is applied when OK is tapped.
        Assert.Equal("123456", _screen.Get<InputField>("IptCoin").Text);
        Enter("IptStar", "5");
        Enter("IptLevel", "7");
        Enter("IptProgress", "150");
        Enter("IptTutorial", "1");
        _screen.Tap("BtnOk");

        var disk = _screen.Game.ReadSaveFile();
        // 123456 coins are cut to 99999, 5 stars to 3 and a progress of 150 to 100. The level is
        // stored as the stage number too, so both read 7.
        Assert.Equal(99999, disk.GetInt("CoinCount"));
        Assert.Equal(3, disk.GetInt("StarCount"));
        Assert.Equal(7, disk.GetInt("NowLevel"));
        Assert.Equal(7, disk.GetInt("StageNum"));
        Assert.Equal(100, disk.GetInt("GameProgress"));
        Assert.Equal(1, disk.GetInt("TutorialFlg"));
        Assert.Empty(Host.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_field_without_a_whole_number_keeps_its_value_and_the_rest_still_go_in()
    {
        OpenPanel(() => { G.CoinCount = 40; G.StarCount = 1; });
        // This number does not fit in 32 bits and the star field is empty. Both keep their old
        // values, 40 and 1, while the level still goes in.
        Enter("IptCoin", "99999999999");
        Enter("IptStar", "");
        Enter("IptLevel", "4");
        _screen.Tap("BtnOk");

        Assert.Equal(40, Store.GetInt("CoinCount"));
        Assert.Equal(1, Store.GetInt("StarCount"));
        Assert.Equal(4, Store.GetInt("NowLevel"));
        // Both rejected fields must share one warning, since a second line would fail here.
        var warning = Assert.Single(Host.Log.Lines(LogLevel.Warning));
        Assert.Contains("IptCoin", warning);
        Assert.Contains("IptStar", warning);
        Assert.DoesNotContain("IptLevel", warning);
    }

    [Fact]
    public void Reset_leaves_only_the_first_skin_owned_and_worn()
    {
        OpenPanel(() => { MetaScreen.Own(2, 5, 9); G.SelectItemKeyName = "ItemObj9"; G.GachaPriceIndex = 4; });
        _screen.Tap("BtnInitGacha");
        Assert.Equal(1, MetaScreen.OwnedCount());
        Assert.Equal("ItemObj1", Store.GetString("SelectObj"));
        // The -1 default separates a written 0 from a missing key: the reset stores 0 for a skin
        // that was owned.
        Assert.Equal(0, Store.GetInt("ItemObj9", -1));
        Assert.Equal(1, Store.GetInt("ItemObj1"));
        // The reset covers ownership and the worn skin, and leaves the price step where it was.
        Assert.Equal(4, G.GachaPriceIndex);

        _screen.Tap("BtnOpenGacha");
        Assert.Equal(36, MetaScreen.OwnedCount());
        Assert.Equal(1, Store.GetInt("ItemObj36"));
        // Repeated with all 36 owned, so the reset is shown to clear the whole catalogue and not
        // just the three skins set up above.
        _screen.Tap("BtnInitGacha");
        Assert.Equal(1, MetaScreen.OwnedCount());
        Assert.Equal(ItemObjScript.GET_FLG_TRUE, G.ItemObjList[0].GetFlg);
    }

    [Fact]
    public void Close_builds_the_screen_again_with_the_new_ownership()
    {
        OpenPanel();
        _screen.Tap("BtnOpenGacha");
        var before = _screen.Get("ImgGacha");
        // All skins are owned by now, yet the gacha button still shows, because the screen reads
        // ownership when it is built.
        Assert.True(before.ActiveSelf);
        _screen.Tap("BtnClose");
        Host.RunFrame();
        Assert.Equal("ItemCollection", Scenes.ActiveName);
        // The old button must be gone, which proves the scene was built again and not merely
        // updated.
        Assert.False(before.Exists);
        Assert.False(_screen.Shown("ImgGacha"));
        Assert.False(_screen.Shown("PnlDebugBG"));
    }

    [Fact]
    public void The_language_button_switches_the_texts_and_back()
    {
        OpenPanel();
        string english = LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.NO_THANK_YOU);
        _screen.Tap("BtnLanguage");
        Assert.Equal(0, LanguageScript.LanguageNo);
        Assert.Equal("日本語", LanguageLabel);
        // One tap changes the number and reloads the table, since a new number alone would leave
        // the old texts in place.
        Assert.Equal("いらない", LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.NO_THANK_YOU));
        _screen.Tap("BtnLanguage");
        Assert.Equal(1, LanguageScript.LanguageNo);
        Assert.Equal("英語", LanguageLabel);
        Assert.Equal(english, LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.NO_THANK_YOU));
    }
}
