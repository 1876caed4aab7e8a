namespace Headcount.Engine.Tests;

public class ContactTrackerTests
{
    // Random steps against a plain reference: each step takes some of the last step's pairs over in order (some with
    // a collider in a new live period), finds some of the others again and some new ones, in any order; the pairs must
    // come out sorted by key with the entries the reference gives, and a pair that ended must not be held on to.
    [Theory]
    [InlineData(1, 20, 6)]
    [InlineData(2, 150, 40)]
    [InlineData(3, 300, 3)]
    public void Steps_of_carried_and_added_pairs_come_out_as_a_plain_sort_gives(int seed, int size, int churn)
    {
        var rnd = new Random(seed);
        var colliders = Enumerable.Range(0, 60).Select(_ => (Collider)new SphereCollider()).ToArray();
        var serials = new int[colliders.Length];
        var slots = colliders.ToArray();
        var slotOf = Enumerable.Range(0, colliders.Length).ToArray();
        var tracker = new ContactTracker<Collider>();
        var previous = new SortedDictionary<long, (int, int)>();
        List<(int, int)> lastAdded = null;
        for (int step = 0; step < 120; step++)
        {
            if (step == 70) { tracker.Clear(); previous.Clear(); }
            // on a quiet step no collider begins a new live period, and the pairs are carried where their noted places
            // show both colliders steady; now and then two colliders change places first
            bool quiet = step % 3 == 1;
            if (!quiet) for (int k = 0; k < 3; k++) serials[rnd.Next(serials.Length)]++;
            if (step % 10 == 5)
            {
                int x = rnd.Next(slots.Length), y = rnd.Next(slots.Length);
                (slots[x], slots[y]) = (slots[y], slots[x]);
                slotOf[Array.IndexOf(colliders, slots[x])] = x;
                slotOf[Array.IndexOf(colliders, slots[y])] = y;
            }
            var flags = new byte[slots.Length];
            var steady = colliders.Select(_ => rnd.NextDouble() < 0.85).ToArray();
            for (int c = 0; c < colliders.Length; c++) flags[slotOf[c]] = steady[c] ? Steady : (byte)0;
            tracker.Begin();
            Assert.Equal(previous.Keys.ToArray(), Enumerable.Range(0, tracker.PreviousCount).Select(p => Key(tracker.Previous(p))).ToArray());
            var current = new SortedDictionary<long, (int, int)>();
            var adds = new List<(int, int)>();
            if (step < 100)
            {
                var keys = previous.Keys.ToArray();
                for (int p = 0; p < keys.Length; p++)
                {
                    int a = (int)(keys[p] >> 32), b = (int)keys[p];
                    bool carried;
                    if (quiet)
                    {
                        int next = tracker.CarryWhereNoted(p, slots, flags, Steady);
                        for (; p < next; p++)
                        {
                            int pa = (int)(keys[p] >> 32), pb = (int)keys[p];
                            if (steady[pa] && steady[pb]) current[keys[p]] = (serials[pa], serials[pb]);
                        }
                        if (p == keys.Length) break;
                        a = (int)(keys[p] >> 32); b = (int)keys[p];
                        carried = steady[a] && steady[b];
                        if (carried) tracker.Carry(p, serials[a], serials[b], slotOf[a], slotOf[b]);
                        else tracker.NoteSlots(p, slotOf[a], slotOf[b]);
                    }
                    else
                    {
                        carried = rnd.NextDouble() < 0.75;
                        if (carried) tracker.Carry(p, serials[a], serials[b], slotOf[a], slotOf[b]);
                    }
                    bool again = !carried && rnd.NextDouble() < 0.6;
                    if (again) adds.Add((a, b));
                    if (carried || again) current[keys[p]] = (serials[a], serials[b]);
                }
                for (int k = 0; k < churn && current.Count < size; k++)
                {
                    int a = rnd.Next(colliders.Length), b = rnd.Next(colliders.Length);
                    long key = KeyOf((a, b));
                    if (a == b || current.ContainsKey(key)) continue;
                    current[key] = (serials[Math.Min(a, b)], serials[Math.Max(a, b)]);
                    adds.Add((a, b));
                }
                Shuffle(rnd, adds);
            }
            else
            {
                // nothing is taken over: the pairs are found again in the same order as on the step before, now and
                // then with one more at the end
                adds = lastAdded.Where(x => previous.ContainsKey(KeyOf(x))).ToList();
                if (step % 4 == 0 && !adds.Contains((step % 50, 59))) adds.Add((step % 50, 59));
                foreach (var x in adds) current[KeyOf(x)] = (serials[Math.Min(x.Item1, x.Item2)], serials[Math.Max(x.Item1, x.Item2)]);
            }
            foreach (var (a, b) in adds) tracker.Add(colliders[a], a, serials[a], colliders[b], b, serials[b]);
            tracker.End();
            lastAdded = adds;

            Assert.Equal(current.Count, tracker.Count);
            int i = 0;
            foreach (var (key, (sa, sb)) in current)
            {
                ref readonly var pair = ref tracker[i];
                Assert.Equal(key, Key(pair));
                Assert.Same(colliders[(int)(key >> 32)], pair.A);
                Assert.Same(colliders[(int)key], pair.B);
                Assert.Equal((sa, sb), (pair.SerialA, pair.SerialB));
                bool began = !(previous.TryGetValue(key, out var was) && was == (sa, sb));
                Assert.Equal(began, tracker.Entered(i));
                i++;
            }
            previous = current;
            long Key(in ContactTracker<Collider>.Pair x) => ((long)Array.IndexOf(colliders, x.A) << 32) | (uint)Array.IndexOf(colliders, x.B);
        }
    }

    [Fact]
    public void A_pair_that_ended_lets_its_colliders_go()
    {
        var tracker = new ContactTracker<Collider>();
        var kept = new SphereCollider();
        var weak = Pass(tracker, kept);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        // the place it left is used by the next new pair
        tracker.Begin();
        tracker.Carry(0, 1, 1, -1, -1);
        tracker.Add(kept, 1, 1, new SphereCollider(), 5, 1);
        tracker.End();
        Assert.Equal(2, tracker.Count);
        Assert.True(tracker.Entered(1) && !tracker.Entered(0));
    }

    // a short-lived collider meets the kept one for a step, then the pair ends while the kept one's pair lasts
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Pass(ContactTracker<Collider> tracker, Collider kept)
    {
        var brief = new SphereCollider();
        tracker.Begin();
        tracker.Add(kept, 1, 1, new SphereCollider(), 2, 1);
        tracker.Add(brief, 3, 1, kept, 1, 1);
        tracker.End();
        tracker.Begin();
        tracker.Carry(0, 1, 1, -1, -1);
        tracker.End();
        Assert.Equal(1, tracker.Count);
        return new WeakReference(brief);
    }

    private const byte Steady = 8;

    private static long KeyOf((int a, int b) x) => ((long)Math.Min(x.a, x.b) << 32) | (uint)Math.Max(x.a, x.b);

    private static void Shuffle<T>(Random rnd, List<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rnd.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
