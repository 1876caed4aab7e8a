using System.Runtime.InteropServices;
using Headcount.Engine;

namespace Headcount.Autoplay;

/// <summary>
/// Finds what <see cref="Runtime.FindComponents{T}(List{T})"/> finds (every live component of a type on an active
/// object, in creation order) without testing again the components of objects that have not changed since the
/// last look. The runtime keeps its objects in creation order, closing up behind those destroyed, and an object's
/// components change only by a new one added at the end or one taken out: an object with as many components as
/// last time and the same one last has the same components, in the same order. And a component only comes onto an
/// object by being made: while the runtime has made no component since the last look, no object can have gained
/// one, and the look is the last one's components again (less those destroyed, which <see cref="Live"/> leaves out).
/// </summary>
public sealed class ComponentScan<T> where T : Component
{
    private struct Seen
    {
        public GameObject Object;
        public Component Last;
        public int Count;
        /// <summary>How many of its components are of the type: the next ones in <see cref="_found"/>.</summary>
        public int Found;
    }

    private Seen[] _seen;
    private int _seenCount;
    private List<T> _found = new(), _foundWas = new();
    private Runtime _lookedIn;
    private long _madeBefore;

    /// <param name="objects">Room for this many objects before the scan needs more.</param>
    public ComponentScan(int objects = 2048) { _seen = new Seen[objects]; }

    /// <summary>The live components of the type on active objects, in creation order, into <paramref name="results"/> (cleared first).</summary>
    public void Find(Runtime runtime, List<T> results)
    {
        results.Clear();
        foreach (var t in Look(runtime)) if (Live(t)) results.Add(t);
    }

    /// <summary>Whether a component of the last look is one <see cref="Find"/> gives: not destroyed, on an object in play.</summary>
    public static bool Live(T t) => !t.IsDestroyed && t.GameObject.Exists && t.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Every component of the type on the runtime's objects, in creation order, those on inactive objects and those
    /// destroyed since included (<see cref="Live"/> tells them apart). Holds until the next look.
    /// </summary>
    public ReadOnlySpan<T> Look(Runtime runtime)
    {
        long made = runtime.ComponentsMade;
        // objects may have left the list since, but only once their components were gone
        if (ReferenceEquals(runtime, _lookedIn) && made == _madeBefore) return CollectionsMarshal.AsSpan(_found);
        _lookedIn = runtime;
        _madeBefore = made;
        var objects = runtime.Objects;
        int n = objects.Count, i = 0, first = 0;
        // the objects of the last look, unchanged, as long as they come in the same places
        for (; i < n && i < _seenCount; i++)
        {
            var go = objects[i];
            ref var seen = ref _seen[i];
            if (!ReferenceEquals(seen.Object, go)) break;
            var comps = go.Components;
            int count = comps.Count;
            if (count != seen.Count || (count > 0 && !ReferenceEquals(comps[count - 1], seen.Last))) break;
            first += seen.Found;
        }
        if (i < n || i < _seenCount) Rescan(objects, i, first);
        return CollectionsMarshal.AsSpan(_found);
    }

    /// <summary>
    /// From object <paramref name="from"/> on, whose components of the type start at <paramref name="kept"/>: what
    /// is gone was closed up behind, and new objects come after all the rest, so the look can be written over the
    /// last one from the front.
    /// </summary>
    private void Rescan(IReadOnlyList<GameObject> objects, int from, int kept)
    {
        int n = objects.Count;
        (_found, _foundWas) = (_foundWas, _found);
        _found.Clear();
        for (int k = 0; k < kept; k++) _found.Add(_foundWas[k]);
        if (_seen.Length < n) Array.Resize(ref _seen, Math.Max(n, _seen.Length * 2));
        int j = from, wasFirst = kept;
        for (int i = from; i < n; i++)
        {
            var go = objects[i];
            var comps = go.Components;
            int count = comps.Count;
            var last = count > 0 ? comps[count - 1] : null;
            while (j < _seenCount && !ReferenceEquals(_seen[j].Object, go)) wasFirst += _seen[j++].Found;
            int first = _found.Count;
            if (j < _seenCount && _seen[j].Count == count && ReferenceEquals(_seen[j].Last, last))
            {
                for (int k = 0; k < _seen[j].Found; k++) _found.Add(_foundWas[wasFirst + k]);
            }
            else
            {
                for (int k = 0; k < count; k++) if (comps[k] is T t) _found.Add(t);
            }
            if (j < _seenCount) wasFirst += _seen[j++].Found;
            _seen[i] = new Seen { Object = go, Last = last, Count = count, Found = _found.Count - first };
        }
        if (_seenCount > n) Array.Clear(_seen, n, _seenCount - n);
        _seenCount = n;
        _foundWas.Clear();
    }

    /// <summary>Lets go of every object of the last look (a stage has ended: its objects are to go).</summary>
    public void Forget()
    {
        Array.Clear(_seen, 0, _seenCount);
        _seenCount = 0;
        _found.Clear();
        _lookedIn = null;
    }
}
