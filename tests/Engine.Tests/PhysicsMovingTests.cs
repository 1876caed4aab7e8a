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
