using Headcount.Desktop.Diagnostics;

namespace Headcount.Desktop.Tests;

public class FrameTimesTests
{
    [Theory]
    // frames (count x ms), the mean and p95 printed
    [InlineData("57x0.004 3x15", "frame ms: mean 0.754 p95 0.004")]   // quick steps after a slow start
    [InlineData("100x0.94", "frame ms: mean 0.940 p95 0.940")]
    [InlineData("94x1 6x16.7", "frame ms: mean 1.942 p95 16.700")]
    [InlineData("95x2 5x250", "frame ms: mean 14.400 p95 2.000")]
    [InlineData("19x12 1x40000", "frame ms: mean 2011.400 p95 12.000")]
    [InlineData("", "frame ms: mean 0.000 p95 0.000")]
    public void TheLineGivesTheMeanAndTheNinetyFifthPercentile(string frames, string line)
    {
        var t = new FrameTimes();
        foreach (var group in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = group.Split('x');
            for (int i = 0; i < int.Parse(parts[0]); i++) t.Add(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(line, t.Summary());
    }

    [Fact]
    public void AnHourOfFramesTakesNoMoreMemoryThanTheFirst()
    {
        var t = new FrameTimes();
        t.Add(1);
        // a first hour lets the runtime settle its compiled code for Add, which may allocate on this thread
        AddAnHour(t);
        long before = GC.GetAllocatedBytesForCurrentThread();
        AddAnHour(t);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(432_001, t.Count);
    }

    private static void AddAnHour(FrameTimes t)
    {
        for (int i = 0; i < 216_000; i++) t.Add(0.5 + i % 7 * 0.3);
    }
}
