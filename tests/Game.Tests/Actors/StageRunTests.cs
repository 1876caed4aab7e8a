/*
 * Plays small hand-built stages through the real runner and checks what the pickups and the clear
 * trigger leave in the global state. Each test registers a stage, starts the game and touches the
 * screen, in that order, then steps the host until a condition holds or its time limit runs out.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Headcount.Game.Tests.Stage;
using Varnet;

namespace Headcount.Game.Tests.Actors;

/// <summary>The actors met by the real runner on a small stage: pickups on the way, the clear trigger at the goal.</summary>
public class StageRunTests
{
    /// <summary>
    /// The parent is set first and the local pose after it, so x, z and yaw are read in the stage
    /// root's own space, with the height fixed at 0.
    /// </summary>
    private static GameObject Put(GameObject root, GameObject go, float x, float z, float yaw = 0)
    {
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, 0, z);
        go.Transform.LocalRotation = Maths.Euler(0, yaw, 0);
        return go;
    }

    [Fact]
    public void The_first_star_gives_combat_time_and_sends_every_other_star_away_so_a_stage_gives_one()
    {
        using var game = new GameFixture();
        // Filled in by the stage callback, so it is of use only once the stage has been built.
        GameObject second = null;
        StageKit.RegisterStage(game, 1, root =>
        {
            StageKit.Group(root, 5, 0, 4);
            Put(root, ActorTemplates.BuildCoin(), 0, 8);
            Put(root, ActorTemplates.BuildStar(), 0, 14);
            second = Put(root, ActorTemplates.BuildStar(), 0, 30);
        });
        StageKit.StartGame(game);
        StageKit.Touch(game);

        game.Host.RunUntil("combat time", () => StageKit.Player.isCombat, 10);
        Assert.Equal(1, GlobalDataScript.TempStar);
        Assert.Equal(1, GlobalDataScript.TempCoin);
        game.Host.RunSeconds(0.25f);
        Assert.False(second.Exists);

        // The base goes on to 40, past the second star's place at 30, so a star still standing
        // there could have raised the count to 2.
        StageKit.RunUntilBaseAt(game, 40);
        Assert.Equal(1, GlobalDataScript.TempStar);
    }

    [Fact]
    public void On_stage_five_the_clear_trigger_at_the_goal_gives_the_bonus_clear_and_it_stays()
    {
        using var game = new GameFixture();
        GlobalDataScript.NowLevel = 5;
        StageKit.RegisterStage(game, 5, root =>
        {
            StageKit.Group(root, 15, 0, 6);
            Put(root, ActorTemplates.BuildBoss(10), 0, 30, 180);
            Put(root, ActorTemplates.BuildGoalTarget(), 0, 42);
            Put(root, ActorTemplates.BuildClearTrigger(), 0, 42);
        });
        StageKit.StartGame(game);
        StageKit.Touch(game);

        game.Host.RunUntil("the walk to the goal", () => StageKit.Player.isGoalRun, 30);
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);
        game.Host.RunUntil("the bonus clear", () => GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.BONUS_CLEAR, 10);
        // Ten more seconds of frames show that no later step moves the mode on from the bonus
        // clear.
        game.Host.RunSeconds(10);
        Assert.Equal(GlobalDataScript.E_GAME_MODE.BONUS_CLEAR, GlobalDataScript.GameMode);
    }
}
