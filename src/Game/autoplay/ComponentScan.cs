using Headcount.Engine;

namespace Headcount.Autoplay;

/// <summary>
/// Finds what <see cref="Runtime.FindComponents{T}(List{T})"/> finds (every live component of a type on an active
/// object, in creation order) without testing again the components of objects that have not changed since the
/// last look. The runtime keeps its objects in creation order, closing up behind those destroyed, and an object's
/// components change only by a new one added at the end or one taken out: an object with as many components as
/// last time and the same one last has the same components, in the same order.
/// </summary>
public sealed class ComponentScan<T> where T : Component
{
    private struct Seen
    {
        public GameObject Object;
        public Component Last;
        public int Count;
        /// <summary>Its components of the type: <see cref="_found"/>[First .. First + Found].</summary>
        public int First, Found;
    }

    private Seen[] _seen = Array.Empty<Seen>(), _was = Array.Empty<Seen>();
    private int _seenCount;
    private readonly List<T> _found = new(), _foundWas = new();

    /// <summary>The live components of the type on active objects, in creation order, into <paramref name="results"/> (cleared first).</summary>
    public void Find(Runtime runtime, List<T> results)
    {
        results.Clear();
        var objects = runtime.Objects;
        int n = objects.Count, i = 0;
        // the objects of the last look, unchanged, as long as they come in the same places
        for (; i < n && i < _seenCount; i++)
        {
            var go = objects[i];
            ref var seen = ref _seen[i];
            if (!ReferenceEquals(seen.Object, go)) break;
            var comps = go.Components;
            int count = comps.Count;
            if (count != seen.Count || (count > 0 && !ReferenceEquals(comps[count - 1], seen.Last))) break;
            if (seen.Found > 0) Give(go, seen.First, seen.Found, results);
        }
        if (i < n || i < _seenCount) Rescan(objects, i, results);
    }

    /// <summary>From object <paramref name="from"/> on: what is gone was closed up behind, and new objects come after all the rest.</summary>
    private void Rescan(IReadOnlyList<GameObject> objects, int from, List<T> results)
    {
        int n = objects.Count;
        int wasCount = _seenCount - from;
        if (_was.Length < wasCount) _was = new Seen[Math.Max(wasCount, _was.Length * 2)];
        Array.Copy(_seen, from, _was, 0, wasCount);
        int kept = from > 0 ? _seen[from - 1].First + _seen[from - 1].Found : 0;
        _foundWas.Clear();
        for (int k = kept; k < _found.Count; k++) _foundWas.Add(_found[k]);
        _found.RemoveRange(kept, _found.Count - kept);
        if (_seen.Length < n) Array.Resize(ref _seen, Math.Max(n, _seen.Length * 2));
        int j = 0;
        for (int i = from; i < n; i++)
        {
            var go = objects[i];
            var comps = go.Components;
            int count = comps.Count;
            var last = count > 0 ? comps[count - 1] : null;
            while (j < wasCount && !ReferenceEquals(_was[j].Object, go)) j++;
            int first = _found.Count;
            if (j < wasCount && _was[j].Count == count && ReferenceEquals(_was[j].Last, last))
            {
                for (int k = 0; k < _was[j].Found; k++) _found.Add(_foundWas[_was[j].First - kept + k]);
            }
            else
            {
                for (int k = 0; k < count; k++) if (comps[k] is T t) _found.Add(t);
            }
            if (j < wasCount) j++;
            _seen[i] = new Seen { Object = go, Last = last, Count = count, First = first, Found = _found.Count - first };
            if (_found.Count > first) Give(go, first, _found.Count - first, results);
        }
        Array.Clear(_seen, n, Math.Max(0, _seenCount - n));
        Array.Clear(_was, 0, wasCount);
        _foundWas.Clear();
        _seenCount = n;
    }

    /// <summary>Lets go of every object of the last look (a stage has ended: its objects are to go).</summary>
    public void Forget()
    {
        Array.Clear(_seen, 0, _seenCount);
        _seenCount = 0;
        _found.Clear();
    }

    private void Give(GameObject go, int first, int found, List<T> results)
    {
        if (!go.Exists || !go.ActiveInHierarchy) return;
        for (int k = first; k < first + found; k++) if (!_found[k].IsDestroyed) results.Add(_found[k]);
    }
}
