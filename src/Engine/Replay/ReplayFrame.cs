namespace Headcount.Engine;

/// <summary>What one frame of a recorded run took from outside the game.</summary>
public struct ReplayFrame
{
    /// <summary>Seconds the frame advanced the clock by.</summary>
    public float Dt;
    public PointerSample Pointer;
    public KeyboardSample Keyboard;
    public int ScreenWidth, ScreenHeight;
    /// <summary>The window was paused (true) or resumed (false) just before this frame, in this order; null when neither.</summary>
    public bool[] PausesBefore;
}
