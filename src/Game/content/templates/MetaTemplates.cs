using System.Numerics;
using Headcount.Engine;
using Varnet;

namespace Headcount.Content;

/// <summary>
/// Pieces of the star roulette and the collection screen: the list's skin cell and the buttons,
/// labels and coin counter both screens are made of.
/// </summary>
public static class MetaTemplates
{
    public const string SKIN_TEMPLATE_PATH = "Prefab/Player/Player";
    public const string ITEM_FRAME_PATH = "Framework/Prefab/ImgItemFrame";
    public const string SPRITE_WHEEL = GlobalDataScript.RESOURCE_SPRITE_PATH + "roulette_wheel";
    public const string SPRITE_ARROW = GlobalDataScript.RESOURCE_SPRITE_PATH + "arrow";
    public const string SPRITE_COIN = UiTemplates.SPRITE_COIN;
    public const string SPRITE_BUTTON = UiTemplates.SPRITE_BUTTON;
    public const string SPRITE_PANEL = UiTemplates.SPRITE_PANEL;
    public const string SPRITE_CIRCLE = UiTemplates.SPRITE_CIRCLE;
    public const string SPRITE_PRESENT = UiTemplates.SPRITE_PRESENT_BOX;

    public const string SOUND_TICK = "Sound/tick";
    public const string SOUND_BUTTON = UiTemplates.CLIP_BUTTON;
    public const string SOUND_WIN = UiTemplates.CLIP_WIN;
    public const string SOUND_FANFARE = UiTemplates.CLIP_FANFARE;

    public static readonly Vector4 Gold = new(1f, 0.82f, 0.2f, 1f);
    public static readonly Vector4 Ink = new(0.16f, 0.14f, 0.22f, 1f);

    public static void Register(ResourceRegistry resources)
    {
        foreach (var path in new[] { SPRITE_WHEEL, SPRITE_ARROW, SPRITE_COIN, SPRITE_BUTTON, SPRITE_PANEL, SPRITE_CIRCLE, SPRITE_PRESENT })
            resources.RegisterSprite(path);
        resources.RegisterTemplate(ITEM_FRAME_PATH, BuildItemFrame);
    }

    /// <summary>
    /// The skin catalogue is built by the stage loader; a screen opened straight from the command line
    /// builds it the same way so it has skins to show.
    /// </summary>
    public static void EnsureCatalogue()
    {
        if (GlobalDataScript.ItemObjList.Count > 0) return;
        var icons = new string[GameContent.ITEM_COUNT];
        var prefabs = new string[GameContent.ITEM_COUNT];
        for (int n = 1; n <= GameContent.ITEM_COUNT; n++)
        {
            icons[n - 1] = GameContent.ItemIconPath(n);
            prefabs[n - 1] = SKIN_TEMPLATE_PATH + n;
        }
        GlobalDataScript.InitItems(icons, prefabs);
    }

    /// <summary>One cell of the collection list: frame (behind), card, icon; a tap picks the skin.</summary>
    public static GameObject BuildItemFrame()
    {
        var root = Ui.CreateRect("ImgItemFrame", (GameObject)null);
        root.SizeDelta = new Vector2(150f, 150f);
        root.GameObject.AddComponent<Image>().Color = new Vector4(1f, 1f, 1f, 0f);
        var select = Ui.CreateImage("ImgSelect", root, Gold, SPRITE_PANEL);
        select.RectTransform.Stretch(-6f);
        var card = Ui.CreateImage("Card", root, new Vector4(0.93f, 0.94f, 0.98f, 1f), SPRITE_PANEL);
        card.RectTransform.Stretch(4f);
        var icon = Ui.CreateImage("ImgItem", root);
        icon.RectTransform.Stretch(14f);
        icon.PreserveAspect = true;
        var control = root.GameObject.AddComponent<ItemControlScript>();
        control.ImgSelect = select.GameObject;
        control.ImgItem = icon;
        Sound(root.GameObject, SOUND_BUTTON);
        root.GameObject.AddComponent<EventTrigger>().AddEntry(EventTriggerType.PointerUp, control.PointerUpSelectItem);
        return root.GameObject;
    }

    /// <summary>A button picture with a caption, its pointer-up entry running the action.</summary>
    public static EventTrigger LabelButton(string name, Component parent, string caption, Vector4 color, Action onPointerUp, float fontSize = 64f)
    {
        var button = Ui.CreateButton(name, parent, onPointerUp, color);
        button.GetComponent<Image>().SpritePath = SPRITE_BUTTON;
        var label = Ui.CreateText("Text", button, caption, fontSize);
        label.RectTransform.Stretch(12f);
        label.FontStyle = FontStyle.Bold;
        label.Color = Vector4.One;
        Sound(button.GameObject, SOUND_BUTTON);
        return button;
    }

    /// <summary>A label that never catches the pointer.</summary>
    public static Text Label(string name, Component parent, string text, float fontSize, Vector4 color) =>
        UiTemplates.Label(name, parent, text, fontSize, color);

    /// <summary>The coin counter at the top left: the icon (the coin flight's goal) and the number.</summary>
    public static (RectTransform icon, UICoinScript counter) CoinCounter(Component canvas)
    {
        var plate = Ui.CreateImage("ImgCoinPlate", canvas, new Vector4(0f, 0f, 0f, 0.35f), SPRITE_PANEL);
        plate.RectTransform.Place(Anchors.TopLeft, 40f, -50f, 360f, 110f);
        plate.RaycastTarget = false;
        var icon = Ui.CreateImage("ImgCoin", plate, null, SPRITE_COIN);
        icon.RectTransform.Place(Anchors.Left, 10f, 0f, 90f, 90f);
        icon.RaycastTarget = false;
        var number = Label("TxtCoin", plate, "0", 64f, Vector4.One);
        number.RectTransform.Place(Anchors.Left, 115f, 0f, 230f, 90f);
        number.Alignment = TextAlignment.MiddleLeft;
        return (icon.RectTransform, number.GameObject.AddComponent<UICoinScript>());
    }

    public static SoundSource Sound(GameObject go, string clip)
    {
        var sound = go.AddComponent<SoundSource>();
        sound.ClipPath = clip;
        return sound;
    }
}
