namespace Headcount.Engine;

/// <summary>
/// A system that steps each of its registered components once a frame, in the order they registered
/// (creation order). Components join in their OnAttached and leave in their OnDetached; one that
/// joins during the step waits for the next frame, one that leaves during it is not stepped again.
/// The game's own systems derive from it too: add the system to the runtime in a phase, and let the
/// component call <see cref="Add"/> and <see cref="Remove"/>. Leaving costs the same however many
/// members there are.
/// </summary>
public abstract class ComponentSystem<T> : IFrameSystem where T : Behaviour
{
    private readonly MemberList<T> _members = new();

    public int Count => _members.Count;

    public void Add(T member) => _members.Add(member);

    public void Remove(T member) => _members.Remove(member);

    public void Step(Runtime runtime, float dt)
    {
        var members = _members.Items;
        int n = members.Count;
        for (int i = 0; i < n; i++)
        {
            var m = members[i];
            if (m != null && m.IsActiveAndEnabled) StepOne(m, runtime, dt);
        }
    }

    protected abstract void StepOne(T member, Runtime runtime, float dt);
}
