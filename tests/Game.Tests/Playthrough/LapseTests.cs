using Headcount.Autoplay;
using Varnet;

namespace Headcount.Game.Tests.Playthrough;

public class LapseTests
{
    [Fact]
    public void A_lapse_loses_the_stage_through_the_failed_screen_and_the_retry_clears_it()
    {
        // every second attempt lapses, from the first on
        using var game = new GameFixture();
        var player = new AutoPlayer(game.Runtime) { LapseAfter = 0, LapseEvery = 2 };
        int failedScreens = 0;
        bool failedShown = false;
        int banked = 0;
        player.StageBanked += _ => banked++;
        game.StartGame();
        game.Host.RunUntil("four attempts acted on", () =>
        {
            bool shown = game.Runtime.FindByName("FailedRetry") is { ActiveInHierarchy: true };
            if (shown && !failedShown) failedScreens++;
            failedShown = shown;
            return banked >= 4;
        }, 600);

        var seen = player.Reports.Select(r => (r.Stage, r.Result)).ToArray();
        Assert.True(seen.SequenceEqual(new[] { (1, "failed"), (1, "clear"), (2, "failed"), (2, "clear") }), string.Join("\n", player.Reports.Select(r => r.ToJson())));
        // one failed screen per lost stage: the retry starts the stage afresh, whatever was still chasing the last runner
        Assert.Equal(2, failedScreens);
        Assert.Equal(3, GlobalDataScript.NowLevel);
    }
}
