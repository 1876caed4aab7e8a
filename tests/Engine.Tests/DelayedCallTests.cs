/*
 * Checks when delayed calls made with Invoke fire, in what order, and how they end through a
 * cancel or the loss of their object. The tests build objects through TestWorld.Create, move the
 * clock only by running frames, and compare lists that the nested scripts fill as their calls
 * fire. Frame N stands at N/60 s of scene time, so expected frame numbers follow from the delays.
 * The random test keeps its own list of requests and holds the runtime against it after every
 * frame.
 */
namespace Headcount.Engine.Tests;

public class DelayedCallTests
{
    /// <summary>Like a follower sent at an enemy: asks again every frame to be removed a little later.</summary>
    private sealed class Charger : Script
    {
        public List<string> Log;
        public override void Update() => Invoke(nameof(CallDestroy), 0.5f);
        private void CallDestroy()
        {
            Log.Add($"{Name}@{Runtime.FrameCount}");
            GameObject.Destroy(GameObject);
        }
    }

    private sealed class Caller : Script
    {
        public List<string> Log;
        public Action OnX;
        public void X() { Log.Add($"{Name}.X@{Runtime.FrameCount}"); OnX?.Invoke(); }
        public void Y() => Log.Add($"{Name}.Y@{Runtime.FrameCount}");
        private int Z() { Log.Add($"{Name}.Z@{Runtime.FrameCount}"); return Log.Count; }
        public void Boom() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The first request is made in frame 1 and falls due at 1/60 + 0.5 s, which is frame 31; until
    /// then 300 * 30 = 9000 calls pile up. Frame 31 fires the oldest call of each charger, and the
    /// object's destruction at the end of that frame drops its later ones.
    /// </summary>
    [Fact]
    public void A_call_asked_for_every_frame_fires_once_and_the_rest_go_with_the_follower()
    {
        var log = new List<string>();
        using var host = TestWorld.Create(() =>
        {
            for (int i = 0; i < 300; i++) new GameObject("F" + i).AddComponent<Charger>().Log = log;
        });
        host.RunFrames(30);
        Assert.Empty(log);
        Assert.Equal(300 * 30, host.Runtime.PendingCallCount);
        host.RunFrame();                                     // 0.5 s after the first frame's call
        Assert.Equal(300, log.Count);
        Assert.All(log, l => Assert.EndsWith("@31", l));
        Assert.Equal(0, host.Runtime.PendingCallCount);
        Assert.Empty(host.Runtime.Objects);
        host.RunFrames(60);
        Assert.Equal(300, log.Count);
    }

    /// <summary>
    /// Requests made after frame 1 count from 1/60 s, so 0.1 s falls due in frame 7 and 0.2 s in
    /// frame 13. Within frame 7 the order is that of the Invoke lines across both objects, not
    /// object by object.
    /// </summary>
    [Fact]
    public void Calls_due_in_one_frame_fire_in_the_order_asked_and_a_cancel_from_an_earlier_one_holds()
    {
        var log = new List<string>();
        Caller a = null, b = null;
        using var host = TestWorld.Create(() =>
        {
            a = new GameObject("A").AddComponent<Caller>();
            b = new GameObject("B").AddComponent<Caller>();
            a.Log = b.Log = log;
        });
        host.RunFrame();
        a.Invoke("Y", 0.2f);
        b.Invoke("Y", 0.1f);
        a.Invoke("Z", 0.1f);                                 // a private method returning a value is found too
        b.Invoke("X", 0.1f);
        a.Invoke("X", 0.1f);
        b.OnX = () => a.CancelInvoke("X");                   // fires first: a's X, due in the same frame, must not
        Assert.True(a.IsInvoking("X"));
        Assert.True(a.IsInvoking(null));
        host.RunFrames(6);
        Assert.Equal(new[] { "B.Y@7", "A.Z@7", "B.X@7" }, log);
        Assert.False(a.IsInvoking("X"));
        Assert.True(a.IsInvoking("Y"));
        host.RunFrames(6);
        Assert.Equal("A.Y@13", log[^1]);
        Assert.Equal(4, log.Count);

        host.ExpectError("Caller.Boom on 'A' failed");
        // Asked between frames with no delay, both calls wait for frame 14. Boom is asked for
        // first so that its failure comes before Y.
        a.Invoke("Boom", 0f);
        a.Invoke("Y", 0f);
        host.RunFrame();
        Assert.Equal("A.Y@14", log[^1]);                     // a failing call does not stop the next one
    }

    /// <summary>
    /// In frame 3 the switcher creates Fresh before it activates Sleeper, yet frame 4 starts
    /// Sleeper first: the age of the object counts, not the moment it became ready.
    /// </summary>
    [Fact]
    public void Scripts_waiting_on_inactive_objects_cost_nothing_and_start_in_creation_order_once_switched_on()
    {
        var journal = new List<string>();
        GameObject sleeper = null;
        Recorder switcher = null;
        using var host = TestWorld.Create(() =>
        {
            sleeper = new GameObject("Sleeper");
            var r = sleeper.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "sleeper";
            sleeper.SetActive(false);
            // a stage's worth of followers waiting to be switched on
            for (int i = 0; i < 300; i++)
            {
                var waiting = new GameObject("Waiting" + i);
                waiting.AddComponent<Recorder>();
                waiting.SetActive(false);
            }
            switcher = new GameObject("Switcher").AddComponent<Recorder>();
        });
        host.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Even one small object of 24 bytes for each of the 300 waiting scripts would come to 7200
        // bytes and break this limit.
        Assert.True(allocated < 1000, $"a frame allocated {allocated} bytes");
        Assert.Empty(journal);

        switcher.OnUpdate = () =>
        {
            if (Time.FrameCount != 3) return;
            var fresh = new GameObject("Fresh").AddComponent<Recorder>();
            fresh.Journal = journal;
            fresh.Label = "fresh";
            sleeper.SetActive(true);
        };
        host.RunFrames(2);
        Assert.Equal(new[] { "sleeper.enable@4", "sleeper.start@4", "fresh.enable@4", "fresh.start@4" }, journal.Take(4));
    }

    /// <summary>Asks for calls of four methods at random delays, and notes each call it asked for.</summary>
    private sealed class Juggler : Script
    {
        public Random Random;
        public List<(long Order, string Name, double Due)> Asked;
        public List<string> Fired;
        /// <summary>
        /// Static, so that one count orders the requests of all jugglers. It is not reset between
        /// seeds, since only the relative order is used.
        /// </summary>
        public static long NextOrder;
        public override void Update()
        {
            for (int k = Random.Next(4); k > 0; k--)
            {
                string name = "T" + Random.Next(4);
                float delay = Random.Next(3) == 0 ? 0f : (float)Random.NextDouble() * 0.6f;
                Invoke(name, delay);
                Asked.Add((NextOrder++, Name + "." + name, Runtime.SceneTime + delay));
            }
            if (Random.Next(40) == 0)
            {
                CancelInvoke("T3");
                // Keeps the expected list in step with the cancel, including a T3 asked for
                // earlier in this same update; otherwise the test would wait for calls that never
                // come.
                Asked.RemoveAll(a => a.Name == Name + ".T3");
            }
        }
        public void T0() => Fired.Add(Name + ".T0");
        public void T1() => Fired.Add(Name + ".T1");
        public void T2() => Fired.Add(Name + ".T2");
        public void T3() => Fired.Add(Name + ".T3");
    }

    /// <summary>
    /// The jugglers share one Random, so a seed fixes the whole run while their update order holds.
    /// Due calls are sorted by request number, not by due time, and must match the fired names one
    /// for one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_calls_fire_in_the_frame_they_are_due_in_the_order_asked(int seed)
    {
        var asked = new List<(long Order, string Name, double Due)>();
        var fired = new List<string>();
        var rnd = new Random(seed);
        var jugglers = new List<Juggler>();
        using var host = TestWorld.Create(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                var j = new GameObject("J" + i).AddComponent<Juggler>();
                j.Random = rnd; j.Asked = asked; j.Fired = fired;
                jugglers.Add(j);
            }
        });
        for (int frame = 0; frame < 300; frame++)
        {
            fired.Clear();
            host.RunFrame();
            double now = host.Runtime.SceneTime;
            // The margin of 1e-6 s absorbs rounding in the sum of scene time and a float delay.
            // The removal below must use the same test, or a call could be expected twice or lost.
            var due = asked.Where(a => now + 1e-6 >= a.Due).OrderBy(a => a.Order).ToList();
            Assert.Equal(due.Select(a => a.Name), fired);
            asked.RemoveAll(a => now + 1e-6 >= a.Due);
            Assert.Equal(asked.Count, host.Runtime.PendingCallCount);
        }
    }
}
