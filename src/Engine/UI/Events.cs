using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// What the canvas tells pointer handlers. One instance is reused for every event: read it inside the
/// call, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is, in the canvas's units.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the press began, in canvas units.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last drag event, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer is in window pixels.</summary>
    public Vector2 ScreenPosition { get; internal set; }
    /// <summary>Mouse wheel this frame (positive: away from the user).</summary>
    public float Wheel { get; internal set; }
    /// <summary>The object that took the press.</summary>
    public GameObject PressObject { get; internal set; }
    /// <summary>The topmost element under the pointer.</summary>
    public GameObject Hit { get; internal set; }
    public Canvas Canvas { get; internal set; }
}

// A component on an element's object (or a parent of it) takes the pointer by implementing these.
// The nearest object, from the topmost element under the pointer upwards, that has a down or up handler
// takes the press; the nearest with a drag handler takes drags that start there.

/// <summary>The pointer went down on this object.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The pointer that went down on this object came up over it again, without a drag in between.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>A press on this object ended without a pointer-up: released elsewhere, taken by a drag, or the object went away.</summary>
public interface IPointerCancelHandler { void OnPointerCancel(PointerEventData e); }

/// <summary>Drags that start on this object (or under it) come here once the pointer has moved far enough.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

/// <summary>The mouse wheel turned with the pointer over this object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }

public enum EventTriggerType { PointerDown, PointerUp }

/// <summary>
/// A list of actions run when the pointer goes down on the object or comes back up over it. Code adds
/// entries at run time with <see cref="AddEntry"/>. A pointer-up runs only on the object that took the
/// press and only when the pointer is released over it, as players expect of buttons.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public sealed class Entry
    {
        public Entry(EventTriggerType type, Action callback) { Type = type; Callback = callback; }
        public EventTriggerType Type { get; }
        public Action Callback { get; }
    }

    public List<Entry> Entries = new();

    public Entry AddEntry(EventTriggerType type, Action callback)
    {
        var e = new Entry(type, callback);
        if (callback != null) Entries.Add(e);
        return e;
    }

    public void RemoveEntry(Entry entry) => Entries.Remove(entry);

    public void RemoveAll(EventTriggerType type) => Entries.RemoveAll(e => e.Type == type);

    public int Count(EventTriggerType type)
    {
        int n = 0;
        foreach (var e in Entries) if (e.Type == type) n++;
        return n;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown);
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp);

    private void Run(EventTriggerType type)
    {
        // entries added by an action wait for the next event
        int count = Entries.Count;
        for (int i = 0; i < count && i < Entries.Count; i++)
        {
            var entry = Entries[i];
            if (entry.Type != type) continue;
            try { entry.Callback(); }
            catch (Exception ex) { Runtime.Log.Error($"{type} action on '{Name}' failed: {ex}"); }
            if (!IsActiveAndEnabled) break;
        }
    }
}

/// <summary>
/// A button: runs <see cref="Clicked"/> when a press on it is released over it. While held its image
/// draws a little darker.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerCancelHandler
{
    public event Action Clicked;

    /// <summary>A button that is not interactable takes presses (nothing under it gets them) but does nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The image darkened while held; the image of the button's own object unless set.</summary>
    public Image TargetImage { get; set; }

    public bool IsPressed { get; private set; }

    internal Image EffectiveTarget => TargetImage ?? GameObject.GetComponent<Image>();

    public void OnPointerDown(PointerEventData e) => IsPressed = Interactable;

    public void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        if (!Interactable) return;
        try { Clicked?.Invoke(); }
        catch (Exception ex) { Runtime.Log.Error($"button '{Name}' failed: {ex}"); }
    }

    public void OnPointerCancel(PointerEventData e) => IsPressed = false;

    internal override void LiveChanged(bool live) { if (!live) IsPressed = false; }
}

/// <summary>
/// An on/off switch flipped by a tap. <see cref="Graphic"/> (the check mark) is shown only while on.
/// </summary>
public sealed class Toggle : Behaviour, IPointerUpHandler
{
    private bool _isOn;
    private Graphic _graphic;

    /// <summary>Runs with the new value whenever <see cref="IsOn"/> changes (by a tap or by code).</summary>
    public event Action<bool> ValueChanged;

    public bool Interactable { get; set; } = true;

    /// <summary>The check mark: enabled while on, disabled while off.</summary>
    public Graphic Graphic
    {
        get => _graphic;
        set { _graphic = value; ShowState(); }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowState();
            try { ValueChanged?.Invoke(value); }
            catch (Exception ex) { Runtime.Log.Error($"toggle '{Name}' failed: {ex}"); }
        }
    }

    public void SetIsOnWithoutNotify(bool value) { _isOn = value; ShowState(); }

    public void OnPointerUp(PointerEventData e)
    {
        if (Interactable) IsOn = !IsOn;
    }

    private void ShowState()
    {
        if (_graphic != null && !_graphic.IsDestroyed) _graphic.Enabled = _isOn;
    }
}
