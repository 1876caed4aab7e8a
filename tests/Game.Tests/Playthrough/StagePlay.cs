using Headcount.Autoplay;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Playthrough;

/// <summary>One stage played headless from the game scene, by the built-in player or by a finger that only starts the run.</summary>
public static class StagePlay
{
    public const float MaxSeconds = 240f;

    /// <summary>Plays the stage to its end; <paramref name="afterEnd"/> then looks on while the result stands, nobody pressing anything.</summary>
    public static StageReport WithAutoplay(int stage, int seed = 1, Action<GameFixture> afterEnd = null)
    {
        using var game = new GameFixture(seed: seed);
        var player = new AutoPlayer(game.Runtime) { BankResults = false };
        GlobalDataScript.NowLevel = stage;
        game.StartGame();
        game.Host.RunUntil($"stage {stage} played to its end", () => player.Reports.Count > 0, MaxSeconds);
        afterEnd?.Invoke(game);
        return player.Reports[0];
    }

    /// <summary>Touches once to start and then holds the finger still: the runner runs down the middle of the track.</summary>
    public static GlobalDataScript.E_GAME_MODE WithoutSteering(int stage, int seed = 1)
    {
        using var game = new GameFixture(seed: seed);
        GlobalDataScript.NowLevel = stage;
        game.StartGame();
        game.Host.Press(540, 1400);
        game.Host.RunUntil($"stage {stage} ended", () => GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY, MaxSeconds);
        return GlobalDataScript.GameMode;
    }
}
