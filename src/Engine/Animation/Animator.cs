using System.Numerics;
using System.Reflection;

namespace Headcount.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object (late phase, after the per-frame steps):
/// bool, int, float and trigger parameters drive the transitions; <see cref="CurrentPose"/> and
/// <see cref="StateTime"/> tell the renderer how to pose the model. With <see cref="ApplyRootMotion"/>
/// a state's root velocity moves the object. When a script on the object overrides
/// <see cref="Script.OnAnimatorMove"/>, the animator calls it each step instead of moving the object;
/// the script reads <see cref="RootPosition"/> and <see cref="DeltaPosition"/> and applies them itself.
/// Unknown parameter names are logged once and otherwise ignored.
/// </summary>
/// <example><code>
/// var animator = go.AddComponent&lt;Animator&gt;();
/// animator.Controller = peopleController;   // built once, shared by every animator
/// animator.SetBool("IsRunning", true);
/// </code></example>
public sealed class Animator : Behaviour
{
    private static readonly MethodInfo BaseMove = typeof(Script).GetMethod(nameof(Script.OnAnimatorMove), Type.EmptyTypes);

    // what every step reads comes first and stays together; the rest sits in _k
    private AnimatorController _controller;
    [NonCopied] private AnimatorState _state;
    [NonCopied] private Transform _transform;
    // the first script on this object that overrides OnAnimatorMove (see _k.Movers)
    [NonCopied] private Script _firstMover;
    [NonCopied] private Tables _k = new();
    [NonCopied] internal AnimationSystem System;
    // bumped whenever a parameter value or the declared set changes
    [NonCopied] private int _valuesRevision;
    // the last step found no transition to fire, and since then no value, the state or the controller has
    // changed: with the same transitions and end of state, the next one finds none either
    [NonCopied] private bool _quiet;
    [NonCopied] private bool _quietEnded;
    [NonCopied] private int _quietRevision;
    // the runtime says when a script that overrides OnAnimatorMove joins or leaves the object
    [NonCopied] private bool _moversKnown;
    private float _stateTime;
    private float _speed = 1f;
    private bool _applyRootMotion;
    [NonCopied] private bool _placesRoot;
    // At rest (see AnimationSystem): one past the place in the system's list of resting animators, or 0 when
    // stepped each frame; the key it walks under, the first step it skipped and the transitions it saw then
    [NonCopied] internal int RestAt;
    [NonCopied] internal long RestKey, RestFrom;
    [NonCopied] internal int RestRevision;
    // the version of the object's transform at the last step that could have rested
    [NonCopied] private int _calmVersion = -1;
    // linked on its object's transform, to be woken with the pose (see Transform.HoldAnimator)
    [NonCopied] internal bool Held;
    [NonCopied] internal Animator NextHeld;

    /// <summary>What a step reads only once something has changed.</summary>
    private sealed class Tables
    {
        // parameter values by the controller's slot; a slot the controller had not declared when it was set holds nothing
        public float[] Values = Array.Empty<float>();
        public AnimatorParameterType[] Types = Array.Empty<AnimatorParameterType>();
        public bool[] Declared = Array.Empty<bool>();
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
        // the current state's own transitions, looked up again when the state or the controller's transitions change
        public List<AnimatorController.CompiledTransition> Own;
        public AnimatorState OwnFor;
        public AnimatorController OwnIn;
        public int OwnRevision = -1;
        // whether a transition the current state can take waits for the state to play through
        public bool AtEnd;
        public AnimatorState AtEndFor;
        public AnimatorController AtEndIn;
        public int AtEndRevision = -1;
        // the scripts on this object that override OnAnimatorMove, in component order
        public Script[] Movers;
    }

    public AnimatorController Controller
    {
        get => _controller;
        set { Rouse(); _controller = value; Reset(); }
    }

    public bool ApplyRootMotion
    {
        get => _applyRootMotion;
        set
        {
            if (value == _applyRootMotion) return;
            Rouse();
            _applyRootMotion = value;
        }
    }

    /// <summary>
    /// Puts the object at <see cref="RootPosition"/> after every step, also when the state does not move it, as
    /// a script that takes the root motion over and always places the object would (a position set from
    /// outside between steps is put through once more). Off by default: then the object is moved only when
    /// the root moves. A copy starts with it off; a script that takes the root over decides instead.
    /// </summary>
    public bool PlacesRootEveryStep
    {
        get => _placesRoot;
        set
        {
            if (value == _placesRoot) return;
            Rouse();
            _placesRoot = value;
        }
    }

    /// <summary>Speed multiplier of the playing state.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(_speed)) return;
            // the steps skipped at rest went at the old speed
            Rouse();
            _speed = value;
        }
    }

    public string CurrentStateName => _state?.Name ?? "";
    public AnimatorState CurrentState => _state;
    /// <summary>The pose key of the current state, or null.</summary>
    public string CurrentPose => _state?.Pose;

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime
    {
        get
        {
            if (RestAt != 0) System.CatchUp(this);
            return _stateTime;
        }
        private set => _stateTime = value;
    }

    /// <summary>Time in the current state over its length: 0 to 1 in the first play, above 1 after (a looping state keeps counting).</summary>
    public float NormalizedTime => _state == null ? 0f : StateTime / _state.Length;

    /// <summary>World movement the root motion made (or offered) on the last step.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Where the root motion puts the object after the last step: its position plus <see cref="DeltaPosition"/>.</summary>
    public Vector3 RootPosition { get; private set; }

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Jumps to a state at once, from its start.</summary>
    public void Play(string state)
    {
        var s = _controller?.GetState(state);
        if (s == null) { Report(state, "state"); return; }
        Rouse();
        _state = s;
        _quiet = false;
        StateTime = 0;
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    public bool HasParameter(string name) => Declared(SlotOf(name));

    /// <summary>
    /// Bumped whenever a parameter's value changes, a transition resets a trigger or the controller is set; setting
    /// a value a parameter already holds is no change. While it stays the same, every parameter holds what it held.
    /// </summary>
    public int ParameterVersion => _valuesRevision;

    /// <summary>
    /// Heard each time <see cref="ParameterVersion"/> moves on: a parameter's value changed (set from outside
    /// or a trigger reset by a transition) or the controller was set. Listeners are not copied with the animator.
    /// </summary>
    public event Action ParametersChanged;

    private int SlotOf(string name) => _controller?.SlotOf(name) ?? -1;

    private bool Declared(int slot) => (uint)slot < (uint)_k.Declared.Length && _k.Declared[slot];

    private void Set(string name, AnimatorParameterType type, float v)
    {
        int slot = SlotOf(name);
        if (!Declared(slot) || _k.Types[slot] != type) { Report(name, type.ToString().ToLowerInvariant() + " parameter"); return; }
        SetSlot(slot, v);
    }

    private void SetSlot(int slot, float v)
    {
        var values = _k.Values;
        if (BitConverter.SingleToInt32Bits(values[slot]) == BitConverter.SingleToInt32Bits(v)) return;
        Rouse();
        values[slot] = v;
        _valuesRevision++;
        _quiet = false;
        ParametersChanged?.Invoke();
    }

    private float Get(string name, AnimatorParameterType type)
    {
        int slot = SlotOf(name);
        if (!Declared(slot) || _k.Types[slot] != type) { Report(name, type.ToString().ToLowerInvariant() + " parameter"); return 0; }
        return _k.Values[slot];
    }

    private void Report(string name, string what)
    {
        if (_k.Reported.Add(what + ":" + name)) Runtime.Log.Warning($"animator on '{Name}' has no {what} '{name}'");
    }

    private void Reset()
    {
        _state = null; StateTime = 0;
        _quiet = false;
        DeclareParameters();
        if (_controller != null) _state = _controller.GetState(_controller.DefaultState);
    }

    /// <summary>Every parameter of the controller at its default.</summary>
    private void DeclareParameters()
    {
        Rouse();
        int slots = _controller?.SlotCount ?? 0;
        var k = _k;
        k.Values = new float[slots]; k.Types = new AnimatorParameterType[slots]; k.Declared = new bool[slots];
        _valuesRevision++;
        _quiet = false;
        if (_controller != null)
            // a parameter declared twice takes its last type and default
            foreach (var (n, t, d) in _controller.Parameters)
            {
                int slot = _controller.SlotOf(n);
                if (slot < 0 || slot >= slots) continue;
                k.Declared[slot] = true; k.Types[slot] = t; k.Values[slot] = d;
            }
        ParametersChanged?.Invoke();
    }

    protected internal override void OnAttached()
    {
        _k ??= new Tables();
        _transform = GameObject.Transform;
        System = Runtime.GetSystem<AnimationSystem>();
        System?.Add(this);
        if (_state == null && _controller != null) Reset();
    }

    protected internal override void OnCopied(Component original)
    {
        if (original is not Animator o) return;
        if (o._controller != null)
            foreach (var (n, _, _) in o._controller.Parameters)
            {
                int from = o._controller.SlotOf(n), to = SlotOf(n);
                if (o.Declared(from) && Declared(to)) SetSlot(to, o._k.Values[from]);
            }
        _state = o._state; StateTime = o.StateTime;
        _quiet = false;
    }

    protected internal override void OnDetached()
    {
        Rouse();
        System?.Remove(this);
    }

    internal override void LiveChanged(bool live)
    {
        // one that stops has played every step up to now; one that goes live was not at rest
        Rouse();
        System?.LiveChanged(this, live);
    }

    /// <summary>Back to being stepped every frame, its time caught up with the steps skipped at rest.</summary>
    private void Rouse()
    {
        if (RestAt != 0) System.Rouse(this);
    }

    /// <summary>Wakes the animators linked from one object's transform (its pose or one above changed).</summary>
    internal static void WakeHeld(Animator first)
    {
        for (var a = first; a != null;)
        {
            var next = a.NextHeld;
            a.NextHeld = null;
            a.Held = false;
            a.Rouse();
            a = next;
        }
    }

    /// <summary>Caught up to the given step from the first one skipped at rest, adding each step's time as it would have.</summary>
    internal void CatchUp(float[] steps, long first, long done)
    {
        float t = _stateTime, speed = _speed;
        for (long j = RestFrom; j < done; j++)
        {
            float step = steps[j - first] * speed;
            t += step;
        }
        _stateTime = t;
        RestFrom = done;
    }

    private bool Holds(AnimatorController.CompiledTransition compiled)
    {
        var t = compiled.Transition;
        if (t.AtEnd && (_state == null || StateTime < _state.Length)) return false;
        var conditions = t.Conditions;
        var slots = compiled.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            int slot = slots[i];
            if (!Declared(slot)) return false;
            float v = _k.Values[slot];
            var c = conditions[i];
            switch (c.Type)
            {
                case AnimatorParameterType.Trigger: if (v == 0) return false; break;
                default: if (v != c.Value) return false; break;
            }
        }
        return true;
    }

    private void Fire(AnimatorController.CompiledTransition compiled)
    {
        var t = compiled.Transition;
        for (int i = 0; i < compiled.Slots.Length; i++)
            if (t.Conditions[i].Type == AnimatorParameterType.Trigger && Declared(compiled.Slots[i])) SetSlot(compiled.Slots[i], 0);
        var next = _controller.GetState(t.To);
        if (next == null) { Report(t.To, "state"); return; }
        _state = next;
        _quiet = false;
        StateTime = 0;
    }

    internal void Step(float dt)
    {
        var state = _state;
        var controller = _controller;
        if (controller == null || state == null) return;
        bool ended = !(StateTime < state.Length);
        if (!_quiet || _quietEnded != ended || _quietRevision != controller.TransitionRevision)
        {
            int revision = _valuesRevision;
            Transition();
            // quiet once a look changed nothing: the values, state and controller it saw stand until one of them is set
            if (_state == state && _valuesRevision == revision && _controller == controller)
            {
                _quiet = true; _quietEnded = ended; _quietRevision = controller.TransitionRevision;
            }
        }
        float step = dt * _speed;
        _stateTime += step;

        var tr = _transform;
        // where the world position is the local one to the bit, the root is found there and putting it back
        // changes nothing
        bool exact = false;
        if (_applyRootMotion && _state.RootVelocity != Vector3.Zero)
        {
            var pos = tr.Position;
            DeltaPosition = Vector3.Transform(_state.RootVelocity, tr.Rotation) * step;
            RootPosition = pos + DeltaPosition;
        }
        else
        {
            DeltaPosition = Vector3.Zero;
            exact = tr.PlacesExactly();
            RootPosition = exact ? tr.LocalPosition : tr.Position + Vector3.Zero;
        }
        // mostly no script here takes the root over: that is known without a call
        var handler = _moversKnown && _firstMover == null ? null : MoveHandler();
        if (handler != null)
        {
            try { handler.OnAnimatorMove(); }
            catch (Exception e) { Runtime.ReportScriptFailure(handler, "OnAnimatorMove", e); }
        }
        else if (DeltaPosition != Vector3.Zero) tr.Position = RootPosition;
        else if (exact) MayRest(state);
        else if (_placesRoot)
        {
            // putting the root back where it is left the place as it was: every step from here on does the same
            var before = tr.LocalPosition;
            tr.Position = RootPosition;
            if (SameBits(before, tr.LocalPosition)) MayRest(state);
        }
        else MayRest(state);
        var system = System;
        if (system != null && AnimatorController.Edits != system.SeenEdits) system.EditsMade();
    }

    /// <summary>
    /// After a step with no root handler that moved nothing: while nothing it reads changes, every further step
    /// only adds to the state time, and the animator can rest (see AnimationSystem).
    /// </summary>
    private void MayRest(AnimatorState state)
    {
        var controller = _controller;
        // the quiet look still stands (no value, state or transition changed since), no root motion moves it,
        // and no transition waits for the end of the state, the one thing the state time decides
        if (!_quiet || _state != state || _quietRevision != controller.TransitionRevision) return;
        // one whose object was moved since its last such step is most likely moved again before the next:
        // it rests only once its place has stood still for a step
        int version = _transform.Version;
        if (version != _calmVersion) { _calmVersion = version; return; }
        if (_applyRootMotion && state.RootVelocity != Vector3.Zero) return;
        if (WaitsForEnd(state, controller) || !IsActiveAndEnabled || System == null) return;
        System.Rest(this);
    }

    private bool WaitsForEnd(AnimatorState state, AnimatorController controller)
    {
        var k = _k;
        if (k.AtEndFor != state || k.AtEndIn != controller || k.AtEndRevision != controller.TransitionRevision)
        {
            bool atEnd = false;
            foreach (var t in controller.AnyTransitions) atEnd |= t.Transition.AtEnd;
            var own = controller.TransitionsFrom(state.Name);
            if (own != null) foreach (var t in own) atEnd |= t.Transition.AtEnd;
            k.AtEnd = atEnd; k.AtEndFor = state; k.AtEndIn = controller; k.AtEndRevision = controller.TransitionRevision;
        }
        return k.AtEnd;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Fires at most one transition: any-state ones first, then the current state's own.</summary>
    private void Transition()
    {
        // the first any-state transition that holds decides; when it leads to the current state, the
        // state stays (a dead body does not get up to dance)
        var any = _controller.AnyTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!Holds(t)) continue;
            if (t.Transition.To != _state.Name) Fire(t);
            return;
        }
        var k = _k;
        if (k.OwnFor != _state || k.OwnIn != _controller || k.OwnRevision != _controller.TransitionRevision)
        {
            k.OwnIn = _controller;
            k.Own = _controller.TransitionsFrom(_state.Name);
            k.OwnFor = _state;
            k.OwnRevision = _controller.TransitionRevision;
        }
        var own = k.Own;
        if (own == null) return;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i])) { Fire(own[i]); return; }
    }

    private Script MoveHandler()
    {
        if (!_moversKnown) FindMovers();
        // mostly there is none or one: the first is kept beside the list
        var first = _firstMover;
        if (first == null) return null;
        if (first.IsActiveAndEnabled && first.Started) return first;
        var movers = _k.Movers;
        for (int i = 1; i < movers.Length; i++)
        {
            var s = movers[i];
            if (s.IsActiveAndEnabled && s.Started) return s;
        }
        return null;
    }

    private void FindMovers()
    {
        var comps = GameObject.Components;
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Script s && OverridesMove(s)) n++;
        var movers = n == 0 ? Array.Empty<Script>() : new Script[n];
        n = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Script s && OverridesMove(s)) movers[n++] = s;
        _k.Movers = movers;
        _firstMover = n == 0 ? null : movers[0];
        _moversKnown = true;
    }

    /// <summary>A script that overrides OnAnimatorMove joined or left this object: its animators look for their handlers again.</summary>
    internal static void MoversChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Animator a) { a.Rouse(); a._moversKnown = false; }
    }

    internal static bool OverridesMove(Script s) => Script.Overrides(s.GetType(), BaseMove);
}

/// <summary>
/// Steps every enabled animator once a frame, in creation order (late phase).
/// <para>An animator whose step can do nothing but add to its state time rests: it leaves the walk, and its
/// time is worked out when it is read, by adding the sizes of the steps it skipped one by one, as the steps
/// would have. It wakes, in its place in the order, as soon as anything its step reads changes: a value, its
/// state, speed, root settings, controller or transitions, a root handler joining, its pose or one above it.</para>
/// </summary>
public sealed class AnimationSystem : ComponentSystem<Animator>
{
    // the size of every step from _first on, for the animators at rest to catch up with
    private float[] _steps = new float[256];
    private long _first, _count;
    private Animator[] _resting = new Animator[16];
    private int _restingCount;
    internal int SeenEdits;

    public AnimationSystem() : base(followsLive: true) { }

    /// <summary>Animators at rest, for tests.</summary>
    internal int RestingCount => _restingCount;

    /// <summary>Off, every animator is stepped every frame: for tests that hold the rest up against that.</summary>
    internal bool Rests = true;

    protected override void StepOne(Animator animator, Runtime runtime, float dt) => animator.Step(dt);

    private protected override void BeginStep(float dt)
    {
        // (before this step counts: one woken now has skipped only the steps before it)
        if (AnimatorController.Edits != SeenEdits) EditsMade();
        if (_restingCount == 0) _first = _count;
        else if (_count - _first == _steps.Length)
        {
            // the list is full: every resting animator catches up, and the list starts again
            for (int i = 0; i < _restingCount; i++) CatchUp(_resting[i]);
            _first = _count;
        }
        _steps[_count - _first] = dt;
        _count++;
    }

    internal void Rest(Animator a)
    {
        if (!Rests || !Rest(a, out long key)) return;
        if (_restingCount == _resting.Length) Array.Resize(ref _resting, _restingCount * 2);
        _resting[_restingCount++] = a;
        a.RestAt = _restingCount;
        a.RestKey = key;
        a.RestFrom = _count;
        a.RestRevision = a.Controller.TransitionRevision;
        a.GameObject.Transform.HoldAnimator(a);
    }

    internal void Rouse(Animator a)
    {
        CatchUp(a);
        int at = a.RestAt - 1;
        var last = _resting[--_restingCount];
        _resting[at] = last;
        last.RestAt = at + 1;
        _resting[_restingCount] = null;
        a.RestAt = 0;
        Unrest(a, a.RestKey);
    }

    /// <summary>The resting animator's time, with every step it skipped that has had its turn.</summary>
    internal void CatchUp(Animator a) => a.CatchUp(_steps, _first, HadTurn(a.RestKey) ? _count : _count - 1);

    /// <summary>A transition was added to some controller: the animators resting on one that changed wake.</summary>
    internal void EditsMade()
    {
        SeenEdits = AnimatorController.Edits;
        for (int i = _restingCount - 1; i >= 0; i--)
        {
            var a = _resting[i];
            if (a.Controller.TransitionRevision != a.RestRevision) Rouse(a);
        }
    }
}
