/*
 * Checks the route planner in two ways. Small hand-made tracks assert where its line passes 10
 * units ahead, or that it reports no way through. Random tracks then compare it bit for bit with
 * PlainPlan, a plain slice-by-slice search over lanes that uses Meets to decide what one lane
 * costs in one slice. A change to the planner's rules therefore has to be made in PlainPlan and
 * Meets as well, or the comparison breaks.
 */
using Headcount.Autoplay;
using K = Headcount.Autoplay.RoutePlanner.Kind;

namespace Headcount.Game.Tests.Playthrough;

public class RoutePlannerTests
{
    /// <summary>
    /// Value is people for a group and strength for an enemy or boss; bombs, coins and stars can
    /// leave it at 0.
    /// </summary>
    private static RoutePlanner.Thing T(K kind, float along, float across, int value = 0, float half = 0.6f) =>
        new() { Kind = kind, Along = along, Across = across, Value = value, HalfWidth = half };

    /// <summary>Where the planned line crosses the given distance ahead.</summary>
    private static float LineAt(float along, float x, int crowd, params RoutePlanner.Thing[] things)
    {
        var planner = new RoutePlanner();
        planner.Plan(x, crowd, things, lanesPerSlice: 2, combatLeft: 0, out bool safe);
        Assert.True(safe);
        // Dividing by the slice length and dropping the fraction is also how PlainPlan places a
        // thing, so the index names the slice that holds that distance.
        return planner.Route[(int)(along / RoutePlanner.SliceLength)];
    }

    // the runner is 0.45 wide either side of its line; a group of half width h at 2.4 is met from 2.4 - h - 0.45 on
    public static TheoryData<string, float, int, RoutePlanner.Thing[], float, float, bool> Cases => new()
    {
        // what, runner x, crowd, what lies ahead, where the line must pass 10 units on: from, to, or the same mirrored
        { "takes a group on the right", 0, 0, new[] { T(K.Group, 10, 2.4f, 6, 1.2f) }, 0.76f, 3f, false },
        { "takes the bigger of two groups", 0, 0, new[] { T(K.Group, 10, -2.4f, 4, 1.2f), T(K.Group, 10, 2.4f, 9, 1.6f) }, 0.36f, 3f, false },
        { "steps off a bomb in its lane", 0, 0, new[] { T(K.Bomb, 10, 0) }, 1.05f, 3f, true },
        { "keeps the crowd clear of a bomb at the edge", 2, 30, new[] { T(K.Bomb, 10, 3.6f) }, -3f, 0.6f, false },
        { "walks round an enemy the crowd cannot beat", 0, 5, new[] { T(K.Enemy, 10, 0, 8) }, 1.05f, 3f, true },
        { "fights the weakest of a wall square on", 0, 12, new[] { T(K.Enemy, 10, -2, 20), T(K.Enemy, 10, 0, 15), T(K.Enemy, 10, 2, 10) }, 1.5f, 2.5f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_line_goes_where_a_good_player_would(string what, float x, int crowd, RoutePlanner.Thing[] things, float from, float to, bool eitherSide)
    {
        float at = LineAt(10, x, crowd, things);
        // With the obstacle dead ahead, left and right are equally good, so only the distance from
        // the middle counts.
        if (eitherSide) at = MathF.Abs(at);
        Assert.True(at >= from && at <= to, $"{what}: the line passes at {at}");
    }

    [Fact]
    public void With_no_way_through_it_says_so_and_keeps_the_runner_where_it_is()
    {
        var planner = new RoutePlanner();
        // Each enemy is met within 0.6 + 0.45 + 0.25 = 1.3 of its centre, so three of them 2 apart
        // leave no gap between them, and 3 people cannot pay for 30.
        var wall = new[] { T(K.Enemy, 10, -2, 30), T(K.Enemy, 10, 0, 30), T(K.Enemy, 10, 2, 30) };
        Assert.Equal(1.2f, planner.Plan(1.2f, 3, wall, 2, 0, out bool safe));
        Assert.False(safe);
    }

    /// <summary>
    /// The planner works eight lanes at a time and skips empty slices that change nothing; on random tracks (every
    /// kind, combat, reaches from none to the whole track, one planner reused) its line must be the one a lane-by-lane
    /// pass makes, to the bit.
    /// </summary>
    [Fact]
    public void Its_line_is_the_one_a_lane_by_lane_pass_makes()
    {
        // The fixed seed makes a failing round number enough to reproduce the case.
        var rnd = new Random(7);
        var planner = new RoutePlanner();
        for (int round = 0; round < 3000; round++)
        {
            var things = new RoutePlanner.Thing[rnd.Next(0, 60)];
            // Distances run from -3 to 42, so some things already lie behind the runner and test
            // the cut-off at -1.
            for (int i = 0; i < things.Length; i++)
                things[i] = T((K)rnd.Next(0, 7), (float)(rnd.NextDouble() * 45 - 3), (float)(rnd.NextDouble() * 7 - 3.5), rnd.Next(0, 40), (float)(rnd.NextDouble() * 1.5));
            float x = (float)(rnd.NextDouble() * 6 - 3);
            // One round in four draws an odd reach. A reach of -1 leaves no lane to come from, not
            // even the same one, so the plan must fail; a large one lets the line cross the track
            // in one slice.
            int crowd = rnd.Next(0, 300), lanes = rnd.Next(4) == 0 ? rnd.Next(-1, 30) : rnd.Next(1, 4);
            float combat = rnd.Next(3) == 0 ? (float)(rnd.NextDouble() * 20) : 0;
            float got = planner.Plan(x, crowd, things, lanes, combat, out bool safe);
            var (want, wantSafe, route) = PlainPlan(x, crowd, things, lanes, combat);
            // Comparing the bits also catches a last-digit rounding difference or a zero of the
            // other sign, so the planner has to add its scores in the same order.
            Assert.True(BitConverter.SingleToInt32Bits(got) == BitConverter.SingleToInt32Bits(want) && safe == wantSafe, $"round {round}: {got} for {want}");
            Assert.Equal(route, planner.Route);
        }
    }

    /// <summary>The plan made one lane of one slice at a time, taking each way in from the lowest lane up.</summary>
    private static (float at, bool safe, float[] route) PlainPlan(float x, int crowd, RoutePlanner.Thing[] things, int reach, float combatLeft)
    {
        // For every lane the search keeps only the best score so far and the crowd that goes with
        // it; from remembers the lane each best came from, so that the route can be read back.
        const int n = RoutePlanner.Lanes, slices = 72;
        var score = new float[n];
        var count = new int[n];
        var from = new int[slices, n];
        // Negative infinity marks a lane that cannot be reached. At the start that is every lane
        // but the runner's own.
        Array.Fill(score, float.NegativeInfinity);
        score[RoutePlanner.LaneOf(x)] = 0;
        count[RoutePlanner.LaneOf(x)] = crowd;
        for (int s = 0; s < slices; s++)
        {
            // what lies in this slice, in the order given: a bomb over its length, and its wave ahead of the crowd
            var here = new List<RoutePlanner.Thing>();
            foreach (var t in things)
            {
                // Things more than 1 unit behind are dropped, and so are those past the last
                // slice, except a boss, which the clamp below moves into the last slice.
                if (t.Along < -1f || (t.Along / RoutePlanner.SliceLength >= slices && t.Kind != K.Boss)) continue;
                int at = Math.Clamp((int)(t.Along / RoutePlanner.SliceLength), 0, slices - 1);
                if (t.Kind != K.Bomb) { if (at == s) here.Add(t); continue; }
                int body = (int)MathF.Ceiling((t.HalfWidth + 0.45f) / RoutePlanner.SliceLength);
                if (s >= at - body && s <= at + body) here.Add(t);
                // A bomb can be in one slice twice: as a body that blocks the runner, and as a
                // wave, from 11 slices before it to 4 after, that costs the crowd.
                if (s >= at - 11 && s <= at + 4) here.Add(t with { Kind = K.BombNearCrowd });
            }
            // The new scores go into fresh arrays, because the other lanes of this slice still
            // need the old ones.
            var next = new float[n];
            var nextCount = new int[n];
            Array.Fill(next, float.NegativeInfinity);
            for (int m = 0; m < n; m++)
            {
                from[s, m] = -1;
                for (int l = Math.Max(0, m - reach); l <= Math.Min(n - 1, m + reach); l++)
                {
                    if (score[l] == float.NegativeInfinity) continue;
                    // The tiny price per lane changed makes the straighter of two otherwise equal
                    // lines win; three lanes over cost 0.003, far less than one person.
                    float v = score[l] - Math.Abs(m - l) * 0.001f;
                    int c = count[l];
                    if (!Meets(here, RoutePlanner.LaneX(m), s * RoutePlanner.SliceLength < combatLeft, ref v, ref c)) continue;
                    // An equal score goes to the larger crowd, and if that is equal too, the first
                    // found stays, which is the lowest lane. The planner must break ties the same
                    // way.
                    if (v > next[m] || (v == next[m] && c > nextCount[m])) { next[m] = v; nextCount[m] = c; from[s, m] = l; }
                }
            }
            (score, count) = (next, nextCount);
        }
        int best = -1;
        // Here only the score counts; of equal lanes the lowest wins, whatever their crowds.
        for (int l = 0; l < n; l++) if (score[l] != float.NegativeInfinity && (best < 0 || score[l] > score[best])) best = l;
        if (best < 0) return (x, false, Array.Empty<float>());
        var route = new float[slices];
        // The links lead backwards, so the route is filled from the last slice to the first.
        for (int s = slices - 1, lane = best; s >= 0; s--)
        {
            route[s] = RoutePlanner.LaneX(lane);
            lane = from[s, lane] < 0 ? lane : from[s, lane];
        }
        // The position to steer for is the line's third slice, not the one the runner is in.
        return (route[2], true, route);
    }

    /// <summary>
    /// Applies one slice's things to a way into the lane at x and returns false if that way is
    /// closed. The score and crowd are the caller's copies for this one candidate, so changes made
    /// before a false are simply dropped.
    /// </summary>
    private static bool Meets(List<RoutePlanner.Thing> things, float x, bool combat, ref float v, ref int c)
    {
        // Order matters: a group listed before an enemy in the same slice adds its people in time
        // for the fight.
        foreach (var t in things)
        {
            // The gap is the space between the two edges, negative when they overlap. Pickups need
            // an overlap of more than 0.1, while bombs already count at less than 0.35 of clear
            // space and enemies at less than 0.25.
            float off = MathF.Abs(x - t.Across), gap = off - t.HalfWidth - 0.45f;
            if (t.Kind == K.Group && gap < -0.1f) { c += t.Value; v += t.Value; }
            else if (t.Kind == K.Coin && gap < -0.1f) v += RoutePlanner.CoinWorth;
            else if (t.Kind == K.Star && gap < -0.1f) v += RoutePlanner.StarWorth;
            else if (t.Kind == K.Bomb && !combat && gap < 0.35f) return false;
            else if (t.Kind == K.BombNearCrowd && !combat && c > 0 && off < t.HalfWidth + RoutePlanner.CrowdHalfWidth(c)) { v -= c + 2f; c = 0; }
            else if (t.Kind == K.Enemy && !combat && gap < 0.25f)
            {
                // Meeting an enemy more than 0.5 off its centre costs double. With 12 people an
                // enemy of 10 is beaten square on, leaving 2, but at 0.6 off it would cost 20 and
                // close the lane.
                int cost = off > 0.5f ? 2 * t.Value : t.Value;
                if (c < cost) return false;
                c -= cost;
                v -= cost;
            }
            else if (t.Kind == K.Boss && c < t.Value) v -= 1000f + (t.Value - c);
        }
        // A boss that is too strong does not close the lane; it costs 1000 plus the shortfall, so
        // 10 people against 99 lose 1089 points and the least bad line is still found.
        return true;
    }
}
