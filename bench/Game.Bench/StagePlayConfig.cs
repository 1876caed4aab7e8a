using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Headcount.Game.Bench;

/// <summary>
/// Ten plays of the stage after eight to warm up (the runtime goes on compiling the stage's code better for the
/// first few plays, and a play counted then measures the compiler too), and the columns that say what a play means for the game:
/// its frames and game seconds, the speed-up over real time and the bytes allocated per frame.
/// </summary>
public sealed class StagePlayConfig : ManualConfig
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public StagePlayConfig()
    {
        AddJob(Job.Default.WithWarmupCount(8).WithIterationCount(10));
        AddColumn(new StageColumn("Frames", "Frames played in one stage", (played, _, _) => played.frames.ToString(Inv)));
        AddColumn(new StageColumn("Game s", "Game seconds played in one stage", (played, _, _) => (played.frames / 60.0).ToString("0.0", Inv)));
        AddColumn(new StageColumn("x real time", "Game seconds played per wall second", (played, mean, _) => mean is double ns ? (played.frames / 60.0 / (ns / 1e9)).ToString("0", Inv) : "?"));
        AddColumn(new StageColumn("B/frame", "Bytes allocated per frame", (played, _, bytes) => bytes is long b ? (b / (double)played.frames).ToString("0", Inv) : "?"));
        AddColumn(new StageColumn("Crowd peak", "Most followers at once", (played, _, _) => played.report.CrowdPeak.ToString(Inv)));
    }

    private sealed class StageColumn : IColumn
    {
        private readonly Func<(Autoplay.StageReport report, int frames), double?, long?, string> _value;

        public StageColumn(string name, string legend, Func<(Autoplay.StageReport report, int frames), double?, long?, string> value)
        {
            ColumnName = name;
            Legend = legend;
            _value = value;
        }

        public string Id => nameof(StageColumn) + "." + ColumnName;
        public string ColumnName { get; }
        public string Legend { get; }
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (benchmarkCase.Parameters["Stage"] is not int stage) return "?";
            var report = summary[benchmarkCase];
            double? mean = report?.ResultStatistics?.Mean;
            long? bytes = report?.GcStats.GetBytesAllocatedPerOperation(benchmarkCase);
            return _value(StageSurvey.Of(stage), mean, bytes);
        }
    }
}
