/*
 * Checks which scripts hear trigger stays and entries as tags, listeners, colliders and bodies
 * change. Each test builds a small world in the callback of TestWorld.Create, gives its scripts a
 * list to write to, steps the host and compares the list with the expected text. An entry reads
 * frame:self>other:kind, so it pins the step, the direction and the callback at once. Changes are
 * made between frames, or in one test from a stay callback during the step, so the frame at which
 * each is made is part of the case.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>Hears stay only from "Boss" objects; writes "frame:self>other:boss".</summary>
internal class BossStay : Script
{
    public List<string> Events;
    /// <summary>
    /// The mark does the filtering, not the body: the method writes :boss without looking at the
    /// other object's tag, so an entry proves that the engine let the call through.
    /// </summary>
    [OnlyFromTag("Boss")]
    public override void OnTriggerStay(Collider other) => Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:boss");
}

/// <summary>Hears stay only from "Bomb" objects.</summary>
internal sealed class BombStay : Script
{
    public List<string> Events;
    [OnlyFromTag("Bomb")]
    public override void OnTriggerStay(Collider other) => Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:bomb");
}

/// <summary>Overrides the marked callback without the mark: it hears every stay.</summary>
internal sealed class AnyStay : BossStay
{
    /// <summary>
    /// The list is inherited from BossStay but the base mark must not be: in the "unmarked
    /// override" case this writes on all five frames, though T is Boss only on frames 2 and 3.
    /// </summary>
    public override void OnTriggerStay(Collider other) => Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:any");
}

/// <summary>Hears entries only.</summary>
internal sealed class EnterLog : Script
{
    public List<string> Events;
    public override void OnTriggerEnter(Collider other) => Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:enter");
}

public class TriggerTagTests
{
    /// <summary>
    /// With the numbers used for F and T the spheres overlap from the start: the centres are 0.5
    /// apart and the radii add up to 1.5. The body is kinematic, so the contact lasts until a test
    /// changes something.
    /// </summary>
    private static GameObject Sphere(string name, Vector3 at, float r, bool trigger, bool body)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = r; c.IsTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    // the follower F stands in the trigger T, whose tag changes between steps; each script hears by its own mark
    [Theory]
    [InlineData("boss", "2:F>T:boss 3:F>T:boss")]
    [InlineData("boss and bomb", "2:F>T:boss 3:F>T:boss 4:F>T:bomb")]
    [InlineData("unmarked override", "1:F>T:any 2:F>T:any 3:F>T:any 4:F>T:any 5:F>T:any")]
    [InlineData("boss and a plain log", "1:F>T:stay 2:F>T:boss 2:F>T:stay 3:F>T:boss 3:F>T:stay 4:F>T:stay 5:F>T:stay")]
    public void A_callback_marked_for_a_tag_hears_only_objects_tagged_so_at_the_step(string scripts, string expected)
    {
        var log = new List<string>();
        GameObject t = null;
        using var host = TestWorld.Create(() =>
        {
            t = Sphere("T", Vector3.Zero, 1, true, false);
            var f = Sphere("F", new Vector3(0.5f, 0, 0), 0.5f, false, true);
            // Scripts are picked by substring of the case name, so the wording of a new case
            // matters: "boss and a plain log" adds BossStay and then TriggerLog, and their entries
            // within a frame come in that order.
            if (scripts.Contains("boss")) f.AddComponent<BossStay>().Events = log;
            if (scripts.Contains("bomb")) f.AddComponent<BombStay>().Events = log;
            if (scripts.Contains("override")) f.AddComponent<AnyStay>().Events = log;
            if (scripts.Contains("log")) f.AddComponent<TriggerLog>().Events = log;
        });
        // The tag at index i holds for frame i + 1. Boss on frames 2 and 3 gives BossStay two
        // entries, Bomb on frame 4 silences it, and Enemy on frame 5 matches neither mark.
        string[] tags = [GameObject.Untagged, "Boss", "Boss", "Bomb", "Enemy"];
        for (int frame = 1; frame <= tags.Length; frame++)
        {
            t.Tag = tags[frame - 1];
            host.RunFrame();
        }
        Assert.Equal(expected, string.Join(" ", log.Where(e => !e.EndsWith(":enter"))));
    }

    [Fact]
    public void A_tag_given_by_an_earlier_event_of_the_step_is_heard_on_that_step()
    {
        // E's stay makes T the boss on step 3: F, whose pair with T comes after, hears it on that step
        var log = new List<string>();
        GameObject t = null;
        using var host = TestWorld.Create(() =>
        {
            // E and X form a pair of their own near x = 20, out of reach of T and F. The test
            // needs E's stay to be sent before F's, so keep this pair created first.
            var e = Sphere("E", new Vector3(20, 0, 0), 1, true, true);
            Sphere("X", new Vector3(20.5f, 0, 0), 0.5f, false, false);
            t = Sphere("T", Vector3.Zero, 1, true, false);
            Sphere("F", new Vector3(0.5f, 0, 0), 0.5f, false, true).AddComponent<BossStay>().Events = log;
            // The tag changes while the step is sending its events, so the mark has to be compared
            // at the moment of each call. Tags read once at the start of the step would make
            // 4:F>T:boss the first entry.
            e.AddComponent<TriggerLog>().OnStay = _ => { if (e.Runtime.FrameCount == 3) t.Tag = "Boss"; };
        });
        host.RunFrames(4);
        Assert.Equal(new[] { "3:F>T:boss", "4:F>T:boss" }, log);
    }

    // a lasting contact where nobody hears the other stay sends nothing; each of these changes must still be heard
    [Theory]
    [InlineData("listener added to the trigger", "3:T>F:stay")]
    [InlineData("listener added to the follower", "3:F>T:stay")]
    [InlineData("listener added above the body", "3:Carrier>T:stay")]
    [InlineData("switched off and on", "3:F>T:enter")]
    [InlineData("trigger retagged", "3:F>T:boss")]
    [InlineData("nothing", "")]
    public void A_quiet_lasting_contact_hears_again_after(string change, string expected)
    {
        var log = new List<string>();
        GameObject t = null, f = null, carrier = null;
        using var host = TestWorld.Create(() =>
        {
            t = Sphere("T", Vector3.Zero, 1, true, false);
            carrier = new GameObject("Carrier");
            carrier.AddComponent<Rigidbody>().IsKinematic = true;
            f = Sphere("F", new Vector3(0.5f, 0, 0), 0.5f, false, false);
            // F has no body of its own and hangs under Carrier's, which is why a listener on
            // Carrier hears F's contact as 3:Carrier>T:stay.
            f.Transform.SetParent(carrier.Transform, true);
            f.AddComponent<BossStay>().Events = log;
            f.AddComponent<EnterLog>().Events = log;
        });
        host.RunFrames(2);
        // BossStay is silent while T is untagged, so the entry on frame 1 is the only event. This
        // proves the contact is quiet before the change is made.
        Assert.Equal(new[] { "1:F>T:enter" }, log);
        log.Clear();
        var hearsAll = new List<string>();
        switch (change)
        {
            case "listener added to the trigger": t.AddComponent<TriggerLog>().Events = log; break;
            case "listener added to the follower": f.AddComponent<TriggerLog>().Events = hearsAll; break;
            case "listener added above the body": carrier.AddComponent<TriggerLog>().Events = log; break;
            case "switched off and on":
                var c = f.GetComponent<Collider>();
                // No step runs between the two writes, yet F must hear a new entry on frame 3.
                // Comparing only the collider's state from step to step would miss it.
                c.Enabled = false; c.Enabled = true;
                break;
            case "trigger retagged": t.Tag = "Boss"; break;
        }
        host.RunFrame();
        log.AddRange(hearsAll);
        Assert.Equal(expected, string.Join(" ", log));
    }

    // while other objects get new components every frame, the lists of who hears a lasting contact are kept; a change
    // to the follower's or its body's components before frame 3 must still be heard from then on
    [Theory]
    [InlineData("nothing", "")]
    [InlineData("listener added to the follower", "3:F>T:stay 4:F>T:stay")]
    [InlineData("listener added above the body", "3:Carrier>T:stay 4:Carrier>T:stay")]
    [InlineData("a plain script swapped for a listener", "3:F>T:stay 4:F>T:stay")]
    [InlineData("listener taken from the follower", "1:F>T:stay 2:F>T:stay")]
    [InlineData("body taken away", "1:Carrier>T:stay 2:Carrier>T:stay")]
    public void Lists_of_who_hears_are_kept_through_changes_elsewhere_but_not_through_changes_here(string change, string expected)
    {
        var log = new List<string>();
        GameObject t = null, f = null, carrier = null, elsewhere = null;
        using var host = TestWorld.Create(() =>
        {
            // T has a body here, so the pair with F still has one after Carrier's is destroyed;
            // only Carrier's hearing ends.
            t = Sphere("T", Vector3.Zero, 1, true, true);
            carrier = new GameObject("Carrier");
            carrier.AddComponent<Rigidbody>().IsKinematic = true;
            if (change == "body taken away") carrier.AddComponent<TriggerLog>().Events = log;
            f = Sphere("F", new Vector3(0.5f, 0, 0), 0.5f, false, false);
            f.Transform.SetParent(carrier.Transform, true);
            if (change == "a plain script swapped for a listener") f.AddComponent<Recorder>();
            f.AddComponent<BossStay>().Events = log;
            if (change == "listener taken from the follower") f.AddComponent<TriggerLog>().Events = log;
            elsewhere = new GameObject("Elsewhere");
        });
        for (int frame = 1; frame <= 4; frame++)
        {
            elsewhere.AddComponent<Recorder>();
            // The Recorder goes on frame 2 and a TriggerLog comes on frame 3, so F ends with as
            // many components as it began with. A check that only compared counts would keep the
            // old list.
            if (frame == 2 && change == "a plain script swapped for a listener") GameObject.Destroy(f.GetComponent<Recorder>());
            // Destroy is called before the step of frame 2, yet the listener still hears that step
            // and is gone by frame 3.
            if (frame == 2 && change == "listener taken from the follower") GameObject.Destroy(f.GetComponent<TriggerLog>());
            if (frame == 2 && change == "body taken away") GameObject.Destroy(carrier.GetComponent<Rigidbody>());
            // The "or" belongs to the "is" pattern, so the frame test applies to both cases.
            if (frame == 3 && change is "listener added to the follower" or "a plain script swapped for a listener")
                f.AddComponent<TriggerLog>().Events = log;
            if (frame == 3 && change == "listener added above the body") carrier.AddComponent<TriggerLog>().Events = log;
            host.RunFrame();
        }
        Assert.Equal(expected, string.Join(" ", log.Where(e => e.EndsWith(">T:stay"))));
    }
}
