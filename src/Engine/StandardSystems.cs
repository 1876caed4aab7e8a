namespace Headcount.Engine;

/// <summary>The systems every runtime starts with, in the order they run within their phase.</summary>
internal static class StandardSystems
{
    public static void Install(Runtime runtime)
    {
        // Each engine system adds itself here: one line per system.
        var ui = new UiSystem();
        runtime.AddSystem(FramePhase.Input, ui);
        runtime.AddSystem(FramePhase.Physics, new NavigationSystem());
        runtime.AddSystem(FramePhase.Physics, new PhysicsWorld());
        runtime.AddSystem(FramePhase.Physics, new Physics2DWorld());
        runtime.AddSystem(FramePhase.Late, new AnimationSystem());
        runtime.AddSystem(FramePhase.Late, new EffectsSystem());
        runtime.AddSystem(FramePhase.Late, new AudioSystem());
        runtime.AddSystem(FramePhase.Layout, ui.LayoutPass);
    }
}
