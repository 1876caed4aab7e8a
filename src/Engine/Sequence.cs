using System.Collections;

namespace Headcount.Engine;

/// <summary>Yield this from a timed sequence to wait some seconds of scene time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield this from a timed sequence to wait until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>A running timed sequence; see <see cref="Script.StartSequence"/>.</summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _resumeAt;
    private long _waitFrame;
    private Func<bool> _until;

    internal Sequence(Script owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Script Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal bool ReadyToResume(Runtime rt)
    {
        if (rt.FrameCount <= _waitFrame) return false;
        if (_until != null) return _until();
        return rt.SceneTime + 1e-6 >= _resumeAt;
    }

    /// <summary>Runs steps until the sequence waits or ends.</summary>
    internal void Advance(Runtime rt)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                rt.Log.Error($"sequence on '{Owner.Name}' failed: {e}");
                IsRunning = false;
                return;
            }
            if (!IsRunning) return;
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            _until = null;
            _waitFrame = rt.FrameCount;
            _resumeAt = rt.SceneTime;
            switch (y)
            {
                case null: return;
                case WaitSeconds w: _resumeAt = rt.SceneTime + w.Seconds; return;
                case WaitUntil u: _until = u.Condition; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                case Sequence other: _until = () => !other.IsRunning; return;
                default: return;
            }
        }
        IsRunning = false;
    }
}
