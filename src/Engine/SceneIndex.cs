namespace Headcount.Engine;

/// <summary>
/// The live, active objects of a scene by tag and by name, each list in creation order, so the
/// scene-wide finds are a look-up rather than a walk over every object (the fight looks for its "SP"
/// followers several times a second, the runner for its goal every frame). Objects join when they are
/// made and when they become active in the hierarchy, and leave when they become inactive or are
/// destroyed; a new name or tag moves them. Also keeps the cameras, so the main one is known without
/// a search.
/// </summary>
internal sealed class SceneIndex
{
    private struct Entry
    {
        public long Serial;
        public GameObject Object;   // null once it left; closed up on the next read
    }

    private sealed class Bucket
    {
        public Entry[] Entries = new Entry[4];
        public int Count, Holes;
    }

    private readonly Dictionary<string, Bucket> _byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bucket> _byName = new(StringComparer.Ordinal);
    private readonly MemberList<Camera> _cameras = new();
    private long _nextSerial;
    private int _version;
    private int _mainVersion = -1;
    private Camera _main;

    /// <summary>Gives a new object its place in creation order and lists it.</summary>
    public void Register(GameObject go)
    {
        go.Serial = _nextSerial++;
        Join(go);
    }

    public void Join(GameObject go)
    {
        if (go.Indexed) return;
        go.Indexed = true;
        Insert(_byTag, Key(go.Tag), go);
        Insert(_byName, Key(go.Name), go);
        _version++;
    }

    public void Leave(GameObject go)
    {
        if (!go.Indexed) return;
        go.Indexed = false;
        Erase(_byTag, Key(go.Tag), go);
        Erase(_byName, Key(go.Name), go);
        _version++;
    }

    public void Retagged(GameObject go, string from, string to)
    {
        if (!go.Indexed) return;
        Erase(_byTag, Key(from), go);
        Insert(_byTag, Key(to), go);
        _version++;
    }

    public void Renamed(GameObject go, string from, string to)
    {
        if (!go.Indexed) return;
        Erase(_byName, Key(from), go);
        Insert(_byName, Key(to), go);
    }

    public GameObject FirstWithTag(string tag) => First(_byTag, tag);
    public GameObject FirstWithName(string name) => First(_byName, name);

    /// <summary>Every listed object with the tag into <paramref name="results"/> (cleared first); returns how many.</summary>
    public int AllWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        var b = Read(_byTag, tag);
        if (b == null) return 0;
        if (results.Capacity < b.Count) results.Capacity = b.Count;
        for (int i = 0; i < b.Count; i++) results.Add(b.Entries[i].Object);
        return b.Count;
    }

    public GameObject[] AllWithTag(string tag)
    {
        var b = Read(_byTag, tag);
        if (b == null || b.Count == 0) return Array.Empty<GameObject>();
        var all = new GameObject[b.Count];
        for (int i = 0; i < all.Length; i++) all[i] = b.Entries[i].Object;
        return all;
    }

    // ----- cameras -----

    public void AddCamera(Camera c) { _cameras.Add(c); _version++; }
    public void RemoveCamera(Camera c) { _cameras.Remove(c); _version++; }
    public void CamerasChanged() => _version++;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", else the first enabled camera.</summary>
    public Camera MainCamera
    {
        get
        {
            if (_mainVersion == _version && (_main == null || _main.IsActiveAndEnabled)) return _main;
            Camera first = null, main = null;
            foreach (var c in _cameras.Items)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) { main = c; break; }
                first ??= c;
            }
            _main = main ?? first;
            _mainVersion = _version;
            return _main;
        }
    }

    /// <summary>A new scene: every object of the old one is gone.</summary>
    public void Clear()
    {
        foreach (var b in _byTag.Values) Forget(b);
        foreach (var b in _byName.Values) Forget(b);
        // tags come back scene after scene; names are mostly the scene's own
        _byName.Clear();
        _version++;
    }

    // ----- buckets -----

    private static string Key(string s) => s ?? "";

    private static void Forget(Bucket b)
    {
        for (int i = 0; i < b.Count; i++) if (b.Entries[i].Object != null) b.Entries[i].Object.Indexed = false;
        Array.Clear(b.Entries, 0, b.Count);
        b.Count = b.Holes = 0;
    }

    private static void Insert(Dictionary<string, Bucket> map, string key, GameObject go)
    {
        if (!map.TryGetValue(key, out var b)) map[key] = b = new Bucket();
        // objects mostly join in creation order: the end is the usual place
        int at = b.Count;
        if (at > 0 && b.Entries[at - 1].Serial >= go.Serial)
        {
            at = Find(b, go.Serial, out bool found);
            if (found)
            {
                // the gap it left when it went inactive earlier
                b.Entries[at].Object = go;
                b.Holes--;
                return;
            }
        }
        if (b.Count == b.Entries.Length) Array.Resize(ref b.Entries, b.Count * 2);
        Array.Copy(b.Entries, at, b.Entries, at + 1, b.Count - at);
        b.Entries[at] = new Entry { Serial = go.Serial, Object = go };
        b.Count++;
    }

    private static void Erase(Dictionary<string, Bucket> map, string key, GameObject go)
    {
        if (!map.TryGetValue(key, out var b)) return;
        int at = Find(b, go.Serial, out bool found);
        if (!found || b.Entries[at].Object != go) return;
        b.Entries[at].Object = null;
        if (++b.Holes == b.Count) b.Count = b.Holes = 0;
        // a bucket nobody reads (most objects are "Untagged") would otherwise keep a gap for every object it ever held
        else if (b.Holes > 32 && b.Holes * 2 > b.Count) CloseUp(b);
    }

    /// <summary>Entries the bucket of this tag holds, gaps of objects that left included.</summary>
    internal int HeldForTag(string tag) => _byTag.TryGetValue(Key(tag), out var b) ? b.Count : 0;

    /// <summary>Where the serial stands in the bucket (entries that left keep their serial, so the order holds).</summary>
    private static int Find(Bucket b, long serial, out bool found)
    {
        int lo = 0, hi = b.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long s = b.Entries[mid].Serial;
            if (s == serial) { found = true; return mid; }
            if (s < serial) lo = mid + 1; else hi = mid - 1;
        }
        found = false;
        return lo;
    }

    private static GameObject First(Dictionary<string, Bucket> map, string key)
    {
        var b = Read(map, key);
        return b != null && b.Count > 0 ? b.Entries[0].Object : null;
    }

    /// <summary>The bucket with its gaps closed up, or null.</summary>
    private static Bucket Read(Dictionary<string, Bucket> map, string key)
    {
        if (!map.TryGetValue(Key(key), out var b)) return null;
        if (b.Holes > 0) CloseUp(b);
        return b;
    }

    private static void CloseUp(Bucket b)
    {
        int w = 0;
        for (int r = 0; r < b.Count; r++) if (b.Entries[r].Object != null) b.Entries[w++] = b.Entries[r];
        Array.Clear(b.Entries, w, b.Count - w);
        b.Count = w;
        b.Holes = 0;
    }
}
