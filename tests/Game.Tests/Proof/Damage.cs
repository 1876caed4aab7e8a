/*
 * Builds random damaged copies of a file for property tests. Of picks a kind, Single turns it into
 * a Mutation, which is a description plus a function on bytes, and that function is then applied
 * to the original. Positions are drawn before the file's length is known and wrapped to fit when
 * the change is applied, which lets a mixed damage run its second change on the output of the
 * first. ValueSpans and LineSpans find the pieces to replace, and Splice makes most of the edits.
 * The same original serves case after case, so no change may write into the array it is given.
 */
using System.Text;
using CsCheck;

namespace Headcount.Game.Tests.Proof;

/// <summary>
/// Damaged copies of a real file, the way files get damaged on players' machines and in editors:
/// cut short, bytes flipped, characters typed in or lost, a value of the wrong kind or far too big,
/// a byte-order mark, nesting far deeper than the game writes, an empty file, or two of these at once.
/// </summary>
public static class Damage
{
    /// <summary>
    /// Mixed has to stay last: AnyOne draws from the kinds before it, and a mixed damage drawn as a
    /// part of another would end in Single's exception.
    /// </summary>
    public enum Kind { Truncated, FlippedBytes, InsertedChars, RemovedChars, WrongType, HugeNumber, ByteOrderMark, DeepNesting, Empty, Mixed }

    /// <summary>How the file is laid out: which pieces count as values and how nesting looks.</summary>
    public enum Layout { Json, Csv }

    /// <summary>One damaged file and what was done to it.</summary>
    public sealed record Damaged(Kind Kind, byte[] Bytes, string How)
    {
        /// <summary>
        /// Decodes at most 160 bytes, of which Escape keeps 60 characters, so a failure message
        /// stays short even for a file made huge by nesting.
        /// </summary>
        public override string ToString()
        {
            var head = Encoding.UTF8.GetString(Bytes, 0, Math.Min(Bytes.Length, 160));
            return $"{Kind}: {How} ({Bytes.Length} bytes, starting {Escape(head)})";
        }
    }

    private delegate byte[] Change(byte[] bytes);

    /// <summary>
    /// Keeps the description next to the change, so that a mixed damage can join both texts and
    /// chain both functions.
    /// </summary>
    private sealed record Mutation(string How, Change Apply);

    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    // characters that matter to a parser, some that do not, and bytes that are not UTF-8 at all
    private static readonly string[] Typed =
    {
        "{", "}", "[", "]", "\"", ":", ",", "\\", " ", "\n", "\r", "\t", "0", "9", "-", "+", ".", "e", "E", "x",
        "\\n", "\\r\\n", "\\u", "\\uD800", "//", "/*", "\0", "é", "ア", "★", "\uFFFD", "\u2028",
    };
    /// <summary>
    /// These are kept as bytes because text put through the UTF-8 encoder always comes out as valid
    /// UTF-8.
    /// </summary>
    private static readonly byte[][] RawBytes = { new byte[] { 0xC3 }, new byte[] { 0xFF }, new byte[] { 0xE3, 0x82 }, new byte[] { 0x80 }, new byte[] { 0xFE, 0xFF } };

    /// <summary>
    /// Each entry is a whole JSON literal, quotes included, because the span it replaces includes
    /// the quotes too. Some may happen to fit, such as 7 where a number stood, so the result can
    /// still be a valid file.
    /// </summary>
    private static readonly string[] JsonWrongTypes =
        { "\"7\"", "7", "7.5", "true", "false", "null", "[]", "{}", "[1,2]", "{\"a\":1}", "\"\"", "\"\\uD800\"", "\"\\u0000\"" };
    /// <summary>
    /// Entries with commas do more than change a field: they add fields and shift the rest of the
    /// line.
    /// </summary>
    private static readonly string[] CsvWrongTypes =
        { "", "7", "true", "null", "\"quoted,text\"", ",", ",,", "\\n", "\\r\\n", "\\\\n", "\\", " ", "\t", "{}", "\0" };
    /// <summary>
    /// Mixes values just past a limit, such as 2147483648, one more than an int holds, with
    /// spellings JSON does not allow, such as 01, +1 and NaN.
    /// </summary>
    private static readonly string[] HugeNumbers =
    {
        "1e400", "-1e400", "1e-400", "2147483648", "-2147483649", "9223372036854775808", "-9223372036854775809",
        "1" + new string('0', 400), "0.1", "-0", "1E2", "NaN", "Infinity", "-Infinity", "0x10", "+1", "01", "1.", ".5", "99999999999",
    };

    /// <summary>Damaged copies of <paramref name="original"/>, one kind chosen evenly.</summary>
    public static Gen<Damaged> Of(byte[] original, Layout layout)
    {
        var kinds = Enum.GetValues<Kind>();
        // Both ends of the range are included, hence the minus one.
        return Gen.Int[0, kinds.Length - 1].SelectMany(i =>
        {
            var kind = kinds[i];
            var mutation = kind == Kind.Mixed
                ? Gen.Select(AnyOne(layout), AnyOne(layout), (a, b) => new Mutation(a.How + ", then " + b.How, bytes => b.Apply(a.Apply(bytes))))
                : Single(kind, layout);
            // The kind stays Mixed for a double damage; which two were used shows only in the
            // description.
            return mutation.Select(m => new Damaged(kind, m.Apply(original), m.How));
        });
    }

    /// <summary>One mutation of any single kind (the parts of a mixed damage).</summary>
    private static Gen<Mutation> AnyOne(Layout layout) => Gen.Int[0, (int)Kind.Mixed - 1].SelectMany(k => Single((Kind)k, layout));

    /// <summary>One mutation of the given kind.</summary>
    private static Gen<Mutation> Single(Kind kind, Layout layout)
    {
        // A raw position that each change reduces by the remainder: 1000 in a file of 300 bytes
        // means byte 100. Cutting short uses the remainder as the new length, so at least one byte
        // is lost.
        var spot = Gen.Int[0, int.MaxValue];
        return kind switch
        {
            Kind.Truncated => spot.Select(p => new Mutation("cut short", b => b.Length == 0 ? b : b[..(p % b.Length)])),
            Kind.FlippedBytes => Gen.Select(spot, Gen.Byte[1, 255]).Array[1, 8].Select(flips => new Mutation(
                $"{flips.Length} bytes flipped", b =>
                {
                    var c = (byte[])b.Clone();
                    // The mask is never 0, so each flip changes its byte, though two flips that
                    // land on the same byte can cancel out.
                    if (c.Length > 0) foreach (var (p, x) in flips) c[p % c.Length] ^= x;
                    return c;
                })),
            Kind.InsertedChars => Gen.Select(spot, Gen.Int[0, Typed.Length + RawBytes.Length - 1]).Array[1, 8].Select(adds => new Mutation(
                $"{adds.Length} pieces typed in", b =>
                {
                    var c = b;
                    // The remainder is taken of the length plus one, so a piece can also go at the
                    // very end or into an empty file. Numbers past the end of Typed select from
                    // RawBytes.
                    foreach (var (p, w) in adds)
                        c = Splice(c, p % (c.Length + 1), 0, w < Typed.Length ? Encoding.UTF8.GetBytes(Typed[w]) : RawBytes[w - Typed.Length]);
                    return c;
                })),
            Kind.RemovedChars => Gen.Select(spot, Gen.Int[1, 16]).Array[1, 4].Select(cuts => new Mutation(
                $"{cuts.Length} runs of characters lost", b =>
                {
                    var c = b;
                    // Each cut works on what the last one left, and a run that would pass the end
                    // is shortened to fit.
                    foreach (var (p, n) in cuts)
                        if (c.Length > 0) { int at = p % c.Length; c = Splice(c, at, Math.Min(n, c.Length - at), Array.Empty<byte>()); }
                    return c;
                })),
            Kind.WrongType => ReplaceValue(layout == Layout.Json ? JsonWrongTypes : CsvWrongTypes, "of the wrong kind", layout),
            Kind.HugeNumber => ReplaceValue(HugeNumbers, "out of every range", layout),
            Kind.ByteOrderMark => Gen.Select(Gen.Int[0, 3], spot).Select((where, p) => where switch
            {
                0 => new Mutation("a byte-order mark in front", b => Splice(b, 0, 0, Bom)),
                1 => new Mutation("two byte-order marks in front", b => Splice(b, 0, 0, [.. Bom, .. Bom])),
                2 => new Mutation("a UTF-16 byte-order mark in front", b => Splice(b, 0, 0, new byte[] { 0xFF, 0xFE })),
                _ => new Mutation($"a byte-order mark inside", b => Splice(b, p % (b.Length + 1), 0, Bom)),
            }),
            Kind.DeepNesting => Gen.Select(spot, Gen.Int[2, 3000], Gen.Bool).Select((p, depth, objects) =>
                layout == Layout.Json ? Nest(p, depth, objects) : Lengthen(p, depth, objects)),
            Kind.Empty => Gen.Int[0, 5].Select(e => e switch
            {
                0 => new Mutation("empty", _ => Array.Empty<byte>()),
                1 => new Mutation("one space", _ => " "u8.ToArray()),
                2 => new Mutation("blank lines", _ => "\n\r\n\r\n"u8.ToArray()),
                3 => new Mutation("a byte-order mark only", _ => (byte[])Bom.Clone()),
                4 => new Mutation("a zero byte", _ => new byte[] { 0 }),
                _ => new Mutation("zeros where the file was", b => new byte[b.Length]),
            }),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>Puts another value in place of one value of the file (counted in file order).</summary>
    private static Gen<Mutation> ReplaceValue(string[] choices, string what, Layout layout) =>
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, choices.Length - 1]).Select((n, w) => new Mutation(
            $"a value replaced by {Escape(choices[w])}, {what}", b =>
            {
                // The spans are looked up in the bytes passed in, not in the original, since an
                // earlier change may have moved everything.
                var spans = ValueSpans(b, layout);
                // With no value to replace, the file goes through unchanged.
                if (spans.Count == 0) return b;
                var (start, length) = spans[n % spans.Count];
                return Splice(b, start, length, Encoding.UTF8.GetBytes(choices[w]));
            }));

    /// <summary>A value wrapped in thousands of lists or objects (or the file's front opened that deep).</summary>
    private static Mutation Nest(int p, int depth, bool objects)
    {
        // Two levels of objects around 5 give {"k":{"k":5}}.
        string open = objects ? "{\"k\":" : "[", close = objects ? "}" : "]";
        return new Mutation($"nested {depth} deep in {(objects ? "objects" : "lists")}", b =>
        {
            var spans = ValueSpans(b, Layout.Json);
            // With nothing to wrap, the bytes that came in are dropped and only the brackets
            // remain.
            if (spans.Count == 0) return Encoding.UTF8.GetBytes(Repeat(open, depth) + Repeat(close, depth));
            var (start, length) = spans[p % spans.Count];
            var inner = b.AsSpan(start, length).ToArray();
            // As many closings as openings, so around an ordinary value the depth is the only
            // thing wrong.
            return Splice(b, start, length, [.. Encoding.UTF8.GetBytes(Repeat(open, depth)), .. inner, .. Encoding.UTF8.GetBytes(Repeat(close, depth))]);
        });
    }

    /// <summary>The text table's kind of depth: a line of thousands of fields, or a line repeated thousands of times.</summary>
    private static Mutation Lengthen(int p, int count, bool fields) => new(
        fields ? $"a line of {count} more fields" : $"a line repeated {count} times", b =>
        {
            var lines = LineSpans(b);
            if (lines.Count == 0) return b;
            var (start, length) = lines[p % lines.Count];
            var line = b.AsSpan(start, length).ToArray();
            // The fields go in at the end of the line's span, before its line feed.
            if (fields) return Splice(b, start + length, 0, Encoding.UTF8.GetBytes(Repeat(",x", count)));
            var many = new List<byte>(line.Length * count + count);
            // The copies take the line's place while its own line feed stays behind them: doubling
            // the first line of "a\nb" gives "a\na\n\nb", with an empty line in between.
            for (int i = 0; i < count; i++) { many.AddRange(line); many.Add((byte)'\n'); }
            return Splice(b, start, length, many.ToArray());
        });

    /// <summary>Where the values are: JSON strings, numbers and words; or the text table's fields.</summary>
    private static List<(int start, int length)> ValueSpans(byte[] b, Layout layout)
    {
        var spans = new List<(int, int)>();
        if (layout == Layout.Csv)
        {
            int from = 0;
            // Goes one step past the last byte so that a field ended by the end of the file is
            // closed too.
            for (int i = 0; i <= b.Length; i++)
            {
                if (i < b.Length && b[i] != ',' && b[i] != '\n' && b[i] != '\r') continue;
                // An empty field counts only if a comma ends it. "a,,b" gives the spans (0,1),
                // (2,0) and (3,1), while a blank line gives none. Commas inside quotes split as
                // well.
                if (i > from || (i < b.Length && b[i] == ',')) spans.Add((from, i - from));
                from = i + 1;
            }
            return spans;
        }
        // Everything in quotes is taken, so property names count as values and can be replaced or
        // wrapped as well. Brackets, colons, commas and spaces are stepped over.
        for (int i = 0; i < b.Length; i++)
        {
            byte c = b[i];
            if (c == '"')
            {
                int j = i + 1;
                while (j < b.Length && b[j] != '"') j += b[j] == '\\' ? 2 : 1;
                // In an unclosed string the scan runs past the end, by two after a final
                // backslash. Pulling it back to the last byte keeps the span inside the file: "ab
                // with no closing quote gives (0,3).
                j = Math.Min(j, b.Length - 1);
                spans.Add((i, j - i + 1));
                i = j;
            }
            else if (c == '-' || (c >= '0' && c <= '9') || c == 't' || c == 'f' || c == 'n')
            {
                // The first character always passes the test below, so the span is never empty;
                // -1.5e+3 is taken whole.
                int j = i;
                while (j < b.Length && (b[j] == '-' || b[j] == '+' || b[j] == '.' || char.IsAsciiLetterOrDigit((char)b[j]))) j++;
                spans.Add((i, j - i));
                // One back, because the loop's own step moves on to the byte after the value.
                i = j - 1;
            }
        }
        return spans;
    }

    /// <summary>
    /// Splits at line feeds only, so a carriage return before one belongs to the line. Empty lines
    /// are left out.
    /// </summary>
    private static List<(int start, int length)> LineSpans(byte[] b)
    {
        var lines = new List<(int, int)>();
        int from = 0;
        for (int i = 0; i <= b.Length; i++)
        {
            if (i < b.Length && b[i] != '\n') continue;
            if (i > from) lines.Add((from, i - from));
            from = i + 1;
        }
        return lines;
    }

    /// <summary>
    /// Replaces remove bytes at the given place with insert and returns a new array, leaving b
    /// alone. The cut must lie inside b, or the slicing throws. Taking 2 bytes out of 5 and putting
    /// in 3 gives 6.
    /// </summary>
    private static byte[] Splice(byte[] b, int at, int remove, byte[] insert)
    {
        var c = new byte[b.Length - remove + insert.Length];
        b.AsSpan(0, at).CopyTo(c);
        insert.CopyTo(c, at);
        b.AsSpan(at + remove).CopyTo(c.AsSpan(at + insert.Length));
        return c;
    }

    private static string Repeat(string s, int n) => new StringBuilder(s.Length * n).Insert(0, s, n).ToString();

    /// <summary>
    /// Cuts first and escapes afterwards, so the result can be longer than 60 characters. Line
    /// breaks, tabs and zero characters become visible escapes.
    /// </summary>
    private static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (var ch in s.Length > 60 ? s[..60] + "…" : s)
            sb.Append(ch switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", '\0' => "\\0", _ => ch.ToString() });
        return sb.ToString();
    }
}
