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
