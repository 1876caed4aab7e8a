using System.Globalization;

namespace Headcount.Desktop.Diagnostics;

/// <summary>
/// Frame times for the line printed at exit: the mean and the 95th percentile, in a fixed histogram so a
/// run of any length keeps the same small memory. Frames under 10 ms fall in steps of 1 µs (a headless
/// step of a quiet scene takes a few), under 1 s in steps of 0.1 ms, longer ones in steps of 10 ms up
/// to 10 s; anything longer counts as 10 s.
/// </summary>
public sealed class FrameTimes
{
    private static readonly (double step, double limit)[] Tiers = { (0.001, 10), (0.1, 1_000), (10, 10_000) };
    private readonly int[][] _bins;
    private double _sum;

    public FrameTimes()
    {
        _bins = new int[Tiers.Length][];
        double from = 0;
        for (int t = 0; t < Tiers.Length; t++)
        {
            _bins[t] = new int[(int)Math.Round((Tiers[t].limit - from) / Tiers[t].step)];
            from = Tiers[t].limit;
        }
    }

    public long Count { get; private set; }

    public void Add(double ms)
    {
        if (double.IsNaN(ms) || ms < 0) ms = 0;
        Count++;
        _sum += ms;
        double from = 0;
        for (int t = 0; t < Tiers.Length; t++)
        {
            if (ms < Tiers[t].limit || t == Tiers.Length - 1)
            {
                // the small nudge keeps 0.94 in the 0.94 step (0.94 / 0.001 is 939.999... in binary)
                int i = (int)((ms - from) / Tiers[t].step + 1e-6);
                _bins[t][Math.Clamp(i, 0, _bins[t].Length - 1)]++;
                return;
            }
            from = Tiers[t].limit;
        }
    }

    public double Mean => Count == 0 ? 0 : _sum / Count;

    /// <summary>The time that 95 frames in 100 took at most, rounded down to its histogram step.</summary>
    public double P95
    {
        get
        {
            if (Count == 0) return 0;
            long rank = (long)Math.Ceiling(Count * 0.95), seen = 0;
            double from = 0;
            for (int t = 0; t < Tiers.Length; t++)
            {
                for (int i = 0; i < _bins[t].Length; i++)
                    if ((seen += _bins[t][i]) >= rank) return from + i * Tiers[t].step;
                from = Tiers[t].limit;
            }
            return from;
        }
    }

    public string Summary() => string.Format(CultureInfo.InvariantCulture, "frame ms: mean {0:0.000} p95 {1:0.000}", Mean, P95);
}
