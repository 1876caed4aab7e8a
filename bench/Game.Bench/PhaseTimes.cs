using System.Diagnostics;
using System.Reflection;
using Headcount.Engine;

namespace Headcount.Game.Bench;

/// <summary>
/// Where a frame of a stage goes: the heaviest stage played to its end with a stopwatch around each engine
/// system and between the parts of the frame (the finger and creation steps, the systems of each phase, the
/// scripts' per-frame steps with sequences and delayed calls, the end of the frame), printed as
/// microseconds and bytes allocated per frame (on this thread).
/// </summary>
public static class PhaseTimes
{
    private sealed class Clock
    {
        public readonly Stopwatch Watch = new();
        public readonly Dictionary<string, (double ticks, long bytes)> Spent = new();
        // the same by ten seconds of game time
        public readonly Dictionary<(int segment, string what), double> BySegment = new();
        public int Segment;
        public double Mark;
        public long MarkBytes;
        public bool Counting;
        public void Add(string what, double ticks, long bytes)
        {
            if (!Counting) return;
            var (t, b) = Spent.GetValueOrDefault(what);
            Spent[what] = (t + ticks, b + bytes);
            BySegment[(Segment, what)] = BySegment.GetValueOrDefault((Segment, what)) + ticks;
        }
        /// <summary>Counts the time and bytes since the last mark against what, and marks now.</summary>
        public void Lap(string what)
        {
            double now = Watch.ElapsedTicks;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Add(what, now - Mark, bytes - MarkBytes);
            Mark = now;
            MarkBytes = bytes;
        }
        public void Restart()
        {
            Mark = Watch.ElapsedTicks;
            MarkBytes = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private sealed class Timed : IFrameSystem
    {
        private readonly IFrameSystem _inner;
        private readonly Clock _clock;
        private readonly string _name;
        public Timed(IFrameSystem inner, Clock clock, string phase) { _inner = inner; _clock = clock; _name = phase + ": " + inner.GetType().Name; }
        public void Step(Runtime runtime, float dt)
        {
            _clock.Restart();
            _inner.Step(runtime, dt);
            _clock.Lap(_name);
        }
        public void SceneUnloaded(Runtime runtime) => _inner.SceneUnloaded(runtime);
    }

    /// <summary>Stands first in a phase: what ran since the last mark belongs to the part of the frame before the phase.</summary>
    private sealed class Before : IFrameSystem
    {
        private readonly Clock _clock;
        private readonly string _what;
        public Before(Clock clock, string what) { _clock = clock; _what = what; }
        public void Step(Runtime runtime, float dt) => _clock.Lap(_what);
    }

    private sealed class Finger : IPointerSource
    {
        private readonly IPointerSource _inner;
        private readonly Clock _clock;
        public Finger(IPointerSource inner, Clock clock) { _inner = inner; _clock = clock; }
        public PointerSample Sample()
        {
            _clock.Lap("(frame start)");
            var s = _inner.Sample();
            _clock.Lap("built-in player");
            return s;
        }
    }

    public static void Run(int stage, int plays, TextWriter output)
    {
        var clock = new Clock();
        int frames = 0;
        long bytes = 0;
        // by ten seconds of game time: the frame's time, and what the stage holds in the middle of them
        var segmentTicks = new Dictionary<int, (double ticks, int frames)>();
        var segmentHolds = new Dictionary<int, string>();
        for (int play = 0; play < plays + 1; play++)
        {
            using var run = new StageRun(stage);
            var runtime = run.Host.Runtime;
            var systems = (Dictionary<FramePhase, List<IFrameSystem>>)typeof(Runtime)
                .GetField("_systems", BindingFlags.NonPublic | BindingFlags.Instance).GetValue(runtime);
            foreach (var (phase, list) in systems)
            {
                for (int i = 0; i < list.Count; i++) list[i] = new Timed(list[i], clock, phase.ToString());
                string before = phase switch
                {
                    FramePhase.Input => "creation steps",
                    FramePhase.Physics => "(between input and physics)",
                    FramePhase.Late => "scripts: Update, sequences, delayed calls",
                    _ => "destruction and scene load",
                };
                list.Insert(0, new Before(clock, before));
            }
            runtime.PointerSource = new Finger(runtime.PointerSource, clock);
            // the first play warms the code up and is not counted
            bool counted = play > 0;
            clock.Counting = counted;
            if (!counted) { run.PlayToEnd(); continue; }
            clock.Watch.Start();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            run.PlayToEnd(host =>
            {
                double start = clock.Watch.ElapsedTicks;
                clock.Segment = run.Frames / SegmentFrames;
                clock.Restart();
                host.RunFrame();
                clock.Lap("save and the rest");
                int segment = run.Frames / SegmentFrames;
                var (t, f) = segmentTicks.GetValueOrDefault(segment);
                segmentTicks[segment] = (t + clock.Watch.ElapsedTicks - start, f + 1);
                if (run.Frames % SegmentFrames == SegmentFrames / 2) segmentHolds[segment] = Holds(runtime);
            });
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            clock.Watch.Stop();
            frames += run.Frames;
        }
        double perFrameUs = 1e6 / Stopwatch.Frequency / frames;
        double total = clock.Spent.Values.Sum(v => v.ticks);
        output.WriteLine($"stage {stage}: {plays} plays, {frames / plays} frames each, {total * perFrameUs:0.0} us a frame ({frames / 60.0 / (total / Stopwatch.Frequency):0} x real time), {bytes / (double)frames:0} B allocated a frame");
        foreach (var (what, (ticks, spent)) in clock.Spent.OrderByDescending(kv => kv.Value.ticks))
            output.WriteLine($"  {ticks * perFrameUs,8:0.0} us  {ticks / total,6:P1}  {spent / (double)frames,7:0} B  {what}");
        output.WriteLine("by game time:");
        foreach (var (segment, (ticks, count)) in segmentTicks.OrderBy(kv => kv.Key))
        {
            output.WriteLine($"  {segment * SegmentFrames / 60,3}-{(segment + 1) * SegmentFrames / 60,3} s: {ticks * 1e6 / Stopwatch.Frequency / count,6:0.0} us a frame  {segmentHolds.GetValueOrDefault(segment)}");
            var top = clock.BySegment.Where(kv => kv.Key.segment == segment).OrderByDescending(kv => kv.Value).Take(4)
                .Select(kv => $"{kv.Key.what.Split(": ")[^1].Split(',')[0]} {kv.Value * 1e6 / Stopwatch.Frequency / count:0.0}");
            output.WriteLine($"              {string.Join(", ", top)}");
        }
    }

    private const int SegmentFrames = 600;

    /// <summary>What the stage holds that the engine steps every frame.</summary>
    private static string Holds(Runtime runtime)
    {
        var colliders = runtime.GetSystem<PhysicsWorld>().Colliders;
        int live = 0, bodies = 0;
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled) { live++; if (c.AttachedRigidbody != null) bodies++; }
        int agents = 0;
        foreach (var a in runtime.GetSystem<NavigationSystem>().Agents) if (a.IsActiveAndEnabled) agents++;
        int animators = runtime.FindComponents<Animator>().Count;
        int objects = 0;
        foreach (var go in runtime.Objects) if (go.ActiveInHierarchy) objects++;
        int crowd = runtime.FindAllByTag(SpController.TAG_SP, new List<GameObject>());
        return $"crowd {crowd,3}, {objects} objects, {live} colliders ({bodies} on bodies), {animators} animators, {agents} agents";
    }
}
