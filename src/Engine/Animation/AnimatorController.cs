using System.Numerics;

namespace Headcount.Engine;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

/// <summary>A condition a transition waits for.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorParameterType Type, float Value)
{
    public static AnimatorCondition BoolIs(string p, bool v) => new(p, AnimatorParameterType.Bool, v ? 1 : 0);
    public static AnimatorCondition IntIs(string p, int v) => new(p, AnimatorParameterType.Int, v);
    public static AnimatorCondition TriggerSet(string p) => new(p, AnimatorParameterType.Trigger, 1);
}

/// <summary>
/// A state: a name, a length in seconds, looping or not, an optional root motion (a velocity in
/// the object's local space, units per second, that moves the object while the state plays) and the
/// pose key the renderer draws the model in while the state plays ("Run", "Attack2", ...).
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = true, Vector3 rootVelocity = default, string pose = null)
    {
        Name = name; Length = MathF.Max(0.01f, length); Loop = loop; RootVelocity = rootVelocity; Pose = pose;
    }

    public string Name { get; }
    /// <summary>Which of the renderer's poses shows this state; none means the model is not posed by it.</summary>
    public string Pose { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Vector3 RootVelocity { get; }
}

/// <summary>
/// A move to another state when every condition holds (and, with <see cref="AtEnd"/>, once the state
/// has played through). A transition with no source is an any-state transition; it never restarts the
/// state it leads to. Triggers it used are reset when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    public string From { get; init; }
    public string To { get; init; }
    public bool AtEnd { get; init; }
    public AnimatorCondition[] Conditions { get; init; } = Array.Empty<AnimatorCondition>();
}

/// <summary>
/// A state machine defined in code and shared by every animator that uses it: parameters with their
/// defaults, states, and transitions in priority order (any-state ones first, then the current state's).
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<CompiledTransition> _any = new();
    private readonly Dictionary<string, List<CompiledTransition>> _from = new(StringComparer.Ordinal);
    private readonly List<(string Name, AnimatorParameterType Type, float Default)> _parameters = new();
    // every parameter name met so far, declared or only named by a condition, has a slot: animators keep
    // their values in arrays by slot, so a step looks nothing up by name
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);

    /// <summary>A transition with the slots of its conditions' parameters.</summary>
    internal sealed class CompiledTransition
    {
        public AnimatorTransition Transition;
        public int[] Slots;
    }

    public string DefaultState { get; private set; }
    public IReadOnlyList<(string Name, AnimatorParameterType Type, float Default)> Parameters => _parameters;
    public IEnumerable<AnimatorState> States => _states.Values;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        _parameters.Add((name, type, defaultValue));
        if (name != null) SlotFor(name);
        return this;
    }

    /// <summary>Number of parameter slots so far.</summary>
    internal int SlotCount => _slots.Count;

    /// <summary>The slot of a parameter name, or -1 when no parameter or condition has named it.</summary>
    // the names scripts set every frame are mostly the same string objects each time: the first few found
    // are kept, by reference, to spare the table lookup (a name keeps its slot for good once it has one).
    // Controllers are shared by every runtime, so the kept names are replaced as a whole, never edited.
    private sealed record KeptNames(string[] Names, int[] Slots);
    private const int MaxKeptNames = 8;
    private KeptNames _kept = new(Array.Empty<string>(), Array.Empty<int>());

    internal int SlotOf(string name)
    {
        if (name == null) return -1;
        var kept = _kept;
        var names = kept.Names;
        for (int i = 0; i < names.Length; i++)
            if (ReferenceEquals(names[i], name)) return kept.Slots[i];
        if (!_slots.TryGetValue(name, out int slot)) return -1;
        if (names.Length < MaxKeptNames) _kept = new KeptNames([.. names, name], [.. kept.Slots, slot]);
        return slot;
    }

    private int SlotFor(string name)
    {
        if (!_slots.TryGetValue(name, out int slot)) _slots[name] = slot = _slots.Count;
        return slot;
    }

    /// <summary>Adds a state; the first one added is where an animator starts.</summary>
    public AnimatorController AddState(AnimatorState state)
    {
        _states[state.Name] = state;
        DefaultState ??= state.Name;
        return this;
    }

    public AnimatorController AddTransition(string from, string to, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition { From = from, To = to, Conditions = conditions });

    /// <summary>From a state to another once it has played through (and the conditions hold).</summary>
    public AnimatorController AddExitTransition(string from, string to, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition { From = from, To = to, AtEnd = true, Conditions = conditions });

    public AnimatorController AddAnyStateTransition(string to, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition { From = null, To = to, Conditions = conditions });

    public AnimatorController AddTransition(AnimatorTransition t)
    {
        var conditions = t.Conditions ?? Array.Empty<AnimatorCondition>();
        var slots = new int[conditions.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = conditions[i].Parameter == null ? -1 : SlotFor(conditions[i].Parameter);
        var compiled = new CompiledTransition { Transition = t, Slots = slots };
        TransitionRevision++;
        Interlocked.Increment(ref Edits);
        if (t.From == null) _any.Add(compiled);
        else
        {
            if (!_from.TryGetValue(t.From, out var list)) _from[t.From] = list = new List<CompiledTransition>();
            list.Add(compiled);
        }
        return this;
    }

    public AnimatorState GetState(string name) => name != null && _states.TryGetValue(name, out var s) ? s : null;

    /// <summary>Bumped whenever a transition is added.</summary>
    internal int TransitionRevision { get; private set; }

    /// <summary>Bumped whenever a transition is added to any controller.</summary>
    internal static int Edits;

    internal List<CompiledTransition> AnyTransitions => _any;
    internal List<CompiledTransition> TransitionsFrom(string state) => state != null && _from.TryGetValue(state, out var l) ? l : null;
}
