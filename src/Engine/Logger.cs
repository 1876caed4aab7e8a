/*
 * Each line passes through Write, which stores it in a bounded list, then hands it to listeners;
 * queries see only what is still kept.
 */
namespace Headcount.Engine;

/// <summary>The engine log: kept in memory for tests, and passed on to whoever listens (the console).</summary>
public sealed class Logger
{
    private const int MaxKept = 20000;
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;
    public event Action<LogEntry> Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var e = new LogEntry(level, text ?? "");
        // Dropping the oldest half at once keeps the shifting rare: a write that finds 20000
        // entries leaves 10001.
        if (_entries.Count >= MaxKept) _entries.RemoveRange(0, MaxKept / 2);
        _entries.Add(e);
        // Stored before this call, so the entry stays even when a listener throws into the caller.
        Written?.Invoke(e);
    }

    public bool Contains(string text, LogLevel? level = null) =>
        _entries.Any(e => (level == null || e.Level == level) && e.Text.Contains(text));

    /// <summary>
    /// Evaluated lazily: writing while enumerating the result throws.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Text);

    public void Clear() => _entries.Clear();
}
