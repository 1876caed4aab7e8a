namespace Headcount.Engine;

/// <summary>An object template: builds a fresh hierarchy each time it is instantiated.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string path, Func<GameObject> build)
    {
        Path = path;
        _build = build;
    }

    public string Path { get; }

    internal GameObject Build() => _build();
}

/// <summary>A picture by resource path; the desktop program draws it.</summary>
public sealed class Sprite
{
    public Sprite(string path) { Path = path; Name = System.IO.Path.GetFileName(path); }
    public string Path { get; }
    public string Name { get; }
    public override string ToString() => $"Sprite({Path})";
}

/// <summary>A text file from the assets folder.</summary>
public sealed class TextAsset
{
    public TextAsset(string path, string text) { Path = path; Text = text; }
    public string Path { get; }
    public string Text { get; }
}

/// <summary>
/// Resources by path: templates and sprites registered by the game's content, text files from the
/// assets folder (a path names the file without its extension). A missing path loads as null.
/// </summary>
public sealed class ResourceRegistry
{
    private static readonly string[] TextExtensions = { "", ".csv", ".txt", ".json", ".level" };
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _other = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> _texts = new(StringComparer.Ordinal);
    private readonly List<(string prefix, Func<string, Template> resolve)> _families = new();
    private readonly Logger _log;

    public ResourceRegistry(Logger log, string assetsRoot = null)
    {
        _log = log;
        AssetsRoot = assetsRoot ?? DefaultAssetsRoot();
    }

    public string AssetsRoot { get; set; }

    /// <summary>The assets folder next to the program, or the nearest one above it (when run from the source tree).</summary>
    public static string DefaultAssetsRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = System.IO.Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public void RegisterTemplate(string path, Func<GameObject> build) => _templates[path] = new Template(path, build);

    /// <summary>
    /// A family of templates resolved on first load: a path that starts with the prefix ("Prefab/Level/Stage"
    /// for "Prefab/Level/Stage3") is handed to resolve once; what it returns, a template or null, is kept
    /// for every later load of that path. Resolve reports its own errors (a broken file) and returns null.
    /// </summary>
    public void RegisterFamily(string prefix, Func<string, Template> resolve) => _families.Add((prefix, resolve));
    public void RegisterSprite(string path) => _sprites[path] = new Sprite(path);
    public void Register(string path, object resource) => _other[path] = resource;
    /// <summary>Puts a text resource in place without a file (tests, generated content).</summary>
    public void RegisterText(string path, string text) => _texts[path] = new TextAsset(path, text);
    public void ForgetText(string path) => _texts.Remove(path);

    public IEnumerable<string> SpritePaths => _sprites.Keys;
    public IEnumerable<string> TemplatePaths => _templates.Where(kv => kv.Value != null).Select(kv => kv.Key);

    public Template LoadTemplate(string path)
    {
        if (path == null) return null;
        if (_templates.TryGetValue(path, out var t)) return t;
        foreach (var (prefix, resolve) in _families)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            Template found = null;
            try { found = resolve(path); }
            catch (Exception e) { _log.Error($"resource {path} could not be loaded: {e.Message}"); }
            _templates[path] = found;
            return found;
        }
        return null;
    }
    public Sprite LoadSprite(string path) => path != null && _sprites.TryGetValue(path, out var s) ? s : null;

    public T Load<T>(string path) where T : class
    {
        if (path == null) return null;
        if (typeof(T) == typeof(Template)) return LoadTemplate(path) as T;
        if (typeof(T) == typeof(Sprite)) return LoadSprite(path) as T;
        if (typeof(T) == typeof(TextAsset)) return LoadText(path) as T;
        return _other.TryGetValue(path, out var o) ? o as T : null;
    }

    /// <summary>The text file for a path ("Framework/CSV/Language" finds assets/Framework/CSV/Language.csv).</summary>
    public TextAsset LoadText(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_texts.TryGetValue(path, out var cached)) return cached;
        if (path.Contains("..") || System.IO.Path.IsPathRooted(path)) return null;
        foreach (var ext in TextExtensions)
        {
            var file = System.IO.Path.Combine(AssetsRoot, path + ext);
            if (!File.Exists(file)) continue;
            try
            {
                var asset = new TextAsset(path, File.ReadAllText(file));
                _texts[path] = asset;
                return asset;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"resource {path} could not be read: {e.Message}");
                return null;
            }
        }
        return null;
    }
}
