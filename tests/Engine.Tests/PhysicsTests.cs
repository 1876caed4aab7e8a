/*
 * Exercises the physics step on small scenes: trigger events in 3D and 2D, shape overlap, bodies
 * on ground, objects at rest and the release of destroyed colliders. Most tests build their scene
 * in the callback given to TestWorld.Create, run frames, change something and run again. The
 * listeners of a scene write into one shared list, so the order of its lines is the order of the
 * calls, and the frame number in each line ties an expectation to the count of frames run before.
 * Two tests on random scenes compare with a slower way of getting the same events, and need fixed
 * seeds and an unchanged order of random draws.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>Writes every trigger event it hears as "frame:self>other:kind".</summary>
internal sealed class TriggerLog : Script
{
    /// <summary>
    /// May stay null: a listener without a list writes nothing but still runs its hooks.
    /// </summary>
    public List<string> Events;
    /// <summary>
    /// The hooks run inside the physics step, after the line is written. A test uses them to change
    /// the scene between two events of one step, and the event that set off the change is already
    /// in the log.
    /// </summary>
    public Action<Collider> OnEnter, OnStay;

    public override void OnTriggerEnter(Collider other) { Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:enter"); OnEnter?.Invoke(other); }
    public override void OnTriggerStay(Collider other) { Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:stay"); OnStay?.Invoke(other); }
}

public class PhysicsTests
{
    /// <summary>
    /// Makes one sphere with its listener, the building block of the trigger tests. A body is made
    /// kinematic so that gravity leaves the sphere where the test puts it and the overlap depends
    /// on the given numbers alone.
    /// </summary>
    private static GameObject Sphere(string name, Vector3 at, float r, bool trigger, bool body, List<string> log)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = r; c.IsTrigger = trigger;
        if (body) { var rb = go.AddComponent<Rigidbody>(); rb.IsKinematic = true; }
        go.AddComponent<TriggerLog>().Events = log;
        return go;
    }

    [Theory]
    // trigger?, body? on A and B; whether the pair gets events
    [InlineData(true, true, false, false, true)]
    [InlineData(true, false, false, true, true)]
    [InlineData(false, true, false, false, false)] // no trigger
    [InlineData(true, false, true, false, false)]  // no body
    [InlineData(true, true, true, true, true)]
    public void Pairs_get_events_only_with_a_trigger_and_a_body(bool trigA, bool bodyA, bool trigB, bool bodyB, bool expected)
    {
        var log = new List<string>();
        using var host = TestWorld.Create(() =>
        {
            // Two spheres of radius 1 stand 1.5 apart, less than the 2 at which they would just
            // touch. They overlap in every row, so the trigger and body flags alone decide whether
            // there are events.
            Sphere("A", Vector3.Zero, 1, trigA, bodyA, log);
            Sphere("B", new Vector3(1.5f, 0, 0), 1, trigB, bodyB, log);
        });
        host.RunFrames(3);
        if (!expected) { Assert.Empty(log); return; }
        // The frame of entry brings a stay as well, after both enters, and each later frame brings
        // one stay per side. The object created first hears first.
        Assert.Equal(new[]
        {
            "1:A>B:enter", "1:B>A:enter", "1:A>B:stay", "1:B>A:stay",
            "2:A>B:stay", "2:B>A:stay", "3:A>B:stay", "3:B>A:stay",
        }, log);
    }

    /// <summary>
    /// The body sits on the parent and the trigger on the child. Both objects hear the contact, the
    /// collider's own object before the body's, while the other side is told of the collider, so
    /// Post hears Hand and not Carrier.
    /// </summary>
    [Fact]
    public void A_body_on_a_parent_carries_its_child_trigger_until_the_body_is_removed()
    {
        var log = new List<string>();
        Rigidbody body = null;
        using var host = TestWorld.Create(() =>
        {
            var carrier = new GameObject("Carrier");
            body = carrier.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            carrier.AddComponent<TriggerLog>().Events = log;
            var hand = Sphere("Hand", Vector3.Zero, 1, true, false, log);
            hand.Transform.SetParent(carrier.Transform, false);
            Sphere("Post", new Vector3(1.5f, 0, 0), 1, false, false, log);
        });
        host.RunFrames(1);
        Assert.Equal(new[]
        {
            "1:Hand>Post:enter", "1:Carrier>Post:enter", "1:Post>Hand:enter",
            "1:Hand>Post:stay", "1:Carrier>Post:stay", "1:Post>Hand:stay",
        }, log);
        GameObject.Destroy(body);
        // The frame right after the Destroy call is run but its lines are thrown away; the test
        // asks for silence from the next frame on.
        host.RunFrames(1);
        log.Clear();
        host.RunFrames(2);
        Assert.Empty(log);
    }

    // a collider that stood still for a while keeps its volume from step to step; each of these must be seen
    [Theory]
    [InlineData("grandparent moved")]
    [InlineData("parent scaled")]
    [InlineData("radius grown")]
    [InlineData("centre moved")]
    [InlineData("moved three levels up")]
    [InlineData("moved under another parent")]
    [InlineData("other one grown")]
    public void A_still_collider_meets_what_its_change_brings_it_to(string change)
    {
        var log = new List<string>();
        GameObject top = null, far = null, a = null, b = null, aside = null;
        using var host = TestWorld.Create(() =>
        {
            // three levels above: as deep as a collider at rest goes
            far = new GameObject("Far");
            top = new GameObject("Top", far.Transform);
            var mid = new GameObject("Mid", top.Transform);
            // A and B have radius 1 and stand 3 apart, which leaves a gap of 1. Every case below
            // closes it, either by bringing A to x = 1.5 (distance 1.5, less than 2) or by giving
            // one sphere a radius of 2.5 (2.5 + 1 = 3.5, more than 3).
            a = Sphere("A", Vector3.Zero, 1, true, true, log);
            a.Transform.SetParent(mid.Transform, false);
            b = Sphere("B", new Vector3(3f, 0, 0), 1, false, false, log);
            aside = new GameObject("Aside");
            aside.Transform.Position = new Vector3(1.5f, 0, 0);
        });
        // Five quiet frames let the colliders come to rest first. With the change made right away,
        // the test would not reach the volumes kept from step to step.
        host.RunFrames(5);
        Assert.Empty(log);
        switch (change)
        {
            case "grandparent moved": top.Transform.Position = new Vector3(1.5f, 0, 0); break;
            // The scale is on the grandparent and reaches A through Mid: the radius of 1 becomes
            // 2.5 in the world while A's own components stay untouched.
            case "parent scaled": top.Transform.LocalScale = new Vector3(2.5f); break;
            case "radius grown": a.GetComponent<SphereCollider>().Radius = 2.5f; break;
            case "centre moved": a.GetComponent<SphereCollider>().Center = new Vector3(1.5f, 0, 0); break;
            case "moved three levels up": far.Transform.Position = new Vector3(1.5f, 0, 0); break;
            // Passing false keeps A's local position of zero, so A lands on Aside at x = 1.5 and
            // overlaps B.
            case "moved under another parent": a.Transform.SetParent(aside.Transform, false); break;
            case "other one grown": b.GetComponent<SphereCollider>().Radius = 2.5f; break;
        }
        // A single frame is run, so the change must be noticed in the very next step and not some
        // steps later.
        host.RunFrame();
        Assert.Contains("6:A>B:enter", log);
    }

    [Fact]
    public void A_capsule_turned_lies_along_its_new_direction()
    {
        var log = new List<string>();
        CapsuleCollider capsule = null;
        using var host = TestWorld.Create(() =>
        {
            var go = new GameObject("Log");
            capsule = go.AddComponent<CapsuleCollider>();
            capsule.Axis = CapsuleAxis.X;
            // The height includes the round ends, so the inner segment reaches 4 / 2 - 0.3 = 1.7
            // to each side. Along x the capsule misses B, which is 1.5 away along z when the two
            // radii sum to 0.6.
            capsule.Height = 4;
            capsule.Radius = 0.3f;
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<TriggerLog>().Events = log;
            Sphere("B", new Vector3(0, 0, 1.5f), 0.3f, true, false, log);
        });
        host.RunFrames(3);
        Assert.Empty(log);
        // The angles go back and forth and 90 comes twice, so a shape kept from an earlier turn
        // would show up as a wrong end point.
        foreach (var yaw in new[] { 90f, 0f, 90f, 45f })
        {
            capsule.Transform.Rotation = Maths.Euler(0, yaw, 0);
            var shape = capsule.WorldShape;
            var half = Vector3.Transform(Vector3.UnitX, capsule.Transform.Rotation) * 1.7f;
            // The ends are compared exactly, without a tolerance, so WorldShape has to round as
            // the plain rotation of the axis does.
            Assert.Equal(-half, shape.A);
            Assert.Equal(half, shape.B);
        }
        // At 90 degrees the segment lies along z from -1.7 to 1.7 and runs through B's centre at
        // 1.5. Three frames have passed, so the entry carries number 4.
        capsule.Transform.Rotation = Maths.Euler(0, 90, 0);
        host.RunFrame();
        Assert.Contains("4:Log>B:enter", log);
    }

    // two colliders that overlap while they stand still, but whose pair gets no events until the change
    [Theory]
    [InlineData("body added above")]
    [InlineData("made a trigger")]
    [InlineData("other one made a trigger")]
    [InlineData("object switched on")]
    public void A_still_pair_gets_events_once_a_change_lets_it(string change)
    {
        var log = new List<string>();
        GameObject mid = null, a = null, b = null;
        using var host = TestWorld.Create(() =>
        {
            mid = new GameObject("Mid");
            // Each case leaves out the one thing the pair needs. For the added body A is a trigger
            // without a body; for the two trigger cases A has a body but neither sphere is a
            // trigger; for the switched object A has both but its parent is inactive.
            a = Sphere("A", Vector3.Zero, 1, change == "body added above" || change == "object switched on", change != "body added above", log);
            a.Transform.SetParent(mid.Transform, false);
            b = Sphere("B", new Vector3(1.5f, 0, 0), 1, false, false, log);
            if (change == "object switched on") mid.SetActive(false);
        });
        // The spheres overlap from the start, so after these frames the pair has long been looked
        // at and turned down. Nothing moves afterwards, and the change of a flag, a body or the
        // active state must be enough to have it looked at again.
        host.RunFrames(5);
        Assert.Empty(log);
        switch (change)
        {
            // The body goes on the parent, not on A: a collider belongs to a body above it as
            // well, so both A and B must hear the entry.
            case "body added above": mid.AddComponent<Rigidbody>().IsKinematic = true; break;
            case "made a trigger": a.GetComponent<Collider>().IsTrigger = true; break;
            case "other one made a trigger": b.GetComponent<Collider>().IsTrigger = true; break;
            case "object switched on": mid.SetActive(true); break;
        }
        host.RunFrame();
        Assert.Contains("6:A>B:enter", log);
        Assert.Contains("6:B>A:enter", log);
    }

    [Fact]
    public void Disabling_and_enabling_again_while_overlapping_is_a_new_entry()
    {
        var log = new List<string>();
        GameObject a = null, b = null;
        using var host = TestWorld.Create(() =>
        {
            a = Sphere("A", Vector3.Zero, 1, true, true, log);
            b = Sphere("B", new Vector3(0.5f, 0, 0), 1, false, false, log);
        });
        host.RunFrame();
        var col = b.GetComponent<Collider>();
        // A disabled collider ends the contact without any event in frame 2. When it comes back in
        // frame 3 the contact counts as new, although neither sphere has moved.
        col.Enabled = false;
        host.RunFrame();
        Assert.DoesNotContain(log, e => e.StartsWith("2:"));
        // off and on between two steps still counts as leaving
        col.Enabled = true;
        host.RunFrame();
        // At the next step the collider is enabled just as it was in the step before. The entry in
        // frame 4 shows that the step has to notice the switching itself and not merely compare
        // the two states.
        col.Enabled = false; col.Enabled = true;
        host.RunFrame();
        Assert.Contains("3:A>B:enter", log);
        Assert.Contains("4:A>B:enter", log);
        // an inactive object takes no part either
        b.SetActive(false);
        host.RunFrame();
        Assert.DoesNotContain(log, e => e.StartsWith("5:"));
    }

    [Fact]
    public void A_collider_switched_off_by_an_entry_still_lets_its_partner_hear_the_same_contact()
    {
        // a bomb disables itself on the first touch; the follower that touched it must still hear it
        var log = new List<string>();
        using var host = TestWorld.Create(() =>
        {
            var bomb = Sphere("Bomb", Vector3.Zero, 1, true, false, log);
            // The bomb is created first and hears its entry before F1 does, so its collider is
            // already off when F1's turn comes. That pair has been started and is finished; the
            // pair with F2 has not been started and falls away.
            bomb.GetComponent<TriggerLog>().OnEnter = _ => bomb.GetComponent<Collider>().Enabled = false;
            Sphere("F1", new Vector3(0.5f, 0, 0), 0.5f, true, true, log);
            Sphere("F2", new Vector3(-0.5f, 0, 0), 0.5f, true, true, log);
        });
        host.RunFrame();
        Assert.Contains("1:Bomb>F1:enter", log);
        Assert.Contains("1:F1>Bomb:enter", log);
        // the second pair comes after the bomb went off and is dropped
        Assert.DoesNotContain(log, e => e.Contains("F2>Bomb") || e.Contains("Bomb>F2"));
    }

    // a long-standing contact whose collider an earlier event of the same step takes out of the step
    [Theory]
    [InlineData("switched off")]
    [InlineData("object switched off")]
    [InlineData("parent asked to go")]
    [InlineData("asked to go")]
    [InlineData("component asked to go")]
    public void A_pair_taken_out_by_an_earlier_event_of_the_step_hears_nothing_more(string change)
    {
        var log = new List<string>();
        GameObject b = null, holder = null;
        using var host = TestWorld.Create(() =>
        {
            // T is the one trigger and the one body, so there are two pairs, T with A and T with
            // B. A is created before B, and therefore the hook on A runs before T and B get their
            // turn in the same step.
            Sphere("T", Vector3.Zero, 1, true, true, log);
            var a = Sphere("A", new Vector3(0.5f, 0, 0), 0.5f, false, false, log);
            holder = new GameObject("Holder");
            b = Sphere("B", new Vector3(-0.5f, 0, 0), 0.5f, false, false, log);
            b.Transform.SetParent(holder.Transform, true);
            a.GetComponent<TriggerLog>().OnStay = _ =>
            {
                // Waiting for frame 5 lets the contact grow old. The case is then about a pair
                // carried on from earlier steps and not about a fresh entry.
                if (a.Runtime.FrameCount != 5) return;
                switch (change)
                {
                    case "switched off": b.GetComponent<Collider>().Enabled = false; break;
                    case "object switched off": b.SetActive(false); break;
                    // Destroying the holder takes B along as its child. As in the two cases below,
                    // the request itself must silence the pair, in the same step in which it is
                    // made.
                    case "parent asked to go": GameObject.Destroy(holder); break;
                    case "asked to go": GameObject.Destroy(b); break;
                    case "component asked to go": GameObject.Destroy(b.GetComponent<Collider>()); break;
                }
            };
        });
        host.RunFrames(5);
        // The line from frame 4 proves that the pair was alive before, and A's line from frame 5
        // proves that the hook's event took place. Without both, the missing lines of frame 5
        // would say nothing.
        Assert.Contains("4:T>B:stay", log);
        Assert.Contains("5:A>T:stay", log);
        Assert.DoesNotContain(log, e => e.StartsWith("5:") && (e.Contains("T>B") || e.Contains("B>T")));
    }

    [Fact]
    public void Scripts_hear_trigger_events_as_the_components_stand_when_each_call_is_made()
    {
        // A's first script adds a component elsewhere on entry: A's second script must still hear that entry;
        // a listener added to B between two steps hears from the next step on
        var log = new List<string>();
        GameObject b = null;
        using var host = TestWorld.Create(() =>
        {
            var a = new GameObject("A");
            a.AddComponent<SphereCollider>().IsTrigger = true;
            a.AddComponent<Rigidbody>().IsKinematic = true;
            b = Sphere("B", new Vector3(0.5f, 0, 0), 0.5f, false, false, log);
            var elsewhere = new GameObject("Elsewhere");
            // This listener has no list and writes no line, so the one line per event under A's
            // name comes from the second listener. Adding a component in the middle of the calls
            // must not make the step skip that second one.
            a.AddComponent<TriggerLog>().OnEnter = _ => elsewhere.AddComponent<TriggerLog>();
            a.AddComponent<TriggerLog>().Events = log;
        });
        host.RunFrame();
        b.AddComponent<TriggerLog>().Events = log;
        host.RunFrame();
        // In frame 2 object B has two listeners and writes its line twice. The new one hears a
        // stay and no enter, because the contact began a frame earlier.
        Assert.Equal(new[]
        {
            "1:A>B:enter", "1:B>A:enter", "1:A>B:stay", "1:B>A:stay",
            "2:A>B:stay", "2:B>A:stay", "2:B>A:stay",
        }, log);
    }

    [Theory]
    [InlineData("box-box", 1.9f, true)]
    [InlineData("box-box", 2.0f, false)]
    [InlineData("box-sphere", 1.4f, true)]
    [InlineData("box-sphere", 1.5f, false)]
    [InlineData("capsule-box", 1.9f, true)]
    [InlineData("capsule-box", 2.1f, false)]
    [InlineData("capsule-capsule", 0.99f, true)]
    [InlineData("capsule-capsule", 1.01f, false)]
    public void Shapes_overlap_exactly(string kind, float gap, bool expected)
    {
        using var host = TestWorld.Create();
        Collider Make(string k, Vector3 at, float yaw)
        {
            var go = new GameObject(k);
            go.Transform.Position = at;
            go.Transform.Rotation = Maths.Euler(0, yaw, 0);
            switch (k)
            {
                // The box reaches 1 from its centre to each side, so two boxes touch at exactly
                // 2.0 and a box and a sphere at 1.5. The rows expect a mere touch to count as no
                // overlap.
                case "box": var b = go.AddComponent<BoxCollider>(); b.Size = new Vector3(2, 2, 2); return b;
                case "sphere": var s = go.AddComponent<SphereCollider>(); s.Radius = 0.5f; return s;
                default: var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 3; c.Axis = CapsuleAxis.X; return c;
            }
        }
        var parts = kind.Split('-');
        // the second shape sits gap away along x; a capsule along x reaches 1.5 from its centre
        var first = Make(parts[0], Vector3.Zero, 0);
        // A capsule lying along x reaches 1.5, half a unit more than a box, hence the extra 0.5.
        // For the capsule with the box, a gap of 1.9 becomes 2.4, below the reach of 1.5 + 1 =
        // 2.5, and a gap of 2.1 becomes 2.6, above it.
        float offset = gap + (parts[0] == "capsule" ? 0.5f : 0f) + (parts[0] == "capsule" && parts[1] == "capsule" ? 0f : 0f);
        // Two capsules are set apart along y, across their axes, so the radii alone matter: 0.5 +
        // 0.5 = 1, which 0.99 stays under and 1.01 exceeds.
        var second = parts[1] == "capsule"
            ? Make(parts[1], new Vector3(0, gap, 0), 0)   // two parallel capsules stacked gap apart
            : Make(parts[1], new Vector3(offset, 0, 0), 0);
        // Each pair is asked both ways round, because the answer must not depend on which shape is
        // the one asked.
        Assert.Equal(expected, first.Overlaps(second));
        Assert.Equal(expected, second.Overlaps(first));
    }

    [Fact]
    public void A_box_turned_by_45_degrees_reaches_further_along_its_diagonal()
    {
        using var host = TestWorld.Create();
        var a = new GameObject("a").AddComponent<BoxCollider>();
        var b = new GameObject("b").AddComponent<BoxCollider>();
        // Unturned, the boxes reach 1 + 1 = 2 along x and miss each other at 2.3; the turn alone
        // has to bring them together.
        a.Size = b.Size = new Vector3(2, 2, 2);
        b.Transform.Position = new Vector3(2.3f, 0, 0);
        Assert.False(a.Overlaps(b));
        b.Transform.Rotation = Maths.Euler(0, 45, 0); // half diagonal 1.414 + 1 > 2.3
        Assert.True(a.Overlaps(b));
    }

    /// <summary>
    /// Runs the test for capsule against box twice on 20000 random pairs, once with the quick way
    /// of telling them apart allowed and once without. The pairs are placed close to the limit,
    /// where rounding could make the two disagree.
    /// </summary>
    [Theory]
    // where the box stands: near the origin, and far down a long stage where the rounding is coarser
    [InlineData(0f)]
    [InlineData(600f)]
    public void A_capsule_told_apart_from_a_box_at_once_gets_the_answer_of_the_full_search(float far)
    {
        var rnd = new Random(7);
        float F() => (float)rnd.NextDouble();
        int apart = 0;
        for (int n = 0; n < 20000; n++)
        {
            var center = new Vector3(far, 0.5f, far * 0.5f) + new Vector3(F(), F(), F());
            var turn = Maths.Euler(0, F() * 360, F() < 0.3f ? F() * 30 : 0);
            var half = new Vector3(0.2f + F() * 2, 0.2f + F(), 0.2f + F() * 2);
            var box = WorldShape.Box(center, turn, half);
            // a capsule lying across one face of the box, its ends well past the face's edges, its lowest point over
            // the face (or a little past an edge) a radius away from it give or take a hundredth
            float r = 0.05f + F() * 0.5f;
            // Picks one of the six faces of the box: an axis and a side. The points below are
            // worked out in the box's own frame, with the box centred at the origin.
            int axis = rnd.Next(3);
            float side = rnd.Next(2) == 0 ? -1 : 1;
            var normal = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            // Multiplying by one minus the normal removes the part that points out of the face,
            // which leaves a direction lying in it. The small share of the normal added afterwards
            // keeps Normalize from getting a zero vector.
            var across = Vector3.Normalize((new Vector3(F(), F(), F()) - new Vector3(0.5f)) * (Vector3.One - normal) + normal * 1e-3f);
            // Within the face the point lies up to 1.1 half extents from the middle, so it can
            // fall just past an edge. Along the normal it lies at half extent plus radius, give or
            // take 0.01: with a half extent of 1 and a radius of 0.3, between 1.29 and 1.31.
            var low = (new Vector3(F(), F(), F()) * 2.2f - new Vector3(1.1f)) * half * (Vector3.One - normal)
                + normal * side * (Vector3.Dot(half, normal) + r + (F() - 0.5f) * 0.02f);
            float reach = 4f + half.Length();
            // Added at one end and taken off at the other, so the capsule leans by a little while
            // its middle stays at the chosen point.
            var tilt = normal * side * F() * 0.05f;
            // The ends go from the box's frame into the world, turned first and moved to the
            // centre afterwards. With far at 600 this is where the coarser rounding comes in.
            var a = center + Vector3.Transform(low - across * reach + tilt, turn);
            var b = center + Vector3.Transform(low + across * reach - tilt, turn);
            var capsule = WorldShape.Rounded(a, b, r);
            bool quick = ShapeOverlap.RoundedBox(capsule, box, true), full = ShapeOverlap.RoundedBox(capsule, box, false);
            Assert.True(quick == full, $"capsule {a} {b} r {r} against box {center} {box.HalfExtents} {box.Rotation}: {quick}, not {full}");
            if (!full) apart++;
        }
        // both answers came up often
        Assert.InRange(apart, 2000, 18000);
    }

    // ----- against a brute-force reference -----

    [Theory]
    // seed, share of the objects that move: with few moving, the pairs of still colliders are taken over from the
    // step before
    [InlineData(1, 0.4)]
    [InlineData(2, 0.4)]
    [InlineData(3, 0.4)]
    [InlineData(4, 0.03)]
    [InlineData(5, 0.03)]
    public void Events_match_a_brute_force_reference_frame_by_frame_on_random_scenes(int seed, double moving)
    {
        // The scene is moved and changed first, the expected lines are worked out from the scene
        // as it then stands, and after that the step runs. This order matters, because both sides
        // must see the same poses and flags.
        var log = new List<string>();
        var rnd = new Random(seed);
        var objs = new List<(GameObject go, Vector3 vel)>();
        using var host = TestWorld.Create(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                var go = new GameObject("o" + i);
                go.Transform.Position = new Vector3((float)rnd.NextDouble() * 30, (float)rnd.NextDouble() * 3, (float)rnd.NextDouble() * 30);
                go.Transform.Rotation = Maths.Euler(0, (float)rnd.NextDouble() * 360, 0);
                Collider c = (i % 3) switch
                {
                    0 => go.AddComponent<SphereCollider>(),
                    1 => go.AddComponent<BoxCollider>(),
                    _ => go.AddComponent<CapsuleCollider>(),
                };
                if (c is SphereCollider s) s.Radius = 0.3f + (float)rnd.NextDouble() * 1.2f;
                if (c is BoxCollider b) b.Size = new Vector3(0.5f + (float)rnd.NextDouble() * 2, 1, 0.5f + (float)rnd.NextDouble() * 2);
                if (c is CapsuleCollider k) { k.Radius = 0.4f; k.Height = 2; k.Axis = (CapsuleAxis)(i % 3); }
                c.IsTrigger = rnd.NextDouble() < 0.6;
                // The bodies are kinematic, so the objects move through this test's own changes
                // alone and the reference needs no motion of its own.
                if (rnd.NextDouble() < 0.5) { var rb = go.AddComponent<Rigidbody>(); rb.IsKinematic = true; }
                go.AddComponent<TriggerLog>().Events = log;
                // A moving object covers at most 0.5 * 0.6 = 0.3 per frame along x and along z.
                // With a share of 0.03 about 4 of the 120 objects move, which leaves most pairs
                // still.
                var v = rnd.NextDouble() < moving ? new Vector3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f) * 0.6f : Vector3.Zero;
                // the long box is a still trigger that a box with a body walks through
                if (i == 7) { c.IsTrigger = true; ((BoxCollider)c).Size = new Vector3(1, 1, 40); v = Vector3.Zero; }
                // Object 8 starts 4 units beside the long trigger and walks 0.15 per frame towards
                // it, reaching its centre line after about 27 frames. It relies on object 7 being
                // in the list already, and it gets a body if the draw gave it none.
                if (i == 8)
                {
                    go.Transform.Position = objs[7].go.Transform.Position - new Vector3(4, 0, 0);
                    c.IsTrigger = false;
                    if (go.GetComponent<Rigidbody>() == null) go.AddComponent<Rigidbody>().IsKinematic = true;
                    v = new Vector3(0.15f, 0, 0);
                }
                objs.Add((go, v));
            }
        });
        // Holds the pairs of the last frame as two object indices and two live-period numbers. A
        // pair found here again is a contact carried on; a pair missing here enters.
        var previous = new HashSet<(int, int, int, int)>();
        // Numbers the live periods of a collider. Each frame out of play makes the number negative
        // and one larger in size, and coming back turns it positive: 0, off for two frames, gives
        // -1, -2 and then 2. The key of a pair changes with it, so an overlap after a break counts
        // as a new entry.
        var serial = new Dictionary<Collider, int>();
        Collider switchedOff = null;
        for (int frame = 1; frame <= 60; frame++)
        {
            // move some, switch some off and on
            foreach (var (go, v) in objs) go.Transform.Position += v;
            // Shifts the long trigger, which has stood still for 39 frames, so that its kept
            // volume and its many pairs have to be worked out again.
            if (frame == 40) objs[7].go.Transform.Position += new Vector3(1, 0, 0);
            if (frame % 7 == 0)
            {
                var c = objs[rnd.Next(objs.Count)].go.GetComponent<Collider>();
                c.Enabled = !c.Enabled;
                // Remembers the collider just when this toggle turned it off. It is enabled again
                // three frames later, for example off in frame 7 and on in frame 10, at the spot
                // where it was unless it is one of the movers.
                switchedOff = c.Enabled ? null : c;
            }
            // back on a few steps later, where it was
            if (frame % 7 == 3 && switchedOff != null) switchedOff.Enabled = true;
            // Frames 22 and 44 switch a random object off; frames 11, 33 and 55 switch one on,
            // which changes nothing if it is active already.
            if (frame % 11 == 0) objs[rnd.Next(objs.Count)].go.SetActive(frame % 22 != 0);
            // a still collider turns into a trigger or back, or gets a body
            if (frame % 5 == 0) { var c = objs[rnd.Next(objs.Count)].go.GetComponent<Collider>(); c.IsTrigger = !c.IsTrigger; }
            if (frame % 9 == 0)
            {
                var go = objs[rnd.Next(objs.Count)].go;
                if (go.GetComponent<Rigidbody>() == null) go.AddComponent<Rigidbody>().IsKinematic = true;
            }
            foreach (var (go, _) in objs)
            {
                var c = go.GetComponent<Collider>();
                bool live = c.IsActiveAndEnabled;
                if (!serial.ContainsKey(c)) serial[c] = 0;
                // This runs before the pairs are built, so a collider that is out of play during
                // this frame has its number raised even if it was off in the frame before too.
                if (!live) serial[c] = -Math.Abs(serial[c]) - 1; // a new live period starts when it comes back
            }

            // reference: every pair, by index order, with the same rules
            var expected = new List<string>();
            var current = new HashSet<(int, int, int, int)>();
            // The list keeps the order of creation, and the double loop over it fixes the order of
            // the expected events. The step has to produce the same order, since the lists are
            // compared element by element.
            var live2 = objs.Select(o => o.go.GetComponent<Collider>()).Where(c => c.IsActiveAndEnabled).ToList();
            foreach (var c in live2) if (serial[c] < 0) serial[c] = -serial[c];
            for (int i = 0; i < live2.Count; i++)
                for (int j = i + 1; j < live2.Count; j++)
                {
                    var a = live2[i]; var b = live2[j];
                    // A pair passed over here is not added to the current set. Should it qualify
                    // again in a later frame, it is missing from the previous set and gets an
                    // enter.
                    if (!a.IsTrigger && !b.IsTrigger) continue;
                    // Looking at the object itself is enough in this scene, because none of the
                    // objects has a parent that could carry the body.
                    if (a.GetComponent<Rigidbody>() == null && b.GetComponent<Rigidbody>() == null) continue;
                    if (!ShapeOverlap.Test(a.WorldShape, b.WorldShape)) continue;
                    // The indices come from the full list of objects and not from the list of live
                    // ones, where positions shift as soon as a collider drops out.
                    var key = (i: objs.FindIndex(o => o.go == a.GameObject), j: objs.FindIndex(o => o.go == b.GameObject), serial[a], serial[b]);
                    current.Add(key);
                    // Both sides' enters and stays are written pair by pair, so the stays of one
                    // pair come before the enters of the next.
                    if (!previous.Contains(key)) { expected.Add($"{frame}:{a.Name}>{b.Name}:enter"); expected.Add($"{frame}:{b.Name}>{a.Name}:enter"); }
                    expected.Add($"{frame}:{a.Name}>{b.Name}:stay"); expected.Add($"{frame}:{b.Name}>{a.Name}:stay");
                }
            previous = current;
            // The log is emptied before each step and then holds one frame, so a failure names the
            // first frame that went wrong and later ones do not hide it.
            log.Clear();
            host.RunFrame();
            Assert.Equal(expected, log);
        }
    }

    // ----- colliders and bodies left at rest -----

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Leaving_still_colliders_and_bodies_at_rest_plays_as_looking_at_all_of_them_every_step(int seed)
    {
        var atRest = PlayPokedWorld(seed, neverRest: false, out int restingSteps);
        var plain = PlayPokedWorld(seed, neverRest: true, out _);
        Assert.True(restingSteps > 100, "hardly anything came to rest");
        Assert.Equal(plain.Count, atRest.Count);
        // Compares line by line, so the first difference is reported by itself. What follows it
        // says little, as the pokes depend on the state of the world.
        for (int i = 0; i < plain.Count; i++) Assert.Equal(plain[i], atRest[i]);
    }

    /// <summary>
    /// Groups of bodies and triggers on a ground, most of them standing still, poked at random every few frames in
    /// every way that may wake them; every frame's events and every object's pose to the bit, as lines.
    /// </summary>
    private static List<string> PlayPokedWorld(int seed, bool neverRest, out int restingSteps)
    {
        // The listeners write into the same list as the poses below. The events of a frame
        // therefore stand before its poses, and their order is compared too.
        var trace = new List<string>();
        var rnd = new Random(seed);
        var objects = new List<GameObject>();
        var groups = new List<GameObject>();
        GameObject ground = null;
        using var host = TestWorld.Create(() =>
        {
            ground = new GameObject("Ground");
            // The rectangle spans -2 to 22 along x and z. The groups start within it, at x = 0, 5,
            // 10 and 15, and single objects can later be pushed or carried beyond it.
            ground.AddComponent<WalkableArea>().AddRectangle(new Vector3(10, 0, 10), new Vector2(24, 24));
            for (int g = 0; g < 4; g++)
            {
                var group = new GameObject("G" + g);
                group.Transform.Position = new Vector3(g * 5, 0, g * 3);
                var box = group.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(4, 2, 4);
                box.Center = new Vector3(0, 1, 0);
                group.AddComponent<TriggerLog>().Events = trace;
                groups.Add(group);
                for (int i = 0; i < 8; i++)
                {
                    var go = new GameObject($"G{g}.{i}", group.Transform);
                    // Eight objects stand on a grid of three columns and three rows one unit
                    // apart, the last place left empty. They start 0.3 up, so the free bodies have
                    // to fall and settle before they can come to rest.
                    go.Transform.LocalPosition = new Vector3(i % 3 - 1, 0.3f, i / 3 - 1);
                    Collider c = (i % 3) switch
                    {
                        0 => go.AddComponent<CapsuleCollider>(),
                        1 => go.AddComponent<SphereCollider>(),
                        _ => go.AddComponent<BoxCollider>(),
                    };
                    c.Center = new Vector3(0, 0.5f, 0);
                    // Three of the eight differ: number 5 has no body of its own, number 6 is
                    // kinematic and number 7 is a trigger. Each group starts with still, falling
                    // and trigger objects side by side.
                    c.IsTrigger = i == 7;
                    if (i != 5) { var rb = go.AddComponent<Rigidbody>(); rb.Drag = 1f; rb.IsKinematic = i == 6; }
                    go.AddComponent<TriggerLog>().Events = trace;
                    objects.Add(go);
                }
            }
        });
        var world = host.Runtime.GetSystem<PhysicsWorld>();
        // Set before the first frame, so that the two runs differ from the first step on in this
        // switch and in nothing else.
        world.NeverRest = neverRest;
        restingSteps = 0;
        for (int frame = 1; frame <= 240; frame++)
        {
            // One poke every fourth frame makes 60 in 240 frames. The frames between give objects
            // time to settle again, so that a poke can hit one at rest.
            if (frame % 4 == 0)
            {
                var go = objects[rnd.Next(objects.Count)];
                var rb = go.GetComponent<Rigidbody>();
                var c = go.GetComponent<Collider>();
                switch (rnd.Next(14))
                {
                    // The random number for the force is drawn just when the object has a body, as
                    // the argument is not evaluated for null. Both runs draw the same sequence as
                    // long as their worlds agree; once they differ, the later pokes may differ
                    // too.
                    case 0: rb?.AddForce(new Vector3((float)rnd.NextDouble() - 0.5f, 2, 0), ForceMode.VelocityChange); break;
                    case 1: if (rb != null) rb.Velocity = new Vector3(0, 0, 1); break;
                    case 2: if (rb != null) rb.IsKinematic = !rb.IsKinematic; break;
                    case 3: c.Enabled = !c.Enabled; break;
                    case 4: go.SetActive(!go.ActiveSelf); break;
                    case 5: c.Center = new Vector3(0, 0.5f + (float)rnd.NextDouble() * 0.5f, 0); break;
                    case 6: c.IsTrigger = !c.IsTrigger; break;
                    // Moves the object under a random group, keeping either its local or its world
                    // pose. It can then leave one group's trigger and enter another's without
                    // having moved on its own.
                    case 7: go.Transform.SetParent(groups[rnd.Next(groups.Count)].Transform, rnd.Next(2) == 0); break;
                    // Moves a whole group by its parent, so up to all its members change their
                    // place in the world while their local poses stay the same.
                    case 8: groups[rnd.Next(groups.Count)].Transform.Position += new Vector3(0.7f, 0, 0); break;
                    // Adds a body to an object without one and removes it otherwise, which also
                    // changes what the pairs of its collider are allowed to hear.
                    case 9: if (rb == null) go.AddComponent<Rigidbody>(); else GameObject.Destroy(rb); break;
                    // Puts the ground between -0.1 and 0.1, so bodies standing on it have to rise
                    // or sink although nothing touched them.
                    case 10: ground.Transform.Position = new Vector3(0, (float)rnd.NextDouble() * 0.2f - 0.1f, 0); break;
                    case 11: world.Gravity = rnd.Next(2) == 0 ? new Vector3(0, -9.81f, 0) : new Vector3(0, -12f, 0); break;
                    case 12: if (rb != null) rb.Drag = rb.Drag == 1f ? 2f : 1f; break;
                    default: go.Transform.LocalRotation = Maths.Euler(0, (float)rnd.NextDouble() * 90, 0); break;
                }
            }
            host.RunFrame();
            restingSteps += objects.Count - world.BodiesLookedAt;
            foreach (var go in objects)
            {
                var t = go.Transform;
                var rb = go.GetComponent<Rigidbody>();
                // Poses and velocity are written as bits, so a difference in the last place shows.
                // Without a body the grounded field is empty and the velocity is zero, and the
                // line keeps its form.
                trace.Add($"{frame} {go.Name} {Bits(t.Position)} {Bits(t.Rotation.AsVector4())} {rb?.IsGrounded} {Bits(rb?.Velocity ?? default)}");
            }
        }
        return trace;
    }

    /// <summary>
    /// Eight hex digits per component keep 0 and -0 apart and give the text a fixed width.
    /// </summary>
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";
    private static string Bits(Vector4 v) => $"{Bits(new Vector3(v.X, v.Y, v.Z))}{BitConverter.SingleToInt32Bits(v.W):x8}";

    // ----- bodies and ground -----

    [Fact]
    public void A_body_rests_on_the_ground_and_falls_once_pushed_past_its_edge()
    {
        Rigidbody rb = null;
        using var host = TestWorld.Create(() =>
        {
            // The strip spans -2 to 2 along x and -5 to 5 along z, so a push along x has 2 units
            // to the edge.
            new GameObject("Ground").AddComponent<WalkableArea>().AddRectangle(new Vector3(0, 0, 0), new Vector2(4, 10));
            var go = new GameObject("Enemy");
            go.Transform.Position = new Vector3(0, 2, 0);
            var c = go.AddComponent<CapsuleCollider>();
            // With the centre at 1 the lowest point of the capsule is level with the object's
            // origin, which is why the body is expected to settle at a height of 0.
            c.Center = new Vector3(0, 1, 0);
            rb = go.AddComponent<Rigidbody>();
        });
        host.RunSeconds(2);
        Assert.True(rb.IsGrounded);
        Assert.Equal(0f, rb.Transform.Position.Y, 3);
        // At 5 units a second the body passes the edge after about 0.4 seconds, and the rest of
        // the 1.5 seconds is spent falling.
        rb.Velocity = new Vector3(5, 0, 0);
        host.RunSeconds(1.5f);
        Assert.False(rb.IsGrounded);
        Assert.True(rb.Transform.Position.Y < -2f);
        // and it does not pop back up when it slides under the track again
        rb.Velocity = new Vector3(-20, 0, 0);
        // At 20 units a second the body covers up to 10 units in this time, back beneath the strip
        // of 4. Ground that far above it must not catch it and lift it.
        host.RunSeconds(0.5f);
        Assert.True(rb.Transform.Position.Y < -3f);
    }

    [Fact]
    public void The_ground_height_is_the_highest_piece_under_the_point_on_open_ground_and_at_every_edge()
    {
        GroundMap ground = null;
        using var host = TestWorld.Create(() =>
        {
            var area = new GameObject("Ground").AddComponent<WalkableArea>();
            area.AddRectangle(new Vector3(0, 0, 0), new Vector2(40, 40));                  // x, z in [-20, 20] at 0
            area.AddSegment(new Vector3(0, 0, -6), new Vector3(0, 3, 6), 4);              // a ramp, x in [-2, 2]
            area.AddRectangle(new Vector3(10, 1, 10), new Vector2(5, 5));                 // a step, [7.5, 12.5] at 1
            area.AddRectangle(new Vector3(-30, -1, 0), new Vector2(6, 6));                // apart, [-33, -27] at -1
        });
        // One frame is run before the ground is read, so that the pieces added to the area have
        // been taken in by the physics.
        host.RunFrames(1);
        ground = host.Runtime.GetSystem<PhysicsWorld>().Ground;
        static bool In(float v, float lo, float hi) => v >= lo && v <= hi;
        // A quarter is exact in binary, so the grid lands precisely on every edge of every piece,
        // such as 7.5 and -27. The edges belong to the pieces, as the bounds in the reference are
        // inclusive.
        for (float x = -35f; x <= 22f; x += 0.25f)
            for (float z = -22f; z <= 22f; z += 0.25f)
            {
                // Works out the height anew for each point as the highest piece that covers it.
                // Minus infinity stands for no ground, so a finite value here must go with a found
                // height there.
                float want = float.NegativeInfinity;
                if (In(x, -20, 20) && In(z, -20, 20)) want = 0;
                // The ramp climbs 3 over a length of 12. At z = 0 that gives 6 / 12 * 3 = 1.5, and
                // for z below -6 or above 6 the flat ground counts again.
                if (In(x, -2, 2) && In(z, -6, 6)) want = MathF.Max(want, (z + 6) / 12f * 3f);
                if (In(x, 7.5f, 12.5f) && In(z, 7.5f, 12.5f)) want = MathF.Max(want, 1);
                if (In(x, -33, -27) && In(z, -3, 3)) want = MathF.Max(want, -1);
                bool found = ground.TryGetHeight(x, z, out float h);
                Assert.True(float.IsFinite(want) == found, $"ground at ({x}, {z})");
                if (found) Assert.True(MathF.Abs(want - h) < 1e-4f, $"height {h} at ({x}, {z}), not {want}");
            }
        // A coordinate that is not finite must be answered with no ground, not with an exception
        // or the height of some nearby piece.
        Assert.False(ground.TryGetHeight(float.NaN, -15, out _));
        Assert.False(ground.TryGetHeight(15, float.NaN, out _));
        Assert.False(ground.TryGetHeight(float.PositiveInfinity, 0, out _));
    }

    // a body that has stood still for a while stops working its step out afresh; each of these must wake it
    [Theory]
    [InlineData("ground raised", 0.2f)]
    [InlineData("ground lowered", -0.2f)]
    [InlineData("collider centre raised", -0.2f)]
    [InlineData("carried off the ground", -1f)]
    [InlineData("pushed up", 0.3f)]
    [InlineData("lifted by a force", 0.3f)]
    [InlineData("gravity reversed", 0.3f)]
    [InlineData("sped up", 0.3f)]
    [InlineData("made dynamic again", 0.3f)]
    [InlineData("agent switched off", 0.3f)]
    [InlineData("first collider switched off", -0.2f)]
    [InlineData("first collider removed", -0.2f)]
    [InlineData("moved under another parent", -1f)]
    [InlineData("ground switched off", -1f)]
    public void A_body_at_rest_moves_again_when_what_holds_it_changes(string change, float expectedY)
    {
        // The expected number is read in three ways. Above 0.25 it is a height the body must have
        // passed after ten frames, below -0.5 a depth it must have fallen past after a second, and
        // in between the exact height at which it must settle again.
        Rigidbody rb = null;
        CapsuleCollider capsule = null;
        NavAgent agent = null;
        GameObject ground = null, carrier = null, aside = null;
        using var host = TestWorld.Create(() =>
        {
            ground = new GameObject("Ground");
            ground.AddComponent<WalkableArea>().AddRectangle(Vector3.Zero, new Vector2(4, 10));
            carrier = new GameObject("Group");
            aside = new GameObject("Aside");
            aside.Transform.Position = new Vector3(5, 0, 0);
            var go = new GameObject("Follower", carrier.Transform);
            // Starting 0.1 up makes the body land by itself, so it comes to rest through the
            // ordinary steps before the change is made.
            go.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            capsule = go.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0, 1, 0);
            // the lowest point of the second collider is 0.2 above the object's
            var sphere = go.AddComponent<SphereCollider>();
            sphere.Center = new Vector3(0, 0.7f, 0);
            rb = go.AddComponent<Rigidbody>();
            rb.Drag = 1f;
            // held in the air by an agent or as kinematic, it is moved by others only
            if (change == "agent switched off")
            {
                agent = go.AddComponent<NavAgent>();
                // the agent alone on its object tells the body it lets go
                capsule.Enabled = sphere.Enabled = false;
            }
            if (change == "made dynamic again") rb.IsKinematic = true;
            // The held body is put 3 units up. A kinematic one stays there, while an agent brings
            // it down to the ground, which is why the two cases expect different heights below.
            if (agent != null || rb.IsKinematic) go.Transform.LocalPosition = new Vector3(0, 3, 0);
        });
        if (agent != null || rb.IsKinematic)
        {
            host.RunSeconds(1);
            // the agent keeps it on the ground
            float held = rb.Transform.Position.Y;
            Assert.Equal(agent != null ? 0f : 3f, held, 4);
            // pushed while held, it moves once let go
            rb.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange);
            host.RunFrames(5);
            Assert.Equal(held, rb.Transform.Position.Y, 4);
            if (agent != null) agent.Enabled = false;
            else rb.IsKinematic = false;
            // At 6 units a second ten frames cover at most about 1 unit, and gravity and drag take
            // a part of it. The limit of 0.3 is well below that, yet out of reach for a body that
            // has lost its push.
            host.RunFrames(10);
            Assert.True(rb.Transform.Position.Y > held + expectedY, $"rose to {rb.Transform.Position.Y}");
            return;
        }
        host.RunSeconds(1);
        // Makes sure that the body stands on the ground before the change; otherwise a body still
        // falling would move on without having been woken.
        Assert.True(rb.IsGrounded);
        Assert.Equal(0f, rb.Transform.Position.Y, 4);

        switch (change)
        {
            case "ground raised": ground.Transform.Position = new Vector3(0, 0.2f, 0); break;
            case "ground lowered": ground.Transform.Position = new Vector3(0, -0.2f, 0); break;
            // The lowest point of the collider goes up by 0.2 relative to the object, so the
            // object itself has to sink to -0.2 for the capsule to touch the ground again.
            case "collider centre raised": capsule.Center = new Vector3(0, 1.2f, 0); break;
            // The ground ends at x = 2, so a carrier at x = 5 takes the body over empty space,
            // although its local pose does not change.
            case "carried off the ground": carrier.Transform.Position = new Vector3(5, 0, 0); break;
            case "pushed up": rb.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange); break;
            // An acceleration of 200 acts for one step of 1/60 second and gives about 3.3 units a
            // second, much like the pushes of 3 in the other cases.
            case "lifted by a force": rb.AddForce(new Vector3(0, 200, 0), ForceMode.Acceleration); break;
            case "gravity reversed": host.Runtime.GetSystem<PhysicsWorld>().Gravity = new Vector3(0, 30f, 0); break;
            case "sped up": rb.Velocity = new Vector3(0, 3, 0); break;
            // With the capsule gone, the sphere carries the body. Its lowest point is 0.2 higher,
            // so the object comes to rest at -0.2; the same holds when the capsule is destroyed.
            case "first collider switched off": capsule.Enabled = false; break;
            case "first collider removed": GameObject.Destroy(capsule); break;
            // The local pose is kept, so the body arrives at Aside's x of 5, beyond the ground,
            // and has to fall.
            case "moved under another parent": rb.Transform.SetParent(aside.Transform, false); break;
            case "ground switched off": ground.GetComponent<WalkableArea>().Enabled = false; break;
        }
        if (expectedY > 0.25f)
        {
            // Ten frames are a sixth of a second, in which a speed of 3 covers up to 0.5. The
            // check comes early because gravity brings most of these bodies down again.
            host.RunFrames(10);
            Assert.False(rb.IsGrounded);
            Assert.True(rb.Transform.Position.Y > expectedY, $"rose to {rb.Transform.Position.Y}");
            return;
        }
        host.RunSeconds(1);
        if (expectedY < -0.5f) Assert.True(rb.Transform.Position.Y < expectedY, $"fell to {rb.Transform.Position.Y}");
        else Assert.Equal(expectedY, rb.Transform.Position.Y, 4);
    }

    [Fact]
    public void Angular_velocity_is_capped_by_its_maximum_and_an_impulse_divides_by_mass()
    {
        Rigidbody rb = null;
        using var host = TestWorld.Create(() =>
        {
            rb = new GameObject("b").AddComponent<Rigidbody>();
            rb.UseGravity = false;
        });
        // The limit is applied when the value is set, as reading it back gives 7 before any frame
        // has run. Raising the limit does not bring the lost part back, so the velocity is
        // assigned a second time.
        rb.AngularVelocity = new Vector3(0, 30, 0);
        Assert.Equal(7f, rb.AngularVelocity.Y, 4);
        rb.MaxAngularVelocity = 30;
        rb.AngularVelocity = new Vector3(0, 30, 0);
        Assert.Equal(30f, rb.AngularVelocity.Y, 4);
        // Without this the drag would slow the turning over the six frames and the angle would
        // fall short.
        rb.AngularDrag = 0;
        host.RunFrames(6); // 0.1 s at 30 rad/s: 3 radians about world up
        float yaw = Maths.ToEuler(rb.Transform.Rotation).Y;
        // 3 radians are about 171.9 degrees, still below half a turn, so the angle read back is
        // not wrapped. It is compared after rounding to whole degrees.
        Assert.Equal(3f * Maths.Rad2Deg, yaw, 0);
        rb.Mass = 2;
        // An impulse of 10 on a mass of 2 changes the velocity by 10 / 2 = 5 at once, without a
        // frame being run.
        rb.AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
        Assert.Equal(5f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void Scripts_hear_2d_entry_once_per_overlap()
    {
        var hits = new List<string>();
        GameObject coin = null;
        using var host = TestWorld.Create(() =>
        {
            coin = new GameObject("Coin2D");
            coin.AddComponent<CircleCollider2D>().IsTrigger = true;
            coin.AddComponent<Hits2D>().Log = hits;
            var hand = new GameObject("Hand");
            hand.Transform.Position = new Vector3(3, 0, 0);
            hand.AddComponent<BoxCollider2D>();
            // At -60 units a second the hand moves one unit per frame: it starts at x = 3, meets
            // the coin around x = 0 and is far past it after ten frames. It overlaps during more
            // than one position, yet each side may hear a single entry.
            hand.AddComponent<Rigidbody2D>().Velocity = new Vector2(-60, 0);
            hand.AddComponent<Hits2D>().Log = hits;
        });
        host.RunFrames(10);
        Assert.Equal(new[] { "Coin2D>Hand", "Hand>Coin2D" }, hits);
    }

    [Fact]
    public void A_2d_body_on_a_parent_hears_its_child_colliders_and_a_destroyed_catcher_touches_nothing_more()
    {
        var hits = new List<string>();
        using var host = TestWorld.Create(() =>
        {
            // The body and the listener are on the player, while the box is on its child. The
            // player therefore hears the contacts of the hand, and the pickup is told of the hand
            // and not of the player.
            var player = new GameObject("Player");
            player.AddComponent<Rigidbody2D>().Velocity = new Vector2(-60, 0);
            player.AddComponent<Hits2D>().Log = hits;
            var hand = new GameObject("Hand", player.Transform);
            hand.Transform.LocalPosition = new Vector3(3, 0, 0);
            hand.AddComponent<BoxCollider2D>();
            // Both pickups stand at the origin with the same shape, so the hand reaches them in
            // the same step and the order of creation decides which is met first.
            foreach (var name in new[] { "Bomb", "Coin" })
            {
                var pickup = new GameObject(name);
                pickup.AddComponent<CircleCollider2D>().IsTrigger = true;
                var h = pickup.AddComponent<Hits2D>();
                h.Log = hits;
                h.DestroysCatcher = name == "Bomb";
            }
        });
        host.RunFrames(10);
        // the bomb is met first (created first) and takes the player away; the coin in the same step is not caught
        Assert.Equal(new[] { "Player>Bomb", "Bomb>Hand" }, hits);
    }

    private sealed class Hits2D : Script
    {
        public List<string> Log;
        public bool DestroysCatcher;
        public override void OnTriggerEnter2D(Collider2D other)
        {
            // The line is written before anything is destroyed, so the bomb's own entry stays in
            // the log.
            Log.Add($"{Name}>{other.Name}");
            // Destroys the object that carries the body, here the player, and the hand goes with
            // it as its child. The other collider must belong to a body, or this line would fail
            // on null.
            if (DestroysCatcher) GameObject.Destroy(other.AttachedRigidbody.GameObject);
        }
    }

    [Fact]
    public void A_stage_torn_down_is_not_kept_in_memory_by_the_physics_of_the_next()
    {
        using var host = TestWorld.Create();
        var old = BuildAndTearDownStage(host);
        // The frames after the teardown give the physics the chance to let go of what it kept from
        // the step in which all ten boxes took part.
        host.RunFrames(2);
        // The second collection picks up what became free when the finalizers ran, so an object
        // still alive afterwards is held by a reference.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(old, w => w.IsAlive);
    }

    /// <summary>Ten boxes stepped once; the five made last are destroyed. Returns weak handles on those five.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> BuildAndTearDownStage(HeadlessHost host)
    {
        // ToList creates the boxes once; a lazy sequence would create new ones each time it is
        // gone through. The list is local to this method, so the test that collects afterwards has
        // no strong reference to them.
        var boxes = Enumerable.Range(0, 10).Select(i => new GameObject("box" + i).AddComponent<BoxCollider>()).ToList();
        host.RunFrame();
        // The handles are on the colliders, not on their objects, and are taken before the Destroy
        // calls. Five boxes stay in the scene, so the physics goes on working with its collections
        // while the other five must disappear from them.
        var gone = boxes.Skip(5).Select(b => new WeakReference(b)).ToList();
        foreach (var b in boxes.Skip(5)) GameObject.Destroy(b.GameObject);
        return gone;
    }
}
