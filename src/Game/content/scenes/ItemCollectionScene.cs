/*
 * Assembles the skin collection screen in code and wires its scripts together; from then on those
 * scripts drive it. Build makes the canvas, leaves the list, the gacha buttons and the debug panel
 * to its three helpers, and ends by giving the control script the objects it needs. The list
 * script and both gachas share one preview picture, and the gachas also share one filter and one
 * ray. Order matters twice: a script must exist before its handlers can be bound, and siblings
 * made later are drawn over earlier ones.
 */
using System.Numerics;
using Headcount.Engine;
using Varnet;
using static Headcount.Content.MetaTemplates;
using static Varnet.LanguageScript;

namespace Headcount.Content;

/// <summary>
/// "ItemCollection": the worn skin shown large, the gacha buttons under it, the scrolling list of every
/// skin, the way back to the game, and the testers' debug panel.
/// </summary>
public static class ItemCollectionScene
{
    /// <summary>
    /// The middle of the preview, measured from the top of the canvas. Place takes a top edge for a
    /// top anchor, so Build adds half of each square's height: the ray starts at -430 + 340 = -90
    /// and the card at -430 + 260 = -170, which centres both on -430.
    /// </summary>
    private static readonly Vector2 PreviewCentre = new(0f, -430f);

    public static void Build()
    {
        EnsureCatalogue();
        var canvas = Ui.CreateCanvas();
        var backdrop = Ui.CreateImage("ImgBackground", canvas, new Vector4(0.2f, 0.45f, 0.72f, 1f));
        backdrop.RectTransform.Stretch();
        CoinCounter(canvas);

        // The script is filled in two steps: BuildList sets its content and cell template, and the
        // preview picture follows once it exists.
        var scrollView = canvas.GameObject.AddComponent<ItemCollectionScrollViewScript>();
        BuildList(canvas, scrollView);

        // while the gacha runs it lies over everything but the cycling picture: no cell, button or way
        // out can be pressed mid-draw, when the worn skin is one not yet won
        var filter = Ui.CreateImage("PnlFilter", canvas, new Vector4(0f, 0f, 0f, 0.5f));
        filter.RectTransform.Stretch();

        var ray = Ui.CreateImage("EffectRay", canvas, new Vector4(1f, 0.92f, 0.45f, 0.6f), SPRITE_CIRCLE);
        ray.RectTransform.Place(Anchors.Top, PreviewCentre.X, PreviewCentre.Y + 340f, 680f, 680f);
        // The ray reaches down to -90 - 680 = -770, over the top of the gacha buttons at -710, and
        // is stacked above them. If it took raycasts, it would swallow presses there while shown.
        ray.RaycastTarget = false;
        var card = Ui.CreateImage("ImgPreviewCard", canvas, new Vector4(1f, 1f, 1f, 0.9f), SPRITE_PANEL);
        card.RectTransform.Place(Anchors.Top, PreviewCentre.X, PreviewCentre.Y + 260f, 520f, 520f);
        card.RaycastTarget = false;
        var preview = Ui.CreateImage("ImgSelectItem", card);
        preview.RectTransform.Stretch(30f);
        preview.PreserveAspect = true;
        preview.RaycastTarget = false;
        scrollView.ImgSelectItem = preview;

        // Both buttons get the same position and size, so they are alternatives for one spot, not
        // neighbours.
        var coinGacha = BuildGacha(canvas, "ImgGacha", preview, filter.GameObject, ray.GameObject, priced: true);
        var rewardGacha = BuildGacha(canvas, "ImgGachaRe", preview, filter.GameObject, ray.GameObject, priced: false);

        // No action is passed because the handler belongs to a script that sits on this very
        // button; it can only be bound once the button exists.
        var back = LabelButton("BtnBack", canvas, ShellCaptions.Get(ShellCaptions.Key.Back), new Vector4(0.95f, 0.45f, 0.3f, 1f), null, 64f);
        back.GetComponent<RectTransform>().Place(Anchors.Bottom, 0f, 50f, 420f, 150f);
        var backScript = back.GameObject.AddComponent<BtnGameBackScript>();
        back.AddEntry(EventTriggerType.PointerUp, backScript.PointerUpUI);

        var debug = canvas.GameObject.AddComponent<CollectionDebugScript>();
        var debugButton = LabelButton("ImgDebug", canvas, "DEBUG", new Vector4(0.45f, 0.45f, 0.5f, 1f), debug.PointerUpImgDebug, 44f);
        debugButton.GetComponent<RectTransform>().Place(Anchors.BottomRight, -30f, 60f, 220f, 120f);
        var panel = BuildDebugPanel(canvas, debug);
        // Each call moves its object to the end, so the array's order is the final stacking,
        // lowest first. The filter ends up over the list and buttons, the ray and the card with
        // its picture over the filter, and the debug panel on top. Anything added to the canvas
        // after this loop would be drawn over them all.
        foreach (var top in new[] { filter.Transform, ray.Transform, card.Transform, panel.Transform }) top.SetAsLastSibling();

        var control = canvas.GameObject.AddComponent<ItemCollectionControlScript>();
        control.ImgGacha = coinGacha;
        control.ImgGachaRe = rewardGacha;
        control.ImgDebug = debugButton.GameObject;
        control.PnlDebugBG = panel;
    }

    /// <summary>
    /// Prepares an empty list: no cell is made here, the scroll view script only receives the
    /// parent for the cells and the template to make them from.
    /// </summary>
    private static void BuildList(Canvas canvas, ItemCollectionScrollViewScript scrollView)
    {
        var plate = Ui.CreateImage("ImgListPlate", canvas, new Vector4(1f, 1f, 1f, 0.25f), SPRITE_PANEL);
        // The plate starts at 200, exactly the top edge of the back button (50 + 150), so a taller
        // back button needs a higher plate.
        plate.RectTransform.Place(Anchors.Bottom, 0f, 200f, 1020f, 820f);
        plate.RaycastTarget = false;
        // Six cells of 150 with five gaps of 12 take 960; with the left padding of 9 that is 969
        // of the 990 left inside the plate (1020 less 15 on both sides). Wider cells or gaps must
        // stay within that.
        var scroll = Ui.CreateScrollList("ScrollView", plate, new Vector2(150f, 150f), 6, new Vector2(12f, 12f));
        scroll.GetComponent<RectTransform>().Stretch(15f);
        var grid = scroll.Content.GetComponent<GridLayout>();
        grid.PaddingTop = 10f;
        grid.PaddingBottom = 10f;
        grid.PaddingLeft = 9f;
        scrollView.RContent = scroll.Content;
        scrollView.ImgItemFramePrefab = Resources.LoadTemplate(ITEM_FRAME_PATH);
    }

    /// <summary>
    /// A gacha button with its own gacha on it: the coin one shows and takes a price, the reward one has
    /// no price label, so it can never take coins. Hidden, a button's gacha does not run.
    /// </summary>
    private static GameObject BuildGacha(Canvas canvas, string name, Image picture, GameObject filter, GameObject ray, bool priced)
    {
        var color = priced ? new Vector4(1f, 0.7f, 0.15f, 1f) : new Vector4(0.35f, 0.8f, 0.4f, 1f);
        var button = LabelButton(name, canvas, GetStr(eDISPLAY_NO.LOTTERY), color, null, 60f);
        button.GetComponent<RectTransform>().Place(Anchors.Top, 0f, -710f, 560f, 160f);
        // Relies on LabelButton naming its caption child "Text". The caption is moved to the upper
        // part of the button to leave the lower part for the icon and price.
        var caption = button.GameObject.Transform.Find("Text").GameObject.GetComponent<Text>();
        caption.RectTransform.Place(Anchors.Top, 0f, -12f, 540f, 80f);
        var gacha = button.GameObject.AddComponent<ItemGachaScript>();
        gacha.GachaParent = button.GameObject;
        gacha.EffectRay = ray;
        gacha.PnlFilter = filter;
        gacha.ImgGachaItemSelect = picture;
        gacha.AcpGachaSelect = new AudioClip(SOUND_TICK);
        gacha.AcpGachaGet = new AudioClip(SOUND_FANFARE);
        // The choice of handler, together with the price label below, is what separates the two
        // gachas; the script type and its other fields are the same.
        button.AddEntry(EventTriggerType.PointerUp, priced ? gacha.PointerUpGacha : gacha.PointerUpGachaRe);

        var icon = Ui.CreateImage("ImgIcon", button, null, priced ? SPRITE_COIN : SPRITE_PRESENT);
        // With a price the icon shifts 70 left to make room for the label; without one it stays
        // centred.
        icon.RectTransform.Place(Anchors.Bottom, priced ? -70f : 0f, 14f, 64f, 64f);
        icon.RaycastTarget = false;
        if (priced)
        {
            var price = Label("TxtGachaPrice", button, "", 56f, Vector4.One);
            price.RectTransform.Place(Anchors.Bottom, 40f, 10f, 180f, 70f);
            price.Alignment = TextAlignment.MiddleLeft;
            gacha.TxtGachaPrice = price;
        }
        return button.GameObject;
    }

    /// <summary>
    /// Returns the full-screen shade, not the inner panel, so that raising or hiding it takes the
    /// backdrop and its contents together.
    /// </summary>
    private static GameObject BuildDebugPanel(Canvas canvas, CollectionDebugScript debug)
    {
        var shade = Ui.CreateImage("PnlDebugBG", canvas, new Vector4(0f, 0f, 0f, 0.6f));
        shade.RectTransform.Stretch();
        var panel = Ui.CreateImage("PnlDebug", shade, null, SPRITE_PANEL);
        panel.RectTransform.Place(Anchors.Center, 0f, 0f, 920f, 1480f);
        var title = Label("TxtTitle", panel, "DEBUG", 72f, Ink);
        title.RectTransform.Place(Anchors.Top, 0f, -40f, 800f, 100f);

        // The order is significant: the finished fields are handed to the script by index, so
        // swapping two rows here without changing that assignment would connect inputs to the
        // wrong values.
        var names = new[] { ("IptCoin", "Coin"), ("IptStar", "Star"), ("IptLevel", "Level"), ("IptProgress", "Progress"), ("IptTutorial", "Tutorial") };
        var fields = new InputField[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows are 130 apart and 100 high: the first starts at -170, the last (i = 4) at -690
            // and ends at -790, above the buttons at -850. A sixth row would run into them.
            float y = -170f - i * 130f;
            var label = Label("Txt" + names[i].Item2, panel, names[i].Item2, 52f, Ink);
            label.RectTransform.Place(Anchors.TopLeft, 60f, y, 300f, 100f);
            label.Alignment = TextAlignment.MiddleLeft;
            var field = Ui.CreateInputField(names[i].Item1, panel, InputContentType.IntegerNumber, 52f);
            field.GetComponent<Image>().Color = new Vector4(0.92f, 0.93f, 0.96f, 1f);
            field.GetComponent<RectTransform>().Place(Anchors.TopRight, -60f, y, 460f, 100f);
            field.TextComponent.Color = Ink;
            fields[i] = field;
        }
        debug.Pnl = shade.GameObject;
        (debug.IptCoin, debug.IptStar, debug.IptLevel, debug.IptProgress, debug.IptTutorial) = (fields[0], fields[1], fields[2], fields[3], fields[4]);

        var blue = new Vector4(0.3f, 0.55f, 0.95f, 1f);
        var buttons = new (string name, string caption, Action action, Vector4 color)[]
        {
            ("BtnOk", "OK", debug.OnClickBtnOk, new Vector4(0.3f, 0.75f, 0.35f, 1f)),
            ("BtnInitGacha", "Reset", debug.OnClickBtnInitGacha, new Vector4(0.9f, 0.4f, 0.35f, 1f)),
            ("BtnOpenGacha", "Open all", debug.OnClickBtnOpenGacha, new Vector4(0.95f, 0.65f, 0.2f, 1f)),
            ("BtnLanguage", "", debug.OnClickBtnLanguage, blue),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            var button = LabelButton(b.name, panel, b.caption, b.color, b.action, 52f);
            // Fills two columns row by row: i = 3 gives column 1, row 1, so x = 60 + 420 = 480 and
            // y = -850 - 160 = -1010.
            button.GetComponent<RectTransform>().Place(Anchors.TopLeft, 60f + (i % 2) * 420f, -850f - (i / 2) * 160f, 380f, 130f);
            // Matched by name, so renaming the entry in the table alone would leave the script
            // without its language button.
            if (b.name == "BtnLanguage") debug.BtnLanguage = button.GameObject;
        }

        var toggle = Ui.CreateToggle("TglAdSkip", panel);
        toggle.GetComponent<RectTransform>().Place(Anchors.TopLeft, 60f, -1190f, 80f, 80f);
        toggle.GetComponent<Image>().Color = new Vector4(0.8f, 0.82f, 0.88f, 1f);
        var toggleLabel = Label("TxtAdSkip", panel, "Ad skip", 48f, Ink);
        // Starts 10 higher than the toggle but is 20 taller, so both are centred on -1230.
        toggleLabel.RectTransform.Place(Anchors.TopLeft, 160f, -1180f, 300f, 100f);
        toggleLabel.Alignment = TextAlignment.MiddleLeft;
        debug.TglAdSkip = toggle;

        var close = LabelButton("BtnClose", panel, "Close", new Vector4(0.45f, 0.45f, 0.52f, 1f), debug.OnClickBtnClose, 52f);
        close.GetComponent<RectTransform>().Place(Anchors.TopRight, -60f, -1170f, 340f, 130f);
        var version = Label("txtVer", panel, "", 40f, new Vector4(0.4f, 0.4f, 0.45f, 1f));
        version.RectTransform.Place(Anchors.Bottom, 0f, 30f, 800f, 60f);
        debug.txtVer = version;
        return shade.GameObject;
    }
}
