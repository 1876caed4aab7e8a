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
    // the engine's own systems hear their members go live and stop (switched on or off, their object
    // activated or deactivated) and walk only the live ones: a scene full of switched-off effects costs nothing
    private readonly LiveMembers<T> _live;
    private readonly Dictionary<T, long> _joined;
    private long _nextJoin;

    protected ComponentSystem() { }

    /// <summary>A system whose members tell it through <see cref="LiveChanged"/> when they go live or stop.</summary>
    private protected ComponentSystem(bool followsLive)
    {
        if (!followsLive) return;
        _live = new LiveMembers<T>();
        _joined = new Dictionary<T, long>(ReferenceEqualityComparer.Instance);
    }

    public int Count => _members.Count;

    public void Add(T member)
    {
        if (member == null || _members.Contains(member)) return;
        _members.Add(member);
        if (_live == null) return;
        long key = _nextJoin++;
        _joined[member] = key;
        if (member.IsActiveAndEnabled) _live.Set(member, key, true);
    }

    public void Remove(T member)
    {
        if (!_members.Remove(member) || _live == null) return;
        if (_joined.Remove(member, out long key)) _live.Set(member, key, false);
    }

    /// <summary>A member went live or stopped; see <see cref="Behaviour.IsActiveAndEnabled"/>.</summary>
    internal void LiveChanged(T member, bool live)
    {
        if (_live != null && member != null && _joined.TryGetValue(member, out long key)) _live.Set(member, key, live);
    }

    /// <summary>Members that would be stepped if the frame ran now (live, joined), for tests.</summary>
    internal int LiveCount => _live?.Count ?? -1;

    public void Step(Runtime runtime, float dt)
    {
        BeginStep(dt);
        if (_live != null) { StepLive(runtime, dt); return; }
        var members = _members.Items;
        int n = members.Count;
        for (int i = 0; i < n; i++)
        {
            var m = members[i];
            if (m != null && m.IsActiveAndEnabled) StepOne(m, runtime, dt);
        }
    }

    private void StepLive(Runtime runtime, float dt)
    {
        // members that join during the walk have keys from here on: they wait for the next frame
        long joinedBefore = _nextJoin;
        var live = _live;
        live.BeginWalk();
        try
        {
            // the list holds exactly the live members (they say when they go live or stop), so none is asked
            // again; the arrays are read again at each member: one going live during a step may grow them
            while (++live.Cursor < live.Length)
            {
                int i = live.Cursor;
                if (live.Keys[i] >= joinedBefore) break;
                var m = live.Items[i];
                if (m != null) StepOne(m, runtime, dt);
            }
        }
        finally { live.EndWalk(); }
    }

    protected abstract void StepOne(T member, Runtime runtime, float dt);

    /// <summary>Heard at the start of every frame's step, before any member is stepped.</summary>
    private protected virtual void BeginStep(float dt) { }

    /// <summary>
    /// Takes a live member out of the walk while it rests: it stays live, but is not stepped until <see cref="Unrest"/>
    /// puts it back in its place. False for a member the system does not follow.
    /// </summary>
    private protected bool Rest(T member, out long key)
    {
        key = 0;
        if (_live == null || !_joined.TryGetValue(member, out key)) return false;
        _live.Set(member, key, false);
        return true;
    }

    /// <summary>Puts a resting member back in the walk under the key <see cref="Rest"/> gave; one after the member being stepped is met in this walk.</summary>
    private protected void Unrest(T member, long key) => _live.Set(member, key, true);

    /// <summary>Whether the member under this key has had its turn in the frame's step: always, outside the walk.</summary>
    private protected bool HadTurn(long key)
    {
        var live = _live;
        if (live == null || !live.Walking) return true;
        int at = live.Cursor;
        return at >= live.Length || (at >= 0 && key <= live.Keys[at]);
    }
}
