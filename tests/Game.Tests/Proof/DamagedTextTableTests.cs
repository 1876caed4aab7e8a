using System.Text.RegularExpressions;
using CsCheck;
using Headcount.Engine;
using Varnet;
using Xunit.Abstractions;
using L = Varnet.LanguageScript;

namespace Headcount.Game.Tests.Proof;

/// <summary>
/// The shipped text table, damaged, read from a real assets folder in both languages: every non-empty
/// row is either a text or one line naming it, in order, and no text keeps an escaped line break.
/// </summary>
[Trait("Category", "Proof")]
public sealed partial class DamagedTextTableTests(ITestOutputHelper output)
{
    private static readonly Lazy<byte[]> ShippedTable = new(() =>
        File.ReadAllBytes(Path.Combine(ResourceRegistry.DefaultAssetsRoot(), L.CSV_PATH + ".csv")));

    private const string NoData = "language csv no data : ";

    [GeneratedRegex("\r\n|\r|\n")]
    private static partial Regex LineBreaks();

    /// <summary>Reads the damaged table in one language and checks it row by row; returns what became of it.</summary>
    private static string Read(Damage.Damaged input, string language)
    {
        var root = Directory.CreateTempSubdirectory("headcount-proof-text-").FullName;
        try
        {
            var file = Path.Combine(root, L.CSV_PATH + ".csv");
            Directory.CreateDirectory(Path.GetDirectoryName(file));
            File.WriteAllBytes(file, input.Bytes);
            var log = new Logger();
            var runtime = new Runtime(new RuntimeOptions { Log = log, AssetsRoot = root, Platform = new TestPlatform { SystemLanguage = language } });
            var table = ProofRun.Within($"{input} in {language}", () => new LanguageTable(runtime));

            // the rows as the game read them from disk
            var text = runtime.Resources.LoadText(L.CSV_PATH).Text;
            if (text.StartsWith('\uFEFF')) text = text[1..];
            var rows = LineBreaks().Split(text).Where(r => r.Length > 0).ToList();
            var missing = rows.Where(r => r.Split(',').Length <= table.LanguageNo).Select(r => NoData + r).ToList();
            var complaints = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToList();

            Assert.Equal(missing, complaints);
            // each text is its row's field, its escaped line breaks (\n, \r\n) made real ones
            var fields = rows.Select(r => r.Split(',')).Where(f => f.Length > table.LanguageNo).Select(f => f[table.LanguageNo].Replace("\\r\\n", "\\n")).ToList();
            Assert.Equal(fields, table.StrList.Select(s => s.Replace("\n", "\\n")).ToList());
            foreach (var s in table.StrList) Assert.DoesNotContain("\\n", s, StringComparison.Ordinal);
            foreach (var id in Enum.GetValues<L.eDISPLAY_NO>()) Assert.NotNull(table.GetStr(id));
            return missing.Count == 0 ? "read whole" : "rows dropped with a line each";
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Every_damaged_text_table_gives_a_text_or_one_line_for_each_row()
    {
        ProofRun.Prove("text table", Gen.Select(Damage.Of(ShippedTable.Value, Damage.Layout.Csv), Gen.Bool), t => t.Item1.Kind,
            t => Read(t.Item1, t.Item2 ? "Japanese" : "English"), output, "read whole", "rows dropped with a line each");
    }
}
