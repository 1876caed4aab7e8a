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

    private const float Speed = 1.5f;

    // a small walker: stands, runs, backs away and lunges, each move with a root velocity
    private static readonly AnimatorController Walker = new AnimatorController()
        .AddParameter("IsRunning", AnimatorParameterType.Bool)
        .AddParameter("IsBacktracking", AnimatorParameterType.Bool)
        .AddParameter("IsAttack", AnimatorParameterType.Int)
        .AddState(new AnimatorState("Idle"))
        .AddState(new AnimatorState("Run"))
        .AddState(new AnimatorState("BackAway", 1f, true, new Vector3(0, 0, -Speed)))
        .AddState(new AnimatorState("Lunge", 0.8f, false, new Vector3(0, 0, Speed)))
        .AddAnyStateTransition("BackAway", AnimatorCondition.BoolIs("IsBacktracking", true))
        .AddTransition("Idle", "Lunge", AnimatorCondition.IntIs("IsAttack", 2))
        .AddTransition("Idle", "Run", AnimatorCondition.BoolIs("IsRunning", true));

    private static Animator Person(out GameObject go)
    {
        go = new GameObject("Person");
        var a = go.AddComponent<Animator>();
        a.Controller = Walker;
        return a;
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
        Assert.InRange(pg.Transform.Position.Z, -Speed - 0.05f, -Speed + 0.05f);

        handled.ApplyRootMotion = true;
        handled.SetInteger("IsAttack", 2);
        taker.Calls = 0;
        host.RunFrames(30);
        Assert.Equal(30, taker.Calls);
        // the lunge goes forward along +x, through the handler
        Assert.InRange(hg.Transform.Position.X, 0.5f * Speed - 0.05f, 0.5f * Speed + 0.05f);
        Assert.Equal(hg.Transform.Position, handled.RootPosition);
        Assert.True(handled.DeltaPosition.X > 0);
    }

    // an animator that found nothing to do keeps finding nothing without looking, until something it looks at changes
    [Theory]
    [InlineData("a value changes", "Run")]
    [InlineData("a trigger is set", "Lunge")]
    [InlineData("the state plays through", "Idle")]
    [InlineData("a transition is added", "BackAway")]
    [InlineData("the same value is set again", "Hold")]
    [InlineData("a state is played", "Run")]
    public void A_quiet_animator_wakes_when_what_its_transitions_read_changes(string change, string expected)
    {
        var controller = new AnimatorController()
            .AddParameter("IsRunning", AnimatorParameterType.Bool)
            .AddParameter("Attack", AnimatorParameterType.Trigger)
            .AddState(new AnimatorState("Hold", 0.5f, false))
            .AddState(new AnimatorState("Idle"))
            .AddState(new AnimatorState("Run"))
            .AddState(new AnimatorState("Lunge"))
            .AddState(new AnimatorState("BackAway"))
            .AddExitTransition("Hold", "Idle", AnimatorCondition.BoolIs("IsRunning", false))
            .AddTransition("Hold", "Run", AnimatorCondition.BoolIs("IsRunning", true))
            .AddTransition("Hold", "Lunge", AnimatorCondition.TriggerSet("Attack"));
        Animator a = null;
        using var host = TestWorld.Create(() => { a = new GameObject("A").AddComponent<Animator>(); a.Controller = controller; });
        host.RunFrames(3);
        Assert.Equal("Hold", a.CurrentStateName);
        switch (change)
        {
            case "a value changes": a.SetBool("IsRunning", true); break;
            case "a trigger is set": a.SetTrigger("Attack"); break;
            case "the state plays through": host.RunSeconds(0.5f); break;
            case "a transition is added": controller.AddAnyStateTransition("BackAway"); break;
            case "the same value is set again": a.SetBool("IsRunning", false); break;
            case "a state is played":
                a.SetBool("IsRunning", true);
                host.RunFrames(2);              // to Run, and quiet there
                a.Play("Hold");                 // whose way to Run holds at once
                break;
        }
        host.RunFrames(2);
        Assert.Equal(expected, a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Attack"));
    }

    [Fact]
    public void A_root_handler_added_or_switched_on_later_takes_the_root_motion_over()
    {
        Animator a = null;
        using var host = TestWorld.Create(() => a = Person(out _));
        a.ApplyRootMotion = true;
        a.SetBool("IsBacktracking", true);
        host.RunFrames(3);
        var taker = a.GameObject.AddComponent<RootTaker>();
        host.RunFrames(3);
        Assert.Equal(3, taker.Calls);
        taker.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(3, taker.Calls);
        taker.Enabled = true;
        host.RunFrames(3);
        Assert.Equal(6, taker.Calls);
        GameObject.Destroy(taker);   // gone at the end of the next frame
        host.RunFrames(3);
        Assert.Equal(7, taker.Calls);
    }

    /// <summary>Moves its object to a place of its own each frame, before the animators step.</summary>
    private sealed class Shover : Script
    {
        public Func<Vector3> Next;
        public override void Update() => Transform.Position = Next();
    }

    [Fact]
    public void An_animator_that_places_its_root_every_step_does_what_a_handler_placing_it_does()
    {
        Animator byHandler = null, byFlag = null;
        var rng = new System.Random(5);
        var places = new List<Vector3>();
        int read = 0;
        using var host = TestWorld.Create(() =>
        {
            for (int k = 0; k < 2; k++)
            {
                // a turned, scaled parent: a world position set on the child does not always come back to the bit
                var parent = new GameObject("Parent" + k);
                parent.Transform.Position = new Vector3(0.1f, -3.7f, 12.3f);
                parent.Transform.Rotation = Maths.Euler(0, 33, 7);
                parent.Transform.LocalScale = new Vector3(1.3f, 0.7f, 1f);
                var go = new GameObject("Person" + k, parent.Transform);
                var a = go.AddComponent<Animator>();
                a.Controller = Walker;
                go.AddComponent<Shover>().Next = () => places[read++ / 2];
                if (k == 0) { go.AddComponent<RootTaker>(); byHandler = a; }
                else { a.PlacesRootEveryStep = true; byFlag = a; }
            }
        });
        for (int frame = 0; frame < 120; frame++)
        {
            var p = new Vector3((float)(rng.NextDouble() * 20 - 10), frame % 3 == 0 ? -0f : (float)rng.NextDouble(), (float)(rng.NextDouble() * 50));
            places.Add(frame % 4 == 1 ? places[^1] : p);
            foreach (var a in new[] { byHandler, byFlag })
            {
                a.ApplyRootMotion = frame % 5 < 2;
                a.SetBool("IsBacktracking", frame % 7 < 3);
            }
            host.RunFrame();
            var h = byHandler.Transform; var f = byFlag.Transform;
            Assert.Equal(Bits(h.LocalPosition), Bits(f.LocalPosition));
            Assert.Equal(Bits(h.Position), Bits(f.Position));
        }
        Assert.Equal(240, read);
        // a copy starts without it, as a copied handler that has not started yet would
        Assert.False(GameObject.Instantiate(byFlag.GameObject).GetComponent<Animator>().PlacesRootEveryStep);
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Fact]
    public void Parameter_changes_are_heard_each_time_the_version_moves_and_listeners_stay_with_their_animator()
    {
        var controller = new AnimatorController()
            .AddParameter("IsRunning", AnimatorParameterType.Bool)
            .AddParameter("Attack", AnimatorParameterType.Trigger)
            .AddState(new AnimatorState("Idle"))
            .AddState(new AnimatorState("Lunge"))
            .AddTransition("Idle", "Lunge", AnimatorCondition.TriggerSet("Attack"));
        Animator a = null;
        using var host = TestWorld.Create(() => { a = new GameObject("A").AddComponent<Animator>(); a.Controller = controller; });
        var heard = new List<int>();
        a.ParametersChanged += () => heard.Add(a.ParameterVersion);
        int v = a.ParameterVersion;
        a.SetBool("IsRunning", true);
        a.SetBool("IsRunning", true);        // the same value: no change
        a.SetTrigger("Attack");
        host.RunFrame();                      // the transition resets the trigger
        a.Controller = controller;            // set again: every value back to its default
        Assert.Equal(new[] { v + 1, v + 2, v + 3, v + 4 }, heard);
        var copy = GameObject.Instantiate(a.GameObject).GetComponent<Animator>();
        copy.SetBool("IsRunning", true);
        Assert.Equal(4, heard.Count);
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
    public void Parameters_are_found_by_their_text_and_one_declared_later_is_found_once_declared()
    {
        var controller = new AnimatorController()
            .AddParameter("IsRunning", AnimatorParameterType.Bool)
            .AddState(new AnimatorState("Idle"));
        Animator early = null;
        using var host = TestWorld.Create(() =>
        {
            early = new GameObject("Early").AddComponent<Animator>();
            early.Controller = controller;
        });
        // a name built at run time is the same parameter as the literal
        early.SetBool(new string("IsRunning".ToCharArray()), true);
        Assert.True(early.GetBool("IsRunning"));
        Assert.False(early.HasParameter("Late3"));
        for (int i = 0; i < 10; i++) early.SetBool("Late" + i, true);   // unknown names, more than a handful
        controller.AddParameter("Late3", AnimatorParameterType.Bool);
        var late = new GameObject("Late").AddComponent<Animator>();
        late.Controller = controller;
        late.SetBool("Late3", true);
        Assert.True(late.GetBool("Late3"));
        Assert.True(late.HasParameter("Late3"));
        Assert.True(late.GetBool("IsRunning") == false && early.GetBool("IsRunning"));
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

    [Fact]
    public void Animators_and_effects_made_under_a_switched_off_parent_wait_and_go_on_once_they_are_live()
    {
        Animator a = null;
        ParticleEffect fx = null;
        using var host = TestWorld.Create(() =>
        {
            var holder = new GameObject("Holder");
            holder.SetActive(false);
            var person = new GameObject("Person", holder.Transform);
            a = person.AddComponent<Animator>();
            a.Controller = Walker;
            fx = new GameObject("Sparks", person.Transform).AddComponent<ParticleEffect>();
            fx.EmissionRate = 0; fx.BurstCount = 5;
        });
        host.RunFrames(3);
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(0, fx.ParticleCount);
        // live by a move from under the switched-off parent
        a.Transform.SetParent(new GameObject("Other").Transform, true);
        host.RunFrame();
        float t = a.StateTime;
        Assert.True(t > 0);
        Assert.Equal(5, fx.ParticleCount);
        a.GameObject.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(t, a.StateTime);
        a.GameObject.SetActive(true);
        host.RunFrame();
        Assert.True(a.StateTime > t);
    }

    [Fact]
    public void A_copied_animator_keeps_the_values_and_state_and_takes_new_values_of_its_own()
    {
        Animator a = null;
        using var host = TestWorld.Create(() => a = Person(out _));
        a.SetBool("IsRunning", true);
        host.RunFrame();
        a.SetInteger("IsAttack", 2);
        var copy = GameObject.Instantiate(a.GameObject).GetComponent<Animator>();
        Assert.Equal("Run", copy.CurrentStateName);
        Assert.True(copy.GetBool("IsRunning"));
        Assert.Equal(2, copy.GetInteger("IsAttack"));

        copy.SetBool("IsBacktracking", true);
        host.RunFrame();
        Assert.Equal("BackAway", copy.CurrentStateName);
        Assert.Equal("Run", a.CurrentStateName); // the original's values are its own
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
