using Raylib_cs;

namespace Headcount.Desktop;

/// <summary>
/// Textures for the pictures the game names by path, painted by <see cref="SpriteFactory"/>
/// the first time they are asked for and kept until <see cref="Unload"/>. Needs an open window.
/// </summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Texture2D> _textures = new();
    readonly HashSet<string> _reported = new();
    readonly bool _mipmaps;
    Texture2D? _placeholder;

    /// <param name="mipmaps">Build mipmaps and filter trilinearly, so pictures drawn well below
    /// their size stay smooth. Off gives plain bilinear filtering.</param>
    public SpriteAtlas(bool mipmaps = true) => _mipmaps = mipmaps;

    /// <summary>Every path this atlas can draw.</summary>
    public static IReadOnlyCollection<string> KnownPaths => SpriteFactory.Paths;

    public static bool Knows(string path) => SpriteFactory.Knows(path);

    /// <summary>The texture for <paramref name="path"/>, built on first use; null for an unknown path
    /// (or before the window is open).</summary>
    public Texture2D? Get(string path)
    {
        if (path == null) return null;
        if (_textures.TryGetValue(path, out var tex)) return tex;
        if (!SpriteFactory.Knows(path) || !Raylib.IsWindowReady()) return null;
        tex = Upload(SpriteFactory.Paint(path));
        _textures[path] = tex;
        return tex;
    }

    /// <summary>
    /// The texture for <paramref name="path"/>, or a magenta checker with a question mark when
    /// the path is unknown; each unknown path is reported to <paramref name="logOnce"/> once.
    /// </summary>
    public Texture2D GetOrPlaceholder(string path, Action<string> logOnce)
    {
        var tex = Get(path);
        if (tex.HasValue) return tex.Value;
        if (_reported.Add(path ?? "")) logOnce?.Invoke($"sprite: no picture for '{path}'");
        _placeholder ??= Upload(SpriteFactory.Placeholder(), mipmaps: false);
        return _placeholder.Value;
    }

    /// <summary>Builds every known texture now (say, behind a loading screen) instead of on first use.</summary>
    public void Warm()
    {
        foreach (var p in SpriteFactory.Paths) Get(p);
    }

    /// <summary>Frees every texture built so far.</summary>
    public void Unload()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_placeholder.HasValue) Raylib.UnloadTexture(_placeholder.Value);
        _placeholder = null;
    }

    /// <summary>A painted picture as a raylib image (RGBA8); the caller unloads it.</summary>
    public static unsafe Image ToImage(SpriteCanvas canvas)
    {
        var img = Raylib.GenImageColor(canvas.Width, canvas.Height, Color.Blank);
        var bytes = canvas.ToRgba8();
        fixed (byte* src = bytes)
            System.Buffer.MemoryCopy(src, img.Data, bytes.Length, bytes.Length);
        return img;
    }

    Texture2D Upload(SpriteCanvas canvas) => Upload(canvas, _mipmaps);

    static Texture2D Upload(SpriteCanvas canvas, bool mipmaps)
    {
        var img = ToImage(canvas);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
