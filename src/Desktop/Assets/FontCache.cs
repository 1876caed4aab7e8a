using Raylib_cs;

namespace Headcount.Desktop;

/// <summary>
/// Holds one loaded game font and grows it when text with new characters turns up.
/// Call <see cref="EnsureGlyphs(string)"/> before drawing a string and read <see cref="Font"/>
/// afterwards (a reload replaces it). When nothing is new the check is a set lookup per
/// character and allocates nothing.
/// </summary>
public sealed class FontCache
{
    readonly string _path;
    readonly int _size;
    readonly Action<string> _error;
    readonly GlyphCoverage _coverage;
    readonly HashSet<int> _loaded;
    // Fonts replaced by a reload are kept until ReleaseRetired, so draws already batched
    // this frame with the old atlas do not point at a freed texture.
    readonly List<Font> _retired = new();
    bool _failed;

    /// <summary>Creates the cache and loads the font with ASCII and the given texts.</summary>
    /// <param name="missingGlyph">Told once about each character a text uses that the font file has no glyph for.</param>
    public FontCache(string ttfPath, int size, Action<string> error = null, IEnumerable<string> initialTexts = null, Action<string> missingGlyph = null)
    {
        _path = ttfPath;
        _size = size;
        _error = error;
        _coverage = new GlyphCoverage(ttfPath, missingGlyph);
        _loaded = FontLoader.CodePoints(null);
        if (initialTexts != null)
            foreach (var t in initialTexts) AddWithNeighbours(t);
        Reload();
    }

    /// <summary>The current font. Re-read it after any EnsureGlyphs/Preload call.</summary>
    public Font Font { get; private set; }

    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public int Size => _size;

    /// <summary>How many times the font has been (re)loaded; handy to see reloads in logs and tests.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Number of code points in the current atlas.</summary>
    public int GlyphCount => _loaded.Count;

    /// <summary>True when the font file could not be loaded and the built-in font stands in.</summary>
    public bool UsingFallback => _failed;

    /// <summary>
    /// Makes sure every character of <paramref name="text"/> is in the atlas, reloading once if
    /// not. Returns true when it reloaded.
    /// </summary>
    public bool EnsureGlyphs(string text)
    {
        if (_failed || !HasNew(text)) return false;
        AddWithNeighbours(text);
        Reload();
        return true;
    }

    /// <summary>Adds many texts with at most one reload (a screen's labels, the text table).</summary>
    public bool Preload(IEnumerable<string> texts)
    {
        if (_failed || texts == null) return false;
        bool any = false;
        foreach (var t in texts)
            if (HasNew(t)) { AddWithNeighbours(t); any = true; }
        if (any) Reload();
        return any;
    }

    /// <summary>The font, after making sure <paramref name="text"/> can be drawn with it.</summary>
    public Font For(string text)
    {
        EnsureGlyphs(text);
        return Font;
    }

    /// <summary>Frees fonts replaced by earlier reloads. Call once a frame, after EndDrawing.</summary>
    public void ReleaseRetired()
    {
        foreach (var f in _retired) Raylib.UnloadFont(f);
        _retired.Clear();
    }

    /// <summary>Frees everything this cache loaded.</summary>
    public void Unload()
    {
        ReleaseRetired();
        if (!_failed && LoadCount > 0) Raylib.UnloadFont(Font);
        Font = default;
    }

    bool HasNew(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = FontLoader.NextCodePoint(text, ref i);
            if (cp >= 0x20 && !_loaded.Contains(cp)) return true;
        }
        return false;
    }

    // Kana and CJK punctuation come as a whole block the first time one of them is seen:
    // Japanese text will soon need the rest, and one reload beats dozens.
    void AddWithNeighbours(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _coverage.Check(text);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = FontLoader.NextCodePoint(text, ref i);
            if (cp < 0x20 || !_loaded.Add(cp)) continue;
            if (cp is >= 0x3000 and <= 0x30FF)
            {
                for (int k = 0x3000; k <= 0x303F; k++) _loaded.Add(k);          // CJK punctuation
                for (int k = 0x3041; k <= 0x3096; k++) _loaded.Add(k);          // hiragana
                for (int k = 0x309B; k <= 0x30FE; k++) _loaded.Add(k);          // katakana
                foreach (var k in "！？（）：、＆＋－＝％～・") _loaded.Add(k);
            }
        }
    }

    void Reload()
    {
        var old = Font;
        bool hadFont = LoadCount > 0 && !_failed;
        string problem = null;
        var font = FontLoader.Load(_path, _size, _loaded, e => problem = e);
        if (problem != null)
        {
            _error?.Invoke(problem);
            if (hadFont)
            {
                // Keep the atlas we had rather than dropping to the built-in font mid-game;
                // the new characters stay marked, so they draw as '?' instead of retrying every frame.
                return;
            }
            _failed = true;
        }
        Font = font;
        LoadCount++;
        if (hadFont)
        {
            _retired.Add(old);
            if (_retired.Count > 4) { Raylib.UnloadFont(_retired[0]); _retired.RemoveAt(0); }
        }
    }
}
