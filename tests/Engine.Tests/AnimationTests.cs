/*
 * Tests the animators frame by frame in small headless worlds. AnimationTests takes one rule at a
 * time: objects are built in the callback of TestWorld.Create, values are set between frames, and
 * state, position and parameters are read after a known number of frames. AnimatorRestTests
 * compares instead: it builds two equal worlds, one where animators may rest and one where they
 * may not, applies the same change and the same step sizes to both, and expects the same bits from
 * both. Counts such as 30 calls in 30 frames are exact, so an extra or missing step fails.
 */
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

    /// <summary>
    /// Units per second: one second of BackAway moves the root by -1.5 along z, half a second of
    /// Lunge by 0.75 forward.
    /// </summary>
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

    /// <summary>
    /// Walker is static and shared by the tests that call this, so they set values on the animator
    /// and leave the controller alone; tests that add parameters or transitions build a controller
    /// of their own.
    /// </summary>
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
        // One second at -1.5 per second; the tolerance of 0.05 is worth about two frames of
        // motion.
        Assert.InRange(pg.Transform.Position.Z, -Speed - 0.05f, -Speed + 0.05f);

        handled.ApplyRootMotion = true;
        handled.SetInteger("IsAttack", 2);
        // Calls from the two seconds before are dropped, so the count below covers just the 30
        // frames of the lunge.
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
        // Hold lasts 0.5 s and does not loop. The condition of its exit transition is true from
        // the start, as IsRunning is false, but that way waits for the state to end; the ways to
        // Run and Lunge are taken as soon as their condition holds.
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
        // Three frames in Hold give the animator time to find nothing to do, so that the change
        // below meets a quiet one.
        host.RunFrames(3);
        Assert.Equal("Hold", a.CurrentStateName);
        switch (change)
        {
            case "a value changes": a.SetBool("IsRunning", true); break;
            case "a trigger is set": a.SetTrigger("Attack"); break;
            // Nothing is set here: with the three frames before, time alone passes the 0.5 s of
            // Hold and opens the way to Idle.
            case "the state plays through": host.RunSeconds(0.5f); break;
            // Added to the controller and not to the animator, and without a condition, so it
            // holds in whatever state the animator is.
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
        // Six calls so far plus one from the frame in which the destroy is still pending.
        Assert.Equal(7, taker.Calls);
    }

    /// <summary>Moves its object to a place of its own each frame, before the animators step.</summary>
    private sealed class Shover : Script
    {
        public Func<Vector3> Next;
        public override void Update() => Transform.Position = Next();
    }

    /// <summary>
    /// Two pairs run side by side, one under a turned parent and one without a parent. In each, one
    /// animator has a RootTaker and the other the PlacesRootEveryStep flag, and both must end every
    /// frame with the same bits.
    /// </summary>
    [Fact]
    public void An_animator_that_places_its_root_every_step_does_what_a_handler_placing_it_does()
    {
        var byHandler = new Animator[2];
        var byFlag = new Animator[2];
        var rng = new System.Random(5);
        var places = new List<Vector3>();
        int read = 0;
        using var host = TestWorld.Create(() =>
        {
            for (int k = 0; k < 4; k++)
            {
                // a turned, scaled parent: a world position set on the child does not always come back to the bit;
                // with no parent it does, but for a -0
                Transform parent = null;
                if (k < 2)
                {
                    parent = new GameObject("Parent" + k).Transform;
                    parent.Position = new Vector3(0.1f, -3.7f, 12.3f);
                    parent.Rotation = Maths.Euler(0, 33, 7);
                    parent.LocalScale = new Vector3(1.3f, 0.7f, 1f);
                }
                var go = new GameObject("Person" + k, parent);
                var a = go.AddComponent<Animator>();
                a.Controller = Walker;
                // Four Shovers each take one place per frame, so reads 0 to 3 get places[0] and
                // reads 4 to 7 get places[1]. The place of a frame must be in the list before the
                // frame runs.
                go.AddComponent<Shover>().Next = () => places[read++ / 4];
                // k is 0 and 1 for the pair with a parent, 2 and 3 for the pair without; the even
                // one gets the handler, and k / 2 numbers the pair.
                if (k % 2 == 0) { go.AddComponent<RootTaker>(); byHandler[k / 2] = a; }
                else { a.PlacesRootEveryStep = true; byFlag[k / 2] = a; }
            }
        });
        for (int frame = 0; frame < 120; frame++)
        {
            // Every third frame has -0 as its y, which a plain float comparison would not tell
            // from 0.
            var p = new Vector3((float)(rng.NextDouble() * 20 - 10), frame % 3 == 0 ? -0f : (float)rng.NextDouble(), (float)(rng.NextDouble() * 50));
            // In frames 1, 5, 9 and so on the place before is used again, so the step also meets
            // an object that was put back where it had been.
            places.Add(frame % 4 == 1 ? places[^1] : p);
            foreach (var a in byHandler.Concat(byFlag))
            {
                // Periods of 5 and 7 share no factor, so within 35 frames each mix of root motion
                // and IsBacktracking comes up.
                a.ApplyRootMotion = frame % 5 < 2;
                a.SetBool("IsBacktracking", frame % 7 < 3);
            }
            host.RunFrame();
            for (int k = 0; k < 2; k++)
            {
                var h = byHandler[k].Transform; var f = byFlag[k].Transform;
                Assert.Equal(Bits(h.LocalPosition), Bits(f.LocalPosition));
                Assert.Equal(Bits(h.Position), Bits(f.Position));
                Assert.Equal(Bits(byHandler[k].RootPosition), Bits(byFlag[k].RootPosition));
                // unmoved by the root, the root is the position plus nothing: never a -0
                var (x, y, z) = Bits(byFlag[k].RootPosition);
                // int.MinValue has just the sign bit set, which is the pattern of -0f.
                if (!byFlag[k].ApplyRootMotion) Assert.DoesNotContain(int.MinValue, new[] { x, y, z });
            }
        }
        // 4 reads in each of 120 frames: a skipped or doubled Update would have shifted the places
        // between the animators.
        Assert.Equal(480, read);
        // a copy starts without it, as a copied handler that has not started yet would
        Assert.False(GameObject.Instantiate(byFlag[0].GameObject).GetComponent<Animator>().PlacesRootEveryStep);
    }

    /// <summary>
    /// As floats 0 and -0 are equal; as bits they are 0 and int.MinValue, so a lost sign or a
    /// rounding in the last bit shows.
    /// </summary>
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
        // Reads the version inside the call, which shows that it has already moved when listeners
        // are told.
        a.ParametersChanged += () => heard.Add(a.ParameterVersion);
        int v = a.ParameterVersion;
        a.SetBool("IsRunning", true);
        a.SetBool("IsRunning", true);        // the same value: no change
        a.SetTrigger("Attack");
        host.RunFrame();                      // the transition resets the trigger
        a.Controller = controller;            // set again: every value back to its default
        // One entry each for SetBool, SetTrigger, the trigger's reset and the controller set
        // again; the repeated SetBool adds none.
        Assert.Equal(new[] { v + 1, v + 2, v + 3, v + 4 }, heard);
        var copy = GameObject.Instantiate(a.GameObject).GetComponent<Animator>();
        copy.SetBool("IsRunning", true);
        // The listener belongs to the first animator, so the copy's change leaves the count at 4.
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
        // The first animator missed Late3 before it was declared; a miss remembered by name would
        // still hide the parameter here.
        Assert.True(late.GetBool("Late3"));
        Assert.True(late.HasParameter("Late3"));
        // Both share the controller, but each animator holds values of its own.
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
        // The value set while it was off is kept, and the first step after that acts on it.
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
            // No steady emission and one burst of 5, so the count is 0 before the effect goes live
            // and 5 right after.
            fx.EmissionRate = 0; fx.BurstCount = 5;
        });
        host.RunFrames(3);
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(0, fx.ParticleCount);
        // live by a move from under the switched-off parent
        a.Transform.SetParent(new GameObject("Other").Transform, true);
        // The effect hangs below the person, so that one move brought both to life.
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
        // Set after the frame: the animator is in Run by now, and the way to Lunge leads from Idle
        // only, so the value is carried along without effect.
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

/// <summary>
/// Animators whose steps change nothing but their state time rest out of the frame's walk: held up against the
/// same world stepping every animator every frame, whatever changes while they rest.
/// </summary>
public class AnimatorRestTests
{
    /// <summary>Moves the given objects from its animator's root handler, in the middle of the animators' walk.</summary>
    private sealed class Pusher : Script
    {
        public Transform[] Targets = Array.Empty<Transform>();
        public override void OnAnimatorMove()
        {
            foreach (var t in Targets) t.LocalPosition += new Vector3(0.25f, 0, 0);
            // Emptied after one push, so the targets move once for each time a test sets them.
            Targets = Array.Empty<Transform>();
        }
    }

    private sealed class RootTaker : Script
    {
        public override void OnAnimatorMove() => Transform.Position = GetComponent<Animator>().RootPosition;
    }

    /// <summary>Moves the given objects every frame before the animators step, as navigation moves the crowd.</summary>
    private sealed class Walker : Script
    {
        public Transform[] Targets = Array.Empty<Transform>();
        public int Frames;
        public override void Update()
        {
            // Counts down even while nothing moves; set to 60 it gives 60 moves and then stops.
            if (Frames-- <= 0) return;
            // Over 60 frames z takes 20 steps of -0.5 and 40 of 0.25, which cancel out, while x
            // gains 7.5.
            foreach (var t in Targets) t.LocalPosition += new Vector3(0.125f, 0, Frames % 3 == 0 ? -0.5f : 0.25f);
            // now and then a place with a -0 in it, which the step does not put back as it is
            if (Frames % 13 == 0) foreach (var t in Targets) t.LocalPosition = t.LocalPosition with { Y = -0f };
        }
    }

    /// <summary>
    /// One of the two worlds. All fixes the order in which Read prints the animators, so both
    /// worlds must fill it alike.
    /// </summary>
    private sealed class World
    {
        public HeadlessHost Host;
        public AnimationSystem System;
        public AnimatorController Controller;
        public GameObject Parent, Other;
        public Animator Placed, Plain, Early, PusherAnimator, Late;
        public Pusher Pusher;
        public Walker Walker;
        public Animator[] All;
    }

    /// <summary>
    /// Called once per world, because a change may add a transition to the controller and that must
    /// not reach the other world.
    /// </summary>
    private static AnimatorController NewController() => new AnimatorController()
        .AddParameter("IsRunning", AnimatorParameterType.Bool)
        .AddParameter("IsBacktracking", AnimatorParameterType.Bool)
        .AddState(new AnimatorState("Idle", 0.9f))
        .AddState(new AnimatorState("Run", 0.7f))
        .AddState(new AnimatorState("BackAway", 1f, true, new Vector3(0, 0, -1.5f)))
        .AddState(new AnimatorState("Spin", 0.4f, false))
        .AddAnyStateTransition("BackAway", AnimatorCondition.BoolIs("IsBacktracking", true))
        .AddTransition("Idle", "Run", AnimatorCondition.BoolIs("IsRunning", true))
        .AddTransition("Run", "Idle", AnimatorCondition.BoolIs("IsRunning", false));

    /// <summary>
    /// Early is made before the Pusher and Late after it, so that a push in the middle of the walk
    /// meets animators on both sides of the one that pushes.
    /// </summary>
    private static World Build(bool rests)
    {
        var w = new World { Controller = NewController() };
        Animator Make(string name, Transform parent)
        {
            var go = new GameObject(name, parent);
            var a = go.AddComponent<Animator>();
            a.Controller = w.Controller;
            return a;
        }
        w.Host = TestWorld.Create(() =>
        {
            w.Parent = new GameObject("Parent");
            w.Other = new GameObject("Other");
            w.Other.Transform.Position = new Vector3(3.1f, 0.2f, -7.7f);
            w.Other.Transform.Rotation = Maths.Euler(10, 71, 0);
            w.Early = Make("Early", w.Parent.Transform);
            w.PusherAnimator = Make("Pusher", null);
            w.Pusher = w.PusherAnimator.GameObject.AddComponent<Pusher>();
            w.Walker = w.Other.AddComponent<Walker>();
            w.Late = Make("Late", w.Parent.Transform);
            // like a follower: puts its object where the root is after every step; it starts at -0
            w.Placed = Make("Placed", w.Parent.Transform);
            w.Placed.PlacesRootEveryStep = true;
            w.Placed.Transform.LocalPosition = new Vector3(-0f, 1.25f, 4.5f);
            w.Plain = Make("Plain", null);
            w.Plain.SetBool("IsBacktracking", true);   // a state with a root velocity, not applied
        });
        w.System = w.Host.Runtime.GetSystem<AnimationSystem>();
        // The one difference between the worlds, set before the test's first step.
        w.System.Rests = rests;
        w.All = new[] { w.Early, w.PusherAnimator, w.Late, w.Placed, w.Plain };
        return w;
    }

    /// <summary>
    /// Bits instead of digits, so that 0 and -0 or two neighbouring floats give different text.
    /// </summary>
    private static int B(float f) => BitConverter.SingleToInt32Bits(f);
    private static string B(Vector3 v) => $"{B(v.X)},{B(v.Y)},{B(v.Z)}";

    /// <summary>
    /// One line of text per world, so a failed comparison shows which animator and which value went
    /// apart. A destroyed animator is given as "gone" and not read further.
    /// </summary>
    private static string Read(World w) => string.Join(" | ", w.All.Select(a => a.IsDestroyed ? "gone" :
        $"{a.Name} {a.CurrentStateName} {B(a.StateTime)} {B(a.NormalizedTime)} {B(a.Transform.LocalPosition)} {B(a.Transform.Position)} {B(a.RootPosition)} {B(a.DeltaPosition)}"));

    /// <summary>
    /// Called for both worlds with the same step number just before the frame runs; step counts
    /// frames since the change began. "nothing" matches no case and so checks plain resting.
    /// </summary>
    private static void Change(World w, string change, int step)
    {
        switch (change)
        {
            case "parent turned and scaled":
                if (step == 0) { w.Parent.Transform.Rotation = Maths.Euler(0, 33, 7); w.Parent.Transform.LocalScale = new Vector3(1.3f, 0.7f, 1f); }
                break;
            case "own place set": if (step == 0) w.Placed.Transform.Position = new Vector3(0.1f, -0f, 2.3f); break;
            case "value set": if (step == 0) foreach (var a in w.All) a.SetBool("IsRunning", true); break;
            case "speed changed": if (step == 0) foreach (var a in w.All) a.Speed = 2.5f; else if (step == 9) w.Placed.Speed = 0.75f; break;
            case "root motion applied": if (step == 0) foreach (var a in w.All) a.ApplyRootMotion = true; break;
            case "transition added": if (step == 0) w.Controller.AddAnyStateTransition("Spin"); break;
            case "state played": if (step == 0) w.Placed.Play("Run"); else if (step == 5) w.Plain.Play("Spin"); break;
            case "controller set": if (step == 0) w.Late.Controller = NewController(); break;
            case "switched off and on":
                // Placed is off twice over: enabled again at step 6, it still waits under the
                // switched-off Parent until step 11.
                if (step == 0) { w.Placed.Enabled = false; w.Parent.SetActive(false); }
                else if (step == 6) w.Placed.Enabled = true;
                else if (step == 11) w.Parent.SetActive(true);
                break;
            case "root handler added": if (step == 0) w.Placed.GameObject.AddComponent<RootTaker>(); break;
            // Both values of the second argument are tried, one on each animator.
            case "reparented": if (step == 0) { w.Placed.Transform.SetParent(w.Other.Transform, true); w.Late.Transform.SetParent(w.Other.Transform, false); } break;
            // Parent is pushed as well, so Early and Late move by 0.25 themselves and by 0.25 with
            // it.
            case "moved in the walk, before and after the mover": if (step == 0) w.Pusher.Targets = new[] { w.Early.Transform, w.Late.Transform, w.Parent.Transform }; break;
            case "destroyed": if (step == 0) { GameObject.Destroy(w.Late.GameObject); w.Placed.Transform.LocalPosition += Vector3.UnitY; } break;
            case "moved every frame for a while":
                if (step == 0) { w.Walker.Targets = new[] { w.Placed.Transform, w.Plain.Transform, w.Early.Transform }; w.Walker.Frames = 60; }
                break;
            case "moved in the walk every frame":
                // The Pusher empties its targets after each push, so they are set again for 50
                // frames.
                if (step < 50) w.Pusher.Targets = new[] { w.Early.Transform, w.Late.Transform, w.Placed.Transform };
                break;
            // The copy takes the Pusher's slot in All, so from here on it is read in place of the
            // Pusher.
            case "copied": if (step == 0) w.All[1] = GameObject.Instantiate(w.Placed.GameObject, w.Other.Transform).GetComponent<Animator>(); break;
        }
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("parent turned and scaled")]
    [InlineData("own place set")]
    [InlineData("value set")]
    [InlineData("speed changed")]
    [InlineData("root motion applied")]
    [InlineData("transition added")]
    [InlineData("state played")]
    [InlineData("controller set")]
    [InlineData("switched off and on")]
    [InlineData("root handler added")]
    [InlineData("reparented")]
    [InlineData("moved in the walk, before and after the mover")]
    [InlineData("destroyed")]
    [InlineData("copied")]
    [InlineData("moved every frame for a while")]
    [InlineData("moved in the walk every frame")]
    public void A_resting_animator_reads_and_wakes_as_one_stepped_every_frame(string change)
    {
        var resting = Build(rests: true);
        var stepped = Build(rests: false);
        using var h1 = resting.Host;
        using var h2 = stepped.Host;
        // steps of changing size, as in the window
        var rng = new System.Random(11);
        // Between 1/149 s and 1/30 s; the fixed seed gives the same sizes on each run, and both
        // worlds get the same list.
        var sizes = Enumerable.Range(0, 400).Select(_ => (float)(1.0 / (30 + rng.Next(0, 120)))).ToArray();
        // The change comes after 300 frames, which is at least 2 s, so that the animators have had
        // time to come to rest; 100 frames are left to watch it.
        const int at = 300;
        // The worlds are compared at frames 5, 102, 199 and 296, then at each one from 300 on, so
        // up to 96 frames in a row go by unread.
        for (int frame = 0; frame < sizes.Length; frame++)
        {
            // At least four of the five must rest by now, or the change would have hardly anything
            // to wake.
            if (frame == at) Assert.True(resting.System.RestingCount >= 4, $"{resting.System.RestingCount} resting");
            if (frame >= at) { Change(resting, change, frame - at); Change(stepped, change, frame - at); }
            resting.Host.Runtime.Step(sizes[frame]);
            stepped.Host.Runtime.Step(sizes[frame]);
            // read now and then while they rest, so that many skipped steps are caught up at once; every frame after the change
            if (frame % 97 == 5 || frame >= at) Assert.Equal(Read(stepped), Read(resting));
        }
        // Shows that nothing rests in the world compared against.
        Assert.Equal(0, stepped.System.RestingCount);
    }
}
