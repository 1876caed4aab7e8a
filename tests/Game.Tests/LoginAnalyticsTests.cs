/*
 * Runs game starts, pauses and resumes against a clock set to Noon and checks the analytics lines
 * and the saved NowTime. A start turns the gap since the stored moment into whole days, logs at
 * most one event for it and stores the current moment. Tests plant a moment in the store or
 * advance the clock, then start the game again. The conversion to Unix seconds has its own cases,
 * because the moment is saved as a 32-bit integer.
 */
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests;

public class LoginAnalyticsTests : IDisposable
{
    private static readonly DateTime Noon = new(2024, 5, 1, 12, 0, 0);
    private readonly GameFixture _game = new(now: Noon);
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Evaluated on each read, so it includes lines logged since the last one.
    /// </summary>
    private IEnumerable<string> AnalyticsLines => _game.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("analytics: "));
    private static int Unix(DateTime t) => FirebaseAnalyticsScript.ToUnixDateTime(t);

    [Fact]
    public void A_first_start_reports_nothing_and_writes_the_moment_to_disk()
    {
        _game.StartGame();

        Assert.Empty(AnalyticsLines);
        Assert.Equal(Unix(Noon), _game.ReadSaveFile().GetInt("NowTime"));
    }

    [Theory]
    [InlineData(0, "OneDay_LoginLevel")]
    [InlineData(86399, "OneDay_LoginLevel")]
    [InlineData(86400, "TwoDay_LoginLevel")]
    [InlineData(172799, "TwoDay_LoginLevel")]
    [InlineData(172800, "ThreeDay_LoginLevel")]
    [InlineData(259200, "FourDay_LoginLevel")]
    [InlineData(345600, "FiveDay_LoginLevel")]
    [InlineData(431999, "FiveDay_LoginLevel")]
    [InlineData(432000, null)]
    [InlineData(10_000_000, null)]
    [InlineData(-1, "OneDay_LoginLevel")]
    [InlineData(-86400 * 30, "OneDay_LoginLevel")]
    public void A_start_reports_the_whole_days_since_the_player_was_last_seen_with_the_level(int elapsed, string expectedEvent)
    {
        _game.Store.SetInt("NowTime", Unix(Noon) - elapsed);
        _game.Store.SetInt("NowLevel", 7);
        _game.Restart();

        _game.StartGame();

        var expected = expectedEvent == null ? Array.Empty<string>() : new[] { $"analytics: {expectedEvent} Level=7" };
        Assert.Equal(expected, AnalyticsLines);
        Assert.Equal(Unix(Noon), _game.ReadSaveFile().GetInt("NowTime"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void An_edited_moment_far_from_now_does_not_wrap_round(int stored)
    {
        _game.Store.SetInt("NowTime", stored);
        _game.Restart();
        _game.StartGame();

        // Noon minus int.MinValue is about 3.86 billion seconds, too large for 32 bits; wrapped,
        // it would turn negative and report OneDay. It has to count as long ago, while
        // int.MaxValue lies in the future and does give OneDay. No level is stored, so it reads as
        // 1.
        var expected = stored == int.MinValue ? Array.Empty<string>() : new[] { "analytics: OneDay_LoginLevel Level=1" };
        Assert.Equal(expected, AnalyticsLines);
    }

    [Fact]
    public void Text_in_place_of_the_moment_reports_nothing_and_is_replaced()
    {
        _game.Store.SetString("NowTime", "yesterday");
        _game.Restart();
        _game.StartGame();

        // Text cannot be read as a moment, so the start behaves like a first one.
        Assert.Empty(AnalyticsLines);
        Assert.Equal(Unix(Noon), _game.ReadSaveFile().GetInt("NowTime"));
    }

    [Fact]
    public void Pausing_and_resuming_each_write_the_moment_to_disk()
    {
        _game.StartGame();
        _game.Host.RunFrames(10);

        _game.Clock.Advance(TimeSpan.FromHours(3));
        _game.Runtime.SetApplicationPaused(true);
        Assert.Equal(Unix(Noon.AddHours(3)), _game.ReadSaveFile().GetInt("NowTime"));

        _game.Clock.Advance(TimeSpan.FromDays(2));
        _game.Runtime.SetApplicationPaused(false);
        Assert.Equal(Unix(Noon.AddHours(3).AddDays(2)), _game.ReadSaveFile().GetInt("NowTime"));

        // the next start counts from the resume, not from the first start
        _game.Clock.Advance(TimeSpan.FromHours(30));
        _game.Restart();
        _game.StartGame();
        // Thirty hours after the resume is one whole day, hence TwoDay. Counted from the first
        // start it would be 3 + 48 + 30 = 81 hours, three whole days, and FourDay.
        Assert.Equal(new[] { "analytics: TwoDay_LoginLevel Level=1" }, AnalyticsLines);
    }

    [Fact]
    public void The_report_itself_flushes_the_store_between_frames()
    {
        _game.StartGame();
        var report = _game.Runtime.FindByName("FirebaseAnalytics").GetComponent<FirebaseAnalyticsScript>();
        var before = File.ReadAllText(_game.SaveFile);

        _game.Clock.Advance(TimeSpan.FromMinutes(5));
        // Called directly with no frame run afterwards, so the file can change only if the report
        // flushes the store itself.
        report.OnApplicationPause(true);

        Assert.NotEqual(before, File.ReadAllText(_game.SaveFile));
        Assert.Equal(Unix(Noon) + 300, _game.ReadSaveFile().GetInt("NowTime"));
    }

    [Fact]
    public void Every_start_of_the_game_scene_reports_once()
    {
        _game.StartGame();
        _game.Clock.Advance(TimeSpan.FromSeconds(90000));
        _game.StartGame();
        _game.Host.RunFrames(5);

        // The first start has no stored moment and stays silent. The second comes 90000 seconds
        // later, one whole day, and the five frames after it add no line.
        Assert.Equal(new[] { "analytics: TwoDay_LoginLevel Level=1" }, AnalyticsLines);
    }

    /// <summary>
    /// The three kinds of DateTime give the same number, so no time zone is applied. Fractions are
    /// cut towards zero: 1.999 seconds gives 1 and -0.999 gives 0. The 32-bit range ends at
    /// 03:14:07 on 19 January 2038, and later moments stay at int.MaxValue.
    /// </summary>
    public static TheoryData<DateTime, int> UnixCases => new()
    {
        { new DateTime(1970, 1, 1, 0, 0, 0), 0 },
        { new DateTime(2001, 9, 9, 1, 46, 40), 1_000_000_000 },
        { new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc), 1_000_000_000 },
        { new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Local), 1_000_000_000 },
        { new DateTime(1970, 1, 1, 0, 0, 1).AddMilliseconds(999), 1 },
        { new DateTime(1970, 1, 1).AddMilliseconds(-999), 0 },
        { new DateTime(1969, 12, 31, 23, 59, 58), -2 },
        { new DateTime(2038, 1, 19, 3, 14, 7), int.MaxValue },
        { new DateTime(2038, 1, 19, 3, 14, 8), int.MaxValue },
        { DateTime.MaxValue, int.MaxValue },
        { DateTime.MinValue, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(UnixCases))]
    public void Seconds_since_1970_are_read_off_the_wall_clock_and_kept_within_32_bits(DateTime moment, int expected)
    {
        Assert.Equal(expected, FirebaseAnalyticsScript.ToUnixDateTime(moment));
    }

    [Fact]
    public void The_sender_writes_one_line_per_event_and_never_fails()
    {
        FirebaseControllerScript.FirebaseEventSend("Level", 3, "OneDay_LoginLevel");
        FirebaseControllerScript.FirebaseEventSend(null, -1, null);
        // Null names are written as empty text, which leaves two spaces before the equals sign.
        Assert.Equal(new[] { "analytics: OneDay_LoginLevel Level=3", "analytics:  =-1" }, AnalyticsLines);
    }

    [Fact]
    public void The_game_scene_carries_the_report_and_the_shell_sprites_are_registered()
    {
        _game.StartGame();
        Assert.NotNull(_game.Runtime.FindByName("FirebaseAnalytics")?.GetComponent<FirebaseAnalyticsScript>());
        Assert.NotNull(Resources.LoadSprite(GlobalDataScript.RESOURCE_SPRITE_STARTRUE));
        Assert.NotNull(Resources.LoadSprite(GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN));
        Assert.NotNull(Resources.LoadSprite("Graphics/Items/Item1"));
        Assert.NotNull(Resources.LoadSprite("Graphics/Items/Item36"));
        Assert.Null(Resources.LoadSprite("Graphics/Items/Item37"));
    }
}
