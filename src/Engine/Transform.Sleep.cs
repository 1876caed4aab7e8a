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
