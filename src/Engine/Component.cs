using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Headcount.Engine;

/// <summary>Fields marked with this are left out when a live object is copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute { }

/// <summary>
/// Something attached to a scene object. Engine components (colliders, agents, renderers) register
/// with their system in <see cref="OnAttached"/> and leave it in <see cref="OnDetached"/>.
/// </summary>
public abstract class Component
{
    public GameObject GameObject { get; private set; }
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Position in creation order; per-frame steps run in this order.</summary>
    internal long CreationIndex { get; set; }
    internal bool Started { get; set; }
    public bool IsDestroyed { get => _destroyed; internal set { _destroyed = value; GameObject.Runtime.LiveChanges++; } }
    internal bool DestroyRequested { get => _destroyRequested; set { _destroyRequested = value; GameObject.Runtime.LiveChanges++; } }
    private bool _destroyed, _destroyRequested;

    internal void Attach(GameObject owner) => GameObject = owner;

    /// <summary>True when the component takes part in the frame: enabled and on an active object.</summary>
    public virtual bool IsActiveAndEnabled => !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Right after the component is added (or copied), before any creation step.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>When the component or its object is destroyed.</summary>
    protected internal virtual void OnDetached() { }

    /// <summary>After a copy of a live object has copied this component's fields from the original.</summary>
    protected internal virtual void OnCopied(Component original) { }

    internal virtual void ActiveChanged(bool activeInHierarchy) { }

    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
}

/// <summary>A component that can be switched off without removing it.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>The rigid body this behaviour moves while it is switched on (a navigation agent's), told when that changes.</summary>
    [NonCopied] internal Rigidbody MovesBody;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool wasLive = IsActiveAndEnabled;
            _enabled = value;
            if (wasLive == IsActiveAndEnabled) return;
            GameObject.Runtime.LiveChanges++;
            // a body at rest on this object stood with its colliders and agent as they were
            GameObject.Transform.WakeSleepersHere();
            MovesBody?.Wake();
            LiveChanged(IsActiveAndEnabled);
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    internal override void ActiveChanged(bool activeInHierarchy)
    {
        if (_enabled) LiveChanged(activeInHierarchy);
    }

    /// <summary>The component started or stopped taking part in the frame.</summary>
    internal virtual void LiveChanged(bool live) { }
}

/// <summary>
/// The game's script components. Each step's moment, within the frame that <see cref="Runtime.Step"/> runs:
/// <list type="bullet">
/// <item><see cref="OnEnable"/> and then <see cref="Start"/> (the creation step) run in the first frame after
/// the call that created the object returned, once the object is active; OnEnable runs again each time the
/// object or the component becomes active after that, inside the call that activated it.</item>
/// <item><see cref="OnTriggerEnter"/> / <see cref="OnTriggerStay"/> during the physics phase.</item>
/// <item><see cref="Update"/> every frame, in creation order, while active and enabled.</item>
/// <item>Timed sequences and delayed calls after all per-frame steps.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which the object is destroyed.</item>
/// <item><see cref="OnApplicationPause"/> when the window is minimised or loses focus (true) and when it comes back (false).</item>
/// </list>
/// </summary>
public abstract class Script : Behaviour
{
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called by an animator on this object, instead of moving the object, when its state moves the root.</summary>
    public virtual void OnAnimatorMove() { }

    /// <summary>Waiting, never started, for its object to be switched on.</summary>
    internal bool Parked;

    private static readonly ConcurrentDictionary<(Type, MethodInfo), bool> OverrideCache = new();

    /// <summary>
    /// Whether a script type overrides <paramref name="baseMethod"/>, one of this class's empty virtual methods: where it
    /// does not, calling the method does nothing and the engine may leave the call out.
    /// </summary>
    internal static bool Overrides(Type type, MethodInfo baseMethod) =>
        OverrideCache.GetOrAdd((type, baseMethod), static key =>
        {
            var (type, baseMethod) = key;
            var parameters = Array.ConvertAll(baseMethod.GetParameters(), p => p.ParameterType);
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(Script); t = t.BaseType)
                if (t.GetMethod(baseMethod.Name, declared, parameters) is { } m && m.GetBaseDefinition() == baseMethod) return true;
            return false;
        });

    internal override void LiveChanged(bool live)
    {
        if (IsDestroyed) return;
        if (!Started)
        {
            if (live) Runtime.Unpark(this);
            return;
        }
        if (live) OnEnable();
        else
        {
            OnDisable();
            // Sequences stop when their object is switched off, as they would on a device.
            Runtime.StopSequences(this);
        }
    }

    /// <summary>
    /// Starts a timed sequence. Its first step runs now, inside this call; after each yield it resumes in
    /// a later frame: <c>yield return null</c> waits one frame, <c>yield return new WaitSeconds(t)</c> waits
    /// t seconds of scene time, <c>yield return new WaitUntil(cond)</c> waits for a condition, and yielding
    /// another enumerator runs it to its end first. It ends with this component's object.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.StartSequence(this, routine);

    public void StopSequence(Sequence sequence) => sequence?.Stop();

    public void StopAllSequences() => Runtime.StopSequences(this);

    /// <summary>Calls a method of this script by name, once, in the first frame at or past the delay.</summary>
    public void Invoke(string methodName, float delaySeconds) => Runtime.ScheduleInvoke(this, methodName, delaySeconds);

    public bool IsInvoking(string methodName) => Runtime.IsInvoking(this, methodName);

    public void CancelInvoke(string methodName = null) => Runtime.CancelInvoke(this, methodName);

    /// <summary>This script's delayed calls waiting to fire, earliest first.</summary>
    internal DelayedCalls.Queue PendingCalls;
}
