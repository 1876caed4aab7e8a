using System.Numerics;
using Headcount.Engine;
using Varnet;

namespace Headcount.Content;

/// <summary>
/// Templates of the shell (the review prompt, the coin of the coin flight) and the pieces every
/// screen of the shell is built from: captioned buttons, the coin counter, the coin flight.
/// </summary>
public static class UiTemplates
{
    public const string PREFAB_FLYING_COIN = "Framework/Prefab/ImgCoin";

    public const string SPRITE_COIN = "Framework/Graphics/coin";
    public const string SPRITE_PRESENT_BOX = "Framework/Graphics/present_box";
    public const string SPRITE_BUTTON = "Framework/Graphics/button";
    public const string SPRITE_PANEL = "Framework/Graphics/panel";
    public const string SPRITE_CIRCLE = "Framework/Graphics/circle";
    public const string SPRITE_WHITE = "Framework/Graphics/white";

    public const string CLIP_BUTTON = "Sound/button";
    public const string CLIP_COIN = "Sound/coin";
    public const string CLIP_WIN = "Sound/win";
    public const string CLIP_FANFARE = "Sound/fanfare";

    // the shell's palette
    public static readonly Vector4 Ink = Rgb(0x2B2F3F);
    public static readonly Vector4 Green = Rgb(0x2FB867);
    public static readonly Vector4 Gold = Rgb(0xFFB319);
    public static readonly Vector4 Red = Rgb(0xEF3E56);
    public static readonly Vector4 Blue = Rgb(0x3BB2F0);
    public static readonly Vector4 Grey = Rgb(0x9AA1B2);
    public static readonly Vector4 White = Vector4.One;

    private static readonly string[] Sprites =
    {
        SPRITE_COIN, SPRITE_PRESENT_BOX, SPRITE_BUTTON, SPRITE_PANEL, SPRITE_CIRCLE, SPRITE_WHITE,
    };

    public static void Register(ResourceRegistry resources)
    {
        foreach (var path in Sprites) resources.RegisterSprite(path);
        resources.RegisterTemplate(GlobalDataScript.RESOURCE_PREFAB_STORE_REVIEW, BuildReviewPrompt);
        resources.RegisterTemplate(PREFAB_FLYING_COIN, BuildFlyingCoin);
    }

    public static Vector4 Rgb(uint hex, float a = 1f) =>
        new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    /// <summary>
    /// The review prompt: a shade over the whole screen that keeps taps off what lies under it, and a
    /// panel with the message, the OK button and the cancel button.
    /// </summary>
    public static GameObject BuildReviewPrompt()
    {
        var root = new GameObject("PnlStoreReview");
        var shade = root.AddComponent<Image>();
        shade.Color = Rgb(0x000000, 0.5f);
        shade.RectTransform.Stretch();

        var panel = Ui.CreateImage("Panel", shade, White, SPRITE_PANEL);
        panel.RectTransform.Place(Anchors.Center, 0, 0, 900, 620);
        var msg = Ui.CreateText("TxtMsg", panel, "", 52);
        msg.RectTransform.Place(Anchors.Top, 0, -60, 800, 300);
        msg.Color = Ink;
        msg.FontStyle = FontStyle.Bold;

        var ok = Button("ImgBtnOk", panel, "", Gold, 64);
        ok.RectTransform.Place(Anchors.Bottom, -205, 60, 370, 150);
        var cancel = Button("ImgBtnCancel", panel, "", Grey, 48);
        cancel.RectTransform.Place(Anchors.Bottom, 205, 60, 370, 150);

        var box = root.AddComponent<MsgboxScript>();
        box.ImgBtnOk = ok.GameObject;
        box.ImgBtnCancel = cancel.GameObject;
        box.TxtMsg = msg;
        box.TxtBtnOk = Caption(ok);
        box.TxtBtnCancel = Caption(cancel);
        return root;
    }

    /// <summary>One coin of the coin flight: a coin picture that clinks when it lands.</summary>
    public static GameObject BuildFlyingCoin()
    {
        var coin = new GameObject("ImgCoin");
        var img = coin.AddComponent<Image>();
        img.SpritePath = SPRITE_COIN;
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        img.RectTransform.SetSize(84, 84);
        var sound = coin.AddComponent<SoundSource>();
        sound.ClipPath = CLIP_COIN;
        return coin;
    }

    /// <summary>
    /// A button: a rounded picture in a colour with a caption ("Label") across it and an event-trigger
    /// list; its pointer-up entry runs the action. It clicks when pressed by its own sound source.
    /// </summary>
    public static Image Button(string name, Component parent, string caption, Vector4 color, float fontSize = 60, Action onPointerUp = null)
    {
        var trigger = Ui.CreateButton(name, parent, onPointerUp, color);
        var img = trigger.GetComponent<Image>();
        img.SpritePath = SPRITE_BUTTON;
        var label = Ui.CreateText("Label", img, caption, fontSize);
        label.RectTransform.Stretch(12);
        label.Color = White;
        label.FontStyle = FontStyle.Bold;
        var sound = img.GameObject.AddComponent<SoundSource>();
        sound.ClipPath = CLIP_BUTTON;
        return img;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Text Caption(Component button) => button.Transform.Find("Label")?.GameObject.GetComponent<Text>();

    /// <summary>A caption-only control (a "no thanks" under a big button): text that takes taps.</summary>
    public static Text TextButton(string name, Component parent, string caption, float fontSize, Action onPointerUp)
    {
        var label = Ui.CreateText(name, parent, caption, fontSize);
        label.RaycastTarget = true;
        label.FontStyle = FontStyle.Bold;
        var trigger = label.GameObject.AddComponent<EventTrigger>();
        trigger.AddEntry(EventTriggerType.PointerUp, onPointerUp);
        return label;
    }

    /// <summary>A bold label in the shell's ink.</summary>
    public static Text Label(string name, Component parent, string text, float fontSize, Vector4? color = null)
    {
        var label = Ui.CreateText(name, parent, text, fontSize);
        label.Color = color ?? Ink;
        label.FontStyle = FontStyle.Bold;
        return label;
    }

    /// <summary>
    /// The coin counter for the top-left corner of a screen: a dark pill with the coin icon ("ImgCoin",
    /// where flying coins land) and the number ("TxtCoin").
    /// </summary>
    public static UICoinScript CoinCounter(Component parent)
    {
        var pill = Ui.CreateImage("Coin", parent, Rgb(0x2B2F3F, 0.72f), SPRITE_BUTTON);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(Anchors.TopLeft, 30, -40, 340, 100);
        var icon = Ui.CreateImage("ImgCoin", pill, White, SPRITE_COIN);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // centred on its middle: flying coins land on the icon's centre
        icon.RectTransform.Place(Anchors.Left, 50, 0, 92, 92).SetPivot(Anchors.Center);
        var number = Label("TxtCoin", pill, "0", 56, White);
        number.RectTransform.Place(Anchors.Right, -20, 0, 220, 90);
        number.Alignment = TextAlignment.MiddleRight;
        return number.GameObject.AddComponent<UICoinScript>();
    }

    /// <summary>
    /// The coin reward button ("BtnRewardCoin"): "+" and the collection's coin gift, paid with a coin
    /// flight to the counter; it hides itself when there is no gift.
    /// </summary>
    public static BtnRewardCoinScript RewardCoinButton(Component parent, UICoinScript counter)
    {
        var button = Button("BtnRewardCoin", parent, "", Gold, 64);
        var coin = Ui.CreateImage("ImgCoin", button, White, SPRITE_COIN);
        coin.RaycastTarget = false;
        coin.PreserveAspect = true;
        coin.RectTransform.Place(Anchors.Left, 20, 0, 100, 100);
        Caption(button).RectTransform.Place(Anchors.Right, -20, 0, 240, 120);
        CoinFlight(button.GameObject, counter);
        var reward = button.GameObject.AddComponent<BtnRewardCoinScript>();
        reward.TxtNum = Caption(button);
        button.GetComponent<EventTrigger>().AddEntry(EventTriggerType.PointerUp, reward.PointerUpUI);
        return reward;
    }

    /// <summary>The button back to the game scene from a meta screen ("BtnGameBack").</summary>
    public static BtnGameBackScript GameBackButton(Component parent, string caption)
    {
        var button = Button("BtnGameBack", parent, caption, Green, 64);
        var back = button.GameObject.AddComponent<BtnGameBackScript>();
        button.GetComponent<EventTrigger>().AddEntry(EventTriggerType.PointerUp, back.PointerUpUI);
        return back;
    }

    /// <summary>Gives an object a coin flight towards a coin counter made by <see cref="CoinCounter"/>.</summary>
    public static CoinGetAnimScript CoinFlight(GameObject host, UICoinScript counter)
    {
        var flight = host.AddComponent<CoinGetAnimScript>();
        flight.ImgCoinPrefab = Resources.LoadTemplate(PREFAB_FLYING_COIN);
        flight.CoinScript = counter;
        flight.GoalObj = counter?.Transform.Parent?.Find("ImgCoin")?.GameObject.GetComponent<RectTransform>();
        flight.audioEnd = new AudioClip(CLIP_WIN, 1.0f);
        return flight;
    }
}
