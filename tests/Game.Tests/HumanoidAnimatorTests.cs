/*
 * Sets bools, triggers and an integer on animators that share one humanoid controller, and reads
 * the state they are in after frames have run. World starts a headless host on a scene built by an
 * optional callback, and Person puts an animator on a new object, so a host has to exist first. A
 * parameter change is followed by a frame before the state is read.
 */
using Headcount.Engine;

namespace Headcount.Game.Tests;

/// <summary>The people's state machine: which parameters lead where, and in what order of priority.</summary>
public class HumanoidAnimatorTests
{
    private static HeadlessHost World(Action build = null)
    {
        var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(1) });
        host.Runtime.Scenes.Register("Test", build ?? (() => { }));
        host.LoadScene("Test");
        return host;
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
        using var host = World(() => a = Person(out _));
        host.RunFrame();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetBool("IsRunning", true);
        host.RunFrame();
        Assert.Equal("Run", a.CurrentStateName);
        a.SetTrigger("Attack");
        host.RunFrame();
        Assert.Equal("Attack1", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Attack"));           // used up
        // The extra 0.05 seconds carries the clock past the attack's end. IsRunning is still true,
        // so the way back leads to Run and not to Idle.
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
        using var host = World();
        for (int i = 1; i <= 3; i++)
        {
            // A new pair of people per pass keeps the state of one number from leaking into the
            // next: for i = 2, a must reach Attack2 and b, through PlayerLose2, Lose.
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
}
