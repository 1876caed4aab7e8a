/*
 * Plays the ten shipped stages headless through StagePlay and checks how each ends, that steering
 * is needed from stage 2 on, and that the crowds grow. Each run gets its own game fixture and
 * hands back a report or the final mode; whatever must be seen in the live game is read in the
 * afterEnd callback. The last test parses the level files directly and checks rules that hold
 * between them.
 */
using Headcount.Content;
using Varnet;

namespace Headcount.Game.Tests.Playthrough;

/// <summary>Every stage the game ships, played through the real game scene from the first touch to its end.</summary>
public class ShippedStageTests
{
    /// <summary>
    /// Pairs each stage with the exact mode it must end in; stages 3 and 5 have clear modes of
    /// their own.
    /// </summary>
    public static TheoryData<int, string> Stages => new()
    {
        { 1, "CLEAR" }, { 2, "CLEAR" }, { 3, "REVIEW_CLEAR" }, { 4, "CLEAR" }, { 5, "BONUS_CLEAR" },
        { 6, "CLEAR" }, { 7, "CLEAR" }, { 8, "CLEAR" }, { 9, "CLEAR" }, { 10, "CLEAR" },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_built_in_player_clears_every_stage(int stage, string mode)
    {
        // Starting at -1 makes the final check fail if the callback never ran.
        int fanfares = -1;
        // The log has to be read inside the callback, because the fixture is disposed before
        // WithAutoplay returns.
        var report = StagePlay.WithAutoplay(stage, afterEnd: game => fanfares = game.Runtime.GetSystem<Headcount.Engine.AudioSystem>().Log.Count(GoalFanfare.CLIP));
        Assert.True(report.Cleared, report.ToJson());
        Assert.Equal(mode, report.Mode);
        Assert.Equal(stage, report.Stage);
        // one star lies on every stage, where a good player takes it
        Assert.Equal(1, report.Stars);
        Assert.True(report.HeadCount >= 0, report.ToJson());
        // the goal's fanfare, once
        Assert.Equal(1, fanfares);
    }

    [Fact]
    public void Stage_fives_bonus_clear_stands_until_the_player_acts()
    {
        var seen = new List<GlobalDataScript.E_GAME_MODE>();
        StagePlay.WithAutoplay(5, afterEnd: game =>
        {
            // Runs 480 more frames with no input and records the mode after each, so even a change
            // lasting a single frame would show.
            for (int i = 0; i < 8 * 60; i++)
            {
                game.Host.RunFrame();
                seen.Add(GlobalDataScript.GameMode);
            }
        });
        Assert.All(seen, m => Assert.Equal(GlobalDataScript.E_GAME_MODE.BONUS_CLEAR, m));
    }

    [Theory]
    [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    public void A_runner_that_never_steers_loses(int stage)
    {
        Assert.Equal(GlobalDataScript.E_GAME_MODE.FAILED, StagePlay.WithoutSteering(stage));
    }

    [Fact]
    public void Crowds_grow_with_the_stages_to_150_and_more_on_the_last()
    {
        var peaks = new[] { 1, 5, 10 }.Select(s => StagePlay.WithAutoplay(s).CrowdPeak).ToArray();
        Assert.True(peaks[0] < peaks[1] && peaks[1] < peaks[2], string.Join(", ", peaks));
        Assert.True(peaks[2] >= 150, $"stage 10 peaked at {peaks[2]}");
    }

    [Fact]
    public void Every_shipped_level_file_reads_cleanly_with_bosses_growing_stronger()
    {
        using var game = new GameFixture();
        // Each boss must have strictly more life than the one before; starting from 0 also
        // requires the first one's life to be positive.
        int lastLife = 0;
        for (int n = 1; n <= 10; n++)
        {
            var text = game.Runtime.Resources.LoadText(LevelLoader.Folder + "Stage" + n);
            Assert.NotNull(text);
            var level = LevelLoader.Parse("Stage" + n, text.Text, out var error);
            Assert.True(level != null, error);
            Assert.True(level.Boss.Life > lastLife, $"stage {n}'s boss");
            lastLife = level.Boss.Life;
            Assert.True(level.Stars.Count <= 1);
            // stages 3 and 5 end at a clear trigger alone, so no goal dance can overwrite their result
            Assert.Equal(n is 3 or 5, level.Goal.ClearTrigger != null && !level.Goal.TreasureGroup);
        }
        // There must be no eleventh stage, or the loop above would leave a shipped level
        // unchecked.
        Assert.Null(game.Runtime.Resources.LoadTemplate("Prefab/Level/Stage11"));
    }
}
