/*
 * Checks which members a ComponentSystem steps, and in what order, when members join, leave or
 * change their live state between frames or in the middle of a walk. Members enter and leave
 * through their attach and detach hooks, and each step writes the member's name to a journal
 * shared by the whole world, which the asserts then read. One test follows a fixed scenario by
 * hand; the other plays the same seeded random script under WalkSystem and under HearingSystem and
 * expects equal journals.
 */
namespace Headcount.Engine.Tests;

public class ComponentSystemTests
{
    /// <summary>A game-side component that joins its own system, like a follower's steering.</summary>
    private sealed class Marcher : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, because Step writes to it without a null check;
        /// OnStep may stay null.
        /// </summary>
        public List<string> Journal;
        public Action OnStep;
        protected internal override void OnAttached() => Runtime.GetSystem<MarchSystem>()?.Add(this);
        protected internal override void OnDetached() => Runtime.GetSystem<MarchSystem>()?.Remove(this);
        public void Step() { Journal.Add(Name); OnStep?.Invoke(); }
    }

    private sealed class MarchSystem : ComponentSystem<Marcher>
    {
        protected override void StepOne(Marcher m, Runtime runtime, float dt) => m.Step();
    }

    [Fact]
    public void Members_step_in_creation_order_and_leave_without_disturbing_the_rest()
    {
        var journal = new List<string>();
        var marchers = new List<Marcher>();
        using var host = TestWorld.Create();
        var system = new MarchSystem();
        // Registered before any marcher exists: OnAttached looks the system up once and quietly
        // skips joining when there is none.
        host.Runtime.AddSystem(FramePhase.Late, system);
        for (int i = 0; i < 40; i++)
        {
            var m = new GameObject("m" + i).AddComponent<Marcher>();
            m.Journal = journal;
            marchers.Add(m);
        }
        // m1 wipes out every even marcher after it during its own step: they miss this frame already
        marchers[1].OnStep = () => { for (int i = 2; i < 40; i += 2) system.Remove(marchers[i]); };
        host.RunFrame();
        // The hook removes m2, m4 up to m38, 19 marchers. What is left after m0 and m1 is 2 * i +
        // 1 for i from 1 to 19, so m3 to m39, and 40 - 19 = 21 members remain.
        Assert.Equal(new[] { "m0", "m1" }.Concat(Enumerable.Range(1, 19).Select(i => "m" + (2 * i + 1))), journal);
        Assert.Equal(21, system.Count);

        journal.Clear();
        marchers[1].OnStep = null;
        marchers[7].Enabled = false;                       // switched off: stays a member, does not step
        var late = new GameObject("late").AddComponent<Marcher>();
        late.Journal = journal;
        GameObject.Destroy(marchers[3].GameObject);        // goes at the end of this frame
        system.Add(marchers[2]);                           // back in, behind everyone
        host.RunFrame();
        host.RunFrame();
        var odd = Enumerable.Range(0, 20).Select(i => "m" + (2 * i + 1)).Where(n => n != "m7").ToList();
        // The first frame gives 22 names: m0, the 19 odd ones without m7, late, then m2, which
        // rejoined after late had joined. The second frame repeats them without m3, whose
        // destruction took effect in between.
        var frame = new[] { "m0" }.Concat(odd).Append("late").Append("m2");
        Assert.Equal(frame.Concat(frame.Where(n => n != "m3")), journal);
    }

    /// <summary>A member of two systems at once: one that asks every member whether it is live, one that hears it.</summary>
    private sealed class Walker : Behaviour
    {
        public List<string> Journal;
        public Action OnStep;
        protected internal override void OnAttached()
        {
            Runtime.GetSystem<WalkSystem>()?.Add(this);
            Runtime.GetSystem<HearingSystem>()?.Add(this);
        }
        protected internal override void OnDetached()
        {
            Runtime.GetSystem<WalkSystem>()?.Remove(this);
            Runtime.GetSystem<HearingSystem>()?.Remove(this);
        }
        /// <summary>
        /// Passes live changes to HearingSystem only. WalkSystem gets no such call, so the two
        /// systems learn about the same change in different ways.
        /// </summary>
        internal override void LiveChanged(bool live) => Runtime.GetSystem<HearingSystem>()?.LiveChanged(this, live);
        public void Step() { Journal.Add(Name); OnStep?.Invoke(); }
    }

    private sealed class WalkSystem : ComponentSystem<Walker>
    {
        protected override void StepOne(Walker m, Runtime runtime, float dt) => m.Step();
    }

    private sealed class HearingSystem : ComponentSystem<Walker>
    {
        public HearingSystem() : base(followsLive: true) { }
        protected override void StepOne(Walker m, Runtime runtime, float dt) => m.Step();
    }

    /// <summary>
    /// Random switching, activating, reparenting, destroying, joining and leaving, between frames and inside
    /// the members' own steps, played once under a system that asks every member and once under one that
    /// walks only those it heard go live: the members step in the same frames in the same order.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_system_that_walks_only_live_members_steps_the_ones_a_full_walk_steps(int seed)
    {
        Assert.Equal(Play(seed, hearing: false), Play(seed, hearing: true));
    }

    /// <summary>
    /// Returns the journal of one run. The same seed gives both runs the same script only while
    /// they behave alike: hooks draw from the shared rng during the walk, so one member stepped too
    /// often, too late or out of order shifts the later draws as well and the journals part.
    /// </summary>
    private static List<string> Play(int seed, bool hearing)
    {
        var journal = new List<string>();
        var rng = new System.Random(seed);
        using var host = TestWorld.Create();
        if (hearing) host.Runtime.AddSystem(FramePhase.Late, new HearingSystem());
        else host.Runtime.AddSystem(FramePhase.Late, new WalkSystem());
        var walkers = new List<Walker>();
        var objects = new List<GameObject>();
        int made = 0;
        // Records the object and its walker in the lists Shake picks from. Destroyed ones stay
        // listed, so a pick may hit an object that is gone.
        Walker Make(Transform parent)
        {
            var go = new GameObject("w" + made++, parent);
            objects.Add(go);
            var w = go.AddComponent<Walker>();
            w.Journal = journal;
            walkers.Add(w);
            return w;
        }
        // The first walker is always a root: the i > 0 test stops the pick from an empty list.
        // Later ones get a random earlier object as parent about one time in three.
        for (int i = 0; i < 30; i++) Make(i > 0 && rng.Next(3) == 0 ? objects[rng.Next(objects.Count)].Transform : null);

        // Makes one random change. Both picks are drawn before the switch, even where a case uses
        // only one of them or neither.
        void Shake()
        {
            var go = objects[rng.Next(objects.Count)];
            var w = walkers[rng.Next(walkers.Count)];
            switch (rng.Next(9))
            {
                case 0: case 1: w.Enabled = !w.Enabled; break;
                case 2: case 3: if (go.Exists) go.SetActive(!go.ActiveSelf); break;
                case 4:
                    var to = objects[rng.Next(objects.Count)];
                    // Under also counts an object as under itself, so this refuses every move that
                    // would close a loop in the hierarchy. One accepted move in four goes to the
                    // root instead.
                    if (go.Exists && to.Exists && to != go && !Under(to.Transform, go.Transform)) go.Transform.SetParent(rng.Next(4) == 0 ? null : to.Transform, true);
                    break;
                case 5: if (rng.Next(3) == 0) GameObject.Destroy(go); break;
                case 6: if (rng.Next(2) == 0) Make(go.Exists && rng.Next(2) == 0 ? go.Transform : null); break;
                case 7:
                    if (rng.Next(3) == 0)
                    {
                        // Just one of the two systems is registered in a run, so the other lookup
                        // gives null and the same script serves both runs.
                        w.Runtime.GetSystem<HearingSystem>()?.Remove(w);
                        w.Runtime.GetSystem<WalkSystem>()?.Remove(w);
                    }
                    break;
                case 8:
                    // A destroyed walker must not be put back into a system.
                    if (w.IsDestroyed) break;
                    w.Runtime.GetSystem<HearingSystem>()?.Add(w);
                    w.Runtime.GetSystem<WalkSystem>()?.Add(w);
                    break;
            }
        }

        for (int frame = 0; frame < 60; frame++)
        {
            for (int k = rng.Next(4); k > 0; k--) Shake();
            // Hooks last for one frame; without this, old ones would pile up from frame to frame.
            foreach (var w in walkers) w.OnStep = null;
            for (int k = rng.Next(5); k > 0; k--)
            {
                // Drawn here and captured, so the number of changes is fixed before the frame,
                // while the changes themselves are drawn when the walker steps. A walker picked
                // twice keeps the later hook.
                int shakes = 1 + rng.Next(3);
                walkers[rng.Next(walkers.Count)].OnStep = () => { for (int j = 0; j < shakes; j++) Shake(); };
            }
            // Marks the frame boundary, so a step that slips into a neighbouring frame makes the
            // journals differ even if the order of names is the same.
            journal.Add("frame");
            host.RunFrame();
        }
        return journal;
    }

    private static bool Under(Transform t, Transform above)
    {
        // Climbs the parent chain from t itself up to the root.
        for (; t != null; t = t.Parent) if (t == above) return true;
        return false;
    }
}

