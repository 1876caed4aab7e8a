namespace Headcount.Engine;

/// <summary>
/// Breaks a label's text into lines that fit a width, given a measure of the font in use. Lines break
/// at "\n", at spaces, and between any two characters of scripts written without spaces (Japanese,
/// Chinese); a word wider than the line is cut where it must be.
/// </summary>
public static class TextLayout
{
    /// <summary>Fills lines (cleared first). measure gives the width of a piece of text in the same units as maxWidth.</summary>
    public static void BreakLines(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        text ??= "";
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0f || measure(raw) <= maxWidth) { lines.Add(raw); continue; }
            int start = 0;
            while (start < raw.Length)
            {
                int end = start, lastBreak = -1;
                // grow the line one character (or surrogate pair) at a time
                while (end < raw.Length)
                {
                    int next = end + (char.IsHighSurrogate(raw[end]) && end + 1 < raw.Length ? 2 : 1);
                    if (measure(raw.Substring(start, next - start)) > maxWidth && end > start) break;
                    end = next;
                    if (end < raw.Length && CanBreakBetween(raw[end - 1], raw[end])) lastBreak = end;
                }
                if (end < raw.Length && lastBreak > start) end = lastBreak;
                lines.Add(raw.Substring(start, end - start).TrimEnd(' '));
                start = end;
                while (start < raw.Length && raw[start] == ' ') start++;
            }
        }
    }

    private static bool CanBreakBetween(char before, char after)
    {
        if (after == ' ' || before == ' ') return true;
        // no line starts with closing punctuation or a small kana mark
        if ("、。，．・ー）」』！？ゃゅょっャュョッ".IndexOf(after) >= 0) return false;
        return IsWideScript(before) || IsWideScript(after);
    }

    private static bool IsWideScript(char c) =>
        (c >= '\u3000' && c <= '\u30FF') || (c >= '\u3400' && c <= '\u9FFF') || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFF00' && c <= '\uFFEF');
}
