using System.Collections.Concurrent;
using System.Reflection;

namespace Headcount.Engine;

/// <summary>Which trigger callback a contact sends.</summary>
internal enum TriggerCall { Enter, Stay, Enter2D }

/// <summary>
/// Hands a trigger event to the scripts that hear it, the same way in 3D and 2D: the scripts of the
/// collider's own object, then those of its body's object when the body sits on a parent. Only started,
/// active and enabled scripts hear it; a collider switched off, or asked to go (itself, its object or a
/// parent of it) by an earlier event of the same step, no longer takes part.
/// </summary>
internal static class TriggerEvents
{
    public static bool Live(Behaviour collider)
    {
        if (!collider.IsActiveAndEnabled || collider.DestroyRequested) return false;
        // while no object waits to be destroyed, no parent of this one does
        if (collider.GameObject.Runtime.PendingDestroyCount == 0) return true;
        // a collider on a child goes with its parent
        for (var t = collider.Transform; t != null; t = t.Parent)
            if (t.GameObject.DestroyRequested) return false;
        return true;
    }

    /// <summary>
    /// Sends the event to self's scripts and its body's, walking the lists of the scripts that take the callback
    /// kept in <paramref name="listeners"/> (made, or made again, when the scene's structure changed since).
    /// </summary>
    public static void Send(Runtime runtime, Behaviour self, Component body, Behaviour other, TriggerCall call, ref TriggerListeners listeners)
    {
        int revision = runtime.StructureRevision;
        if (!listeners.Renew(self, body, revision)) listeners.Take(self, body, revision);
        // nobody on either object takes this callback
        if ((listeners.Calls & (1 << (int)call)) == 0) return;
        listeners.SendTo(runtime, self.GameObject, false, other, call, revision);
        // an event that changed who holds what leaves the rest to the plain walk
        if (runtime.StructureRevision != revision) SendToBody(runtime, self, body, other, call);
        else if (listeners.HasCarrier) listeners.SendTo(runtime, body.GameObject, true, other, call, revision);
    }

    public static void Send(Runtime runtime, Behaviour self, Component body, Behaviour other, TriggerCall call)
    {
        SendTo(runtime, self.GameObject, other, call, 0, self.GameObject.Components.Count);
        SendToBody(runtime, self, body, other, call);
    }

    private static void SendToBody(Runtime runtime, Behaviour self, Component body, Behaviour other, TriggerCall call)
    {
        if (body != null && !body.IsDestroyed && body.GameObject != self.GameObject) SendTo(runtime, body.GameObject, other, call, 0, body.GameObject.Components.Count);
    }

    /// <summary>The walk over an object's components from <paramref name="from"/>, of those that were there when it began (n).</summary>
    internal static void SendTo(Runtime runtime, GameObject go, Behaviour other, TriggerCall call, int from, int n)
    {
        var comps = go.Components;
        for (int i = from; i < n && i < comps.Count; i++)
            if (comps[i] is Script s) Call(runtime, s, other, call);
    }

    internal static void Call(Runtime runtime, Script s, Behaviour other, TriggerCall call)
    {
        if (!s.Started || !s.IsActiveAndEnabled) return;
        try
        {
            switch (call)
            {
                case TriggerCall.Enter: s.OnTriggerEnter((Collider)other); break;
                case TriggerCall.Stay: s.OnTriggerStay((Collider)other); break;
                default: s.OnTriggerEnter2D((Collider2D)other); break;
            }
        }
        catch (Exception e) { runtime.ReportScriptFailure(s, Name(call), e); }
    }

    private static string Name(TriggerCall call) => call switch
    {
        TriggerCall.Enter => "OnTriggerEnter",
        TriggerCall.Stay => "OnTriggerStay",
        _ => "OnTriggerEnter2D",
    };

    // ----- which script types take which callback -----

    private static readonly MethodInfo EnterMethod = typeof(Script).GetMethod(nameof(Script.OnTriggerEnter));
    private static readonly MethodInfo StayMethod = typeof(Script).GetMethod(nameof(Script.OnTriggerStay));
    private static readonly MethodInfo Enter2DMethod = typeof(Script).GetMethod(nameof(Script.OnTriggerEnter2D));
    private static readonly ConcurrentDictionary<Type, ScriptCalls> Overrides = new();

    /// <summary>
    /// The callbacks (bit per <see cref="TriggerCall"/>) a script type overrides, and the tag each hears only
    /// (<see cref="OnlyFromTagAttribute"/> on the override that runs). The others are the base's empty methods:
    /// calling them does nothing, so they need not be called.
    /// </summary>
    internal static ScriptCalls CallsOf(Type type) => Overrides.GetOrAdd(type, static t =>
    {
        int calls = 0;
        string[] onlyFrom = null;
        // from the type itself up: the first override met of a callback is the one that runs
        for (var k = t; k != null && k != typeof(Script); k = k.BaseType)
            foreach (var m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsVirtual) continue;
                var root = m.GetBaseDefinition();
                int call = root == EnterMethod ? (int)TriggerCall.Enter : root == StayMethod ? (int)TriggerCall.Stay
                    : root == Enter2DMethod ? (int)TriggerCall.Enter2D : -1;
                if (call < 0 || (calls & (1 << call)) != 0) continue;
                calls |= 1 << call;
                if (m.GetCustomAttribute<OnlyFromTagAttribute>(false) is { } only)
                {
                    onlyFrom ??= new string[3];
                    onlyFrom[call] = only.Tag;
                }
            }
        return new ScriptCalls(calls, onlyFrom);
    });
}

/// <summary>The trigger callbacks a script type overrides (bit per <see cref="TriggerCall"/>), and per callback the only tag it hears from, or null.</summary>
internal readonly record struct ScriptCalls(int Calls, string[] OnlyFrom);

/// <summary>
/// On a script's trigger callback: the callback does something only when the other collider's object has this tag
/// at the time of the call, so the physics step does not call it for a collider of any other tag.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class OnlyFromTagAttribute(string tag) : Attribute
{
    public string Tag { get; } = tag;
}

/// <summary>
/// The scripts that take a trigger callback on a collider's object and on its body's object, for one structure
/// revision of the runtime and one body: while neither changes, the components of both objects are the same.
/// When the revision moved on (some object somewhere got or lost a component, or a parent), the lists still hold
/// while both objects have just the components they had when the lists were made.
/// Kept in the collider itself, so that a collider makes no garbage on its first contact unless it has such scripts.
/// </summary>
internal struct TriggerListeners
{
    private struct Entry { public Script Script; public int Place, Calls; public string[] OnlyFrom; }

    private Entry[] _entries;
    // every component of self's object, then of the body's object, when the lists were made; kept only when some
    // script takes a callback, so that a collider whose objects have none makes no garbage (it just lists them again)
    private Component[] _seen;
    private bool _seenKept;
    private int _own, _carrier, _ownComponents, _carrierComponents;
    private int _revision;
    private Component _body;
    private bool _taken;
    public bool HasCarrier;
    /// <summary>The callbacks (bit per <see cref="TriggerCall"/>) that some listed script takes.</summary>
    public int Calls;
    // when every listed script that takes the stay callback hears it only from one tag: that tag
    private string _stayOnlyFrom;
    private bool _stayFiltered;

    public readonly bool Holds(int revision, Component body) => _taken && _revision == revision && _body == body;

    /// <summary>
    /// True when the lists hold for this revision and body, made so when they were made for this body at an earlier
    /// revision and self's object and the body's hold the same components, in the same order, as then.
    /// </summary>
    public bool Renew(Behaviour self, Component body, int revision)
    {
        if (_revision == revision) return _taken && _body == body;
        if (!_taken || !_seenKept || _body != body) return false;
        bool carrier = body != null && !body.IsDestroyed && body.GameObject != self.GameObject;
        if (carrier != HasCarrier || !Same(self.GameObject, 0, _ownComponents)) return false;
        if (carrier && !Same(body.GameObject, _ownComponents, _carrierComponents)) return false;
        _revision = revision;
        return true;
    }

    private readonly bool Same(GameObject go, int from, int count)
    {
        var comps = go.Components;
        if (comps.Count != count) return false;
        var seen = _seen;
        for (int i = 0; i < count; i++)
            if ((object)comps[i] != seen[from + i]) return false;
        return true;
    }

    /// <summary>
    /// True when the lists hold for this revision and body and no listed script would hear <paramref name="other"/>
    /// stay: none takes the callback, or all that do hear it only from a tag other's object does not have now.
    /// </summary>
    public readonly bool SkipsStay(int revision, Component body, Behaviour other)
    {
        if (!Holds(revision, body)) return false;
        if ((Calls & (1 << (int)TriggerCall.Stay)) == 0) return true;
        return _stayFiltered && !string.Equals(other.GameObject.Tag, _stayOnlyFrom);
    }

    /// <summary>
    /// True when the lists hold for this revision and body and the listed scripts hear stay from one tag at most:
    /// <paramref name="only"/> is that tag, or null when none hears stay at all.
    /// </summary>
    public readonly bool HearsStayFrom(int revision, Component body, out string only)
    {
        only = _stayOnlyFrom;
        if (!Holds(revision, body)) return false;
        if ((Calls & (1 << (int)TriggerCall.Stay)) == 0) { only = null; return true; }
        return _stayFiltered;
    }

    public void Take(Behaviour self, Component body, int revision)
    {
        _entries ??= Array.Empty<Entry>();
        Array.Clear(_entries, 0, _own + _carrier);
        if (_seenKept) Array.Clear(_seen, 0, _ownComponents + _carrierComponents);
        _seenKept = false;
        _own = _carrier = 0;
        Calls = 0;
        _ownComponents = List(self.GameObject, ref _own);
        HasCarrier = body != null && !body.IsDestroyed && body.GameObject != self.GameObject;
        _carrierComponents = HasCarrier ? List(body.GameObject, ref _carrier) : 0;
        if (Calls != 0)
        {
            int seen = _ownComponents + _carrierComponents;
            if (_seen == null || _seen.Length < seen) _seen = new Component[Math.Max(8, seen * 2)];
            Keep(self.GameObject, 0);
            if (HasCarrier) Keep(body.GameObject, _ownComponents);
            _seenKept = true;
        }
        _stayOnlyFrom = null;
        _stayFiltered = false;
        int stay = 1 << (int)TriggerCall.Stay;
        for (int k = 0; k < _own + _carrier; k++)
        {
            ref readonly var e = ref _entries[k];
            if ((e.Calls & stay) == 0) continue;
            string only = e.OnlyFrom?[(int)TriggerCall.Stay];
            if (only == null || (_stayFiltered && only != _stayOnlyFrom)) { _stayFiltered = false; break; }
            _stayOnlyFrom = only;
            _stayFiltered = true;
        }
        if (!_stayFiltered) _stayOnlyFrom = null;
        _revision = revision;
        _body = body;
        _taken = true;
    }

    private readonly void Keep(GameObject go, int from)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) _seen[from + i] = comps[i];
    }

    private int List(GameObject go, ref int count)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s) continue;
            var calls = TriggerEvents.CallsOf(s.GetType());
            if (calls.Calls == 0) continue;
            int k = _own + _carrier;
            if (k == _entries.Length) Array.Resize(ref _entries, Math.Max(4, k * 2));
            _entries[k] = new Entry { Script = s, Place = i, Calls = calls.Calls, OnlyFrom = calls.OnlyFrom };
            Calls |= calls.Calls;
            count++;
        }
        return comps.Count;
    }

    /// <summary>
    /// Calls the listed scripts of self's object (or of the body's) in order; when a call changes the scene's
    /// structure, the rest of the object's components are walked as they stand then.
    /// </summary>
    public readonly void SendTo(Runtime runtime, GameObject go, bool carrier, Behaviour other, TriggerCall call, int revision)
    {
        int from = carrier ? _own : 0, to = carrier ? _own + _carrier : _own;
        int bit = 1 << (int)call;
        for (int k = from; k < to; k++)
        {
            ref readonly var e = ref _entries[k];
            if ((e.Calls & bit) == 0) continue;
            // a callback that hears only another tag would do nothing
            if (e.OnlyFrom?[(int)call] is { } only && !string.Equals(other.GameObject.Tag, only)) continue;
            TriggerEvents.Call(runtime, e.Script, other, call);
            if (runtime.StructureRevision != revision)
            {
                TriggerEvents.SendTo(runtime, go, other, call, e.Place + 1, carrier ? _carrierComponents : _ownComponents);
                return;
            }
        }
    }
}
