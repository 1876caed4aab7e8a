using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Headcount.Engine;

/// <summary>Where in the frame an engine system runs.</summary>
public enum FramePhase
{
    /// <summary>After creation steps, before physics: the UI canvas hands out pointer events here.</summary>
    Input,
    /// <summary>Bodies and agents move, trigger events are sent.</summary>
    Physics,
    /// <summary>After per-frame steps, sequences and delayed calls: animators, particles, sounds.</summary>
    Late,
    /// <summary>
    /// Last, after destruction and any scene load: lays out what the renderer will read (the UI's grids),
    /// so drawing never changes the scene.
    /// </summary>
    Layout,
}

/// <summary>An engine-wide system stepped once a frame in its phase (physics, agents, UI events, effects).</summary>
public interface IFrameSystem
{
    void Step(Runtime runtime, float dt);
    /// <summary>Every object of the old scene is gone; the new one is about to be built.</summary>
    void SceneUnloaded(Runtime runtime) { }
}

/// <summary>
/// One running game: its services, its scene objects and the frame. <see cref="Step"/> is the one place
/// where the order of a frame is written down:
/// <list type="number">
/// <item>the clock advances and input is sampled;</item>
/// <item>creation steps (OnEnable, Start) of scripts created since the last pass run, in creation order,
/// repeated until none is pending;</item>
/// <item>Input-phase systems (UI events), then Physics-phase systems (bodies move, trigger events);</item>
/// <item>per-frame steps (Update) of every active, enabled script, in creation order;</item>
/// <item>timed sequences resume and delayed calls fire, for those whose time has come; then Late systems;</item>
/// <item>destruction asked for during the frame is carried out (children with their parents, their
/// sequences and delayed calls with them) and a requested scene load happens;</item>
/// <item>Layout-phase systems lay out what will be drawn, and the save file is written if anything changed.</item>
/// </list>
/// The desktop host draws after that, only reading the scene.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime _current;

    /// <summary>
    /// The runtime that scene objects made now belong to, and that the static helpers use. It is set
    /// only through <see cref="Enter"/>: by the hosts, and for the length of a frame, a scene load and a
    /// pause. It is kept per thread, so tests running side by side on their own threads never meet.
    /// </summary>
    public static Runtime Current => _current;

    /// <summary>
    /// Makes this runtime the current one on this thread until the scope is disposed; the one that was
    /// current before comes back then (unless another runtime has been entered since and is still current).
    /// </summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(this, previous);
    }

    /// <summary>The time during which a runtime is the current one; see <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Runtime _entered, _previous;

        internal Scope(Runtime entered, Runtime previous) { _entered = entered; _previous = previous; }

        public void Dispose()
        {
            if (_entered != null && _current == _entered) _current = _previous;
        }
    }

    private readonly List<GameObject> _objects = new();
    private readonly List<Script> _scripts = new();
    private readonly LiveMembers<Script> _updaters = new();
    private List<Script> _pendingStart = new();
    private List<Script> _startBatch = new();
    private readonly DelayedCalls _calls;
    private readonly List<Sequence> _sequences = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<(GameObject go, double at)> _delayedDestroys = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Dictionary<FramePhase, List<IFrameSystem>> _systems = new();
    private readonly Dictionary<Type, IFrameSystem> _systemsByType = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly HashSet<Type> _servicesBeingMade = new();
    private long _nextCreationIndex;

    /// <summary>How many components this runtime has made so far: while it stays, no object has gained one.</summary>
    public long ComponentsMade => _nextCreationIndex;
    private string _pendingScene;
    private bool _objectsDestroyed;

    public Runtime(RuntimeOptions options = null)
    {
        _calls = new DelayedCalls(this);
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Logger();
        Settings = options.Settings ?? new SettingsStore(Log);
        Random = options.Random ?? new SeededRandom();
        LocalClock = options.LocalClock ?? new SystemLocalClock();
        Platform = options.Platform ?? new DesktopPlatform(Log);
        PointerSource = options.Pointer ?? new ScriptedPointer();
        KeyboardSource = options.Keyboard ?? new ScriptedKeyboard();
        Resources = new ResourceRegistry(Log, options.AssetsRoot);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        foreach (FramePhase p in Enum.GetValues<FramePhase>()) _systems[p] = new List<IFrameSystem>();
        StandardSystems.Install(this);
    }

    public Logger Log { get; }
    public SettingsStore Settings { get; }
    public IRandomSource Random { get; set; }
    public ILocalClock LocalClock { get; set; }
    public IPlatform Platform { get; set; }
    public IPointerSource PointerSource { get; set; }
    public IKeyboardSource KeyboardSource { get; set; }
    public ResourceRegistry Resources { get; }
    public SceneRegistry Scenes { get; } = new();
    /// <summary>The identifier the game is published under; the game sets it when it registers its content.</summary>
    public string ApplicationId { get; set; } = "";

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Seconds the current frame advanced the clock by.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Seconds of scene time since the current scene was loaded.</summary>
    public double SceneTime { get; private set; }
    /// <summary>Seconds since the runtime started.</summary>
    public double TotalTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>
    /// Bumped whenever a component is added to or removed from any object, or any object changes parent:
    /// what was worked out from who holds which component, and under whom, holds while it stays the same.
    /// </summary>
    internal int StructureRevision;

    /// <summary>
    /// Bumped by everything that may change whether a collider still takes part in its step's trigger events: a
    /// behaviour switched on or off, an object switched on or off, moved under another parent, or asked to go, a
    /// component asked to go or gone. While it stays, what was found about a collider holds.
    /// </summary>
    internal int LiveChanges = 1;
    public PointerSample Pointer { get; private set; }
    public KeyboardSample Keyboard { get; private set; } = KeyboardSample.None;
    public string ActiveSceneName { get; private set; } = "";
    public bool InFrame { get; private set; }

    public IReadOnlyList<GameObject> Objects => _objects;

    // ----- systems -----

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        _systems[phase].Add(system);
        _systemsByType[system.GetType()] = system;
    }

    public T GetSystem<T>() where T : class, IFrameSystem => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ----- services -----
    // One object of each type that lives as long as this runtime and takes no part in the frame: the
    // game's shared data and its texts, for example. Two runtimes in one process never share one.

    /// <summary>Puts the service of this type in place, replacing any earlier one.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The service of this type, or null when there is none yet.</summary>
    public T GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of this type, made with <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAddService<T>(Func<Runtime, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        // a service whose set-up asks for itself would otherwise recurse until the stack runs out
        if (!_servicesBeingMade.Add(typeof(T)))
            throw new InvalidOperationException($"{typeof(T).Name} was asked for while it was being made");
        try
        {
            var made = create(this);
            _services[typeof(T)] = made;
            return made;
        }
        finally { _servicesBeingMade.Remove(typeof(T)); }
    }

    // ----- the frame -----

    /// <summary>Runs one frame of dt seconds.</summary>
    public void Step(float dt)
    {
        using var scope = Enter();
        InFrame = true;
        try
        {
            // 1. clock and input
            FrameCount++;
            DeltaTime = dt;
            SceneTime += dt;
            TotalTime += dt;
            Pointer = PointerSource.Sample();
            Keyboard = KeyboardSource.Sample();

            // 2. creation steps
            RunCreationSteps();

            // 3. UI events, physics and agents
            RunSystems(FramePhase.Input, dt);
            RunSystems(FramePhase.Physics, dt);

            // 4. per-frame steps
            RunUpdates();

            // 5. sequences and delayed calls
            ResumeSequences();
            FireDelayedCalls();
            RunSystems(FramePhase.Late, dt);

            // 6. destruction and scene load
            EndOfFrame();

            // 7. layout for the renderer, then the save
            RunSystems(FramePhase.Layout, dt);
            if (Settings.Dirty) Settings.Flush();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunUpdates()
    {
        // the scripts with an Update of their own, less those asleep, in creation order; one made during
        // the walk has not started and waits like the rest of its kind
        var ups = _updaters;
        long madeBefore = _nextCreationIndex;
        ups.BeginWalk();
        try
        {
            while (++ups.Cursor < ups.Length)
            {
                int i = ups.Cursor;
                if (ups.Keys[i] >= madeBefore) break;
                var s = ups.Items[i];
                if (s == null || !s.Started || !s.IsActiveAndEnabled) continue;
                try { s.Update(); }
                catch (Exception e) { ReportScriptFailure(s, "Update", e); }
            }
        }
        finally { ups.EndWalk(); }
    }

    /// <summary>
    /// Leaves a script out of the per-frame steps until <see cref="WakeUpdate"/> is called for it: for a script
    /// whose Update has nothing to do until something it hears of changes. Everything else it takes part in
    /// (creation steps, trigger events, sequences, delayed calls) goes on as before.
    /// </summary>
    public void SleepUpdate(Script script)
    {
        if (script != null && script.Runtime == this && HasOwnUpdate(script)) _updaters.Set(script, script.CreationIndex, false);
    }

    /// <summary>Puts a script left out by <see cref="SleepUpdate"/> back into the per-frame steps, at its place in creation order.</summary>
    public void WakeUpdate(Script script)
    {
        if (script != null && !script.IsDestroyed && script.Runtime == this && HasOwnUpdate(script))
            _updaters.Set(script, script.CreationIndex, true);
    }

    private static readonly MethodInfo BaseUpdate = typeof(Script).GetMethod(nameof(Script.Update), Type.EmptyTypes);

    /// <summary>Whether the script's type overrides <see cref="Script.Update"/>: calling the empty one does nothing.</summary>
    internal static bool HasOwnUpdate(Script s) => Script.Overrides(s.GetType(), BaseUpdate);

    private void RunSystems(FramePhase phase, float dt)
    {
        foreach (var system in _systems[phase])
        {
            try { system.Step(this, dt); }
            catch (Exception e) { Log.Error($"{system.GetType().Name} failed: {e}"); }
        }
    }

    private void RunCreationSteps()
    {
        // scripts on inactive objects wait aside (parked) until their object is switched on
        while (_pendingStart.Count > 0)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            foreach (var s in _startBatch)
            {
                if (s.IsDestroyed || s.Started) continue;
                if (!s.IsActiveAndEnabled) { s.Parked = true; continue; }
                s.Started = true;
                try { s.OnEnable(); }
                catch (Exception e) { ReportScriptFailure(s, "OnEnable", e); }
                if (s.IsDestroyed) continue;
                try { s.Start(); }
                catch (Exception e) { ReportScriptFailure(s, "Start", e); }
            }
            _startBatch.Clear();
            // anything created or switched on by those steps runs next, in creation order
        }
    }

    /// <summary>A script that never started has become live: it starts in the next creation pass, in creation order.</summary>
    internal void Unpark(Script s)
    {
        if (!s.Parked) return;
        s.Parked = false;
        int at = _pendingStart.Count;
        if (at > 0 && _pendingStart[at - 1].CreationIndex > s.CreationIndex)
        {
            int lo = 0, hi = at - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (_pendingStart[mid].CreationIndex < s.CreationIndex) lo = mid + 1; else hi = mid - 1;
            }
            at = lo;
        }
        _pendingStart.Insert(at, s);
    }

    internal void ReportScriptFailure(Component c, string step, Exception e) =>
        Log.Error($"{c.GetType().Name}.{step} on '{c.Name}' failed: {e}");

    // ----- objects and components -----

    /// <summary>Active objects by tag and name, and the cameras.</summary>
    internal SceneIndex Index { get; } = new();

    internal void RegisterObject(GameObject go)
    {
        _objects.Add(go);
        Index.Register(go);
    }

    internal void RegisterComponent(Component c)
    {
        c.CreationIndex = _nextCreationIndex++;
        if (c is Script s)
        {
            _scripts.Add(s);
            _pendingStart.Add(s);
            if (HasOwnUpdate(s)) _updaters.Set(s, c.CreationIndex, true);
            if (Animator.OverridesMove(s)) Animator.MoversChanged(s.GameObject);
        }
        try { c.OnAttached(); }
        catch (Exception e) { ReportScriptFailure(c, "OnAttached", e); }
    }

    /// <summary>The first active object with this name, in creation order, or null.</summary>
    public GameObject FindByName(string name) => Index.FirstWithName(name);

    /// <summary>The first active object with this tag, in creation order, or null.</summary>
    public GameObject FindByTag(string tag) => Index.FirstWithTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public GameObject[] FindAllByTag(string tag) => Index.AllWithTag(tag);

    /// <summary>Every active object with this tag, in creation order, into a list of the caller's (cleared first); returns how many.</summary>
    public int FindAllByTag(string tag, List<GameObject> results) => Index.AllWithTag(tag, results);

    /// <summary>The main camera: see <see cref="Camera.Main"/>.</summary>
    public Camera MainCamera => Index.MainCamera;

    /// <summary>All live components of a type on active objects, in creation order.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        FindComponents(list);
        return list;
    }

    /// <summary>All live components of a type on active objects, in creation order, into a list of the caller's (cleared first).</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var go in _objects)
        {
            if (!go.Exists || !go.ActiveInHierarchy) continue;
            // by index: a foreach over the read-only view would box an enumerator for every object
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is T t && !comps[i].IsDestroyed) results.Add(t);
        }
    }

    /// <summary>The first live component of a type on an active object, in creation order, or null.</summary>
    public T FindComponent<T>() where T : class
    {
        foreach (var go in _objects)
        {
            if (!go.Exists || !go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is T t && !comps[i].IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>Objects waiting for the end of this frame to be destroyed.</summary>
    public int PendingDestroyCount => _destroyQueue.Count;

    /// <summary>Adds every object whose destruction is asked for, now or after a delay, and not yet carried out.</summary>
    public void CollectLeavingObjects(HashSet<GameObject> into)
    {
        foreach (var go in _destroyQueue) if (go.Exists) into.Add(go);
        foreach (var (go, _) in _delayedDestroys) if (go.Exists) into.Add(go);
    }

    internal void RequestDestroy(GameObject go, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((go, SceneTime + delay)); return; }
        if (go.DestroyRequested) return;
        go.DestroyRequested = true;
        _destroyQueue.Add(go);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.DestroyRequested) return;
        c.DestroyRequested = true;
        _componentDestroyQueue.Add(c);
    }

    private void EndOfFrame()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (go, at) = _delayedDestroys[i];
            if (!go.Exists) { _delayedDestroys.RemoveAt(i); continue; }
            if (SceneTime + 1e-6 >= at) { _delayedDestroys.RemoveAt(i); RequestDestroy(go, 0f); }
        }
        // destroying can ask for more destruction (OnDestroy of one script destroying another object)
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in objects) DestroyHierarchy(go);
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        if (_objectsDestroyed) Compact();

        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    private void DestroyHierarchy(GameObject go)
    {
        if (!go.Exists) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyHierarchy(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c, keepEntry: true);
        go.Transform.DetachFromParent();
        go.MarkGone();
        _objectsDestroyed = true;
    }

    private void DestroyComponentNow(Component c, bool keepEntry = false)
    {
        if (c.IsDestroyed) return;
        if (c is Script s && s.Started)
        {
            try { s.OnDestroy(); }
            catch (Exception e) { ReportScriptFailure(s, "OnDestroy", e); }
        }
        c.IsDestroyed = true;
        StructureRevision++;
        if (c is Script gone)
        {
            _calls.Forget(gone);
            _updaters.Set(gone, gone.CreationIndex, false);
        }
        try { c.OnDetached(); }
        catch (Exception e) { ReportScriptFailure(c, "OnDetached", e); }
        if (!keepEntry) c.GameObject.RemoveComponentEntry(c);
        if (c is Script mover && Animator.OverridesMove(mover)) Animator.MoversChanged(c.GameObject);
        _objectsDestroyed = true;
    }

    private void Compact()
    {
        _objectsDestroyed = false;
        _objects.RemoveAll(o => !o.Exists);
        _scripts.RemoveAll(s => s.IsDestroyed);
        _pendingStart.RemoveAll(s => s.IsDestroyed);
        _sequences.RemoveAll(q => !q.IsRunning || q.Owner.IsDestroyed);
    }

    // ----- sequences and delayed calls -----

    internal Sequence StartSequence(Script owner, IEnumerator routine)
    {
        if (routine == null) return null;
        var seq = new Sequence(owner, routine);
        if (owner.IsDestroyed) { seq.Stop(); return seq; }
        _sequences.Add(seq);
        seq.Advance(this);
        return seq;
    }

    internal void StopSequences(Script owner)
    {
        foreach (var q in _sequences) if (q.Owner == owner) q.Stop();
    }

    private void ResumeSequences()
    {
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var q = _sequences[i];
            if (!q.IsRunning || q.Owner.IsDestroyed) continue;
            if (!q.Owner.GameObject.ActiveInHierarchy) continue;
            if (q.ReadyToResume(this)) q.Advance(this);
        }
        _sequences.RemoveAll(q => !q.IsRunning || q.Owner.IsDestroyed);
    }

    internal void ScheduleInvoke(Script owner, string method, float delay) =>
        _calls.Schedule(owner, method, SceneTime + Math.Max(0f, delay));

    internal bool IsInvoking(Script owner, string method) => _calls.IsWaiting(owner, method);

    internal void CancelInvoke(Script owner, string method) => _calls.Cancel(owner, method);

    /// <summary>Delayed calls waiting to fire.</summary>
    public int PendingCallCount => _calls.Count;

    private void FireDelayedCalls() => _calls.Fire(SceneTime);

    // ----- scenes -----

    /// <summary>Asks for a scene; it is loaded at the end of this frame (at once when called between frames).</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Has(name))
        {
            Log.Error($"scene {name} does not exist");
            return;
        }
        if (InFrame) _pendingScene = name;
        else LoadSceneNow(name);
    }

    private void LoadSceneNow(string name)
    {
        var build = Scenes.Get(name);
        if (build == null) { Log.Error($"scene {name} does not exist"); return; }
        using var scope = Enter();
        foreach (var go in _objects.ToArray())
            if (go.Exists && go.Transform.Parent == null) DestroyHierarchy(go);
        _destroyQueue.Clear();
        _delayedDestroys.Clear();
        _componentDestroyQueue.Clear();
        _sequences.Clear();
        _calls.Clear();
        Compact();
        Index.Clear();
        foreach (var list in _systems.Values) foreach (var s in list) s.SceneUnloaded(this);
        SceneTime = 0;
        ActiveSceneName = name;
        try { build(); }
        catch (Exception e) { Log.Error($"scene {name} could not be built: {e}"); }
    }

    // ----- application -----

    /// <summary>Hears every pause and resume before the scripts do (a recording of the run keeps them).</summary>
    public event Action<bool> ApplicationPauseChanged;

    /// <summary>The window was minimised or lost focus (true), or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        using var scope = Enter();
        ApplicationPauseChanged?.Invoke(paused);
        foreach (var s in _scripts.ToArray())
        {
            if (!s.Started || !s.IsActiveAndEnabled) continue;
            try { s.OnApplicationPause(paused); }
            catch (Exception e) { ReportScriptFailure(s, "OnApplicationPause", e); }
        }
        if (Settings.Dirty) Settings.Flush();
    }

    /// <summary>The program is closing: the save file is written.</summary>
    public void Shutdown() => Settings.FlushNow();

    /// <summary>Screen pixel position to a point, for hosts; the canvas maps it further.</summary>
    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);
}
