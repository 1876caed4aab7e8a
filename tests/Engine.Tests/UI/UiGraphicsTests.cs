/*
 * Checks what images and labels hand to the renderer: fill shapes, sprite lookup, line breaks and
 * presence in the draw list. Tests that need a canvas make their own UiFixture and read results
 * straight from the element or from BuildDrawList, without running a frame. The line-break test
 * needs no world, only a width function.
 */
using System.Numerics;

namespace Headcount.Engine.Tests.UI;

public class UiGraphicsTests
{
    /// <summary>
    /// Origin 0 is left or bottom and 1 is right or top, while the box's y grows downwards. So 0.25
    /// from the right starts at x0 = 1 - 0.25 = 0.75, and 0.98 from the bottom starts at y0 = 0.02.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.98f, 0f, 0.02f, 1f, 1f)]     // from the bottom: top-left fractions
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 0, 1.03f, 0f, 0f, 1f, 1f)]      // progress past 100 draws full
    [InlineData(FillMethod.Horizontal, 0, -1f, 0f, 0f, 0f, 1f)]
    public void FillBoxShowsTheFilledShareFromItsOrigin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var ui = new UiFixture();
        var img = Ui.CreateImage("ImgColorPresentBox", ui.Canvas);
        img.FillMethod = method; img.FillOrigin = origin; img.FillAmount = amount;
        var box = img.GetFillBox();
        // Rounding is needed because 1 - 0.98f is not exactly 0.02f.
        static float R(float v) => MathF.Round(v, 4);
        Assert.Equal((x0, y0, x1, y1), (R(box.x0), R(box.y0), R(box.x1), R(box.y1)));
        // Only the box is clamped: 1.03 and -1 must still read back as they were set.
        Assert.Equal(amount, img.FillAmount);
    }

    [Fact]
    public void RadialFillSweepsFromItsOriginInItsDirection()
    {
        using var ui = new UiFixture();
        var img = Ui.CreateImage("Timer", ui.Canvas);
        img.FillMethod = FillMethod.Radial;
        img.FillOrigin = 2;            // top
        img.FillAmount = 0.25f;
        var pts = new List<Vector2>();
        // The polygon starts at the centre, then follows the edge from the origin to the end of
        // the sweep; a quarter turn from the top ends at a side's middle.
        img.GetRadialFillPolygon(pts);
        Assert.Equal(new Vector2(0.5f, 0.5f), pts[0]);
        Assert.True(Vector2.Distance(pts[1], new Vector2(0.5f, 0f)) < 1e-4f);    // top centre
        Assert.True(Vector2.Distance(pts[^1], new Vector2(1f, 0.5f)) < 1e-4f);   // clockwise: right centre
        img.FillClockwise = false;
        img.GetRadialFillPolygon(pts);
        Assert.True(Vector2.Distance(pts[^1], new Vector2(0f, 0.5f)) < 1e-4f);
        img.FillAmount = 0f;
        // The list still holds the last polygon, so finding it empty also proves that the call
        // clears it.
        img.GetRadialFillPolygon(pts);
        Assert.Empty(pts);
    }

    [Fact]
    public void SpriteByResourcePathAndAMissingOneIsLoggedAndDrawnPlain()
    {
        using var ui = new UiFixture();
        ui.Host.Runtime.Resources.RegisterSprite("Framework/Graphics/star_true");
        var star = Ui.CreateImage("ImgStar1", ui.Canvas, spritePath: "Framework/Graphics/star_true");
        Assert.Equal("star_true", star.Sprite.Name);
        star.SpritePath = "Framework/Graphics/nope";
        Assert.Null(star.Sprite);
        Assert.True(ui.Host.Log.Contains("Framework/Graphics/nope", LogLevel.Warning));
        // A null sprite must not remove the image from the draw list.
        Assert.NotNull(ui.System.BuildDrawList().Find(star));
    }

    // every character is 10 units wide
    private static float Mono(string s) => s.Length * 10f;

    /// <summary>
    /// The width limit is inclusive: "Coin Get !" is 10 characters, exactly 100 units. "tap to
    /// start" would need 120, so it breaks after "to" and the space is dropped. Before a comma the
    /// preceding character moves down with it, and empty text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("Coin Get !", 100f, new[] { "Coin Get !" })]
    [InlineData("tap to start the run", 100f, new[] { "tap to", "start the", "run" })]
    [InlineData("おめでとうございます", 40f, new[] { "おめでと", "うござい", "ます" })]
    [InlineData("スキンを、ゲット", 40f, new[] { "スキン", "を、ゲッ", "ト" })]     // no line starts with a comma
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]             // a word too long is cut
    [InlineData("one\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("", 100f, new[] { "" })]
    public void LinesBreakAtSpacesAndBetweenJapaneseCharacters(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        TextLayout.BreakLines(text, width, Mono, lines);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void LabelsKeepAnyTextAndDoNotCatchThePointerUnlessAsked()
    {
        using var ui = new UiFixture();
        var label = Ui.CreateText("TxtMsg", ui.Canvas, "★5 日本語 🙂");
        Assert.Equal("★5 日本語 🙂", label.Value);
        Assert.False(label.RaycastTarget);
        label.Value = null;
        Assert.Equal("", label.Value);
        Assert.Null(ui.System.BuildDrawList().Find(label));   // nothing to draw
    }
}
