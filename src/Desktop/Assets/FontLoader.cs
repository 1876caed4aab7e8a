using Raylib_cs;

namespace Headcount.Desktop;

/// <summary>
/// Loads the game font with exactly the glyphs a set of texts needs. Raylib only rasterises
/// the code points it is given, and a character outside that list draws as '?'.
/// </summary>
public static class FontLoader
{
    /// <summary>Default location of the game font, relative to the assets folder.</summary>
    public const string DefaultFontFile = "fonts/HeadcountSans.ttf";

    /// <summary>
    /// Loads <paramref name="ttfPath"/> at <paramref name="size"/> pixels with the distinct code
    /// points of <paramref name="texts"/> plus printable ASCII. On failure reports through
    /// <paramref name="error"/> and returns raylib's default font (check with <see cref="IsDefault"/>).
    /// Needs an open window (the atlas is a GPU texture).
    /// </summary>
    public static Font Load(string ttfPath, int size, IEnumerable<string> texts, Action<string> error = null)
        => Load(ttfPath, size, CodePoints(texts), error);

    /// <summary>Same as the text overload, with the code points already gathered.</summary>
    public static Font Load(string ttfPath, int size, ICollection<int> codePoints, Action<string> error = null)
    {
        if (string.IsNullOrEmpty(ttfPath) || !File.Exists(ttfPath))
        {
            error?.Invoke($"font: file not found: {ttfPath}");
            return Raylib.GetFontDefault();
        }

        var list = new int[codePoints.Count];
        codePoints.CopyTo(list, 0);
        Array.Sort(list);
        var font = Raylib.LoadFontEx(ttfPath, size, list, list.Length);

        // A file raylib cannot read still comes back "valid": it is the built-in font then.
        var fallback = Raylib.GetFontDefault();
        bool ok = font.GlyphCount == list.Length && font.Texture.Id != 0 && font.Texture.Id != fallback.Texture.Id;
        if (!ok)
        {
            error?.Invoke($"font: could not load {ttfPath} ({font.GlyphCount} of {list.Length} glyphs); using the built-in font");
            if (font.Texture.Id != fallback.Texture.Id && font.Texture.Id != 0) Raylib.UnloadFont(font);
            return fallback;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static readonly Dictionary<string, HashSet<int>> Mapped = new(StringComparer.Ordinal);

    /// <summary>
    /// The code points the font file has a glyph for (read from its character map once per file), or
    /// null when the file cannot be read as a TrueType font. Raylib draws a character the font lacks as a
    /// blank, so this is how the game notices.
    /// </summary>
    public static HashSet<int> CodePointsIn(string ttfPath)
    {
        lock (Mapped)
        {
            if (ttfPath == null) return null;
            if (!Mapped.TryGetValue(ttfPath, out var set))
            {
                try { set = ReadCharacterMap(File.ReadAllBytes(ttfPath)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException) { set = null; }
                Mapped[ttfPath] = set;
            }
            return set;
        }
    }

    /// <summary>Unicode code points of a TrueType file's character map (formats 4 and 12, the ones fonts ship).</summary>
    internal static HashSet<int> ReadCharacterMap(byte[] f)
    {
        int U16(int at) => f[at] << 8 | f[at + 1];
        int U32(int at) => f[at] << 24 | f[at + 1] << 16 | f[at + 2] << 8 | f[at + 3];
        int cmap = -1;
        for (int i = 0, tables = U16(4); i < tables; i++)
            if (f[12 + 16 * i] == 'c' && f[13 + 16 * i] == 'm' && f[14 + 16 * i] == 'a' && f[15 + 16 * i] == 'p') cmap = U32(12 + 16 * i + 8);
        if (cmap < 0) return null;
        var set = new HashSet<int>();
        for (int i = 0, subtables = U16(cmap + 2); i < subtables; i++)
        {
            int platform = U16(cmap + 4 + 8 * i), encoding = U16(cmap + 6 + 8 * i);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int at = cmap + U32(cmap + 8 + 8 * i);
            int format = U16(at);
            if (format == 4)
            {
                int segments = U16(at + 6) / 2;
                int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
                for (int s = 0; s < segments; s++)
                {
                    int start = U16(starts + 2 * s), end = U16(ends + 2 * s), delta = U16(deltas + 2 * s), offset = U16(offsets + 2 * s);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph = offset == 0 ? (c + delta) & 0xFFFF : GlyphAt(offsets + 2 * s + offset + 2 * (c - start), delta);
                        if (glyph != 0) set.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                for (int g = 0, groups = U32(at + 12); g < groups; g++)
                {
                    int start = U32(at + 16 + 12 * g), end = U32(at + 20 + 12 * g), first = U32(at + 24 + 12 * g);
                    for (int c = start; c <= Math.Min(end, 0x10FFFF); c++) if (first + (c - start) != 0) set.Add(c);
                }
            }
        }
        return set;

        int GlyphAt(int at, int delta)
        {
            int g = U16(at);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
    }

    /// <summary>True when <paramref name="font"/> is raylib's built-in font (a failed load).</summary>
    public static bool IsDefault(Font font) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    /// <summary>Printable ASCII plus every distinct code point of the texts (surrogate pairs decoded).</summary>
    public static HashSet<int> CodePoints(IEnumerable<string> texts)
    {
        var set = new HashSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        if (texts != null)
            foreach (var t in texts) AddCodePoints(set, t);
        return set;
    }

    /// <summary>Adds the printable code points of <paramref name="text"/>; returns how many were new.</summary>
    public static int AddCodePoints(HashSet<int> set, string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int added = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodePoint(text, ref i);
            if (cp >= 0x20 && set.Add(cp)) added++;
        }
        return added;
    }

    /// <summary>The code point at <paramref name="i"/>; steps over the low half of a surrogate pair.</summary>
    internal static int NextCodePoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }
}
