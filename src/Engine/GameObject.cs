using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and a list of components. It lives in
/// the runtime that was current when it was made, until it is destroyed at the end of some frame.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private string _name;
    private string _tag = Untagged;

    public GameObject(string name = "GameObject", Transform parent = null)
    {
        Runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is current: start a host first");
        _name = name ?? "GameObject";
        Transform = new Transform(this);
        Runtime.RegisterObject(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public Runtime Runtime { get; }
    public Transform Transform { get; }

    /// <summary>The object's name; the scene-wide finds see a new name at once.</summary>
    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var old = _name;
            _name = value;
            Runtime.Index.Renamed(this, old, value);
        }
    }

    /// <summary>The object's tag; the scene-wide finds see a new tag at once.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            Runtime.Index.Retagged(this, old, value);
        }
    }

    /// <summary>Set once the object has really been removed from the scene.</summary>
    public bool Exists { get; private set; } = true;
    internal bool DestroyRequested { get => _destroyRequested; set { _destroyRequested = value; Runtime.LiveChanges++; } }
    private bool _destroyRequested;

    /// <summary>Place in creation order, for the scene index.</summary>
    internal long Serial { get; set; }
    /// <summary>Listed in the scene index: alive and active in the hierarchy.</summary>
    internal bool Indexed { get; set; }

    /// <summary>The object has been removed from the scene: it is no longer found.</summary>
    internal void MarkGone()
    {
        Exists = false;
        Runtime.Index.Leave(this);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>True for a live object; false for null and for an object already destroyed.</summary>
    public static bool IsAlive(GameObject go) => go != null && go.Exists;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void ParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Runtime.LiveChanges++;
        if (!now) Runtime.Index.Leave(this);
        else if (Exists) Runtime.Index.Join(this);
        foreach (var c in _components) c.ActiveChanged(now);
        foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type, true));

    internal Component AddExisting(Component c) => AddComponent(c);

    private Component AddComponent(Component c)
    {
        if (!Exists) throw new InvalidOperationException($"'{Name}' was destroyed");
        c.Attach(this);
        _components.Add(c);
        Runtime.StructureRevision++;
        Runtime.RegisterComponent(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c)
    {
        _components.Remove(c);
        Runtime.StructureRevision++;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // by index: walking the children as a read-only list would make garbage at every object
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // Scene-wide operations, on the current runtime.

    /// <summary>The first active object with this name, or null.</summary>
    public static GameObject Find(string name) => Runtime.Current.FindByName(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject FindWithTag(string tag) => Runtime.Current.FindByTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllByTag(tag);

    /// <summary>Every active object with this tag, in creation order, into a list kept by the caller (cleared first); returns how many.</summary>
    public static int FindGameObjectsWithTag(string tag, List<GameObject> results) => Runtime.Current.FindAllByTag(tag, results);

    /// <summary>All live components of a type on active objects, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => Runtime.Current.FindComponents<T>();

    /// <summary>The first live component of a type on an active object, in creation order, or null.</summary>
    public static T FindObjectOfType<T>() where T : class => Runtime.Current.FindComponent<T>();

    /// <summary>Builds a fresh hierarchy from a template, under a parent (local values kept).</summary>
    public static GameObject Instantiate(Template template, Transform parent = null)
    {
        if (template == null) return null;
        var go = template.Build();
        if (go == null) return null;
        go.Name += "(Clone)";
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Builds a fresh hierarchy from a template at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var go = Instantiate(template, parent);
        if (go == null) return null;
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>Copies a live object with its hierarchy, components and field values.</summary>
    public static GameObject Instantiate(GameObject original, Transform parent = null) =>
        original == null ? null : ObjectCopier.Copy(original, parent);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var go = Instantiate(original, parent);
        if (go == null) return null;
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>Removes the object with its children at the end of this frame, or after a delay in seconds.</summary>
    public static void Destroy(GameObject go, float delay = 0f)
    {
        if (go == null || !go.Exists) return;
        go.Runtime.RequestDestroy(go, delay);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component component)
    {
        if (component == null || component.IsDestroyed) return;
        component.GameObject.Runtime.RequestDestroy(component);
    }

    public override string ToString() => $"GameObject({Name})";
}
