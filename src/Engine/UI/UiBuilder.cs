using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// Short ways to build screens in code. Every element is an ordinary scene object with a
/// <see cref="RectTransform"/>, so the game finds it by child path ("Canvas/HelpUI") and shows or hides
/// it with SetActive.
/// </summary>
public static class Ui
{
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        _ = canvas.RectTransform;
        return canvas;
    }

    /// <summary>An empty element (a group, a panel without a picture) under a parent.</summary>
    public static RectTransform CreateRect(string name, Component parent) => CreateRect(name, parent?.GameObject);

    public static RectTransform CreateRect(string name, GameObject parent)
    {
        var go = new GameObject(name, parent?.Transform);
        return go.AddComponent<RectTransform>();
    }

    public static Image CreateImage(string name, Component parent, Vector4? color = null, string spritePath = null)
    {
        var rt = CreateRect(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        if (color.HasValue) img.Color = color.Value;
        if (spritePath != null) img.SpritePath = spritePath;
        return img;
    }

    public static Text CreateText(string name, Component parent, string text, float fontSize = 40f)
    {
        var rt = CreateRect(name, parent);
        var label = rt.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>An image with an event-trigger list whose pointer-up entry runs the action.</summary>
    public static EventTrigger CreateButton(string name, Component parent, Action onPointerUp = null, Vector4? color = null)
    {
        var img = CreateImage(name, parent, color);
        var trigger = img.GameObject.AddComponent<EventTrigger>();
        if (onPointerUp != null) trigger.AddEntry(EventTriggerType.PointerUp, onPointerUp);
        return trigger;
    }

    /// <summary>
    /// A vertical scroll list: the view (an image catching the pointer, clipped) and under it a content
    /// rectangle anchored to the view's top with a grid of the given columns. Add cells under
    /// <c>scroll.Content</c>.
    /// </summary>
    public static ScrollRect CreateScrollList(string name, Component parent, Vector2 cellSize, int columns = 1, Vector2 spacing = default)
    {
        var view = CreateImage(name, parent, new Vector4(1f, 1f, 1f, 0f));
        var content = CreateRect("Content", view);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = cellSize;
        grid.Columns = columns;
        grid.Spacing = spacing;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A field: a background image with a text label inside and a placeholder label.</summary>
    public static InputField CreateInputField(string name, Component parent, InputContentType type = InputContentType.Standard, float fontSize = 40f, string placeholder = "")
    {
        var bg = CreateImage(name, parent);
        var field = bg.GameObject.AddComponent<InputField>();
        field.ContentType = type;
        var ph = CreateText("Placeholder", bg, placeholder, fontSize);
        ph.RectTransform.Stretch(10f);
        ph.Alignment = TextAlignment.MiddleLeft;
        ph.Color = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        var label = CreateText("Text", bg, "", fontSize);
        label.RectTransform.Stretch(10f);
        label.Alignment = TextAlignment.MiddleLeft;
        field.TextComponent = label;
        field.Placeholder = ph;
        return field;
    }

    /// <summary>A box that catches taps with a check-mark image inside it.</summary>
    public static Toggle CreateToggle(string name, Component parent, bool isOn = false)
    {
        var box = CreateImage(name, parent);
        var check = CreateImage("Checkmark", box, new Vector4(0.1f, 0.6f, 0.2f, 1f));
        check.RectTransform.Stretch(8f);
        check.RaycastTarget = false;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Graphic = check;
        return toggle;
    }
}
