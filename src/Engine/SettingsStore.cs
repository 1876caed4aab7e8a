using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Headcount.Engine;

/// <summary>
/// The player's saved values: integers and strings by key, in one file of the save folder.
/// Changes apply in memory at once; the file is rewritten at the end of every frame that changed
/// something, on <see cref="Flush"/> and at exit, always atomically (a temporary file in the same
/// folder, flushed to disk, renamed over the old one, then the folder flushed).
/// <para>
/// A file we do not take in whole is never written over before a copy of it is kept: a damaged or
/// unreadable file is moved aside under a new name (the game starts from the defaults), a file with
/// some unusable values keeps its good ones and is copied aside as it was. When the copy cannot be
/// made, the game plays on without saving. A write that fails is logged once, retried at a calm pace,
/// and <see cref="SaveFailing"/> tells the window to show the player a notice.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "save.json";
    private const string FormatName = "headcount-save";
    private const int FormatVersion = 1;
    private const string TempPrefix = "." + FileName + ".";
    private const string TempSuffix = ".tmp";
    private const double FirstRetrySeconds = 1, LongestRetrySeconds = 30;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly Func<double> _seconds;
    private double _retryAt, _retryWait;

    /// <summary>A store kept in memory only (nothing is written).</summary>
    public SettingsStore(Logger log) { _log = log; }

    /// <summary>A store backed by the save file in this folder, read now.</summary>
    /// <param name="secondsNow">A steady clock in seconds for the pace of retries; the process's own by default.</param>
    public SettingsStore(Logger log, string folder, Func<double> secondsNow = null) : this(log)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("the save folder needs a name", nameof(folder));
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        var watch = secondsNow == null ? Stopwatch.StartNew() : null;
        _seconds = secondsNow ?? (() => watch.Elapsed.TotalSeconds);
        RemoveStaleTempFiles();
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public bool Dirty { get; private set; }

    /// <summary>Where the last load kept the file it could not take in whole, if it did.</summary>
    public string DamagedFileMovedTo { get; private set; }

    /// <summary>The save file could not be read nor kept aside, so it is never written over: nothing is saved this run.</summary>
    public bool SavingDisabled { get; private set; }

    /// <summary>The last attempt to write the save file failed; the values live on in memory only.</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>The player's progress is not reaching the disk (the window shows a notice).</summary>
    public bool SaveFailing => SavingDisabled || LastSaveFailed;

    /// <summary>The default save folder: the user's data folder.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "headcount");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "headcount");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "headcount");
    }

    public int GetInt(string key, int defaultValue = 0) =>
        key != null && _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        key != null && _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        bool wasText = _strings.Remove(key);
        if (!wasText && _ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        Dirty = true;
    }

    public void SetString(string key, string value)
    {
        if (key == null) return;
        value ??= "";
        bool wasNumber = _ints.Remove(key);
        if (!wasNumber && _strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        Dirty = true;
    }

    public bool HasKey(string key) => key != null && (_ints.ContainsKey(key) || _strings.ContainsKey(key));

    public void DeleteKey(string key)
    {
        if (key == null) return;
        if (_ints.Remove(key) | _strings.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count + _strings.Count == 0) return;
        _ints.Clear();
        _strings.Clear();
        Dirty = true;
    }

    public IEnumerable<string> Keys => _ints.Keys.Concat(_strings.Keys);

    /// <summary>
    /// Writes the file if anything changed since it was last written. While writing keeps failing
    /// this only tries again when the next retry is due (after 1 s, then twice as long each time, up to 30 s).
    /// </summary>
    public void Flush()
    {
        if (LastSaveFailed && _seconds() < _retryAt) return;
        FlushNow();
    }

    /// <summary>Writes the file now if anything changed, whatever the pace of retries (the exit save).</summary>
    public void FlushNow()
    {
        if (FilePath == null) { Dirty = false; return; }
        if (SavingDisabled) return;
        if (!Dirty && File.Exists(FilePath)) return;
        string tmp = Path.Combine(Folder, $"{TempPrefix}{Environment.ProcessId}{TempSuffix}");
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            FlushFolder(Folder);
            Dirty = false;
            if (LastSaveFailed) _log.Info($"saving works again: {FilePath} is up to date");
            LastSaveFailed = false;
            _retryWait = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(tmp);
            if (!LastSaveFailed)
                _log.Error($"save file could not be written to {FilePath} ({e.Message}); the game keeps your progress in memory and tries again");
            LastSaveFailed = true;
            _retryWait = _retryWait <= 0 ? FirstRetrySeconds : Math.Min(LongestRetrySeconds, _retryWait * 2);
            _retryAt = _seconds() + _retryWait;
        }
    }

    internal byte[] Serialize()
    {
        var ints = new JsonObject();
        foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal)) ints[kv.Key] = kv.Value;
        var strings = new JsonObject();
        foreach (var kv in _strings.OrderBy(k => k.Key, StringComparer.Ordinal)) strings[kv.Key] = kv.Value;
        var root = new JsonObject { ["format"] = FormatName, ["version"] = FormatVersion, ["ints"] = ints, ["strings"] = strings };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It may be the player's whole progress behind a wrong permission: keep it, never write over it.
            var kept = KeepAside("unreadable", copy: false);
            if (kept != null)
                _log.Error($"save file {FilePath} could not be read ({e.Message}); it was kept as {kept} and the game starts from the defaults");
            else
                NoSaving($"save file {FilePath} could not be read ({e.Message}) nor moved aside");
            return;
        }
        var problem = Parse(bytes, out var ints, out var strings, out var dropped);
        if (problem != null)
        {
            problem = OneLine(problem);
            var kept = KeepAside("damaged", copy: false);
            if (kept != null)
                _log.Error($"save file {FilePath} is damaged ({problem}); it was kept as {kept} and the game starts from the defaults");
            else
                NoSaving($"save file {FilePath} is damaged ({problem}) and could not be moved aside");
            return;
        }
        foreach (var kv in ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in strings) _strings[kv.Key] = kv.Value;
        if (dropped.Count == 0) return;
        var copy = KeepAside("damaged", copy: true);
        string what = OneLine(string.Join("; ", dropped));
        if (copy != null)
            _log.Error($"save file {FilePath} has values the game cannot use ({what}); they were dropped, the rest was loaded, and the file was kept as {copy}");
        else
            NoSaving($"save file {FilePath} has values the game cannot use ({what}) and could not be copied aside");
    }

    private void NoSaving(string what)
    {
        SavingDisabled = true;
        Dirty = false;
        _log.Error($"{what}; the game plays on without saving, so that file stays as it is");
    }

    /// <summary>Moves (or copies) the save file to a fresh name beside it; returns that name, or null when it could not.</summary>
    private string KeepAside(string kind, bool copy)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string target = Path.Combine(Folder, $"save.{kind}-{stamp}.json");
        for (int i = 2; File.Exists(target); i++) target = Path.Combine(Folder, $"save.{kind}-{stamp}-{i}.json");
        try
        {
            if (copy) File.Copy(FilePath, target);
            else File.Move(FilePath, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(copy ? target : null);
            return null;
        }
        DamagedFileMovedTo = target;
        // a file moved aside leaves no save: write the fresh one at the first chance
        Dirty = true;
        return target;
    }

    /// <summary>Removes temporary files a killed or failed run of the game left in the save folder.</summary>
    private void RemoveStaleTempFiles()
    {
        string[] found;
        try { found = Directory.GetFiles(Folder, TempPrefix + "*" + TempSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var path in found)
        {
            var name = Path.GetFileName(path);
            var pidText = name.Substring(TempPrefix.Length, name.Length - TempPrefix.Length - TempSuffix.Length);
            // another game running on the same folder may be writing its own right now
            if (int.TryParse(pidText, out int pid) && pid != Environment.ProcessId && ProcessRuns(pid)) continue;
            if (TryDelete(path)) _log.Info($"removed {path}, left over from an earlier run");
        }
    }

    private static bool ProcessRuns(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    private static bool TryDelete(string path)
    {
        if (path == null) return false;
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Makes the rename itself durable: without this a power cut can bring back the old file. Only
    /// Unix folders can be flushed; elsewhere (and where the file system says no) the rename stands as it is.
    /// </summary>
    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Posix.open(folder, Posix.O_RDONLY);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Posix
    {
        public const int O_RDONLY = 0;
        [DllImport("libc", SetLastError = true)] public static extern int open(string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }

    /// <summary>
    /// Reads a save file. Returns what is wrong with it as a whole, or null when it is a save file;
    /// then <paramref name="dropped"/> names each value that could not be used (the rest are kept).
    /// </summary>
    internal static string Parse(byte[] bytes, out Dictionary<string, int> ints, out Dictionary<string, string> strings, out List<string> dropped)
    {
        try { return ParseUnchecked(bytes, out ints, out strings, out dropped); }
        catch (Exception e)
        {
            // whatever the bytes are, a bad file is a damaged file, never a crash
            ints = new(); strings = new(); dropped = new();
            return "not readable as a save file: " + e.Message.Split('\n')[0];
        }
    }

    private static readonly byte[] ByteOrderMark = { 0xEF, 0xBB, 0xBF };

    private static string ParseUnchecked(byte[] bytes, out Dictionary<string, int> ints, out Dictionary<string, string> strings, out List<string> dropped)
    {
        ints = new Dictionary<string, int>(StringComparer.Ordinal);
        strings = new Dictionary<string, string>(StringComparer.Ordinal);
        dropped = new List<string>();
        // editors on some systems start a UTF-8 file with a byte-order mark
        var body = bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes.AsMemory(ByteOrderMark.Length) : bytes.AsMemory();
        JsonDocument doc;
        try
        {
            new UTF8Encoding(false, true).GetCharCount(body.Span); // invalid UTF-8 is damage, not a text to guess at
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            return "not readable as a save file: " + e.Message.Split('\n')[0];
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a save file";
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != FormatName) return "unknown format";
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var ver) || ver != FormatVersion) return "unknown version";

            var seen = new HashSet<string>(StringComparer.Ordinal);
            var twice = new HashSet<string>(StringComparer.Ordinal);
            var intValues = Table(root, "ints", "integer", dropped, seen, twice);
            var textValues = Table(root, "strings", "text", dropped, seen, twice);
            foreach (var key in twice) dropped.Add($"\"{key}\" is stored twice");
            foreach (var (key, value) in intValues)
            {
                if (twice.Contains(key)) continue;
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n)) ints[key] = n;
                else dropped.Add($"\"{key}\" is not a whole number in range: {Shorten(value.GetRawText())}");
            }
            foreach (var (key, value) in textValues)
            {
                if (twice.Contains(key)) continue;
                if (value.ValueKind == JsonValueKind.String) strings[key] = value.GetString();
                else dropped.Add($"\"{key}\" is not a text: {Shorten(value.GetRawText())}");
            }
        }
        return null;
    }

    /// <summary>The entries of one table of the file; a key met a second time anywhere goes into <paramref name="twice"/>.</summary>
    private static List<(string, JsonElement)> Table(JsonElement root, string name, string kind, List<string> dropped, HashSet<string> seen, HashSet<string> twice)
    {
        var entries = new List<(string, JsonElement)>();
        if (!root.TryGetProperty(name, out var table)) { dropped.Add($"the {kind} table is missing"); return entries; }
        if (table.ValueKind != JsonValueKind.Object) { dropped.Add($"the {kind} table is not a table"); return entries; }
        foreach (var p in table.EnumerateObject())
        {
            if (!seen.Add(p.Name)) twice.Add(p.Name);
            entries.Add((p.Name, p.Value));
        }
        return entries;
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";

    /// <summary>Keys and values quoted in the log stay on one line, whatever characters the file gave them.</summary>
    private static string OneLine(string s)
    {
        static bool Breaks(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';
        if (!s.Any(Breaks)) return s;
        var sb = new StringBuilder(s.Length + 16);
        foreach (var c in s)
            sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ when Breaks(c) => $"\\u{(int)c:x4}", _ => c.ToString() });
        return sb.ToString();
    }
}
