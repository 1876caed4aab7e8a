/*
 * Builds the main scene's interface as a tree of objects in code and hands the parts that change
 * during play to one controller. BuildCanvas is the entry: it calls a builder for the HUD and one
 * for each result screen, then finds the switchable buttons by object name and stores them on the
 * controller. The HUD must come first, because the coin counter it returns is passed into the
 * clear screen for the coin flight. Each button carries its own script component, and Bind
 * connects that script's pointer-up method to the button's event trigger. Nothing here shows or
 * hides a screen.
 */
using System.Numerics;
using Headcount.Engine;
using Varnet;
using static Headcount.Content.UiTemplates;
using Caption = Varnet.ShellCaptions.Key;

namespace Headcount.Content;

public static partial class GameMainScene
{
    /// <summary>
    /// The scene's "Canvas": the background panel and the two result screens, the HUD over them (the
    /// coin counter stays in sight while bonus coins fly to it), and the controller that switches them.
    /// </summary>
    internal static GameObject BuildCanvas()
    {
        var canvas = Ui.CreateCanvas("Canvas");

        // Created before the other children of the canvas, so the result screens and the HUD draw
        // over it.
        var bg = Ui.CreateImage("PnlBg", canvas, Rgb(0x101420, 0.6f));
        bg.RectTransform.Stretch();

        // Built ahead of the screens only because BuildClearScreen needs the counter; the sibling
        // order this gives is corrected below, once both screens exist.
        var counter = BuildHud(canvas, out var hud);
        var clear = BuildClearScreen(canvas, counter);
        var failed = BuildFailedScreen(canvas);
        // the HUD draws over the result screens
        hud.Transform.SetAsLastSibling();

        // Made with no parent, so it is not under the canvas, and the object this method returns
        // does not lead to it.
        var controller = new GameObject("GameModeController").AddComponent<GameModeControllerScript>();
        controller.PnlBg = bg.GameObject;
        controller.GameClearUI = clear.GameObject;
        controller.GameFailedUI = failed.GameObject;
        // Only the template is handed over; no review window is instantiated here.
        controller.GameReview = Resources.LoadTemplate(GlobalDataScript.RESOURCE_PREFAB_STORE_REVIEW);
        // These names must match the ones the builders give their objects. A button renamed in its
        // builder alone still compiles, but its field here becomes null without any error.
        controller.ClearBonusBtn = Find(clear, "ClearBonusBtn");
        controller.ClearBonusNoThanks = Find(clear, "ClearBonusNoThanks");
        controller.ClearRetry = Find(clear, "ClearRetry");
        controller.ClearNext = Find(clear, "ClearNext");
        controller.PresentBox = Find(clear, "PresentBox");
        controller.BtnSkins = Find(hud, "BtnSkins");
        controller.GameBtnSkip = Find(hud, "GameBtnSkip");
        controller.FailedBtnSkip = Find(failed, "FailedBtnSkip");
        return canvas.GameObject;
    }

    /// <summary>
    /// Gives null when the name is not found under root, instead of throwing.
    /// </summary>
    private static GameObject Find(Component root, string name) => root.Transform.FindDeep(name)?.GameObject;

    /// <summary>Coin counter, level, stars, the in-play skins and skip buttons, the vibration switch.</summary>
    private static UICoinScript BuildHud(Canvas canvas, out RectTransform hud)
    {
        hud = Ui.CreateRect("HUD", canvas).Stretch();
        var counter = CoinCounter(hud);

        // The panel holds two labels, the caption aligned to its left side and the number to its
        // right, so a longer number grows towards the caption.
        var level = Ui.CreateImage("Level", hud, Rgb(0x2B2F3F, 0.72f), SPRITE_BUTTON);
        level.RaycastTarget = false;
        level.RectTransform.Place(Anchors.Top, 0, -40, 330, 100);
        var levelCaption = Label("TxtLevelCaption", level, ShellCaptions.Get(Caption.Level), 36, Rgb(0xFFE65C));
        levelCaption.RectTransform.Place(Anchors.Left, 24, 0, 150, 80);
        levelCaption.Alignment = TextAlignment.MiddleLeft;
        var levelNumber = Label("TxtLevel", level, "1", 60, White);
        levelNumber.RectTransform.Place(Anchors.Right, -24, 0, 150, 90);
        levelNumber.Alignment = TextAlignment.MiddleRight;
        levelNumber.GameObject.AddComponent<UILevelScript>();

        var stars = Ui.CreateRect("Stars", hud).Place(Anchors.TopRight, -30, -40, 320, 100);
        // Names count from 1 and offsets from 0: ImgStar1 to ImgStar3 sit at 0, 110 and 220. At
        // 100 wide they leave gaps of 10 and span 320, the width of the parent, so a change to
        // size, step or count has to be matched there.
        for (int i = 1; i <= 3; i++)
        {
            var star = Ui.CreateImage("ImgStar" + i, stars, White, GlobalDataScript.RESOURCE_SPRITE_STARFALSE);
            star.RaycastTarget = false;
            star.PreserveAspect = true;
            star.RectTransform.Place(Anchors.Left, (i - 1) * 110, 0, 100, 100);
        }
        // Added after the loop, when the three star images already exist under this object.
        stars.GameObject.AddComponent<UIStarScript>();

        var skins = Button("BtnSkins", hud, ShellCaptions.Get(Caption.Skins), Blue, 44);
        skins.RectTransform.Place(Anchors.TopLeft, 30, -170, 240, 100);
        // The script is added to the button's own object and its method is passed as a delegate on
        // that instance. Bind fetches the EventTrigger from the same object without a null check,
        // so the button must already have one.
        Bind(skins, skins.GameObject.AddComponent<BtnNextCollectionScript>().PointerUpUI);

        var skip = Button("GameBtnSkip", hud, ShellCaptions.Get(Caption.Skip), Blue, 44);
        skip.RectTransform.Place(Anchors.TopRight, -30, -170, 240, 100);
        Bind(skip, skip.GameObject.AddComponent<BtnSkipScript>().PointerUpUI);

        // The variable holds the button's Image, not the button, so the sprite, the placement, the
        // switch script and the binding all apply to one object.
        var vibe = Ui.CreateButton("BtnVibe", hud, null, White).GetComponent<Image>();
        vibe.SpritePath = GlobalDataScript.RESOURCE_SPRITE_VIBE_ON;
        vibe.PreserveAspect = true;
        vibe.RectTransform.Place(Anchors.TopRight, -30, -290, 110, 110);
        var vibeSwitch = vibe.GameObject.AddComponent<BtnSelectVibeScript>();
        // Gives the switch the image it belongs to. The sprite set above is the "on" one whatever
        // the saved setting, which is not read here.
        vibeSwitch.ImgVibe = vibe;
        Bind(vibe, vibeSwitch.PointerUpUI);
        return counter;
    }

    /// <summary>
    /// The clear screen: the title, the present box counting up the progress this clear brings, and
    /// either next and retry or the clear bonus and the control that declines it.
    /// </summary>
    private static RectTransform BuildClearScreen(Canvas canvas, UICoinScript counter)
    {
        var screen = Ui.CreateRect("GameClearUI", canvas).Stretch();
        var title = Label("TxtClear", screen, ShellCaptions.Get(Caption.StageClear), 120, Gold);
        title.RectTransform.Place(Anchors.Center, 0, 600, 1040, 170);

        // Groups the caption, both box images and the numbers, so the controller can handle the
        // whole progress display through this one object.
        var box = Ui.CreateRect("PresentBox", screen).Place(Anchors.Center, 0, 160, 440, 440);
        var caption = Label("TxtProgressCaption", box, ShellCaptions.Get(Caption.Progress), 48, White);
        caption.RectTransform.Place(Anchors.Top, 0, 80, 440, 70);
        var back = Ui.CreateImage("ImgPresentBoxBack", box, Rgb(0x5D6475, 0.85f), SPRITE_PRESENT_BOX);
        back.PreserveAspect = true;
        back.RaycastTarget = false;
        back.RectTransform.Stretch();
        // Same sprite and same stretched area as the grey box before it, and a later sibling, so
        // the coloured part covers the grey one exactly as the vertical fill grows.
        var fill = Ui.CreateImage("ImgColorPresentBox", box, White, SPRITE_PRESENT_BOX);
        fill.PreserveAspect = true;
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = 0;
        fill.RectTransform.Stretch();
        var number = Label("TxtProgress", box, "0", 96, White);
        number.RectTransform.Place(Anchors.Bottom, -40, -120, 260, 110);
        number.Alignment = TextAlignment.MiddleRight;
        var percent = Label("TxtPercent", box, "%", 64, White);
        percent.RectTransform.Place(Anchors.Bottom, 140, -120, 100, 110);
        percent.Alignment = TextAlignment.MiddleLeft;
        // Sits on the number label but also gets the coloured box, so one script can drive both
        // the figure and the fill.
        var progress = number.GameObject.AddComponent<UIProgressScript>();
        progress.ColorPresentBox = fill.GameObject;

        var next = Button("ClearNext", screen, ShellCaptions.Get(Caption.Next), Green, 76);
        next.RectTransform.Place(Anchors.Center, 0, -360, 660, 180);
        Bind(next, next.GameObject.AddComponent<BtnNextLvScript>().PointerUpUI);

        var retry = Button("ClearRetry", screen, ShellCaptions.Get(Caption.Retry), Grey, 52);
        retry.RectTransform.Place(Anchors.Center, 0, -580, 420, 120);
        Bind(retry, retry.GameObject.AddComponent<BtnRetryScript>().PointerUpUI);

        // Shares its spot (0, -360) with ClearNext, as the decline control shares (0, -580) with
        // ClearRetry. All four are created here, so the two pairs overlap unless one of them is
        // hidden.
        var bonus = Button("ClearBonusBtn", screen, ShellCaptions.Get(Caption.Bonus), Gold, 60);
        bonus.RectTransform.Place(Anchors.Center, 0, -360, 660, 190);
        // A method call that gets the button's own label, unlike Caption.Bonus above, which goes
        // through the alias for the caption keys. The label is moved left to make room for the
        // coin and the rate.
        var bonusCaption = Caption(bonus);
        bonusCaption.RectTransform.Place(Anchors.Left, 40, 0, 300, 150);
        bonusCaption.Alignment = TextAlignment.MiddleLeft;
        var coin = Ui.CreateImage("ImgCoin", bonus, White, SPRITE_COIN);
        coin.RaycastTarget = false;
        coin.PreserveAspect = true;
        coin.RectTransform.Place(Anchors.Right, -200, 0, 120, 120);
        var rate = Label("TxtNum", bonus, "x5", 84, White);
        rate.RectTransform.Place(Anchors.Right, -30, 0, 170, 150);
        rate.Alignment = TextAlignment.MiddleLeft;
        // Ties the bonus button to the HUD's counter, the reason that counter is passed in.
        CoinFlight(bonus.GameObject, counter);
        var bonusScript = bonus.GameObject.AddComponent<BtnGameClearBonusScript>();
        bonusScript.TxtNum = rate;
        Bind(bonus, bonusScript.PointerUpUI);

        var decline = TextButton("ClearBonusNoThanks", screen, LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.NO_THANK_YOU), 52, null);
        decline.Color = White;
        decline.RectTransform.Place(Anchors.Center, 0, -580, 520, 110);
        // Uses the same script type as ClearNext, so declining the bonus runs the same action as
        // pressing next.
        Bind(decline, decline.GameObject.AddComponent<BtnNextLvScript>().PointerUpUI);
        return screen;
    }

    /// <summary>The failed screen: retry, the skins button and the skip button that follows its switch.</summary>
    private static RectTransform BuildFailedScreen(Canvas canvas)
    {
        var screen = Ui.CreateRect("GameFailedUI", canvas).Stretch();
        var title = Label("TxtFailed", screen, ShellCaptions.Get(Caption.Failed), 130, Red);
        title.RectTransform.Place(Anchors.Center, 0, 420, 1040, 180);

        // Retry, skins and skip reuse the script types of the clear screen and the HUD, each with
        // its own instance, so a change to one of those scripts affects both places.
        var retry = Button("FailedRetry", screen, ShellCaptions.Get(Caption.Retry), Green, 76);
        retry.RectTransform.Place(Anchors.Center, 0, -150, 660, 180);
        Bind(retry, retry.GameObject.AddComponent<BtnRetryScript>().PointerUpUI);

        var skins = Button("FailedBtnSkins", screen, ShellCaptions.Get(Caption.Skins), Blue, 52);
        skins.RectTransform.Place(Anchors.Center, 0, -370, 420, 120);
        Bind(skins, skins.GameObject.AddComponent<BtnNextCollectionScript>().PointerUpUI);

        // The only button of this screen that BuildCanvas looks up by name for the controller; the
        // other two are reached through their bindings alone.
        var skip = Button("FailedBtnSkip", screen, ShellCaptions.Get(Caption.Skip), Blue, 52);
        skip.RectTransform.Place(Anchors.Center, 0, -530, 420, 120);
        Bind(skip, skip.GameObject.AddComponent<BtnSkipScript>().PointerUpUI);
        return screen;
    }

    /// <summary>Binds a button script's pointer-up action to the event-trigger list of its object.</summary>
    private static void Bind(Component button, Action pointerUp) =>
        button.GetComponent<EventTrigger>().AddEntry(EventTriggerType.PointerUp, pointerUp);
}
