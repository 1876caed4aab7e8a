using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>Colliders that move on every step: what the step keeps of them between reads must follow every other change too.</summary>
public class PhysicsMovingTests
{
    [Theory]
    [InlineData("body added here")]
    [InlineData("body added on the parent")]
    [InlineData("body removed")]
    [InlineData("destroyed")]
    [InlineData("made a trigger")]
    [InlineData("radius grown")]
    public void A_moving_collider_hears_what_a_change_brings_it_to_as_the_plain_step_does(string change)
    {
        var kept = Play(change, neverRest: false);
        var plain = Play(change, neverRest: true);
        Assert.Equal(plain, kept);
        // the change shows in the events: before it the pair hears nothing (or everything), after it the other way
        Assert.Contains(plain, e => e.StartsWith("1") || e.StartsWith("2"));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("moved")]
    [InlineData("parent turned")]
    [InlineData("reparented")]
    [InlineData("centre moved")]
    [InlineData("height grown")]
    [InlineData("axis turned")]
    public void The_volume_kept_for_a_body_step_is_the_one_worked_out_now(string change)
    {
        GameObject go = null, parent = null, other = null;
        CapsuleCollider capsule = null;
        using var host = TestWorld.Create(() =>
        {
            parent = new GameObject("Parent");
            parent.Transform.Position = new Vector3(1, 2, 3);
            other = new GameObject("Other");
            other.Transform.Position = new Vector3(-4, 0, 1);
            go = new GameObject("Capsule", parent.Transform);
            go.Transform.LocalPosition = new Vector3(0.3f, 0.1f, -0.7f);
            go.Transform.LocalRotation = Maths.Euler(10, 20, 30);
            capsule = go.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.5f, 0);
        });
        var world = host.Runtime.GetSystem<PhysicsWorld>();
        host.RunFrame();
        host.RunFrame();
        switch (change)
        {
            case "moved": go.Transform.LocalPosition += new Vector3(0.5f, 0, 0); break;
            case "parent turned": parent.Transform.LocalRotation = Maths.Euler(0, 45, 0); break;
            case "reparented": go.Transform.SetParent(other.Transform, false); break;
            case "centre moved": capsule.Center = new Vector3(0, 0.75f, 0.1f); break;
            case "height grown": capsule.Height = 3.5f; break;
            case "axis turned": capsule.Axis = CapsuleAxis.Z; break;
        }
        Assert.Equal(Bits(capsule.WorldShape), Bits(world.ShapeNow(capsule)));
        host.RunFrame();
        Assert.Equal(Bits(capsule.WorldShape), Bits(world.ShapeNow(capsule)));
    }

    private static string Bits(WorldShape s)
    {
        static string B(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";
        return $"{B(s.A)} {B(s.B)} {BitConverter.SingleToInt32Bits(s.Radius):x8} {B(s.Min)} {B(s.Max)}";
    }

    /// <summary>
    /// A sphere sliding a little on every step through a trigger that has no body; the change comes on frame 10, and
    /// every event as "frame:self>other:kind".
    /// </summary>
    private static List<string> Play(string change, bool neverRest)
    {
        var log = new List<string>();
        GameObject mover = null, parent = null;
        SphereCollider sphere = null;
        using var host = TestWorld.Create(() =>
        {
            var zone = new GameObject("Zone");
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = change != "made a trigger";
            box.Size = new Vector3(40, 4, 4);
            zone.AddComponent<TriggerLog>().Events = log;
            parent = new GameObject("Parent");
            mover = new GameObject("Mover", parent.Transform);
            mover.Transform.LocalPosition = new Vector3(-10, 0, change == "radius grown" ? 3f : 0f);
            sphere = mover.AddComponent<SphereCollider>();
            sphere.Radius = 0.5f;
            if (change == "body removed" || change == "destroyed" || change == "made a trigger" || change == "radius grown")
                mover.AddComponent<Rigidbody>().IsKinematic = true;
            mover.AddComponent<TriggerLog>().Events = log;
        });
        host.Runtime.GetSystem<PhysicsWorld>().NeverRest = neverRest;
        for (int frame = 1; frame <= 30; frame++)
        {
            if (frame == 10)
            {
                switch (change)
                {
                    case "body added here": mover.AddComponent<Rigidbody>().IsKinematic = true; break;
                    case "body added on the parent": parent.AddComponent<Rigidbody>().IsKinematic = true; break;
                    case "body removed": GameObject.Destroy(mover.GetComponent<Rigidbody>()); break;
                    case "destroyed": GameObject.Destroy(sphere); break;
                    case "made a trigger": sphere.IsTrigger = true; break;
                    case "radius grown": sphere.Radius = 2f; break;
                }
            }
            mover.Transform.LocalPosition += new Vector3(0.25f, 0, 0);
            host.RunFrame();
        }
        return log;
    }
}
