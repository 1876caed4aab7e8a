using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Headcount.Engine;

/// <summary>
/// The player's saved values: integers and strings by key, in one file of the save folder.
/// Changes apply in memory at once; the file is rewritten at the end of every frame that changed
/// something, on <see cref="Flush"/> and at exit, always atomically (a temporary file in the same
/// folder, flushed to disk, then renamed over the old one). A damaged file is moved aside under a new
/// name, the log says which, and the game starts from the defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "save.json";
    private const string FormatName = "headcount-save";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Logger _log;

    /// <summary>A store kept in memory only (nothing is written).</summary>
    public SettingsStore(Logger log) { _log = log; }

    /// <summary>A store backed by the save file in this folder, read now.</summary>
    public SettingsStore(Logger log, string folder) : this(log)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public bool Dirty { get; private set; }

    /// <summary>Where the damaged file of the last load was put, if there was one.</summary>
    public string DamagedFileMovedTo { get; private set; }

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

    /// <summary>Writes the file now if anything changed since it was last written.</summary>
    public void Flush()
    {
        if (FilePath == null) { Dirty = false; return; }
        if (!Dirty && File.Exists(FilePath)) return;
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Serialize();
            var tmp = Path.Combine(Folder, $".{FileName}.{Environment.ProcessId}.tmp");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // keep the values in memory and try again at the end of the next frame that changes something
            _log.Error($"save file could not be written to {FilePath}: {e.Message}");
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
            _log.Error($"save file {FilePath} could not be read ({e.Message}); starting from the defaults");
            return;
        }
        var problem = Parse(bytes, out var ints, out var strings);
        if (problem == null)
        {
            foreach (var kv in ints) _ints[kv.Key] = kv.Value;
            foreach (var kv in strings) _strings[kv.Key] = kv.Value;
            return;
        }
        MoveAside(problem);
    }

    private void MoveAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string target = Path.Combine(Folder, $"save.damaged-{stamp}.json");
        for (int i = 2; File.Exists(target); i++) target = Path.Combine(Folder, $"save.damaged-{stamp}-{i}.json");
        try
        {
            File.Move(FilePath, target);
            DamagedFileMovedTo = target;
            _log.Error($"save file {FilePath} is damaged ({problem}); it was kept as {target} and the game starts from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"save file {FilePath} is damaged ({problem}) and could not be moved aside ({e.Message}); the game starts from the defaults");
        }
        Dirty = true;
    }

    /// <summary>Reads a save file; returns what is wrong with it, or null when it is sound.</summary>
    internal static string Parse(byte[] bytes, out Dictionary<string, int> ints, out Dictionary<string, string> strings)
    {
        try { return ParseUnchecked(bytes, out ints, out strings); }
        catch (Exception e)
        {
            // whatever the bytes are, a bad file is a damaged file, never a crash
            ints = new(); strings = new();
            return "not readable as a save file: " + e.Message.Split('\n')[0];
        }
    }

    private static string ParseUnchecked(byte[] bytes, out Dictionary<string, int> ints, out Dictionary<string, string> strings)
    {
        ints = new Dictionary<string, int>(StringComparer.Ordinal);
        strings = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonNode root;
        try
        {
            var text = new UTF8Encoding(false, true).GetString(bytes);
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            return "not readable as a save file: " + e.Message.Split('\n')[0];
        }
        if (root is not JsonObject obj) return "not a save file";
        if (obj["format"] is not JsonValue f || !f.TryGetValue<string>(out var fmt) || fmt != FormatName) return "unknown format";
        if (obj["version"] is not JsonValue v || !v.TryGetValue<int>(out var ver) || ver != FormatVersion) return "unknown version";
        if (obj["ints"] is not JsonObject io) return "no integer table";
        if (obj["strings"] is not JsonObject so) return "no string table";
        foreach (var kv in io)
        {
            if (kv.Value is not JsonValue jv || jv.GetValueKind() != JsonValueKind.Number || !jv.TryGetValue<int>(out var n))
                return $"\"{kv.Key}\" is not a whole number";
            ints[kv.Key] = n;
        }
        foreach (var kv in so)
        {
            if (kv.Value is not JsonValue jv || jv.GetValueKind() != JsonValueKind.String)
                return $"\"{kv.Key}\" is not a text";
            if (ints.ContainsKey(kv.Key)) return $"\"{kv.Key}\" is stored twice";
            strings[kv.Key] = jv.GetValue<string>();
        }
        return null;
    }
}
