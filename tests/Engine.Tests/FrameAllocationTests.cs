/*
 * Measures the managed memory that frames of a busy scene allocate. Lookout repeats the lookups by
 * name, tag and component, while 300 Chargers steer agents and ask for delayed calls. The test
 * first runs 120 frames so that buffers can grow to their working size, then compares the thread's
 * allocation counter across 30 more.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>A warm frame of a running crowd makes no garbage, so a long stage never stutters on collection.</summary>
public class FrameAllocationTests
{
    private sealed class Lookout : Script
    {
        /// <summary>
        /// Handed to the tag search again each frame, so the search has no need to make a new list.
        /// </summary>
        public readonly List<GameObject> Fighters = new();
        public int Seen;
        public override void Update()
        {
            if (GameObject.FindWithTag("PlayerDancePoint") != null) Seen++;
            if (Camera.Main != null) Seen++;
            Seen += GameObject.FindGameObjectsWithTag("SP", Fighters);
            if (GameObject.Find("GoalTreasures") != null) Seen++;
            if (GetComponentInChildren<Camera>() != null) Seen++;
        }
    }

    private sealed class Charger : Script
    {
        public int Checks;
        public NavAgent Agent;
        public override void Start() => Agent = GetComponent<NavAgent>();
        public override void Update()
        {
            // The target shifts every frame, so the agents never keep an old destination: at frame
            // 120, sin(1.2) * 8 puts x near 7.5.
            Agent.Destination = new Vector3(MathF.Sin(Time.FrameCount * 0.01f) * 8f, 0, 10f);
            // 0.25 s is 15 frames, so each charger has about 15 calls waiting, some 4500 in all,
            // while one per charger fires each frame.
            Invoke(nameof(CallDestroy), 0.25f);
        }
        private void CallDestroy() => Checks++;
    }

    [Fact]
    public void A_warm_crowd_frame_with_finds_the_main_camera_and_300_delayed_calls_allocates_nothing()
    {
        Lookout lookout = null;
        var chargers = new List<Charger>();
        using var host = TestWorld.Create(() =>
        {
            new GameObject("Ground").AddComponent<WalkableArea>().AddRectangle(Vector3.Zero, new Vector2(40, 40));
            new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            new GameObject("Dance") { Tag = "PlayerDancePoint" };
            new GameObject("GoalTreasures");
            lookout = new GameObject("Runner").AddComponent<Lookout>();
            // the camera rides on the runner behind an empty child: the look for it walks both
            new GameObject("Hand").Transform.SetParent(lookout.Transform, false);
            GameObject.Find("Camera").Transform.SetParent(lookout.Transform, false);
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject("Follower") { Tag = "SP" };
                // Rows of 20, one unit apart: i = 0 stands at (-10, 0, -8) and i = 299 at (9, 0,
                // 6).
                go.Transform.Position = new Vector3(i % 20 - 10, 0, i / 20 - 8);
                go.AddComponent<NavAgent>().Radius = 0.35f;
                var c = go.AddComponent<CapsuleCollider>();
                c.IsTrigger = true; c.Radius = 0.35f; c.Height = 1.8f;
                go.AddComponent<Rigidbody>().IsKinematic = true;
                chargers.Add(go.AddComponent<Charger>());
            }
        });
        host.RunFrames(120);
        int checks = chargers[0].Checks;

        // This counter covers the current thread, the one that calls RunFrames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(30);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;

        Assert.Equal(0, perFrame);
        Assert.Equal(checks + 30, chargers[0].Checks);     // the calls really fire, one a frame each
        Assert.Equal(300, lookout.Fighters.Count);
    }
}
