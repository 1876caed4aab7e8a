using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Headcount.Engine;

/// <summary>
/// Delayed calls by name (<see cref="Script.Invoke"/>). Each fires once, in the first frame at or
/// past its time, in the order they were asked for; they end with their script. The method is looked
/// up once per script type and name and called through a compiled delegate, and each script keeps its
/// own calls in time order, so a follower that asks for "CallDestroy" again every frame while it runs
/// at an enemy costs one small entry per frame, a frame costs one look at each waiting script, and
/// when the first call destroys the follower the rest go with it at once.
/// </summary>
internal sealed class DelayedCalls
{
    /// <summary>A method of a script type, by name; <see cref="Call"/> is null when the type has none.</summary>
    internal sealed class Method
    {
        public string Name;
        public Action<Script> Call;
    }

    internal struct Call
    {
        public Method Method;
        public double Due;
        public long Order;
        public bool Cancelled;
    }

    /// <summary>One script's waiting calls, earliest first.</summary>
    internal sealed class Queue
    {
        private Call[] _items = new Call[4];
        private int _head, _count;
        public bool Listed;

        public int Count => _count;
        public ref Call Peek() => ref _items[_head];

        public Call Pop()
        {
            var c = _items[_head];
            _items[_head] = default;
            _head++;
            if (--_count == 0) _head = 0;
            return c;
        }

        public void Insert(in Call call)
        {
            if (_head + _count == _items.Length)
            {
                // no room at the back: move down over the spent front when it is the larger part, else grow
                if (_head < _items.Length / 2) Array.Resize(ref _items, _items.Length * 2);
                else
                {
                    Array.Copy(_items, _head, _items, 0, _count);
                    Array.Clear(_items, _count, _head);
                    _head = 0;
                }
            }
            int end = _head + _count;
            int at = end;
            // calls mostly come in time order: the back is the usual place
            if (_count > 0 && _items[end - 1].Due > call.Due)
            {
                int lo = _head, hi = end - 1;
                while (lo <= hi)
                {
                    int mid = (lo + hi) >> 1;
                    if (_items[mid].Due <= call.Due) lo = mid + 1; else hi = mid - 1;
                }
                at = lo;
                Array.Copy(_items, at, _items, at + 1, end - at);
            }
            _items[at] = call;
            _count++;
        }

        public bool Any(string name)
        {
            for (int i = _head; i < _head + _count; i++) if (name == null || _items[i].Method.Name == name) return true;
            return false;
        }

        public void Remove(string name)
        {
            int w = _head, end = _head + _count;
            for (int r = _head; r < end; r++)
                if (name != null && _items[r].Method.Name != name) _items[w++] = _items[r];
            Array.Clear(_items, w, end - w);
            _count = w - _head;
            if (_count == 0) _head = 0;
        }

        public void Clear()
        {
            Array.Clear(_items, _head, _count);
            _head = _count = 0;
        }
    }

    private static readonly ConcurrentDictionary<(Type, string), Method> Methods = new();
    private static readonly Comparison<(Script Owner, Call Call)> ByOrder = (a, b) => a.Call.Order.CompareTo(b.Call.Order);

    private readonly Runtime _runtime;
    private readonly List<Script> _waiting = new();
    private readonly List<(Script Owner, Call Call)> _due = new();
    private long _nextOrder;
    private bool _firing;
    private int _firingAt;

    public DelayedCalls(Runtime runtime) { _runtime = runtime; }

    /// <summary>Calls waiting, over every script.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var s in _waiting) n += s.PendingCalls?.Count ?? 0;
            return n;
        }
    }

    public void Schedule(Script owner, string name, double due)
    {
        var method = Lookup(owner.GetType(), name);
        if (method.Call == null)
        {
            _runtime.Log.Error($"{owner.GetType().Name} on '{owner.Name}' has no method {name} to call");
            return;
        }
        if (owner.IsDestroyed) return;
        var q = owner.PendingCalls ??= new Queue();
        q.Insert(new Call { Method = method, Due = due, Order = _nextOrder++ });
        if (!q.Listed) { q.Listed = true; _waiting.Add(owner); }
    }

    public bool IsWaiting(Script owner, string name) => owner.PendingCalls is { Count: > 0 } q && q.Any(name);

    public void Cancel(Script owner, string name)
    {
        owner.PendingCalls?.Remove(name);
        if (!_firing) return;
        // calls already taken out to fire in this frame
        for (int i = _firingAt + 1; i < _due.Count; i++)
        {
            var d = _due[i];
            if (d.Owner != owner || (name != null && d.Call.Method.Name != name)) continue;
            d.Call.Cancelled = true;
            _due[i] = d;
        }
    }

    /// <summary>The script is gone: its calls go with it.</summary>
    public void Forget(Script owner) => owner.PendingCalls?.Clear();

    /// <summary>Fires every call whose time has come, in the order they were asked for.</summary>
    public void Fire(double now)
    {
        int n = _waiting.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _waiting[i];
            var q = s.PendingCalls;
            if (s.IsDestroyed) { q.Clear(); continue; }
            while (q.Count > 0 && now + 1e-6 >= q.Peek().Due) _due.Add((s, q.Pop()));
        }
        if (_due.Count > 1) _due.Sort(ByOrder);
        _firing = true;
        try
        {
            for (_firingAt = 0; _firingAt < _due.Count; _firingAt++)
            {
                var (owner, call) = _due[_firingAt];
                if (call.Cancelled || owner.IsDestroyed) continue;
                try { call.Method.Call(owner); }
                catch (Exception e) { _runtime.ReportScriptFailure(owner, call.Method.Name, e); }
            }
        }
        finally
        {
            _firing = false;
            _due.Clear();
        }
        // scripts with nothing left to wait for leave the list, the rest keep their order
        int w = 0;
        for (int r = 0; r < _waiting.Count; r++)
        {
            var s = _waiting[r];
            var q = s.PendingCalls;
            if (q.Count > 0 && !s.IsDestroyed) _waiting[w++] = s;
            else { q.Clear(); q.Listed = false; }
        }
        _waiting.RemoveRange(w, _waiting.Count - w);
    }

    /// <summary>A new scene: every call of the old one is dropped.</summary>
    public void Clear()
    {
        foreach (var s in _waiting) { s.PendingCalls.Clear(); s.PendingCalls.Listed = false; }
        _waiting.Clear();
        _due.Clear();
    }

    private static Method Lookup(Type type, string name) =>
        name == null ? new Method() : Methods.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Method Build(Type type, string name)
    {
        var info = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (info == null) return new Method { Name = name };
        var self = Expression.Parameter(typeof(Script), "script");
        var call = Expression.Call(Expression.Convert(self, type), info);
        return new Method { Name = name, Call = Expression.Lambda<Action<Script>>(call, self).Compile() };
    }
}
