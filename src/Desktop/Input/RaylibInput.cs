using System.Numerics;
using System.Text;
using Headcount.Engine;
using Raylib_cs;

namespace Headcount.Desktop.Input;

/// <summary>
/// The finger: the left mouse button, or the first touch where the platform gives one. Positions
/// are window pixels, origin top-left; the canvas maps them through its letterbox.
/// </summary>
public sealed class RaylibPointer : IPointerSource
{
    private bool _wasHeld;
    private Vector2 _last;

    public PointerSample Sample()
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        bool held = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        var pos = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) pos = _last;
        // raylib reports the edges of the mouse button itself; a touch needs them worked out here
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || (held && !_wasHeld);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left) || (!held && _wasHeld);
        if (pressed && released && held) released = false;
        _wasHeld = held;
        _last = pos;
        return new PointerSample { Held = held, Pressed = pressed, Released = released, Position = pos, Wheel = Raylib.GetMouseWheelMove() };
    }
}

/// <summary>Characters typed since the last frame, backspaces (with key repeat) and enter.</summary>
public sealed class RaylibKeyboard : IKeyboardSource
{
    private readonly StringBuilder _typed = new();

    public KeyboardSample Sample()
    {
        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        int back = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) ? 1 : 0;
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        return new KeyboardSample { Typed = _typed.ToString(), Backspaces = back, Enter = enter };
    }
}
