using System.Numerics;
using Headcount.Engine;
using Varnet;
using static Headcount.Content.MetaTemplates;
using static Varnet.LanguageScript;

namespace Headcount.Content;

/// <summary>
/// "StarRoulette": the wheel of six prizes with the arrow at its hub, the stop button, the prize shown
/// large when the arrow rests, the coin counter the coins fly to, and the buttons back to the game.
/// </summary>
public static class StarRouletteScene
{
    /// <summary>Where the wheel's hub sits on the canvas, from the centre.</summary>
    private static readonly Vector2 WheelCentre = new(0f, 180f);
    private const float WHEEL_SIZE = 920f;
    /// <summary>Distance from the hub to the middle of each slot's picture.</summary>
    private const float SLOT_RADIUS = 265f;

    public static void Build()
    {
        EnsureCatalogue();
        var canvas = Ui.CreateCanvas();
        var backdrop = Ui.CreateImage("ImgBackground", canvas, new Vector4(0.27f, 0.18f, 0.5f, 1f));
        backdrop.RectTransform.Stretch();

        var (coinIcon, counter) = CoinCounter(canvas);
        var title = Label("TxtTitle", canvas, GetStr(eDISPLAY_NO.STAR_GET_TITLE), 96f, Gold);
        title.RectTransform.Place(Anchors.Top, 0f, -230f, 1000f, 130f);

        var wheel = Ui.CreateImage("ImgRoulette", canvas, null, SPRITE_WHEEL);
        wheel.RectTransform.Place(Anchors.Center, WheelCentre.X, WheelCentre.Y, WHEEL_SIZE, WHEEL_SIZE);
        wheel.RaycastTarget = false;
        var slots = new RouletteItemScript[GlobalDataScript.ROULETTE_NUM];
        for (int i = 0; i < slots.Length; i++) slots[i] = BuildSlot(wheel, i);
        var arrow = BuildArrow(wheel);

        var caption = Label("TxtRouletteStart", canvas, GetStr(eDISPLAY_NO.STAR_GET_FIRST_PRIZE), 72f, Vector4.One);
        caption.RectTransform.Place(Anchors.Bottom, 0f, 430f, 1000f, 120f);

        // the controller sits over the hub, so the prize's coins burst from the middle of the wheel
        var controlRect = Ui.CreateRect("RouletteControl", canvas);
        controlRect.Place(Anchors.Center, WheelCentre.X, WheelCentre.Y, 10f, 10f);
        var control = controlRect.GameObject.AddComponent<RouletteControlScript>();
        var flight = controlRect.GameObject.AddComponent<CoinGetAnimScript>();
        flight.ImgCoinPrefab = Resources.LoadTemplate(UiTemplates.PREFAB_FLYING_COIN);
        flight.GoalObj = coinIcon;
        flight.CoinScript = counter;
        flight.audioEnd = new AudioClip(SOUND_WIN);

        var stop = LabelButton("ImgStopBtn", canvas, "STOP", new Vector4(1f, 0.35f, 0.4f, 1f), control.PointerUpStop, 96f);
        stop.GetComponent<RectTransform>().Place(Anchors.Bottom, 0f, 180f, 560f, 200f);

        // the result: a dimmed wheel with the glow, the prize and its amount
        var effect = Ui.CreateImage("Effect", canvas, new Vector4(0f, 0f, 0f, 0.55f));
        effect.RectTransform.Stretch();
        effect.RaycastTarget = false;
        var glow = Ui.CreateImage("ImgGlow", effect, new Vector4(1f, 0.9f, 0.4f, 0.45f), SPRITE_CIRCLE);
        glow.RectTransform.Place(Anchors.Center, WheelCentre.X, WheelCentre.Y, 760f, 760f);
        glow.RaycastTarget = false;
        // the counter stays bright over the dimmed wheel, so the player sees the coins land
        coinIcon.Transform.Parent.SetAsLastSibling();

        var prize = Ui.CreateImage("ImgSelectItem", canvas);
        prize.RectTransform.Place(Anchors.Center, WheelCentre.X, WheelCentre.Y + 40f, 440f, 440f);
        prize.PreserveAspect = true;
        prize.RaycastTarget = false;
        Sound(prize.GameObject, SOUND_FANFARE);
        var amount = Label("TxtSelectNum", prize, "", 120f, Vector4.One);
        amount.RectTransform.Place(Anchors.Bottom, 0f, -150f, 600f, 150f);
        prize.GameObject.SetActive(false);

        var back = LabelButton("ImgBackBtn", canvas, "OK", new Vector4(0.3f, 0.78f, 0.35f, 1f), null, 96f);
        back.GetComponent<RectTransform>().Place(Anchors.Bottom, 0f, 180f, 560f, 200f);
        BindBack(back.GameObject);
        var oneMore = LabelButton("ImgOnemoreBtn", canvas, ShellCaptions.Get(ShellCaptions.Key.OneMore), new Vector4(1f, 0.62f, 0.2f, 1f), control.PointerUpOnemore, 72f);
        oneMore.GetComponent<RectTransform>().Place(Anchors.Bottom, 0f, 420f, 560f, 170f);
        var noThanks = Label("TxtNoThanks", canvas, GetStr(eDISPLAY_NO.NO_THANK_YOU), 56f, new Vector4(1f, 1f, 1f, 0.85f));
        noThanks.RectTransform.Place(Anchors.Bottom, 0f, 70f, 500f, 90f);
        noThanks.RaycastTarget = true;
        BindBack(noThanks.GameObject);

        control.ImgArrow = arrow;
        control.RItems = slots;
        control.Effect = effect.GameObject;
        control.ImgSelectItem = prize.GameObject;
        control.ImgStopBtn = stop.GameObject;
        control.ImgOnemoreBtn = oneMore.GameObject;
        control.TxtSelectNum = amount;
        control.TxtNoThanks = noThanks.GameObject;
        control.ImgBackBtn = back.GameObject;
        control.TxtRouletteStart = caption.GameObject;
        effect.GameObject.SetActive(false);
    }

    /// <summary>Slot i: its arc is centred 60 degrees further round, counter-clockwise from the top, than slot i − 1's.</summary>
    private static RouletteItemScript BuildSlot(Image wheel, int index)
    {
        float a = index * MathF.PI / 3f;
        var rect = Ui.CreateRect("RouletteItem" + index, wheel);
        rect.Place(Anchors.Center, -MathF.Sin(a) * SLOT_RADIUS, MathF.Cos(a) * SLOT_RADIUS, 200f, 200f);
        var frame = Ui.CreateImage("ImgFrame", rect, new Vector4(1f, 1f, 0.7f, 0.75f), SPRITE_CIRCLE);
        frame.RectTransform.Stretch(-14f);
        frame.RaycastTarget = false;
        var picture = Ui.CreateImage("ImgItem", rect);
        picture.RectTransform.Place(Anchors.Center, 0f, 18f, 135f, 135f);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var amount = Label("TxtNum", rect, "", 46f, Vector4.One);
        amount.RectTransform.Place(Anchors.Bottom, 0f, 6f, 200f, 56f);
        var slot = rect.GameObject.AddComponent<RouletteItemScript>();
        slot.ImgFrame = frame.GameObject;
        slot.ImgItem = picture;
        slot.TxtNum = amount;
        Sound(rect.GameObject, SOUND_TICK);
        return slot;
    }

    /// <summary>The arrow turns about the hub; at angle 0 its pin points straight up at slot 0.</summary>
    private static GameObject BuildArrow(Image wheel)
    {
        var pivot = Ui.CreateRect("ImgArrow", wheel);
        pivot.Place(Anchors.Center, 0f, 0f, 10f, 10f);
        var shaft = Ui.CreateImage("Shaft", pivot, new Vector4(0.84f, 0.12f, 0.24f, 1f));
        shaft.RectTransform.SetAnchor(Anchors.Center).SetPivot(Anchors.Bottom).SetPosition(0f, 0f).SetSize(22f, 130f);
        shaft.RaycastTarget = false;
        var pin = Ui.CreateImage("Pin", pivot, null, SPRITE_ARROW);
        // the picture's tip points down: turned over, it points out at the slot
        pin.RectTransform.Place(Anchors.Center, 0f, 150f, 120f, 120f);
        pin.RectTransform.LocalRotation = 180f;
        pin.RaycastTarget = false;
        var hub = Ui.CreateImage("Hub", pivot, Gold, SPRITE_CIRCLE);
        hub.RectTransform.Place(Anchors.Center, 0f, 0f, 90f, 90f);
        hub.RaycastTarget = false;
        return pivot.GameObject;
    }

    /// <summary>The back button and "no thanks" both return to the game scene.</summary>
    private static void BindBack(GameObject control)
    {
        var back = control.AddComponent<BtnGameBackScript>();
        var trigger = control.GetComponent<EventTrigger>() ?? control.AddComponent<EventTrigger>();
        trigger.AddEntry(EventTriggerType.PointerUp, back.PointerUpUI);
    }
}
