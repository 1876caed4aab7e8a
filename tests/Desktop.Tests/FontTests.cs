/*
 * Checks that the default font covers the game's texts and that a missing glyph is reported. The
 * first test gathers text from the language table and from a showcase scene run headless, then
 * looks up each code point in the font. The second drives GlyphCoverage directly and counts the
 * reports it sends.
 */
using Headcount.Desktop.Render;
using Headcount.Desktop.Showcase;
using Headcount.Engine;

namespace Headcount.Desktop.Tests;

public class FontTests
{
    private static string AssetsRoot => new ResourceRegistry(new Logger()).AssetsRoot;
    private static string GameFont => Path.Combine(AssetsRoot, FontLoader.DefaultFontFile);

    [Fact]
    public void TheGameFontHasAGlyphForEveryCharacterOfTheTextTableAndTheShowcase()
    {
        var texts = new List<string> { File.ReadAllText(Path.Combine(AssetsRoot, "Framework", "CSV", "Language.csv")) };
        using (var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 }))
        {
            ShowcaseScene.Register(host.Runtime);
            foreach (var path in SpriteFactory.Paths) host.Runtime.Resources.RegisterSprite(path);
            host.LoadScene(ShowcaseScene.Name);
            host.RunFrames(10);
            texts.AddRange(UiSystem.Of(host.Runtime).BuildDrawList().Span.ToArray().Where(i => i.Kind == UiDrawKind.Text).Select(i => i.Text.Value));
        }
        // The middle dot must be among the gathered texts, so the glyph check below surely covers
        // it.
        Assert.Contains(texts, t => t.Contains('·'));

        var glyphs = FontLoader.CodePointsIn(GameFont);
        Assert.NotNull(glyphs);
        // Runes keep a surrogate pair together as one code point. Values below 0x20 are control
        // characters such as line breaks, which need no glyph.
        var lacking = texts.SelectMany(t => t.EnumerateRunes()).Where(r => r.Value >= 0x20 && !glyphs.Contains(r.Value)).Select(r => r.ToString()).Distinct();
        Assert.Empty(lacking);
    }

    [Fact]
    public void ACharacterTheFontLacksIsReportedOnceForAllSizes()
    {
        var reports = new List<string>();
        var small = new GlyphCoverage(GameFont, reports.Add);
        var large = new GlyphCoverage(GameFont, reports.Add);
        small.Check("★ ステージ 1 · \U0001F3C6");
        large.Check("\U0001F3C6 x3");
        small.Check("\U0001F3C6");
        // Three checks on two instances met U+1F3C6, yet one report is expected, so the memory of
        // reported characters outlives a single instance.
        var line = Assert.Single(reports);
        Assert.Contains("U+1F3C6", line);
        Assert.False(small.Has(0x1F3C6));
        Assert.True(small.Has('·'));

        var notAFont = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notAFont, "this is no font");
            var unknown = new GlyphCoverage(notAFont, reports.Add);
            unknown.Check("\U0001F3C6");
            // Still the one report from above: a file that cannot be read as a font adds none.
            Assert.Single(reports);
        }
        finally { File.Delete(notAFont); }
    }
}
