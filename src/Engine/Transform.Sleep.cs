namespace Headcount.Engine;

public sealed partial class Transform
{
    // animators at rest on this object, linked through Animator.NextHeld: they hold the same sleep mark as the
    // colliders and bodies at rest, and wake with them when the pose here or above changes
    private Animator _heldAnimators;

    /// <summary>Marks this object as holding an animator at rest, to be woken when the pose here or above changes.</summary>
    internal void HoldAnimator(Animator animator)
    {
        if (!animator.Held)
        {
            animator.Held = true;
            animator.NextHeld = _heldAnimators;
            _heldAnimators = animator;
        }
        HoldSleepers();
    }

    /// <summary>
    /// Whether the world position here is the local position to the bit, and setting it back changes nothing:
    /// every transform above is untouched and the local position is finite, with no -0 in it.
    /// </summary>
    internal bool PlacesExactly()
    {
        var l = _localPosition;
        if (!Finite(l) || NegativeZero(l.X) || NegativeZero(l.Y) || NegativeZero(l.Z)) return false;
        for (var p = Parent; p != null; p = p.Parent)
            if (!p._untouched) return false;
        return true;
    }

    private static bool NegativeZero(float f) => BitConverter.SingleToInt32Bits(f) == int.MinValue;

    /// <summary>The sleep mark here is dropped: the colliders, bodies and animators at rest on this object wake.</summary>
    private void WakeHeld()
    {
        PhysicsWorld.Wake(GameObject);
        var a = _heldAnimators;
        if (a == null) return;
        _heldAnimators = null;
        Animator.WakeHeld(a);
    }
}
