/*
 * Checks an enemy through its three outcomes, SetLose, SetEscape and SetWin, and through the chase
 * that follows a win. The tests place a runner, an enemy and sometimes followers on an ActorStage,
 * run one frame, start an outcome and then count frames at 60 per second. Followers tagged "SP"
 * hold up a winning enemy until they are struck or gone, so their distance and tag steer the
 * sequence. A catch shows in the static GlobalDataScript.GameMode.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Actors;

public class EnemyTests
{
    /// <summary>
    /// At 60 frames a second 2.7 s is 162 frames, 2 s is 120 and 6 s is 360. In the win case the
    /// runner is 210 units away and 300 chase frames cover only about 60, so time ends the sequence
    /// and not a catch.
    /// </summary>
    [Theory]
    [InlineData("lose", 162)]   // 0.5 + 0.2 + 2 s
    [InlineData("escape", 120)] // 2 s
    [InlineData("win", 360)]    // no follower left: 1 s, then 5 s of chase
    public void The_enemy_is_gone_when_its_sequence_says(string outcome, int frames)
    {
        using var s = new ActorStage();
        var runner = s.Runner(new Vector3(0, 0, -200));
        var enemy = s.Place(ActorTemplates.BuildEnemy(), new Vector3(0, 0, 10));
        s.Frame();
        var e = enemy.GetComponent<EnemyController>();
        switch (outcome)
        {
            case "lose": e.SetLose(runner); break;
            case "escape": e.SetEscape(runner); break;
            default: e.SetWin(runner); break;
        }
        // The collider is off as soon as the call returns, before another frame runs, whichever
        // outcome was started.
        Assert.False(enemy.GetComponent<BoxCollider>().Enabled);
        Assert.Equal(frames, s.FramesUntil(() => !enemy.Exists));
    }

    [Fact]
    public void A_winner_with_no_follower_left_waits_a_second_and_then_chases()
    {
        using var s = new ActorStage();
        var runner = s.Runner(new Vector3(0, 0, -200));
        var e = s.Place(ActorTemplates.BuildEnemy(), new Vector3(0, 0, 10)).GetComponent<EnemyController>();
        s.Frame();
        e.SetWin(runner);
        Assert.Equal(60, s.FramesUntil(() => e.isChasePlayer));
        var before = e.Transform.Position;
        s.Frame();
        // 0.2 units in a frame of 1/60 s is a chase speed of 12 units a second.
        Assert.Equal(0.2f, Vector3.Distance(before, e.Transform.Position), 3);
        Assert.True(e.animator.GetBool("isRunAttacking"));
    }

    [Fact]
    public void A_beaten_enemy_drops_its_weapon_is_tied_up_spins_and_is_flung()
    {
        using var s = new ActorStage();
        var runner = s.Runner(Vector3.Zero);
        var enemy = s.Place(ActorTemplates.BuildEnemy(12), new Vector3(2, 0, 10));
        var e = enemy.GetComponent<EnemyController>();
        s.Frame();
        e.SetLose(runner);
        Assert.True(e.animator.GetBool("isPanicing"));
        Assert.True(e.weapon.ActiveSelf);

        // Frame 30 ends the 0.5 s of panic: up to then the weapon is still held, and from here the
        // rope shows and the spin has begun.
        s.Frame(30);
        Assert.False(e.weapon.ActiveSelf);
        Assert.True(e.ropeObject.ActiveSelf);
        Assert.Equal(30f, e.rigid.AngularVelocity.Y, 3);

        // Twelve more frames are the 0.2 s of spin, which brings the fling to frame 42.
        s.Frame(12);
        var v = e.rigid.Velocity;
        Assert.Equal(5f, new Vector2(v.X, v.Z).Length(), 2);
    }

    // The side an enemy is flung to: a loser placed turned round flies the other way, a fleer flies the
    // same way whatever its facing. y = 0.9 of the rotation does not yet count as turned round.
    [Theory]
    [InlineData(0f, "lose", -1)]
    [InlineData(1f, "lose", 1)]
    [InlineData(0f, "escape", 1)]
    [InlineData(1f, "escape", 1)]
    [InlineData(0.9f, "lose", -1)]
    [InlineData(0.901f, "lose", 1)]
    public void Knock_back_side(float rotationY, string outcome, int worldXSign)
    {
        using var s = new ActorStage();
        var runner = s.Runner(Vector3.Zero);
        // A turn about the y axis has y = sin(half the angle), and w is worked out to keep the
        // quaternion at unit length. So y = 1 is a half turn and y = 0.9 is about 128 degrees,
        // with w near 0.436.
        var q = new Quaternion(0, rotationY, 0, MathF.Sqrt(1 - rotationY * rotationY));
        var enemy = s.Place(ActorTemplates.BuildEnemy(), new Vector3(2, 0, 10), q);
        var e = enemy.GetComponent<EnemyController>();
        // Compared exactly, because the 0.9 case sits right on the limit and would change sides if
        // the stored value drifted upwards.
        Assert.Equal(rotationY, enemy.Transform.Rotation.Y);
        s.Frame();
        // A loser is flung only after 30 + 12 frames; a fleer already has its speed after one.
        if (outcome == "lose") { e.SetLose(runner); s.Frame(42); }
        else { e.SetEscape(runner); s.Frame(); }
        var x = e.rigid.Velocity.X;
        // A clear sideways speed is asked for first, so that the sign below can't come from a
        // rounding remainder around zero.
        Assert.True(MathF.Abs(x) > 0.5f, $"flung sideways, velocity {e.rigid.Velocity}");
        Assert.Equal(worldXSign, MathF.Sign(x));
    }

    [Fact]
    public void A_winner_strikes_every_follower_in_reach_and_waits_for_the_ones_out_of_reach()
    {
        using var s = new ActorStage();
        var runner = s.Runner(new Vector3(0, 0, -200));
        var enemy = s.Place(ActorTemplates.BuildEnemy(), new Vector3(0, 0, 10));
        // The reach is 3 units and strict: 2.99 and 2 are struck, exactly 3 is not.
        var first = s.Follower(new Vector3(2.99f, 0, 10));
        var second = s.Follower(new Vector3(0, 0, 8));
        var atReach = s.Follower(new Vector3(-3f, 0, 10));
        var e = enemy.GetComponent<EnemyController>();
        s.Frame();
        e.SetWin(runner);

        Assert.Equal("Untagged", first.Tag);
        Assert.Equal("Untagged", second.Tag);
        Assert.True(second.GetComponent<SpController>().isDeath);
        Assert.Equal("SP", atReach.Tag);
        // Two followers were struck but the hit sounds just once for the whole blow.
        Assert.Equal(1, s.Sounds.Count(ActorTemplates.CLIP_HIT));
        Assert.True(Vector3.Dot(enemy.Transform.Forward, Vector3.UnitX) > 0.99f, "the enemy turns to the first follower it strikes");

        // Three seconds is well beyond the one-second wait before a chase, so the enemy is still
        // waiting for the follower that kept its "SP" tag.
        s.Seconds(3);
        Assert.False(e.isChasePlayer);
        Assert.Equal("SP", atReach.Tag);

        GameObject.Destroy(atReach);
        s.Frame();
        // With the last follower gone the one-second wait can run; the extra half second is slack,
        // as the exact count is tested elsewhere.
        s.Seconds(1.5f);
        Assert.True(e.isChasePlayer);
    }

    /// <summary>
    /// The enemy moves 0.2 units before the check: 5.21 becomes 5.01 and misses, 5.19 becomes 4.99
    /// and catches.
    /// </summary>
    [Theory]
    [InlineData(5.21f, false)]
    [InlineData(5.19f, true)]
    public void A_chasing_enemy_catches_the_runner_inside_five_units(float startDistance, bool caught)
    {
        using var s = new ActorStage();
        var runner = s.Runner(new Vector3(0, 0, startDistance));
        var e = s.Place(ActorTemplates.BuildEnemy(), Vector3.Zero).GetComponent<EnemyController>();
        s.Frame();
        e.player = runner;
        e.isChasePlayer = true;
        s.Frame();
        var expected = caught ? GlobalDataScript.E_GAME_MODE.FAILED : GlobalDataScript.E_GAME_MODE.PLAY;
        Assert.Equal(expected, GlobalDataScript.GameMode);
        Assert.Equal(caught, runner.GetComponent<Animator>().GetBool("IsEscaping"));
    }
}
