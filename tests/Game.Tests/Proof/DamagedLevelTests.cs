/*
 * Feeds damaged copies of the shipped levels to the real loading path and sorts each result into
 * "loaded" or "rejected". Load does the work for one file: it writes the bytes into a temporary
 * assets folder, starts a runtime on it, asks for the stage and checks the log against the
 * outcome. One test runs it on the untouched files, another on random damage from Damage, and a
 * third calls the parser directly to pin down exact error lines.
 */
using CsCheck;
using Headcount.Content;
using Headcount.Engine;
using Xunit.Abstractions;

namespace Headcount.Game.Tests.Proof;

/// <summary>
/// The shipped level files, damaged, asked for as the game asks for a stage: each is either a stage that
/// builds, or no stage and one line that names the file and the place; the loader itself never throws.
/// </summary>
[Trait("Category", "Proof")]
public sealed class DamagedLevelTests(ITestOutputHelper output)
{
    private static readonly string ShippedLevels = Path.Combine(ResourceRegistry.DefaultAssetsRoot(), "levels");

    /// <summary>
    /// Read once, on first use. The fixed order ties a drawn index to the same level on each run;
    /// being ordinal, it puts Stage10 before Stage2.
    /// </summary>
    private static readonly Lazy<(string name, byte[] bytes)[]> Levels = new(() => Directory.GetFiles(ShippedLevels, "Stage*.json")
        .OrderBy(f => f, StringComparer.Ordinal).Select(f => (Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f))).ToArray());

    /// <summary>Any shipped level, damaged.</summary>
    private static Gen<(string name, Damage.Damaged input)> DamagedLevel() =>
        Gen.Int[0, Levels.Value.Length - 1].SelectMany(i =>
            Damage.Of(Levels.Value[i].bytes, Damage.Layout.Json).Select(d => (Levels.Value[i].name, d)));

    private static string Load(string name, Damage.Damaged input)
    {
        // Each case gets a folder of its own, deleted in the finally block, so no case can pick up
        // another's level.
        var root = Directory.CreateTempSubdirectory("headcount-proof-level-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            File.WriteAllBytes(Path.Combine(root, "levels", name + ".json"), input.Bytes);
            var log = new Logger();
            // A fresh logger and runtime per case, so the complaints counted below come from this
            // file alone.
            var runtime = new Runtime(new RuntimeOptions { Log = log, AssetsRoot = root, Platform = new TestPlatform() });
            var what = $"{name}, {input}";
            var stage = ProofRun.Within(what, () =>
            {
                using var scope = runtime.Enter();
                GameContent.Register(runtime);
                // The template is asked for by number: Stage7 becomes the family name followed by
                // 7.
                var template = runtime.Resources.LoadTemplate(LevelTemplates.FAMILY + name.Substring("Stage".Length));
                return template == null ? null : GameObject.Instantiate(template);
            });
            // Anything logged above plain information counts as a complaint. A built stage must
            // have none and a refused one exactly one.
            var complaints = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToList();
            if (stage != null)
            {
                Assert.True(complaints.Count == 0, $"{what}: built, yet complained: {string.Join(" | ", complaints)}");
                Assert.Equal(name + "(Clone)", stage.Name);
                Assert.NotNull(stage.Transform.Find("MovementBase"));
                return "loaded";
            }
            // the registry turns a loader that throws into a line of its own: only the loader's line may be there
            var line = Assert.Single(complaints);
            // The prefix shows that the line comes from the level loader, which knows the file's
            // name, and not from the registry.
            Assert.StartsWith($"level file levels/{name}.json: ", line);
            Assert.False(line.Contains('\n') || line.Contains('\r'), $"{what}: the line runs over several lines: {line}");
            return "rejected";
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Every_shipped_level_builds_as_it_is()
    {
        // The bytes are undamaged; the kind is only a label here, since Load uses the record's
        // bytes and its text for messages.
        foreach (var (name, bytes) in Levels.Value)
            Assert.Equal("loaded", Load(name, new Damage.Damaged(Damage.Kind.Empty, bytes, "as shipped")));
    }

    [Theory]
    [InlineData("\"layout\": \"block\"", "\"layout\": \"\\uD800\"", "groups[0].layout: a text holds half of a \\u surrogate pair")]
    [InlineData("\"speed\"", "\"sp\\uDC00eed\"", "the level: a text holds half of a \\u surrogate pair")]
    [InlineData("\"speed\"", "\"spe\\ned\"", "the level: unknown field \"spe\\ned\"")]
    [InlineData("\"layout\": \"block\"", "\"layout\": \"blo\\r\\nck\"", "groups[0].layout: \"blo\\r\\nck\" is not one of block, row, file")]
    public void A_text_the_loader_cannot_show_as_it_is_is_reported_with_its_place_on_one_line(string from, string to, string expected)
    {
        var text = File.ReadAllText(Path.Combine(ShippedLevels, "Stage1.json"));
        // Only the first occurrence is replaced. The text must be present in Stage1.json,
        // otherwise the index is -1 and the slicing below throws.
        var at = text.IndexOf(from, StringComparison.Ordinal);
        var damaged = text[..at] + to + text[(at + from.Length)..];

        Assert.Null(LevelLoader.Parse("Stage1", damaged, out var error));
        Assert.Equal("level file levels/Stage1.json: " + expected, error);
    }

    [Fact]
    public void Every_damaged_level_is_a_stage_or_one_line_naming_the_file_and_place()
    {
        // The two closing strings are the outcomes Load can return, so a new outcome there has to
        // be named here as well.
        ProofRun.Prove("level files", DamagedLevel(), t => t.input.Kind, t => Load(t.name, t.input), output, "loaded", "rejected");
    }
}
