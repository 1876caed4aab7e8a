/*
 * Pins down the order of phases within a frame, how queued destruction ends it, and how the test
 * host reacts to error lines. Small scripts and systems append lines to a shared journal, each
 * stamped with the frame number, and the tests compare the whole list, so a moved, missing or
 * repeated step shows up. Destruction asked for during a frame is carried out near its end, which
 * is why several tests look both inside the frame and after it.
 */
using System.Collections;
using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>One frame written down phase by phase, the queues that end it, and the loud test host.</summary>
public class FrameJournalTests
{
    /// <summary>An engine system that writes a line each time its phase runs.</summary>
    private sealed class PhaseMark : IFrameSystem
    {
        public List<string> Journal;
        public string Label;
        /// <summary>
        /// Pressed and Dirty are read while the phase runs, so each line also shows whether input
        /// was sampled and settings were changed before that point of the frame.
        /// </summary>
        public void Step(Runtime runtime, float dt) =>
            Journal.Add($"{Label}@{runtime.FrameCount} pressed={runtime.Pointer.Pressed} dirty={runtime.Settings.Dirty}");
    }

    /// <summary>Writes every moment of the frame it takes part in.</summary>
    private sealed class PhaseProbe : Script
    {
        public List<string> Journal;
        public GameObject Victim;
        private void Note(string what) => Journal.Add($"{what}@{Runtime.FrameCount}");

        /// <summary>
        /// StartSequence runs the first step before it returns, so "sequence" directly follows
        /// "start" in frame 1. The call asked for here falls due at 2/60 s, in frame 2.
        /// </summary>
        public override void Start()
        {
            Note("start");
            StartSequence(Steps());
            Invoke(nameof(Ping), 1f / 60f);
        }

        private IEnumerator Steps()
        {
            Note("sequence");
            yield return null;
            Note("sequence");
        }

        public void Ping() => Note("delayed call");
        public override void OnTriggerEnter(Collider other) => Note("trigger enter");
        public override void OnTriggerStay(Collider other) => Note("trigger stay");

        public override void Update()
        {
            Note($"update pressed={Pointer.Pressed}");
            // Made during an update, this object has missed the creation steps of frame 1 and gets
            // them at the head of frame 2. Its lines carry the prefix "r" because no label is set.
            if (Time.FrameCount == 1) new GameObject("Late").AddComponent<Recorder>().Journal = Journal;
            if (Time.FrameCount == 2)
            {
                // The victim has already updated this frame and still stands while sequences,
                // delayed calls and late systems run. The settings change shows as dirty=True in
                // the late and layout lines.
                GameObject.Destroy(Victim);
                Settings.SetInt("Frame", 2);
            }
        }
    }

    /// <summary>
    /// Frame 1 shows creation steps ahead of input, and trigger enter and stay together on first
    /// contact. Frame 2 adds what needs an earlier frame: a press, a resumed sequence, a due call
    /// and a destruction. A change to the phase order must be matched in both lists.
    /// </summary>
    [Fact]
    public void One_frame_runs_every_phase_in_order()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var rt = host.Runtime;
        rt.AddSystem(FramePhase.Input, new PhaseMark { Journal = journal, Label = "input" });
        rt.AddSystem(FramePhase.Late, new PhaseMark { Journal = journal, Label = "late" });
        rt.AddSystem(FramePhase.Layout, new PhaseMark { Journal = journal, Label = "layout" });

        var probe = new GameObject("Probe");
        var trigger = probe.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        new GameObject("Wall").AddComponent<BoxCollider>();
        var victim = new GameObject("Victim").AddComponent<Recorder>();
        victim.Label = "victim";
        // Added after the victim's Recorder, which puts the victim's update before this one
        // although the Probe object itself was made first.
        var p = probe.AddComponent<PhaseProbe>();
        p.Journal = journal;
        p.Victim = victim.GameObject;

        host.RunFrame();
        Assert.Equal(new[]
        {
            "start@1", "sequence@1", "input@1 pressed=False dirty=False", "trigger enter@1", "trigger stay@1",
            "update pressed=False@1", "late@1 pressed=False dirty=False", "layout@1 pressed=False dirty=False",
        }, journal);

        journal.Clear();
        // Set only now, so the victim writes nothing into the list of frame 1.
        victim.Journal = journal;
        host.Press(5, 5);
        host.RunFrame();
        Assert.Equal(new[]
        {
            "r.enable@2", "r.start@2",                    // creation steps of what the last frame made
            "input@2 pressed=True dirty=False",           // the press sampled, then the input-phase systems
            "trigger stay@2",                             // physics
            "victim.update@2", "update pressed=True@2", "r.update@2", // per-frame steps, in creation order
            "sequence@2", "delayed call@2",               // sequences, then delayed calls
            "late@2 pressed=True dirty=True",             // late systems
            "victim.destroy@2",                           // destruction
            "layout@2 pressed=True dirty=True",           // layout for the renderer, then the save
        }, journal);
        Assert.False(victim.GameObject.Exists);
        // The flag was still set in the layout phase, so the save comes after it; the value itself
        // stays readable.
        Assert.False(rt.Settings.Dirty);
        Assert.Equal(2, rt.Settings.GetInt("Frame"));
    }

    /// <summary>A bomb: destroys every follower it touches, from inside the trigger event.</summary>
    private sealed class Bomb : Script
    {
        public List<string> Heard = new();
        public override void OnTriggerEnter(Collider other)
        {
            Heard.Add(other.Name);
            // The follower keeps existing until the frame ends, but once queued it gets no further
            // trigger events, so the second bomb never hears of it.
            if (other.CompareTag("SP")) GameObject.Destroy(other.GameObject);
        }
    }

    private sealed class Follower : Script
    {
        public List<string> Journal;
        public override void OnTriggerEnter(Collider other) => Journal.Add($"{Name} hit {other.Name} exists={GameObject.Exists}");
        public override void OnDestroy() => Journal.Add($"{Name} destroyed");
    }

    /// <summary>
    /// Each touching pair tells both sides: the bomb notes the follower, and the follower notes the
    /// bomb. The followers also overlap one another, 0.1 apart with a radius of 0.3, but their
    /// colliders are not triggers, so no lines arise between them.
    /// </summary>
    [Fact]
    public void A_bomb_destroying_followers_inside_its_trigger_event_takes_each_once_and_a_second_bomb_hears_none()
    {
        var journal = new List<string>();
        Bomb first = null, second = null;
        using var host = TestWorld.Create(() =>
        {
            // both bombs lie over the same three followers; the first one was placed first, so it hears first
            foreach (var name in new[] { "Bomb1", "Bomb2" })
            {
                var b = new GameObject(name) { Tag = "Bomb" };
                b.AddComponent<BoxCollider>().IsTrigger = true;
                var bomb = b.AddComponent<Bomb>();
                if (first == null) first = bomb; else second = bomb;
            }
            for (int i = 1; i <= 3; i++)
            {
                var f = new GameObject("F" + i) { Tag = "SP" };
                f.Transform.Position = new Vector3(0.1f * i, 0, 0);
                f.AddComponent<SphereCollider>().Radius = 0.3f;
                f.AddComponent<Rigidbody>().IsKinematic = true;
                f.AddComponent<Follower>().Journal = journal;
            }
        });
        host.RunFrame();

        Assert.Equal(new[] { "F1", "F2", "F3" }, first.Heard);
        Assert.Empty(second.Heard);
        // each follower heard the bomb that took it, while it still stood, and was destroyed once at the frame's end
        Assert.Equal(new[]
        {
            "F1 hit Bomb1 exists=True", "F2 hit Bomb1 exists=True", "F3 hit Bomb1 exists=True",
            "F1 destroyed", "F2 destroyed", "F3 destroyed",
        }, journal);
        Assert.Empty(GameObject.FindGameObjectsWithTag("SP"));
        host.RunFrame();
        Assert.Empty(second.Heard);
    }

    /// <summary>
    /// Fifty requests for the child and two for the parent leave two queue entries. The child could
    /// then go twice, by its own entry and along with its parent, but its destroy step must run
    /// once.
    /// </summary>
    [Fact]
    public void An_object_asked_to_go_many_times_in_a_frame_is_queued_once_and_destroyed_once()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform).AddComponent<Recorder>();
        child.Journal = journal;
        var killer = new GameObject("Killer").AddComponent<Recorder>();
        int queued = -1;
        killer.OnUpdate = () =>
        {
            if (Time.FrameCount != 2) return;
            for (int i = 0; i < 50; i++) GameObject.Destroy(child.GameObject);
            GameObject.Destroy(parent);
            GameObject.Destroy(parent);
            // Read inside the update, because the queue is emptied at the end of the frame.
            queued = host.Runtime.PendingDestroyCount;
        };
        host.RunFrames(3);
        Assert.Equal(2, queued);
        Assert.Single(journal, l => l.StartsWith("r.destroy"));
        Assert.False(child.GameObject.Exists);
        Assert.Equal(0, host.Runtime.PendingDestroyCount);
    }

    /// <summary>
    /// The request is made between frames 1 and 2. The component can still be found and updates
    /// once more in frame 2 before it goes; frame 3 adds no line.
    /// </summary>
    [Fact]
    public void A_component_destroyed_on_its_own_goes_at_the_end_of_the_frame_and_its_object_stays()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var go = new GameObject("Holder");
        var doomed = go.AddComponent<Recorder>();
        doomed.Journal = journal;
        var kept = go.AddComponent<SphereCollider>();
        host.RunFrame();
        journal.Clear();

        GameObject.Destroy(doomed);
        Assert.Same(doomed, go.GetComponent<Recorder>());
        host.RunFrame();

        Assert.Equal(new[] { "r.update@2", "r.destroy@2" }, journal);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Same(kept, go.GetComponent<SphereCollider>());
        Assert.True(go.Exists);
        host.RunFrame();
        Assert.Equal(new[] { "r.update@2", "r.destroy@2" }, journal);
    }

    /// <summary>
    /// An error line, here from a script that throws in its update, makes RunFrame throw with the
    /// script's message in its own. ExpectError has to be called before the failing frame, and one
    /// expected text covers the same error in both frames.
    /// </summary>
    [Fact]
    public void A_strict_host_fails_on_an_error_line_unless_the_test_expected_it()
    {
        // Held without using, since Dispose is expected to throw and is called by hand inside an
        // assertion.
        var host = TestWorld.Create();
        var bad = new GameObject("Bad").AddComponent<Recorder>();
        bad.OnUpdate = () => throw new NullReferenceException("lost its target");
        var thrown = Assert.ThrowsAny<Exception>(() => host.RunFrame());
        Assert.Contains("lost its target", thrown.Message);
        // said again when the host goes, in case something on the way swallowed the first
        var atEnd = Assert.ThrowsAny<Exception>(() => host.Dispose());
        Assert.Contains("lost its target", atEnd.Message);

        using var tolerant = TestWorld.Create();
        tolerant.ExpectError("lost its target");
        var alsoBad = new GameObject("Bad").AddComponent<Recorder>();
        alsoBad.OnUpdate = () => throw new NullReferenceException("lost its target");
        tolerant.RunFrames(2);
        Assert.Empty(tolerant.UnexpectedErrors);
    }
}
