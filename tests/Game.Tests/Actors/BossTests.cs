/*
 * Checks how a boss plays out a lost fight, a won fight and a chase, with times measured by
 * counting frames at 60 per second. Each test opens an ActorStage, places a runner, a boss and
 * sometimes followers, and runs one frame before it acts. It then calls SetLose or SetWin, or sets
 * player and isChasePlayer by hand to go straight to the chase. Results are read from the
 * animator, the tags, the rigid body and the static GlobalDataScript.GameMode, which the
 * ActorStage constructor puts back to PLAY.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Actors;

public class BossTests
{
    [Fact]
    public void A_beaten_boss_with_no_follower_left_spins_is_flung_and_sends_the_runner_to_the_goal()
    {
        using var s = new ActorStage();
        var runner = s.Runner(Vector3.Zero);
        var boss = s.Place(ActorTemplates.BuildBoss(10), new Vector3(0, 0, 20));
        var b = boss.GetComponent<BossEnemyController>();
        s.Frame();
        b.SetLose(runner);
        Assert.False(boss.GetComponent<BoxCollider>().Enabled);
        Assert.True(b.animator.GetBool("isDestroy"));
        Assert.False(b.weapon.ActiveSelf);
        Assert.True(b.ropeObject.ActiveSelf);

        // The three counts run on from one another, since each wait starts where the last one
        // stopped: the fling at frame 36, the goal run at 96, the removal at 336. The last 60 +
        // 240 = 300 frames make the 5 s after the knock-back.
        Assert.Equal(36, s.FramesUntil(() => b.rigid.Velocity.LengthSquared() > 1f));   // 0.6 s of spin
        // Only the speed along the ground is compared; whatever the fling adds upwards is left
        // out.
        Assert.Equal(5f, new Vector2(b.rigid.Velocity.X, b.rigid.Velocity.Z).Length(), 2);
        Assert.Equal(60, s.FramesUntil(() => runner.isGoalRun));                          // 1 s later
        Assert.Equal(240, s.FramesUntil(() => !boss.Exists));                             // 5 s after the knock-back
    }

    [Fact]
    public void A_beaten_boss_strikes_the_crowd_but_spares_the_winners_and_clears_them_before_the_goal_run()
    {
        using var s = new ActorStage();
        var runner = s.Runner(Vector3.Zero);
        var boss = s.Place(ActorTemplates.BuildBoss(10), new Vector3(0, 0, 20)).GetComponent<BossEnemyController>();
        // The reach is 5 units and strict: this follower at 4.99 is struck, while the next,
        // exactly 5 away at z = 15, is not. The winner stands only 1 unit off, so its tag alone
        // spares it.
        var near = s.Follower(new Vector3(4.99f, 0, 20));
        var atReach = s.Follower(new Vector3(0, 0, 15));
        var winner = s.Follower(new Vector3(1, 0, 20));
        winner.Tag = "SP_WIN";
        s.Frame();
        boss.SetLose(runner);

        // No frame has run since SetLose, so the strike must change the tag within that call; the
        // knock itself is only looked for later.
        Assert.Equal("Untagged", near.Tag);
        Assert.Equal("SP", atReach.Tag);
        s.Seconds(0.4f);
        Assert.True(near.GetComponent<Rigidbody>().Velocity.Y > 1f, "knocked away from the boss");

        // That makes 2.4 s since SetLose, far beyond the 0.6 s a free boss spins. With no follower
        // left isDestroy is set at once, so a false value here shows that the remaining "SP"
        // follower holds the sequence back.
        s.Seconds(2f);
        Assert.Equal("SP", atReach.Tag);
        Assert.False(boss.animator.GetBool("isDestroy"), "a follower out of reach still holds the boss");
        Assert.False(runner.isGoalRun);

        GameObject.Destroy(atReach);
        s.FramesUntil(() => runner.isGoalRun);
        Assert.Equal("SP_WIN", winner.Tag);
        // The winner is still there in the frame isGoalRun turns true and is gone one frame later.
        s.Frame();
        Assert.False(winner.Exists);
    }

    [Fact]
    public void A_winning_boss_makes_the_runner_back_away_then_chases_it()
    {
        using var s = new ActorStage();
        var runner = s.Runner(new Vector3(0, 0, -100));
        var boss = s.Place(ActorTemplates.BuildBoss(10), new Vector3(5, 0, 20)).GetComponent<BossEnemyController>();
        s.Frame();
        boss.SetWin(runner);

        Assert.True(boss.threadObject.ActiveSelf);
        Assert.True(runner.GetComponent<Animator>().GetBool("IsBacktracking"));
        var toRunner = Vector3.Normalize(runner.Transform.Position - boss.Transform.Position);
        // A dot product above 0.99 means the two directions lie within about 8 degrees. The boss
        // starts out facing +z with the runner behind it, so it must have turned round.
        Assert.True(Vector3.Dot(boss.Transform.Forward, toRunner) > 0.99f);
        Assert.True(Vector3.Dot(runner.Transform.Forward, -toRunner) > 0.99f);
        Assert.Equal(150, s.FramesUntil(() => boss.isChasePlayer));   // 0.5 + 1.5 + 0.5 s
        Assert.True(boss.animator.GetBool("isRunAttacking"));
        // 5 s of chase. At 0.2 units a frame the boss covers about 60 units, against the roughly
        // 120 that lay between the two at the start.
        Assert.Equal(300, s.FramesUntil(() => !boss.GameObject.Exists));
    }

    [Fact]
    public void The_boss_fires_one_of_the_three_lose_triggers_at_random()
    {
        using var s = new ActorStage();
        var runner = s.Runner(new Vector3(0, 0, -500));
        // a controller with the parameters but no states, so a fired trigger stays set and can be read
        var bare = new AnimatorController();
        // Triggers 0 and 4 are declared although they must not be drawn, so that a draw just
        // outside 1 to 3 would be read below as a wrong number.
        foreach (var t in new[] { "Attack", "PlayerLose0", "PlayerLose1", "PlayerLose2", "PlayerLose3", "PlayerLose4" })
            bare.AddParameter(t, AnimatorParameterType.Trigger);
        // Thirty bosses give thirty draws in one run; with even odds the chance that one of the
        // three numbers is missing is about 1 in 60,000.
        var bosses = Enumerable.Range(0, 30)
            .Select(i => s.Place(ActorTemplates.BuildBoss(), new Vector3(i * 20, 0, 0)).GetComponent<BossEnemyController>())
            .ToList();
        foreach (var b in bosses) b.GetComponent<Animator>().Controller = bare;
        s.Frame();
        foreach (var b in bosses) b.SetWin(runner);
        s.Seconds(0.6f);

        var drawn = bosses.Select(b => Enumerable.Range(0, 5).Where(n => b.animator.IsTriggerSet("PlayerLose" + n)).ToArray()).ToList();
        Assert.All(drawn, d => Assert.Single(d));
        Assert.Equal(new[] { 1, 2, 3 }, drawn.Select(d => d[0]).Distinct().OrderBy(n => n));
    }

    /// <summary>
    /// The boss steps 0.2 units before the distance counts: 6.21 leaves 6.01 and the runner gets
    /// away, 6.19 leaves 5.99 and the stage is failed.
    /// </summary>
    [Theory]
    [InlineData(6.21f, false)]
    [InlineData(6.19f, true)]
    public void The_chasing_boss_catches_the_runner_inside_six_units(float startDistance, bool caught)
    {
        using var s = new ActorStage();
        var runner = s.Runner(new Vector3(0, 0, startDistance));
        var b = s.Place(ActorTemplates.BuildBoss(), Vector3.Zero).GetComponent<BossEnemyController>();
        s.Frame();
        // Setting both fields by hand skips the 150 frames that SetWin takes to reach the chase.
        b.player = runner;
        b.isChasePlayer = true;
        s.Frame();
        Assert.Equal(caught, GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.FAILED);
    }

    // The boss steps along the way it faced and then turns to the runner; the enemy turns first.
    [Theory]
    [InlineData(true, 0.2f, 0f)]
    [InlineData(false, 0f, 0.2f)]
    public void A_chase_frame_steps_and_turns_in_its_own_order(bool isBoss, float x, float z)
    {
        using var s = new ActorStage();
        var runner = s.Runner(new Vector3(0, 0, 30));
        // Facing +x with the runner on +z keeps the two orders apart: stepping first moves 0.2
        // along x, turning first moves 0.2 along z.
        var facingRight = Maths.Euler(0, 90, 0);
        var go = s.Place(isBoss ? ActorTemplates.BuildBoss() : ActorTemplates.BuildEnemy(), Vector3.Zero, facingRight);
        s.Frame();
        if (isBoss) { var b = go.GetComponent<BossEnemyController>(); b.player = runner; b.isChasePlayer = true; }
        else { var e = go.GetComponent<EnemyController>(); e.player = runner; e.isChasePlayer = true; }
        s.Frame();
        Assert.Equal(x, go.Transform.Position.X, 3);
        Assert.Equal(z, go.Transform.Position.Z, 3);
    }
}
