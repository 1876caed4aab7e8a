namespace Headcount.Engine;

/// <summary>
/// A system that steps each of its registered components once a frame, in the order they registered
/// (creation order). Components join in their OnAttached and leave in their OnDetached; one that
/// joins during the step waits for the next frame.
/// </summary>
public abstract class ComponentSystem<T> : IFrameSystem where T : Behaviour
{
    private readonly List<T> _members = new();

    internal void Add(T member) => _members.Add(member);
    internal void Remove(T member) => _members.Remove(member);

    public void Step(Runtime runtime, float dt)
    {
        int n = _members.Count;
        for (int i = 0; i < n && i < _members.Count; i++)
        {
            var m = _members[i];
            if (m.IsActiveAndEnabled) StepOne(m, runtime, dt);
        }
    }

    protected abstract void StepOne(T member, Runtime runtime, float dt);
}
