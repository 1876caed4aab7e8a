using System.Diagnostics;
using Raylib_cs;

namespace Headcount.Desktop.Diagnostics;

/// <summary>
/// Where a frame's time goes, for finding what to make faster. Off unless HEADCOUNT_PROFILE=1; when
/// on, every <see cref="Mark"/> flushes the batch and waits for the card, so each part is timed on its
/// own (the frame as a whole gets slower for it), and the mean of each part is printed at exit.
/// </summary>
internal static class FrameProfile
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("HEADCOUNT_PROFILE") == "1";
    private static readonly string[] SkipList = (Environment.GetEnvironmentVariable("HEADCOUNT_SKIP") ?? "").Split(',');
    public static bool Skip(string part) => Array.IndexOf(SkipList, part) >= 0;

    private static readonly Stopwatch Clock = new();
    private static readonly Dictionary<string, (double total, double max, int count, long bytes)> Parts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (double ms, int marks, long bytes)> Frame = new(StringComparer.Ordinal);
    private static long _allocated, _bytesAtStart;
    private static int _gcAtStart;
    private static readonly List<string> Order = new();
    private static int _frames;

    /// <summary>Starts timing the next part.</summary>
    public static void Begin()
    {
        if (!Enabled) return;
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        Clock.Restart();
    }

    /// <summary>Charges the time since the last mark to <paramref name="part"/>.</summary>
    public static void Mark(string part, bool gpu = true)
    {
        if (!Enabled) return;
        if (gpu)
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
        }
        double ms = Clock.Elapsed.TotalMilliseconds;
        if (!Parts.ContainsKey(part)) { Order.Add(part); Parts[part] = default; }
        long now = GC.GetAllocatedBytesForCurrentThread();
        Frame.TryGetValue(part, out var f);
        Frame[part] = (f.ms + ms, f.marks + 1, f.bytes + now - _allocated);
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        Clock.Restart();
    }

    /// <summary>Closes the frame: each part's time this frame joins its totals.</summary>
    public static void EndFrame()
    {
        if (!Enabled) return;
        if (_frames == 0) { _gcAtStart = GC.CollectionCount(0); _bytesAtStart = GC.GetTotalAllocatedBytes(); }
        _frames++;
        foreach (var (name, f) in Frame)
        {
            var p = Parts[name];
            Parts[name] = (p.total + f.ms, Math.Max(p.max, f.ms), f.marks, p.bytes + f.bytes);
        }
        Frame.Clear();
    }

    public static string Report()
    {
        var lines = new List<string> { "frame parts (ms a frame): mean / max, marks in the last frame, allocated a frame" };
        foreach (var name in Order)
        {
            var p = Parts[name];
            lines.Add(FormattableString.Invariant($"  {name,-16} {p.total / Math.Max(1, _frames),7:0.000} / {p.max,7:0.000}  x{p.count,-3} {p.bytes / Math.Max(1, _frames) / 1024.0,7:0.0} KB"));
        }
        lines.Add(FormattableString.Invariant($"  collections after the first frame: {GC.CollectionCount(0) - _gcAtStart} (gen2 {GC.CollectionCount(2)} in all); {(GC.GetTotalAllocatedBytes() - _bytesAtStart) / Math.Max(1, _frames) / 1024.0:0.0} KB allocated a frame, all threads"));
        return string.Join(Environment.NewLine, lines);
    }
}
