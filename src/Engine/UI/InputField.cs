using System.Globalization;

namespace Headcount.Engine;

public enum InputContentType
{
    /// <summary>Any printable text on one line.</summary>
    Standard,
    /// <summary>Digits, and a minus sign only as the first character.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text field. A tap on it gives it the keyboard (only the focused field takes keys); the
/// keys typed go in at the caret, backspace removes the character before it, enter or a press anywhere
/// else ends the edit. <see cref="TextComponent"/> shows the text, <see cref="Placeholder"/> shows while
/// it is empty. A whole-number field drops anything but digits and a leading minus, whether typed or set
/// by code.
/// </summary>
public sealed class InputField : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private string _text = "";
    private int _caret;
    private Text _textComponent;
    private Text _placeholder;

    /// <summary>Runs with the text after every change made by typing.</summary>
    public event Action<string> ValueChanged;

    /// <summary>Runs with the text when the field loses the keyboard (enter, a press elsewhere, hidden).</summary>
    public event Action<string> EndEdit;

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public Text TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; Refresh(); }
    }

    public Text Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Refresh(); }
    }

    /// <summary>The text. Setting it from code filters it by the content type and puts the caret at the end; no callbacks run.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Filter(value ?? "");
            _caret = _text.Length;
            Refresh();
        }
    }

    /// <summary>Where typing goes in, as a character index into <see cref="Text"/>.</summary>
    public int CaretIndex
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => UiSystem.Of(Runtime)?.FocusedField == this;

    /// <summary>Whether the blinking caret is showing now (on for half a second, off for half).</summary>
    public bool CaretVisible => IsFocused && ((Runtime.TotalTime - _blinkStart) % 1.0) < 0.5;

    private double _blinkStart;

    /// <summary>The text as a whole number; false for empty text, a lone minus, or a number out of range.</summary>
    public bool TryGetInt(out int value) =>
        int.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus() => UiSystem.Of(Runtime)?.SetFocus(this);

    /// <summary>Takes the keyboard away (the end-edit callback runs).</summary>
    public void Unfocus()
    {
        var ui = UiSystem.Of(Runtime);
        if (ui?.FocusedField == this) ui.SetFocus(null);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) { }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        if (!Interactable) return;
        if (!IsFocused) Focus();
        _caret = _text.Length;
        _blinkStart = Runtime.TotalTime;
    }

    internal void FocusGained() { _caret = _text.Length; _blinkStart = Runtime.TotalTime; }

    internal void FocusLost()
    {
        try { EndEdit?.Invoke(_text); }
        catch (Exception ex) { Runtime.Log.Error($"input field '{Name}' end of edit failed: {ex}"); }
    }

    /// <summary>Feeds one frame of keys: typed characters first, then backspaces, then enter.</summary>
    internal void TakeKeys(KeyboardSample keys)
    {
        bool changed = false;
        var typed = keys.Typed ?? "";
        for (int i = 0; i < typed.Length; i++)
        {
            // keep a surrogate pair together
            int len = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (Insert(typed.Substring(i, len))) changed = true;
            i += len - 1;
        }
        for (int b = 0; b < keys.Backspaces; b++)
            if (DeleteBeforeCaret()) changed = true;
        if (changed)
        {
            _blinkStart = Runtime.TotalTime;
            Refresh();
            try { ValueChanged?.Invoke(_text); }
            catch (Exception ex) { Runtime.Log.Error($"input field '{Name}' change failed: {ex}"); }
        }
        if (keys.Enter) Unfocus();
    }

    private bool Insert(string ch)
    {
        if (CharacterLimit > 0 && _text.Length + ch.Length > CharacterLimit) return false;
        int at = CaretIndex;
        if (!Accepts(ch, at)) return false;
        _text = _text.Insert(at, ch);
        _caret = at + ch.Length;
        return true;
    }

    private bool Accepts(string ch, int at)
    {
        char c = ch[0];
        if (ContentType == InputContentType.IntegerNumber)
        {
            bool hasMinus = _text.StartsWith('-');
            if (c >= '0' && c <= '9') return !(at == 0 && hasMinus);
            return c == '-' && at == 0 && !hasMinus;
        }
        return !char.IsControl(c);
    }

    private bool DeleteBeforeCaret()
    {
        int at = CaretIndex;
        if (at == 0) return false;
        // remove a whole character as the player sees it (a surrogate pair, a letter with its accents)
        int start = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
        {
            int next = e.ElementIndex + ((string)e.Current).Length;
            if (next >= at) { start = e.ElementIndex; break; }
        }
        _text = _text.Remove(start, at - start);
        _caret = start;
        return true;
    }

    private string Filter(string s)
    {
        if (ContentType == InputContentType.Standard)
        {
            var kept = new System.Text.StringBuilder(s.Length);
            foreach (char c in s) if (!char.IsControl(c)) kept.Append(c);
            s = kept.ToString();
        }
        else
        {
            var kept = new System.Text.StringBuilder(s.Length);
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                if (c >= '0' && c <= '9') kept.Append(c);
                else if (c == '-' && kept.Length == 0) kept.Append(c);
            }
            s = kept.ToString();
        }
        if (CharacterLimit > 0 && s.Length > CharacterLimit) s = s.Substring(0, CharacterLimit);
        return s;
    }

    private void Refresh()
    {
        if (_textComponent != null && !_textComponent.IsDestroyed) _textComponent.Value = _text;
        if (_placeholder != null && !_placeholder.IsDestroyed) _placeholder.Enabled = _text.Length == 0;
    }

    internal override void LiveChanged(bool live)
    {
        if (!live) Unfocus();
    }
}
