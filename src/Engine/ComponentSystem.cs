namespace Headcount.Engine;

/// <summary>
/// A system that steps each of its registered components once a frame, in the order they registered
/// (creation order). Components join in their OnAttached and leave in their OnDetached; one that
/// joins during the step waits for the next frame. The game's own systems derive from it too: add the
/// system to the runtime in a phase, and let the component call <see cref="Add"/> and <see cref="Remove"/>.
/// Leaving costs the same however many members there are (a boss wiping out a crowd in one frame):
/// the member's slot is emptied and the list closed up after the step, keeping the order.
/// </summary>
public abstract class ComponentSystem<T> : IFrameSystem where T : Behaviour
{
    private readonly List<T> _members = new();
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;
    private bool _stepping;

    public int Count => _slots.Count;

    public void Add(T member)
    {
        if (member == null || _slots.ContainsKey(member)) return;
        _slots[member] = _members.Count;
        _members.Add(member);
    }

    public void Remove(T member)
    {
        if (member == null || !_slots.Remove(member, out int slot)) return;
        _members[slot] = null;
        _holes++;
        if (!_stepping && _holes > 16 && _holes > _members.Count / 2) CloseUp();
    }

    public void Step(Runtime runtime, float dt)
    {
        int n = _members.Count;
        _stepping = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var m = _members[i];
                if (m != null && m.IsActiveAndEnabled) StepOne(m, runtime, dt);
            }
        }
        finally { _stepping = false; }
        if (_holes > 0) CloseUp();
    }

    protected abstract void StepOne(T member, Runtime runtime, float dt);

    private void CloseUp()
    {
        int w = 0;
        for (int r = 0; r < _members.Count; r++)
        {
            var m = _members[r];
            if (m == null) continue;
            _members[w] = m;
            _slots[m] = w;
            w++;
        }
        _members.RemoveRange(w, _members.Count - w);
        _holes = 0;
    }
}
