/*
 * Runs NavAgent crowds in a headless world and checks spacing, track limits, following, stopping
 * and switching on and off. Crowd builds the shared scene: a leader whose Update sends every
 * follower to a point ahead of it, with start positions drawn from a seed. Two tests build that
 * scene twice with one seed and run the hosts frame by frame in step, one with the grid search and
 * one with brute force, to compare the agents by index.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

public class CrowdTests
{
    private const float TrackHalfWidth = 5f;

    /// <summary>A leader running up a straight track and 300 followers sent 4 units ahead of it every frame.</summary>
    private sealed class Leader : Script
    {
        public List<NavAgent> Crowd = new();
        public float Speed = 6f;
        public override void Update()
        {
            // The leader moves first, so the target is measured from its new position of this
            // frame.
            Transform.Position += Transform.Forward * Speed * Time.DeltaTime;
            var target = Transform.Position + Transform.Forward * 4f;
            foreach (var a in Crowd) a.Destination = target;
        }
    }

    /// <summary>
    /// The scene is built inside the callback, which also fills in leader. The host is returned
    /// open and the caller has to dispose it. Equal count and seed give equal start positions, and
    /// index i in leader.Crowd is then the same follower in both worlds.
    /// </summary>
    private static (HeadlessHost host, Leader leader) Crowd(int count, int seed = 1)
    {
        Leader leader = null;
        var host = TestWorld.Create(() =>
        {
            // Centred at z = 100 and 260 long, the track runs from z = -30 to 230. The longest run
            // here, 9 seconds at speed 6, takes the leader 54 units along it.
            new GameObject("Track").AddComponent<WalkableArea>().AddRectangle(new Vector3(0, 0, 100), new Vector2(TrackHalfWidth * 2, 260));
            leader = new GameObject("Player").AddComponent<Leader>();
            var rnd = new Random(seed);
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("SP" + i);
                // all start bunched up in a 3 x 3 square, as a group does when it joins
                go.Transform.Position = new Vector3((float)rnd.NextDouble() * 3 - 1.5f, 0, (float)rnd.NextDouble() * 3 - 1.5f);
                go.AddComponent<Rigidbody>();
                var agent = go.AddComponent<NavAgent>();
                agent.Speed = 8; agent.Radius = 0.35f; agent.Acceleration = 20;
                leader.Crowd.Add(agent);
            }
        }, seed);
        return (host, leader);
    }

    [Fact]
    public void Three_hundred_followers_keep_apart_stay_on_the_track_and_keep_up_with_the_leader()
    {
        var (host, leader) = Crowd(300);
        using (host)
        {
            // Gives the bunched start a second to spread out before spacing is measured.
            host.RunSeconds(1f);
            for (int second = 0; second < 8; second++)
            {
                host.RunSeconds(1f);
                var pts = leader.Crowd.Select(a => a.Transform.Position).ToArray();
                float min = float.MaxValue;
                for (int i = 0; i < pts.Length; i++)
                    for (int j = i + 1; j < pts.Length; j++)
                        min = MathF.Min(min, Vector2.Distance(new(pts[i].X, pts[i].Z), new(pts[j].X, pts[j].Z)));
                // Two radii add up to 0.7, so followers may press into each other a little, but
                // not closer than 0.5.
                Assert.True(min > 0.5f, $"two followers came {min:0.000} apart");
                Assert.All(pts, p => Assert.True(MathF.Abs(p.X) <= TrackHalfWidth + 1e-3f && p.Y == 0f, $"off the track at {p}"));
                // the crowd follows: its middle stays within a few body lengths of the leader
                float meanZ = pts.Average(p => p.Z);
                // The lower bound of 0 also means that the middle of the crowd must not overtake
                // the leader, although its target lies 4 units ahead.
                Assert.InRange(leader.Transform.Position.Z - meanZ, 0f, 16f);
                // and it is spread out, not a single point
                float spreadX = pts.Max(p => p.X) - pts.Min(p => p.X);
                Assert.True(spreadX > 6f);
            }
            // followers face the way they run
            var a0 = leader.Crowd[0];
            // A dot product above 0.7 allows a heading up to about 45 degrees off the track's
            // direction.
            Assert.True(Vector3.Dot(a0.Transform.Forward, Vector3.UnitZ) > 0.7f);
        }
    }

    [Fact]
    public void Grid_and_brute_force_neighbour_searches_move_the_crowd_alike()
    {
        var (gridHost, gridLeader) = Crowd(120, 5);
        var (bruteHost, bruteLeader) = Crowd(120, 5);
        using (gridHost) using (bruteHost)
        {
            // Set before the compared frames run, so the search is the only difference between the
            // two worlds.
            bruteHost.Runtime.GetSystem<NavigationSystem>().Search = NeighbourSearch.BruteForce;
            for (int f = 0; f < 10; f++)
            {
                gridHost.RunFrame();
                bruteHost.RunFrame();
            }
            for (int i = 0; i < 120; i++)
                Assert.True(Vector3.Distance(gridLeader.Crowd[i].Transform.Position, bruteLeader.Crowd[i].Transform.Position) < 0.01f);
        }
    }

    [Fact]
    public void Grid_search_keeps_each_agent_its_own_when_agents_leave_and_join_the_crowd()
    {
        var (gridHost, gridLeader) = Crowd(120, 5);
        var (bruteHost, bruteLeader) = Crowd(120, 5);
        using (gridHost) using (bruteHost)
        {
            bruteHost.Runtime.GetSystem<NavigationSystem>().Search = NeighbourSearch.BruteForce;
            // one leaves (fewer agents), then one leaves as another comes back (as many as before)
            var changes = new Dictionary<int, (int off, int on)> { [3] = (17, -1), [6] = (90, 17), [8] = (3, -1) };
            for (int f = 0; f < 10; f++)
            {
                // Applied to both crowds before the same frame; -1 means that nobody comes back.
                // The enabled agents go from 120 to 119 at frame 3, stay at 119 at frame 6 when 90
                // leaves and 17 returns, and drop to 118 at frame 8. The swap at frame 6 changes
                // who is in the crowd but not how many, which a check of the count alone would
                // miss.
                if (changes.TryGetValue(f, out var c))
                    foreach (var crowd in new[] { gridLeader.Crowd, bruteLeader.Crowd })
                    {
                        crowd[c.off].Enabled = false;
                        if (c.on >= 0) crowd[c.on].Enabled = true;
                    }
                gridHost.RunFrame();
                bruteHost.RunFrame();
            }
            for (int i = 0; i < 120; i++)
                Assert.True(Vector3.Distance(gridLeader.Crowd[i].Transform.Position, bruteLeader.Crowd[i].Transform.Position) < 0.01f, $"agent {i}");
        }
    }

    [Fact]
    public void A_disabled_agent_stays_put_and_hands_its_object_to_the_rigid_body()
    {
        var (host, leader) = Crowd(2);
        using (host)
        {
            host.RunSeconds(0.5f);
            var a = leader.Crowd[0];
            a.Enabled = false;
            // Vector3 is a value type, so this keeps the position from before the push.
            var at = a.Transform.Position;
            a.GetComponent<Rigidbody>().AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
            host.RunFrame();
            Assert.True(a.Transform.Position.Y > at.Y);   // knocked up, no longer steered
            // The push is straight up, so any sideways movement would mean that the agent is still
            // being steered.
            Assert.Equal(at.X, a.Transform.Position.X, 4);
        }
    }

    [Fact]
    public void An_agent_stops_within_its_stopping_distance()
    {
        NavAgent agent = null;
        using var host = TestWorld.Create(() =>
        {
            agent = new GameObject("a").AddComponent<NavAgent>();
            agent.StoppingDistance = 1f;
            agent.Destination = new Vector3(0, 0, 5);
        });
        host.RunSeconds(5);
        // Starting at the origin with the target 5 units away, the agent should halt near z = 4,
        // with about 1 unit left. The band allows a small overshoot or an early stop.
        Assert.InRange(agent.RemainingDistance, 0.9f, 1.05f);
        Assert.True(agent.Velocity.Length() < 0.05f);
    }
    [Fact]
    public void Agents_move_only_while_live_whatever_switches_them_on_or_off()
    {
        NavAgent under = null, top = null;
        GameObject parent = null;
        // The target is 50 units straight ahead, too far to reach in these few frames, so an agent
        // that stands still has been switched off and has not arrived. The different x values keep
        // the agents 5 units apart.
        NavAgent Agent(string name, Transform at, float x)
        {
            var go = new GameObject(name, at);
            go.Transform.Position = new Vector3(x, 0, 0);
            var agent = go.AddComponent<NavAgent>();
            agent.Destination = new Vector3(x, 0, 50);
            return agent;
        }
        using var host = TestWorld.Create(() =>
        {
            parent = new GameObject("Group");
            under = Agent("Under", parent.Transform, 0);
            top = Agent("Top", null, 5);
        });
        float Z(NavAgent a) => a.Transform.Position.Z;
        // Each call advances the whole world by one frame but checks only the given agent.
        // Standing still means exactly the same Z, with no tolerance.
        void Moves(NavAgent a, bool moves)
        {
            float before = Z(a);
            host.RunFrame();
            Assert.True(moves ? Z(a) > before : Z(a) == before, $"{a.Name} {(moves ? "stood still" : "moved")}");
        }
        Moves(under, true);
        // Under is switched off only through its parent, its own Enabled untouched, while Top,
        // outside the group, has to keep moving.
        parent.SetActive(false);
        Moves(under, false);
        Moves(top, true);
        parent.SetActive(true);
        Moves(under, true);
        top.Enabled = false;
        Moves(top, false);
        top.Enabled = true;
        Moves(top, true);
        // Created after frames have already run, and expected to move in its very first one.
        var late = Agent("Late", null, -5);
        Moves(late, true);
        GameObject.Destroy(under.GameObject);
        // The agents that remain must still be moved when another one is destroyed.
        Moves(late, true);
    }
}
