/*
 * Checks how input fields gain and lose the keyboard, filter what is typed or set by code, and
 * draw their caret. Each test builds a UiFixture, taps a field to focus it, queues keys on the
 * host's keyboard and runs a frame before reading the text. Focus is shared through the UiSystem,
 * which has one focused field at most, so taps and keys must come in the order shown.
 */
namespace Headcount.Engine.Tests.UI;

public class UiInputFieldTests
{
    private static InputField Field(UiFixture ui, string name, float y, InputContentType type = InputContentType.IntegerNumber)
    {
        var f = Ui.CreateInputField(name, ui.Canvas, type, placeholder: "0");
        f.GetComponent<RectTransform>().Place(Anchors.Bottom, 0, y, 600, 100).SetPivot(Anchors.Center);
        return f;
    }

    /// <summary>
    /// Aims at the field's current centre on the canvas, so tests need no coordinates. Focus has
    /// changed by the time this returns, with no extra RunFrame.
    /// </summary>
    private static void Tap(UiFixture ui, InputField f)
    {
        var c = f.GetComponent<RectTransform>().CanvasRect.Center;
        ui.Host.TapCanvas(c.X, c.Y);
    }

    [Fact]
    public void FocusTypeBackspaceAndReadAWholeNumber()
    {
        using var ui = new UiFixture();
        var coin = Field(ui, "IptCoin", 1200);
        var changes = new List<string>();
        coin.ValueChanged += changes.Add;

        // Keys that arrive without a focused field are lost, not saved: after the tap the text is
        // "123", not "9123".
        ui.Host.Keyboard.Type("9");           // nobody has the keyboard yet
        ui.Host.RunFrame();
        Assert.Equal("", coin.Text);

        Tap(ui, coin);
        Assert.True(coin.IsFocused);
        ui.Host.Keyboard.Type("12a3");
        ui.Host.RunFrame();
        Assert.Equal("123", coin.Text);
        Assert.Equal("123", coin.TextComponent.Value);
        ui.Host.Keyboard.Backspace();
        ui.Host.RunFrame();

        Assert.Equal("12", coin.Text);
        Assert.True(coin.TryGetInt(out int value));
        Assert.Equal(12, value);
        // The event is raised once per frame with the filtered text, not once per key: "12a3"
        // gives the single change "123".
        Assert.Equal(new[] { "123", "12" }, changes);
    }

    /// <summary>
    /// Characters are dropped one by one and the rest are kept, so "1.5e3" becomes "153". A minus
    /// passes only while nothing has been kept before it, so "--7" becomes "-7".
    /// </summary>
    [Theory]
    [InlineData("-5-", "-5")]
    [InlineData("5-", "5")]
    [InlineData("--7", "-7")]
    [InlineData("1.5e3", "153")]
    [InlineData("١٢", "")]          // other scripts' digits are not whole numbers here
    public void WholeNumberFieldTakesDigitsAndOnlyALeadingMinus(string typed, string expected)
    {
        using var ui = new UiFixture();
        var f = Field(ui, "IptStar", 1200);
        Tap(ui, f);
        ui.Host.Keyboard.Type(typed);
        ui.Host.RunFrame();
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void TextSetByCodeIsFilteredAndEmptyOrLoneMinusIsNoNumber()
    {
        using var ui = new UiFixture();
        var f = Field(ui, "IptLevel", 1200);
        // The x is dropped before the minus is judged, so the minus still counts as leading.
        f.Text = "x-12y";
        Assert.Equal("-12", f.Text);
        Assert.True(f.TryGetInt(out int v) && v == -12);
        // The last string is all digits but exceeds the int maximum of 2147483647, so it must give
        // false rather than throw or wrap.
        foreach (var s in new[] { "", "-", "99999999999" })
        {
            f.Text = s;
            Assert.False(f.TryGetInt(out _), s);
        }
        f.Text = null;
        Assert.Equal("", f.Text);
        Assert.True(f.Placeholder.Enabled);
        f.Text = "5";
        Assert.False(f.Placeholder.Enabled);
    }

    [Fact]
    public void OnlyTheFocusedFieldTakesKeysAndAPressElsewhereEndsTheEdit()
    {
        using var ui = new UiFixture();
        var coin = Field(ui, "IptCoin", 1200);
        var star = Field(ui, "IptStar", 1000);
        var ended = new List<string>();
        coin.EndEdit += t => ended.Add("coin:" + t);
        star.EndEdit += t => ended.Add("star:" + t);

        Tap(ui, coin);
        ui.Host.Keyboard.Type("40");
        ui.Host.RunFrame();
        Tap(ui, star);
        ui.Host.Keyboard.Type("3");
        ui.Host.RunFrame();
        Assert.Equal(("40", "3"), (coin.Text, star.Text));
        // Focusing star ends coin's edit; star is still being edited and has not reported yet.
        Assert.Equal(new[] { "coin:40" }, ended);

        ui.Host.Keyboard.Enter();
        ui.Host.RunFrame();
        Assert.False(star.IsFocused);
        ui.Host.Keyboard.Type("7");
        ui.Host.RunFrame();
        Assert.Equal("3", star.Text);

        Tap(ui, coin);
        // This point is clear of both fields, which are 100 high and centred at 1200 and 1000.
        // Coin reports "40" a second time although its text did not change during this edit.
        ui.Host.TapCanvas(540, 300);          // empty canvas
        Assert.Null(ui.System.FocusedField);
        Assert.Equal(new[] { "coin:40", "star:3", "coin:40" }, ended);

        // a hidden field lets go of the keyboard
        Tap(ui, coin);
        // The field is hidden with its edit still open, so the key that follows must neither reach
        // it nor leave it focused.
        coin.GameObject.SetActive(false);
        ui.Host.Keyboard.Type("1");
        ui.Host.RunFrame();
        Assert.Null(ui.System.FocusedField);
        Assert.Equal("40", coin.Text);
    }

    [Fact]
    public void StandardFieldTakesAnyTextAndBackspaceRemovesWholeCharacters()
    {
        using var ui = new UiFixture();
        var f = Field(ui, "IptName", 1200, InputContentType.Standard);
        // The limit counts UTF-16 units: two for 日本, two for the emoji and two for "ab" make six,
        // so the later "c" is refused.
        f.CharacterLimit = 6;
        Tap(ui, f);
        ui.Host.Keyboard.Type("日本\t🙂ab");
        ui.Host.RunFrame();
        Assert.Equal("日本🙂ab", f.Text);   // the tab is dropped; the emoji counts as two of the six
        ui.Host.Keyboard.Type("c");
        ui.Host.RunFrame();
        Assert.Equal("日本🙂ab", f.Text);
        // Three presses remove "b", "a" and the whole emoji. Removing one unit per press would
        // leave half a surrogate pair.
        ui.Host.Keyboard.Backspace(3);
        ui.Host.RunFrame();
        Assert.Equal("日本", f.Text);
    }

    [Fact]
    public void CaretBlinksOnlyOnTheFocusedFieldAndIsDrawnAfterItsText()
    {
        using var ui = new UiFixture();
        var f = Field(ui, "IptCoin", 1200);
        f.Text = "250";
        Assert.Null(ui.System.BuildDrawList().Find(f.TextComponent, UiDrawKind.Caret));
        Tap(ui, f);
        var list = ui.System.BuildDrawList();
        // The caret is listed under the field's text component with its own kind, and its Field
        // leads back to the input field. Its index is 3, after the last character of "250".
        var caret = list.Find(f.TextComponent, UiDrawKind.Caret);
        Assert.NotNull(caret);
        Assert.Same(f, caret.Value.Field);
        Assert.Equal(3, f.CaretIndex);
        // Later items are drawn on top, so the caret must follow the text in the list.
        Assert.True(list.IndexOf(f.TextComponent) < IndexOfCaret(list));
        // After 0.6 seconds the blink is in its hidden phase, and the caret is left out of the
        // list altogether.
        ui.Host.RunSeconds(0.6f);
        Assert.Null(ui.System.BuildDrawList().Find(f.TextComponent, UiDrawKind.Caret));
    }

    /// <summary>
    /// Returns the first caret of any field, which is enough here because the world has one field;
    /// -1 means there is none.
    /// </summary>
    private static int IndexOfCaret(UiDrawList list)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Kind == UiDrawKind.Caret) return i;
        return -1;
    }
}
