using System.Collections.Concurrent;
using System.Diagnostics;
using CsCheck;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Headcount.Game.Tests.Proof;

/// <summary>
/// How long the damaged-input proofs run. By default each tries a few hundred inputs (the short run,
/// part of the ordinary tests); HEADCOUNT_PROOF_INPUTS=10000 gives the long run. Every input must be
/// done within <see cref="PerInput"/>: a loader that spins on some input fails the proof instead of hanging it.
/// </summary>
public static class ProofRun
{
    public const int ShortRun = 300;
    public static readonly TimeSpan PerInput = TimeSpan.FromSeconds(10);

    public static int Inputs =>
        int.TryParse(Environment.GetEnvironmentVariable("HEADCOUNT_PROOF_INPUTS"), out var n) && n > 0 ? n : ShortRun;

    /// <summary>Two threads: the machine is shared, and the loaders are quick.</summary>
    public const int Threads = 2;

    /// <summary>Runs <paramref name="load"/> and fails when it throws or does not finish in time.</summary>
    public static T Within<T>(string what, Func<T> load)
    {
        var task = Task.Run(load);
        bool done;
        try { done = task.Wait(PerInput); }
        catch (AggregateException e) { throw new XunitException($"{what} threw out of the loader: {e.InnerException}"); }
        if (!done) throw new XunitException($"{what} did not finish within {PerInput.TotalSeconds} s");
        return task.Result;
    }

    /// <summary>
    /// Checks <see cref="Inputs"/> generated inputs, writes the figures of the run (inputs tried per kind and
    /// what became of them, and the time taken), and demands that every outcome named was met at least once:
    /// damage that never reaches one of the loader's answers proves little about it.
    /// </summary>
    public static void Prove<T>(string what, Gen<T> inputs, Func<T, Damage.Kind> kindOf, Func<T, string> check,
        ITestOutputHelper output, params string[] outcomes)
    {
        var tally = new Tally();
        var watch = Stopwatch.StartNew();
        inputs.Sample(input => tally.Add(kindOf(input), check(input)), iter: Inputs, threads: Threads);
        var summary = tally.Summary(what) + $"\n  took {watch.Elapsed.TotalSeconds:0.0} s";
        output.WriteLine(summary);
        foreach (var outcome in outcomes) Assert.True(tally.Count(outcome) > 0, $"never {outcome}:\n{summary}");
    }

    /// <summary>Counts what became of each kind of damage, for the figures of a run.</summary>
    public sealed class Tally
    {
        private readonly ConcurrentDictionary<(Damage.Kind, string), int> _counts = new();

        public void Add(Damage.Kind kind, string outcome) => _counts.AddOrUpdate((kind, outcome), 1, (_, n) => n + 1);

        public int Count(string outcome) => _counts.Where(kv => kv.Key.Item2 == outcome).Sum(kv => kv.Value);

        public int Total => _counts.Values.Sum();

        public string Summary(string what)
        {
            var lines = new List<string> { $"{what}: {Total} damaged inputs" };
            foreach (var kind in Enum.GetValues<Damage.Kind>())
            {
                var parts = _counts.Where(kv => kv.Key.Item1 == kind).OrderBy(kv => kv.Key.Item2).Select(kv => $"{kv.Value} {kv.Key.Item2}");
                lines.Add($"  {kind}: {string.Join(", ", parts)}");
            }
            return string.Join("\n", lines);
        }
    }
}
