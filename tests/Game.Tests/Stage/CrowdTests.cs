/*
 * Plays small hand-built stages through a headless host to pin down how followers join, run,
 * change in combat time and die to bombs. Start registers a stage whose content comes from the
 * test's callback, starts the game and touches the screen, so a test begins with the runner on its
 * way. Each test then steps the host until a state is reached and compares tags, head-count, list
 * and scene time. Distances along Z set the order of events, so moving an object can change which
 * rule a test meets.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Stage;

/// <summary>Follower groups joining, the followers' run, combat time and bombs.</summary>
public class CrowdTests
{
    /// <summary>
    /// The callback fills the stage while the game starts, so variables it captures are set once
    /// this returns. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static GameFixture Start(Action<GameObject> fill)
    {
        var game = new GameFixture();
        StageKit.RegisterStage(game, 1, fill);
        StageKit.StartGame(game);
        StageKit.Touch(game);
        return game;
    }

    /// <summary>
    /// Waits for at least the given head-count, not an exact one, because a group can add several
    /// followers together.
    /// </summary>
    private static void RunUntilCrowd(GameFixture game, int headCount) =>
        game.Host.RunUntil($"a head-count of {headCount}", () => StageKit.Player.getSpValue >= headCount, 10);

    [Fact]
    public void A_touched_group_joins_in_its_own_order_under_the_stage_root_and_a_second_touch_adds_nobody()
    {
        GameObject group = null;
        List<GameObject> followers = null;
        using var game = Start(root =>
        {
            group = StageKit.Group(root, 6, 0, 10, perRow: 3);
            followers = group.Transform.Children.Select(c => c.GameObject).ToList();
            // One follower in the middle is switched off before the touch, so 5 of 6 may join. The
            // gap shows that an inactive one is passed over, keeps its tag and leaves the order of
            // the rest alone.
            followers[4].SetActive(false);
        });
        RunUntilCrowd(game, 1);

        var player = StageKit.Player;
        Assert.Equal(5, player.getSpValue);
        Assert.Equal(followers.Where((_, i) => i != 4), player.spList.Select(sp => sp.GameObject));
        Assert.All(player.spList, sp =>
        {
            Assert.Equal("SP", sp.GameObject.Tag);
            Assert.Equal("Stage1(Clone)", sp.Transform.Parent.GameObject.Name);
        });
        Assert.Equal("Untagged", followers[4].Tag);

        // the group's trigger stays; put it in the runner's way again
        group.Transform.Position = StageKit.Runner.Transform.Position + new Vector3(0, 0, 4);
        // At the running speed of 6, 1.5 seconds cover about 9 units, enough to cross the group 4
        // units ahead. The position check after it proves the second touch could happen; without
        // it the unchanged count would mean little.
        game.Host.RunSeconds(1.5f);
        Assert.True(StageKit.Base.Transform.Position.Z > group.Transform.Position.Z);
        Assert.Equal(5, player.getSpValue);
        Assert.Equal(5, player.spList.Count);
    }

    [Fact]
    public void Followers_run_ahead_of_the_runner_and_stay_with_it()
    {
        using var game = Start(root => StageKit.Group(root, 10, 2, 12));
        game.Host.MoveTo(700, 1400);
        RunUntilCrowd(game, 10);
        game.Host.RunSeconds(4);

        var runner = StageKit.Runner.Transform.Position;
        Assert.All(StageKit.Player.spList, sp =>
        {
            // The crowd gathers around a point 4 units in front of the runner, not around the
            // runner itself, and may spread up to 5 units from that point.
            Assert.InRange(Vector3.Distance(sp.Transform.Position, runner + new Vector3(0, 0, 4)), 0, 5);
            Assert.True(sp.GetComponent<Animator>().GetBool("IsRunning"));
        });
    }

    [Fact]
    public void A_star_runs_combat_time_for_three_seconds_on_the_runner_and_its_crowd()
    {
        using var game = Start(root =>
        {
            StageKit.Group(root, 4, 0, 6);
            StageKit.Marker(root, "Star", 0, 14);
        });
        RunUntilCrowd(game, 4);
        var player = StageKit.Player;
        var followers = player.spList.ToList();
        // Taken before the star is reached, since the colour is overwritten in combat time and has
        // to come back afterwards.
        var own = followers[0].BodyColor;
        game.Host.RunUntil("combat time", () => player.isCombat, 5);
        double began = game.Runtime.SceneTime;

        Assert.Equal(7f, StageKit.Base.speed);
        Assert.True(player.combatTimeObject.ActiveSelf);
        Assert.True(StageKit.Runner.GetComponent<Animator>().GetBool("IsCombat"));
        Assert.All(followers, sp => Assert.Equal(SpController.COMBAT_COLOR, sp.BodyColor));
        Assert.All(followers, sp => Assert.True(sp.Transform.GetChild(0).GameObject.ActiveSelf));

        game.Host.RunUntil("the end of combat time", () => !player.isCombat, 5);
        // Compared to one decimal place, which leaves room for the end falling on a frame rather
        // than exactly on 3 seconds.
        Assert.Equal(3.0, game.Runtime.SceneTime - began, 1);
        Assert.Equal(6f, StageKit.Base.speed);
        Assert.False(player.combatTimeObject.ActiveSelf);
        Assert.All(followers, sp => Assert.Equal(own, sp.BodyColor));
        Assert.All(followers, sp => Assert.False(sp.Transform.GetChild(0).GameObject.ActiveSelf));
    }

    /// <summary>
    /// The stars lie 9 units apart, about 1.3 seconds at the combat speed of 7, so the second is
    /// touched while the first one's time still runs. Each touch has its own end three seconds
    /// later: the first closes combat time for both, and the second only repeats the reset.
    /// </summary>
    [Fact]
    public void A_second_star_does_not_lengthen_combat_time_but_ends_it_once_more_three_seconds_later()
    {
        TouchRecorder first = null, second = null;
        using var game = Start(root =>
        {
            first = StageKit.Marker(root, "Star", 0, 8).AddComponent<TouchRecorder>();
            second = StageKit.Marker(root, "Star", 0, 17).AddComponent<TouchRecorder>();
        });
        var player = StageKit.Player;
        game.Host.RunUntil("the second star", () => !double.IsNaN(second.TouchedAt), 5);
        Assert.True(player.isCombat);

        game.Host.RunUntil("the first end", () => !player.isCombat, 5);
        Assert.Equal(first.TouchedAt + 3, game.Runtime.SceneTime, 3);

        // By now the speed is already 6 and combat time is over, so the second end would change
        // nothing visible. Setting an unusual 9 makes its reset to 6 something the test can wait
        // for.
        StageKit.Base.speed = 9f;
        game.Host.RunUntil("the second end", () => StageKit.Base.speed == 6f, 5);
        Assert.Equal(second.TouchedAt + 3, game.Runtime.SceneTime, 3);
    }

    [Fact]
    public void A_group_joining_in_combat_time_wears_pink_without_the_effect_and_gets_its_own_colour_back()
    {
        using var game = Start(root =>
        {
            StageKit.Marker(root, "Star", 0, 5);
            StageKit.Group(root, 3, 0, 12);
        });
        var player = StageKit.Player;
        RunUntilCrowd(game, 3);
        Assert.True(player.isCombat);
        var sp = player.spList[0];
        Assert.Equal(SpController.COMBAT_COLOR, sp.BodyColor);
        // Child 0 is the effect that a star switches on for followers already in the crowd. Those
        // who join later get only the colour.
        Assert.False(sp.Transform.GetChild(0).GameObject.ActiveSelf);

        game.Host.RunUntil("the end of combat time", () => !player.isCombat, 5);
        Assert.Equal(Color32.FromColor(RunnerTemplates.FollowerColor), sp.BodyColor);
    }

    [Fact]
    public void A_bomb_stops_the_runner_wipes_out_the_crowd_and_fails_the_stage_two_seconds_later()
    {
        GameObject bomb = null;
        using var game = Start(root =>
        {
            StageKit.Group(root, 5, 0, 6);
            // The bomb waits far off at first and is moved in front of the runner only after the
            // crowd has joined and its colliders are off.
            bomb = StageKit.Marker(root, "Bomb", 5, 100);
        });
        var player = StageKit.Player;
        RunUntilCrowd(game, 5);
        var crowd = player.spList.Select(sp => sp.GameObject).ToList();
        // only the runner meets this bomb: the followers' own bomb rule is another test
        foreach (var go in crowd) go.GetComponent<CapsuleCollider>().Enabled = false;
        bomb.Transform.Position = StageKit.Runner.Transform.Position + new Vector3(0, 0, 2f);
        game.Host.RunUntil("the bomb", () => !player.unEnemyBattle, 5);
        double hit = game.Runtime.SceneTime;
        // One more frame passes before the followers are checked for having been removed from the
        // scene.
        game.Host.RunFrame();

        Assert.True(player.IsLost);
        Assert.True(StageKit.Runner.GetComponent<Animator>().GetBool("IsLose"));
        Assert.All(crowd, go => Assert.False(go.Exists));
        // Here the followers' objects are gone, but neither the head-count nor the list is
        // reduced. A bomb met by a follower differs: it empties both.
        Assert.Equal(5, player.getSpValue);
        Assert.Equal(5, player.spList.Count);
        var z = StageKit.Base.Transform.Position.Z;

        game.Host.RunUntil("the failure", () => GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.FAILED, 5);
        Assert.Equal(hit + 2, game.Runtime.SceneTime, 2);
        Assert.Equal(z, StageKit.Base.Transform.Position.Z);
    }

    [Fact]
    public void In_combat_time_a_bomb_leaves_the_runner_and_its_crowd_alone()
    {
        using var game = Start(root =>
        {
            StageKit.Group(root, 5, 0, 5);
            StageKit.Marker(root, "Star", 0, 9);
            StageKit.Marker(root, "Bomb", 0, 14);
        });
        var player = StageKit.Player;
        game.Host.RunUntil("past the bomb", () => StageKit.Base.Transform.Position.Z > 16, 5);
        // Failure comes two seconds after a bomb hits the runner, so three more seconds are enough
        // for a delayed failure to show.
        game.Host.RunSeconds(3);

        Assert.True(player.unEnemyBattle);
        Assert.False(player.IsLost);
        Assert.Equal(5, GameObject.FindGameObjectsWithTag("SP").Length);
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);
    }

    /// <summary>
    /// This is the full bomb from the templates, met by the followers because they run ahead. Their
    /// loss empties the crowd but leaves unEnemyBattle true, so no failure follows.
    /// </summary>
    [Fact]
    public void A_follower_that_walks_into_a_bomb_takes_the_whole_crowd_with_it_and_the_runner_runs_on()
    {
        GameObject bomb = null;
        using var game = Start(root =>
        {
            StageKit.Group(root, 8, 0, 6, perRow: 4);
            bomb = ActorTemplates.BuildBomb();
            bomb.Transform.SetParent(root.Transform, false);
            bomb.Transform.LocalPosition = new Vector3(0, 0, 24);
        });
        var player = StageKit.Player;
        RunUntilCrowd(game, 8);
        game.Host.RunUntil("the crowd gone", () => player.spList.Count == 0, 6);
        game.Host.RunFrame();

        Assert.Equal(0, player.getSpValue);
        Assert.Empty(GameObject.FindGameObjectsWithTag("SP"));
        Assert.True(player.unEnemyBattle);
        // The bomb also stood at X 0, so the runner did not escape it by stepping aside.
        Assert.Equal(0f, StageKit.Runner.Transform.LocalPosition.X);
        game.Host.RunSeconds(3);
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);
    }

    /// <summary>
    /// The group stands behind the star, so it joins with combat time already running. The bomb is
    /// 14 units past the star, about 2 seconds at speed 7, and so is met before the three seconds
    /// are up. A crowd gathered before the star survives the same meeting.
    /// </summary>
    [Fact]
    public void Followers_that_join_in_combat_time_wear_pink_but_are_not_safe_from_a_bomb()
    {
        using var game = Start(root =>
        {
            StageKit.Marker(root, "Star", 0, 5);
            StageKit.Group(root, 4, 0, 9);
            var bomb = ActorTemplates.BuildBomb();
            bomb.Transform.SetParent(root.Transform, false);
            bomb.Transform.LocalPosition = new Vector3(0, 0, 19);
        });
        var player = StageKit.Player;
        RunUntilCrowd(game, 4);
        Assert.True(player.isCombat);
        game.Host.RunUntil("the crowd gone", () => player.spList.Count == 0, 3);

        Assert.True(player.isCombat);
        Assert.Equal(0, player.getSpValue);
        Assert.True(player.unEnemyBattle);
    }
}
