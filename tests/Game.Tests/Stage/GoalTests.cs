/*
 * Plays a stage from the first touch through the boss fight and checks what follows a win or a
 * loss. `Start` lays out the crowd, the boss, the goal and the dance points along +z and leaves
 * the finger down, so the tests only have to run frames until a flag goes up. The boss's life
 * decides the branch: with 15 followers, a life of 10 loses and a life of 20 wins. The times of
 * the winning branch are counted from the moment a `TouchRecorder` on the treasure group is
 * touched. The game mode is static, so tests read and set it on `GlobalDataScript` directly.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Stage;

/// <summary>After the boss: the walk to the goal, the dance and the clear; or the boss's win and the runner's flight.</summary>
public class GoalTests
{
    private const float BossZ = 30f, GoalZ = 42f;

    /// <summary>A crowd of 15 against a boss of `life`, and the goal behind it.</summary>
    private static GameFixture Start(int life, bool goalTreasures = true, bool playerDancePoint = true, Action<GameObject> more = null)
    {
        var game = new GameFixture();
        StageKit.RegisterStage(game, 1, root =>
        {
            StageKit.Group(root, 15, 0, 6);
            Put(root, ActorTemplates.BuildBoss(life), 0, BossZ, 180);
            var group = Put(root, ActorTemplates.BuildTreasureGroup(4), 0, GoalZ, 180);
            if (goalTreasures) Put(root, ActorTemplates.BuildGoalTarget(), 0, GoalZ, 0);
            // The four points stand at x = -3, -1, 1 and 3, four units behind the goal; the
            // runner's own point is two units behind it, on the centre line.
            for (int k = 0; k < 4; k++) Put(root, ActorTemplates.BuildDancePoint(), -3 + 2 * k, GoalZ + 4, 0);
            if (playerDancePoint) Put(root, ActorTemplates.BuildPlayerDancePoint(), 0, GoalZ + 2, 0);
            // Runs last, so the callback can look up objects placed above by name.
            more?.Invoke(root);
        });
        StageKit.StartGame(game);
        StageKit.Touch(game);
        return game;
    }

    private static GameObject Put(GameObject root, GameObject go, float x, float z, float yaw)
    {
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, 0, z);
        go.Transform.LocalRotation = Maths.Euler(0, yaw, 0);
        return go;
    }

    private static bool Mode(GlobalDataScript.E_GAME_MODE mode) => GlobalDataScript.GameMode == mode;

    [Fact]
    public void A_beaten_boss_sends_the_runner_to_the_goal_where_everybody_dances_and_the_stage_clears_three_and_a_half_seconds_after_the_touch()
    {
        TouchRecorder touch = null;
        // `touch` is assigned while `Start` loads the stage, so it is set by the time the
        // conditions below read it.
        using var game = Start(10, more: root => touch = root.Transform.Find("GoalTreasureGroup").GameObject.AddComponent<TouchRecorder>());
        var player = StageKit.Player;
        game.Host.RunUntil("the walk to the goal", () => player.isGoalRun, 30);
        // `TouchedAt` is NaN until the touch, and NaN compares unequal even to itself, hence
        // `IsNaN` instead of a comparison.
        game.Host.RunUntil("the treasure", () => !double.IsNaN(touch.TouchedAt), 10);

        // Children of the group without a `GoalPeopleController` are dropped, which leaves the
        // people in child order; the numbers checked below depend on that order.
        var people = touch.Transform.Children.Select(c => c.GameObject.GetComponent<GoalPeopleController>()).Where(p => p != null).ToList();
        Assert.False(player.isGoalRun);
        game.Host.RunUntil("the walk to the dance point", () => player.isDancePointMove, 1);
        // Both sides are rounded to 0.01 s, which is finer than a frame of 1/60 s, so an event one
        // frame off already fails.
        Assert.Equal(touch.TouchedAt + 0.5, game.Runtime.SceneTime, 2);
        Assert.Equal(new[] { 0, 1, 2, 3 }, people.Select(p => p.dancePointnumber));
        Assert.All(people, p => Assert.True(p.isTreasureDancePointMove));

        game.Host.RunUntil("the dance", () => player.isGoalDance, 2);
        Assert.Equal(touch.TouchedAt + 1.5, game.Runtime.SceneTime, 2);
        Assert.All(people, p => Assert.True(p.isDancing && !p.isTreasureDancePointMove));
        Assert.True(StageKit.Runner.GetComponent<Animator>().GetBool("IsGoalDance"));
        var dancePoint = GameObject.FindWithTag("PlayerDancePoint").Transform.Position;
        Assert.InRange(Vector3.Distance(StageKit.Runner.Transform.Position, dancePoint), 0, 0.05f);
        // Taken in the frame the dance begins and compared again after the clear, two seconds
        // later.
        var camera = StageKit.Camera.Transform.LocalPosition;

        game.Host.RunUntil("the clear", () => Mode(GlobalDataScript.E_GAME_MODE.CLEAR), 3);
        Assert.Equal(touch.TouchedAt + 3.5, game.Runtime.SceneTime, 2);
        // the camera stopped following when the dance began
        Assert.Equal(camera, StageKit.Camera.Transform.LocalPosition);
    }

    /// <summary>
    /// The first row has no goal target and the second no dance point for the runner; the flag for
    /// the walk still goes up in both, so the test waits for that flag and then expects no
    /// movement.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_stage_missing_its_goal_or_the_runners_dance_point_leaves_the_runner_where_it_is(bool goalTreasures, bool playerDancePoint)
    {
        using var game = Start(10, goalTreasures, playerDancePoint);
        var player = StageKit.Player;
        game.Host.RunUntil(goalTreasures ? "the walk to the dance point" : "the walk to the goal",
            () => goalTreasures ? player.isDancePointMove : player.isGoalRun, 30);
        var at = StageKit.Runner.Transform.Position;
        game.Host.RunSeconds(0.5f);

        // Exact equality over half a second: even a small drift towards some default place would
        // fail, and the missing object must not log an error either.
        Assert.Equal(at, StageKit.Runner.Transform.Position);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_boss_that_wins_is_seen_from_below_then_the_camera_holds_one_shot_while_the_runner_flees()
    {
        using var game = Start(20);
        var boss = GameObject.FindObjectOfType<BossEnemyController>();
        var player = StageKit.Player;
        var runner = StageKit.Runner.GetComponent<Animator>();
        // The boss taking hold of a `player` is the sign of its win; the camera is read at this
        // point because the later shot is measured from here.
        game.Host.RunUntil("the boss's win", () => boss.player != null, 30);
        var camera = StageKit.Camera.Transform;
        var before = camera.Position;

        game.Host.RunUntil("the backing away", () => runner.GetBool("IsBacktracking"), 15);
        Assert.False(runner.GetBool("IsSupport"));
        Assert.True(runner.ApplyRootMotion);
        var bossAt = boss.Transform.Position;
        // The camera has gone 65 % of the way from where it was at the win to a point 3 units
        // below the boss's position.
        Assert.Equal(Vector3.Lerp(before, bossAt - new Vector3(0, 3, 0), 0.65f), camera.Position);
        // looking at the boss, tilted 30 degrees further up
        var toBoss = Vector3.Normalize(bossAt - camera.Position);
        // Rounding can push the dot product of two unit vectors just past 1, where `Acos` returns
        // NaN, so it is clamped first.
        Assert.Equal(30f, MathF.Acos(Math.Clamp(Vector3.Dot(camera.Forward, toBoss), -1, 1)) * Maths.Rad2Deg, 1);

        game.Host.RunUntil("the failure", () => Mode(GlobalDataScript.E_GAME_MODE.FAILED), 15);
        var shot = (camera.Position, camera.Rotation);
        // Either of two shots is accepted: 7 above and 1 beyond the boss, or 1 above and 7 behind
        // the runner. The second has the wider tolerance because the runner itself moves.
        bool onBoss = Vector3.Distance(shot.Position, boss.Transform.Position + new Vector3(0, 7, 1)) < 1e-3f;
        bool onRunner = Vector3.Distance(shot.Position, StageKit.Runner.Transform.Position + new Vector3(0, 1, -7)) < 0.2f;
        Assert.True(onBoss || onRunner, $"camera at {shot.Position}");
        game.Host.RunFrames(20);
        Assert.Equal(shot, (camera.Position, camera.Rotation));
    }

    [Fact]
    public void A_bonus_clear_a_clear_trigger_set_during_the_dance_is_not_overwritten()
    {
        // (a review clear turns into a clear by the game mode controller's own rule, so only the bonus shows it)
        const GlobalDataScript.E_GAME_MODE mode = GlobalDataScript.E_GAME_MODE.BONUS_CLEAR;
        using var game = Start(10);
        var player = StageKit.Player;
        game.Host.RunUntil("the walk to the dance point", () => player.isDancePointMove, 30);
        GlobalDataScript.GameMode = mode;
        // Four seconds outlast the normal clear, which comes 3 s after this walk begins (0.5 s to
        // 3.5 s after the touch), so an overwrite would have happened by now.
        game.Host.RunSeconds(4);

        Assert.True(player.isGoalDance);
        Assert.Equal(mode, GlobalDataScript.GameMode);
    }
}
