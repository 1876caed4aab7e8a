namespace Headcount.Desktop;

/// <summary>
/// Which characters a font file can draw. Raylib draws a character the font lacks as a blank, so each
/// one a text uses is reported, once for the whole program (not once per size or per frame).
/// </summary>
public sealed class GlyphCoverage
{
    private static readonly HashSet<(string, int)> Reported = new();
    private readonly string _path;
    private readonly HashSet<int> _inFile;
    private readonly Action<string> _report;

    /// <param name="report">Told about each missing character; nothing is checked when the file cannot be read.</param>
    public GlyphCoverage(string ttfPath, Action<string> report)
    {
        _path = ttfPath;
        _inFile = FontLoader.CodePointsIn(ttfPath);
        _report = report;
    }

    public bool Has(int codePoint) => _inFile == null || _inFile.Contains(codePoint);

    /// <summary>Reports the characters of text the font lacks that were not reported before.</summary>
    public void Check(string text)
    {
        if (_inFile == null || string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = FontLoader.NextCodePoint(text, ref i);
            if (cp < 0x20 || _inFile.Contains(cp)) continue;
            lock (Reported)
                if (!Reported.Add((_path, cp))) continue;
            var shown = cp is >= 0xD800 and <= 0xDFFF ? "?" : char.ConvertFromUtf32(cp);
            _report?.Invoke($"font: {Path.GetFileName(_path)} has no glyph for '{shown}' (U+{cp:X4}), so it shows as a blank in \"{text}\"");
        }
    }
}
