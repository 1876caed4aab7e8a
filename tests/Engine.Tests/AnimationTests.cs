using System.Numerics;

namespace Headcount.Engine.Tests;

public class AnimationTests
{
    /// <summary>Like a follower: applies the animator's root position itself.</summary>
    private sealed class RootTaker : Script
    {
        public Animator Animator;
        public int Calls;
        public override void Start() => Animator = GetComponent<Animator>();
        public override void OnAnimatorMove() { Calls++; Transform.Position = Animator.RootPosition; }
    }

    private static Animator Person(out GameObject go)
    {
        go = new GameObject("Person");
        var a = go.AddComponent<Animator>();
        a.Controller = HumanoidAnimator.Controller;
        return a;
    }

    [Fact]
    public void Parameters_move_the_humanoid_between_its_states_by_priority()
    {
        Animator a = null;
        using var host = TestWorld.Create(() => a = Person(out _));
        host.RunFrame();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetBool("IsRunning", true);
        host.RunFrame();
        Assert.Equal("Run", a.CurrentStateName);
        a.SetTrigger("Attack");
        host.RunFrame();
        Assert.Equal("Attack1", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Attack"));           // used up
        host.RunSeconds(HumanoidAnimator.AttackLength + 0.05f);
        Assert.Equal("Run", a.CurrentStateName);           // played through, back to running
        a.SetBool("IsDeath", true);
        a.SetBool("IsGoalDance", true);
        host.RunFrames(3);
        Assert.Equal("Death", a.CurrentStateName);         // death outranks the dance and holds
        Assert.True(a.NormalizedTime > 0);
    }

    [Fact]
    public void Attack_numbers_choose_the_three_attacks_and_the_lose_triggers_all_lead_to_lose()
    {
        using var host = TestWorld.Create();
        for (int i = 1; i <= 3; i++)
        {
            var a = Person(out _);
            a.SetInteger("IsAttack", i);
            host.RunFrame();
            Assert.Equal("Attack" + i, a.CurrentStateName);
            var b = Person(out _);
            b.SetTrigger("PlayerLose" + i);
            host.RunFrame();
            Assert.Equal("Lose", b.CurrentStateName);
        }
    }

    [Fact]
    public void Root_motion_moves_the_object_only_when_applied_and_a_root_handler_takes_it_over()
    {
        Animator plain = null, handled = null;
        GameObject pg = null, hg = null;
        RootTaker taker = null;
        using var host = TestWorld.Create(() =>
        {
            plain = Person(out pg);
            handled = Person(out hg);
            hg.Transform.Rotation = Maths.Euler(0, 90, 0);   // facing +x
            taker = hg.AddComponent<RootTaker>();
        });
        plain.SetBool("IsBacktracking", true);
        host.RunSeconds(1);
        Assert.Equal(Vector3.Zero, pg.Transform.Position); // root motion not applied: stays
        plain.ApplyRootMotion = true;
        host.RunSeconds(1);
        Assert.InRange(pg.Transform.Position.Z, -HumanoidAnimator.BackAwaySpeed - 0.05f, -HumanoidAnimator.BackAwaySpeed + 0.05f);

        handled.ApplyRootMotion = true;
        handled.SetInteger("IsAttack", 2);
        taker.Calls = 0;
        host.RunFrames(30);
        Assert.Equal(30, taker.Calls);
        // the lunge goes forward along +x, through the handler
        Assert.InRange(hg.Transform.Position.X, 0.5f * HumanoidAnimator.LungeSpeed - 0.05f, 0.5f * HumanoidAnimator.LungeSpeed + 0.05f);
        Assert.Equal(hg.Transform.Position, handled.RootPosition);
        Assert.True(handled.DeltaPosition.X > 0);
    }

    [Fact]
    public void An_unknown_parameter_is_logged_once_and_ignored()
    {
        Animator a = null;
        using var host = TestWorld.Create(() => a = Person(out _));
        a.SetBool("NoSuch", true);
        a.SetBool("NoSuch", true);
        a.SetInteger("IsRunning", 1); // wrong kind
        Assert.False(a.GetBool("NoSuch"));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.Contains("'NoSuch'")));
        Assert.True(host.Log.Contains("int parameter 'IsRunning'"));
    }

    [Fact]
    public void A_disabled_animator_holds_its_state()
    {
        Animator a = null;
        using var host = TestWorld.Create(() => a = Person(out _));
        a.Enabled = false;
        a.SetBool("IsRunning", true);
        host.RunFrames(5);
        Assert.Equal("Idle", a.CurrentStateName);
        a.Enabled = true;
        host.RunFrame();
        Assert.Equal("Run", a.CurrentStateName);
    }
}
