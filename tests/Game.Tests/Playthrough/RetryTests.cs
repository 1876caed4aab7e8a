/*
 * Lets the built-in player fail a stage that cannot be won and checks what its retry leaves
 * behind. The stage text and the StageBanked handler are both in place before StartGame, so the
 * first try already meets them. The run then goes on until a result has been banked and two tries
 * reported, and the checks read those reports and the global counters.
 */
using Headcount.Autoplay;
using Varnet;

namespace Headcount.Game.Tests.Playthrough;

public class RetryTests
{
    /// <summary>A short stage whose boss no crowd of it can beat.</summary>
    private const string Hopeless = """
    {
      "speed": 6, "trackWidth": 9, "path": [[0, 0], [0, 60]],
      "camera": { "height": 9, "depth": -10, "angle": 30 },
      "groups": [ { "at": 10, "x": 2.2, "count": 4, "layout": "block" } ],
      "enemies": [], "bombs": [], "coins": [ { "at": 6, "x": 2.2, "count": 3, "gap": 1.5 } ], "stars": [], "ropes": [],
      "boss": { "at": 30, "x": 0, "life": 99 },
      "goal": { "at": 55, "people": 1, "treasureGroup": true, "cage": false, "dancePoints": [[0, 3]], "playerDancePoint": [0, 2] },
      "scenery": []
    }
    """;

    [Fact]
    public void After_a_failure_the_built_in_player_retries_the_same_stage_through_the_failed_screen()
    {
        using var game = new GameFixture();
        // The text goes in under the name of level 1, the level both reports are expected to
        // carry.
        game.Runtime.Resources.RegisterText("levels/Stage1", Hopeless);
        var player = new AutoPlayer(game.Runtime);
        var banked = new List<StageReport>();
        player.StageBanked += banked.Add;
        game.StartGame();
        game.Host.RunUntil("two tries and the first one's retry", () => banked.Count >= 1 && player.Reports.Count >= 2, 120);

        Assert.All(player.Reports.Take(2), r => Assert.Equal(("failed", "FAILED", 1, 1), (r.Result, r.Mode, r.Stage, r.Level)));
        // Coins picked up in the first try give the retry something to drop; without them the
        // zeros below would prove nothing.
        Assert.True(player.Reports[0].Coins > 0);
        // the retry dropped the run's coins: nothing was banked and the level stays
        Assert.Equal(0, banked[0].CoinsBanked);
        Assert.Equal(0, GlobalDataScript.CoinCount);
        Assert.Equal(1, GlobalDataScript.NowLevel);
    }
}
