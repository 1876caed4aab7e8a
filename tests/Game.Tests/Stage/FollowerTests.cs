/*
 * Puts a single template-built follower on a bare test stage, beside a marker that stands in for
 * the boss, and reads its reactions off `SpController`, the animator, the nav agent and the
 * rigidbody. `Start` builds the stage and starts the game, and the tests then drive it with
 * `Host.RunFrames` or `RunUntil`, since changes to the animator are looked for after a frame has
 * run. The last test needs no stage: it runs under a plain headless host and compares
 * `AheadOfRunner` with a direct calculation, bit for bit.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;

namespace Headcount.Game.Tests.Stage;

/// <summary>One follower against the boss: its reach for attacking and the knock-back when it is killed.</summary>
public class FollowerTests
{
    private static (GameFixture game, SpController sp, GameObject boss) Start(float followerX, string bossTag = "BossEnemy")
    {
        // Both stay null until the fill callback runs, which happens when `StartGame` loads the
        // stage, so they may be read only after that call.
        GameObject follower = null, boss = null;
        var game = new GameFixture();
        StageKit.RegisterStage(game, 1, root =>
        {
            // Boss and follower share z = 60 and the boss is at x = 0, so `followerX` is the
            // distance between their centres.
            boss = StageKit.Marker(root, bossTag, 0, 60, size: 8);
            follower = RunnerTemplates.BuildFollower();
            follower.Transform.SetParent(root.Transform, false);
            follower.Transform.LocalPosition = new Vector3(followerX, 0, 60);
        });
        StageKit.StartGame(game);
        return (game, follower.GetComponent<SpController>(), boss);
    }

    /// <summary>
    /// The limit itself is out of reach: 2.5 gives no attack and 2.49 does, so the comparison has
    /// to stay strict.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false)]
    [InlineData(2.49f, true)]
    public void A_follower_attacks_the_boss_only_closer_than_two_and_a_half(float distance, bool attacks)
    {
        var (game, sp, _) = Start(distance);
        // A deconstructed variable cannot be declared with `using`, so this second name is what
        // disposes the fixture when the test ends.
        using var _game = game;
        game.Host.RunFrames(3);

        var animator = sp.GetComponent<Animator>();
        Assert.Equal(attacks, sp.isAttack != 0);
        Assert.Equal(attacks, animator.ApplyRootMotion);
        if (attacks) Assert.InRange(animator.GetInteger("IsAttack"), 1, 3);
    }

    [Fact]
    public void A_follower_the_boss_kills_where_it_stands_dies_at_once_and_flies_straight_up_three_tenths_later()
    {
        // the boss here is only a place: no attack moves the follower before the blow
        var (game, sp, boss) = Start(0, bossTag: "Untagged");
        using var _game = game;
        game.Host.RunFrames(2);
        sp.Activate();
        double struck = game.Runtime.SceneTime;
        sp.DamagedFromBoss(boss);
        var body = sp.GetComponent<Rigidbody>();

        // The tag, the death flag and the agent change inside the call itself, as no frame has run
        // since the blow; the animator is checked one frame later.
        Assert.Equal("Untagged", sp.GameObject.Tag);
        Assert.True(sp.isDeath);
        Assert.False(sp.GetComponent<NavAgent>().Enabled);
        game.Host.RunFrame();
        Assert.True(sp.GetComponent<Animator>().GetBool("IsDeath"));

        game.Host.RunUntil("the knock-back", () => body.Velocity.Y > 1, 1);
        // `RunUntil` can stop only on a frame boundary, so the blow may show up to one frame of
        // 1/60 s late; the tiny lower margin is for rounding.
        Assert.InRange(game.Runtime.SceneTime - struck, 0.3 - 1e-6, 0.3 + 1 / 60.0);
        // Follower and boss stand on the same spot, so there is no sideways direction to be thrown
        // in and the whole push goes upwards.
        Assert.Equal(0f, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Z, 4);
        Assert.InRange(body.Velocity.Y, 9.5f, 10f);
    }

    [Fact]
    public void A_waiting_follower_still_puts_its_animator_right_runs_when_sent_and_dies_when_struck()
    {
        // no boss in reach: the follower waits, with nothing to do each frame
        var (game, sp, marker) = Start(0, bossTag: "Untagged");
        using var _game = game;
        var animator = sp.GetComponent<Animator>();
        var agent = sp.GetComponent<NavAgent>();
        game.Host.RunFrames(5);
        Assert.False(animator.GetBool("IsRunning"));

        // a value set from outside is told again in the next frame, as every frame would
        animator.SetBool("IsRunning", true);
        // The follower is alive, so this value is as wrong as the running one and both have to be
        // put back.
        animator.SetBool("IsDeath", true);
        game.Host.RunFrame();
        Assert.False(animator.GetBool("IsRunning"));
        Assert.False(animator.GetBool("IsDeath"));

        marker.Tag = "Enemy";
        sp.SetTarget(marker);
        game.Host.RunFrame();
        Assert.True(animator.GetBool("IsRunning"));
        Assert.Equal(marker.Transform.Position, agent.Destination);

        sp.Damaged();
        game.Host.RunFrames(3);
        Assert.True(animator.GetBool("IsDeath"));
        Assert.Equal("Death", animator.CurrentStateName);
    }

    [Fact]
    public void The_point_ahead_of_the_runner_is_its_place_plus_four_of_its_forward_through_every_move_and_turn()
    {
        using var host = new HeadlessHost();
        var stage = new GameObject("Stage");
        stage.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        var runner = new GameObject("Runner");
        runner.Transform.SetParent(stage.Transform, false);
        // One instance serves all the steps, so anything it kept from an earlier pose would show
        // up as a wrong point later.
        var ahead = new SpController.AheadOfRunner();

        // turned without moving, moved without turning, back to an earlier pose, a -0 in place of a 0, the parent turned
        var t = runner.Transform;
        // Each step changes one thing and leaves the rest: the third, for example, moves the
        // runner while the turn of 0.7 from the second still holds.
        var steps = new Action[]
        {
            () => { },
            () => t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f),
            () => t.LocalPosition = new Vector3(1.5f, 0f, 10f),
            () => t.LocalRotation = Quaternion.Identity,
            () => t.LocalPosition = new Vector3(-0f, 0f, 0f),
            () => t.LocalPosition = Vector3.Zero,
            () => stage.Transform.LocalRotation = Quaternion.Identity,
            () => t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f),
        };
        foreach (var step in steps)
        {
            step();
            var expected = t.Position + t.Forward * SpController.FOLLOW_AHEAD;
            Assert.Equal(Bits(expected), Bits(ahead.Point(t)));
            // Asking again with nothing moved must give the same answer as the first time.
            Assert.Equal(Bits(expected), Bits(ahead.Point(t)));
        }
    }

    /// <summary>
    /// Float equality takes 0 and -0 as equal, while their bits differ, so only a comparison of
    /// bits catches a sign lost between the two poses at the origin.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
