/*
 * Loads the text table, with one row per identifier and one column per language, and checks the
 * text GetStr gives. The fixture sets the device language, which selects column 0 for Japanese and
 * column 1 for the others tried. Loaded rows stay in StrList until LoadCsv runs again, so a test
 * that changes LanguageNo calls LoadCsv before it expects other texts.
 */
using Headcount.Engine;
using Varnet;
using L = Varnet.LanguageScript;

namespace Headcount.Game.Tests;

public class LanguageTests
{
    private static GameFixture Game(string language, string csv = null)
    {
        var game = new GameFixture(language);
        // The replacement table has to be registered before L is first used in the test, or the
        // shipped one would be loaded.
        if (csv != null) game.Runtime.Resources.RegisterText(L.CSV_PATH, csv);
        return game;
    }

    [Theory]
    [InlineData("Japanese", 0, "SystemLanguage = Japanese")]
    [InlineData("English", 1, "SystemLanguage = No Japanese")]
    [InlineData("French", 1, "SystemLanguage = No Japanese")]
    public void The_shipped_table_loads_all_rows_in_the_device_language(string language, int column, string logLine)
    {
        using var game = Game(language);

        Assert.Equal(column, L.LanguageNo);
        Assert.Contains(logLine, game.Log.Lines(LogLevel.Info));
        Assert.Empty(game.Log.Lines(LogLevel.Error));
        Assert.Equal(21, L.StrList.Count);
        foreach (L.eDISPLAY_NO id in Enum.GetValues<L.eDISPLAY_NO>())
        {
            var text = L.GetStr(id);
            Assert.False(string.IsNullOrWhiteSpace(text), id.ToString());
            // The table holds line breaks as a backslash and an n; none may be left once the text
            // is loaded.
            Assert.DoesNotContain("\\n", text);
        }
        var review = L.GetStr(L.eDISPLAY_NO.REVIEW_MESSAGE);
        // The identifier's number is the row's zero-based index, so a row added or removed above
        // it would shift the review text.
        Assert.Equal(L.StrList[19], review);
        Assert.Contains(column == 0 ? "★5" : "five stars", review);
        Assert.Contains("\n", review);
    }

    [Fact]
    public void The_two_columns_of_the_shipped_table_differ_row_by_row()
    {
        using var game = Game("English");
        // Copied before the reload, so the English texts survive whatever LoadCsv does to the
        // list.
        var english = L.StrList.ToArray();
        L.LanguageNo = L.SYSTEM_LANGUAGE_JP;
        L.LoadCsv();
        var japanese = L.StrList.ToArray();

        Assert.Equal(21, japanese.Length);
        for (int i = 0; i < 21; i++) Assert.NotEqual(english[i], japanese[i]);
    }

    [Theory]
    [InlineData("Japanese", "A")]
    [InlineData("English", "B")]
    public void The_column_follows_the_language_and_extra_fields_change_nothing(string language, string expected)
    {
        // Japanese reads the first field, A then X, and English the second, B then Y. The third
        // field C belongs to no language.
        using var game = Game(language, "A,B,C\nX,Y\n");
        Assert.Equal(expected, L.GetStr(L.eDISPLAY_NO.STAR_GET_TITLE));
        Assert.Equal(language == "Japanese" ? "X" : "Y", L.GetStr(L.eDISPLAY_NO.STAR_GET_FIRST_PRIZE));
    }

    [Fact]
    public void A_row_without_an_english_text_is_reported_and_later_rows_move_up()
    {
        using var game = Game("English", "a,A\nonly japanese\nc,C\n");
        game.ExpectError("language csv no data : ");
        var rows = L.StrList;

        Assert.Contains("language csv no data : only japanese", game.Log.Lines(LogLevel.Error));
        Assert.Equal(new[] { "A", "C" }, rows);
        // The middle row has no second field and is dropped, not kept as a blank. C therefore
        // moves from index 2 to index 1 and answers to the second identifier.
        Assert.Equal("C", L.GetStr(L.eDISPLAY_NO.STAR_GET_FIRST_PRIZE));
    }

    [Fact]
    public void The_same_row_is_fine_on_a_japanese_device()
    {
        using var game = Game("Japanese", "a,A\nonly japanese\nc,C\n");
        // Column 0 exists in all three rows, so nothing is dropped and the indexes hold.
        Assert.Equal(new[] { "a", "only japanese", "c" }, L.StrList);
        Assert.Empty(game.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("one\\r\\ntwo,x", "one|two")]
    [InlineData("one\\ntwo\\nthree,x", "one|two|three")]
    [InlineData("a\\r\\n\\nb,x", "a||b")]
    [InlineData("back\\slash,x", "back\\slash")]
    public void Escaped_line_breaks_become_the_platforms_line_break(string row, string expected)
    {
        using var game = Game("Japanese", row);
        game.Platform.LineBreak = "|";
        // Breaks are already replaced in StrList, so LineBreak must be set before the rows are
        // loaded.
        L.LoadCsv();
        Assert.Equal(expected, L.GetStr(L.eDISPLAY_NO.STAR_GET_TITLE));
    }

    [Theory]
    [InlineData("a,A\n\n\nb,B\n\nc,C")]
    [InlineData("a,A\r\n\r\nb,B\r\nc,C\r\n")]
    [InlineData("a,A\r\rb,B\rc,C")]
    [InlineData("\uFEFFa,A\nb,B\nc,C")]
    public void Blank_lines_and_any_line_ending_keep_every_row_on_its_identifier(string csv)
    {
        using var game = Game("Japanese", csv);
        Assert.Equal(new[] { "a", "b", "c" }, L.StrList);
    }

    [Fact]
    public void Switching_the_language_twice_gives_the_first_texts_back()
    {
        using var game = Game("Japanese");
        var first = L.StrList.ToArray();

        for (int i = 0; i < 2; i++)
        {
            L.LanguageNo = L.LanguageNo == 0 ? 1 : 0;
            L.LoadCsv();
        }

        Assert.Equal(0, L.LanguageNo);
        Assert.Equal(first, L.StrList);
    }

    [Fact]
    public void Changing_the_language_alone_does_not_reload()
    {
        using var game = Game("Japanese", "a,A");
        L.LanguageNo = 1;
        // The row was loaded from the Japanese column, and the new number has no effect on it
        // without LoadCsv.
        Assert.Equal("a", L.GetStr(L.eDISPLAY_NO.STAR_GET_TITLE));
    }

    [Theory]
    [InlineData(L.eDISPLAY_NO.REVIEW_MESSAGE)]
    [InlineData((L.eDISPLAY_NO)21)]
    [InlineData((L.eDISPLAY_NO)(-1))]
    public void An_identifier_beyond_the_loaded_rows_gives_an_empty_text(L.eDISPLAY_NO id)
    {
        using var game = Game("English", "a,A\nb,B");
        Assert.Equal("", L.GetStr(id));
    }

    [Fact]
    public void A_missing_table_is_reported_and_every_text_is_empty()
    {
        using var game = new GameFixture("English");
        // Pointing at a folder without assets before L is first used makes the load itself fail.
        game.Runtime.Resources.AssetsRoot = Path.Combine(game.Folder, "no-assets");
        game.ExpectError(L.CSV_PATH);

        Assert.Equal("", L.GetStr(L.eDISPLAY_NO.REVIEW_MESSAGE));
        Assert.Contains(game.Log.Lines(LogLevel.Error), l => l.Contains(L.CSV_PATH));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_column_that_no_row_has_reports_every_row_instead_of_failing(int column)
    {
        using var game = Game("English", "a,A\nb,B");
        game.ExpectError("language csv no data : ");
        L.LanguageNo = column;
        L.LoadCsv();
        Assert.Empty(L.StrList);
        // Each row has columns 0 and 1, so -1 and 2 both miss. Two rows give two error lines and
        // an empty list.
        Assert.Equal(2, game.Log.Lines(LogLevel.Error).Count(l => l.StartsWith("language csv no data : ")));
    }
}
