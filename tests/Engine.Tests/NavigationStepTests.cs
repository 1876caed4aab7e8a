using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>
/// The navigation step works out the pushes of eight pairs of agents at a time, and every agent's turn
/// before it writes any of them back: the agents must end up exactly where and how the plain step (pair by
/// pair, agent after agent) puts them, whatever they hang under and however they crowd.
/// </summary>
public class NavigationStepTests
{
    /// <summary>Sends every agent after a point that circles the origin, so that they all keep turning.</summary>
    private sealed class Circler : Script
    {
        public List<NavAgent> Agents = new();
        public Vector3 Centre;
        // raised under the agents' feet after a while, when set
        public Transform Ground;
        public override void Update()
        {
            float t = Time.SinceSceneLoad;
            if (Ground != null && t > 2f) Ground.LocalPosition = new Vector3(0f, 0.5f, 0f);
            for (int k = 0; k < Agents.Count; k++)
                Agents[k].Destination = Centre + new Vector3(6f * MathF.Sin(t + k * 0.4f), 0, 6f * MathF.Cos(t * 0.7f + k));
        }
    }

    private static HeadlessHost World(string kind, bool plain)
    {
        var host = TestWorld.Create(() =>
        {
            // far out, the ground's cells and tiles have squares of one height that agents stay in
            var centre = kind.EndsWith("far out") ? new Vector3(57f, 0f, -83f) : Vector3.Zero;
            var ground = new GameObject("Ground").AddComponent<WalkableArea>();
            ground.AddRectangle(centre, new Vector2(40, 40));
            ground.AddRectangle(centre + new Vector3(3f, 0f, 2f), new Vector2(4, 4), 30f);
            var circler = new GameObject("Circler").AddComponent<Circler>();
            circler.Centre = centre;
            if (kind.EndsWith("far out")) circler.Ground = ground.Transform;
            var plainRoot = new GameObject("Plain root").Transform;
            var turned = new GameObject("Turned");
            turned.Transform.LocalPosition = new Vector3(1f, 0f, -2f);
            turned.Transform.LocalRotation = Maths.Euler(0, 30, 0);
            NavAgent Agent(string name, Transform parent, Vector3 at, float radius = 0.3f)
            {
                var go = new GameObject(name, parent);
                go.Transform.Position = at + centre;
                var a = go.AddComponent<NavAgent>();
                a.Radius = radius; a.Speed = 5f; a.Acceleration = 15f;
                circler.Agents.Add(a);
                return a;
            }
            for (int i = 0; i < 12; i++) Agent("Free" + i, null, new Vector3(i * 0.5f - 3f, 0, 1f));
            for (int i = 0; i < 12; i++) Agent("Under plain root" + i, plainRoot, new Vector3(i * 0.5f - 3f, 0, -1f));
            for (int i = 0; i < 6; i++) Agent("Under turned" + i, turned.Transform, new Vector3(i * 0.6f, 0, 3f));
            // a parent turned about more than the upright: every part of the turns' products counts
            var tilted = new GameObject("Tilted");
            tilted.Transform.LocalRotation = Maths.Euler(8, -40, 5);
            for (int i = 0; i < 4; i++) Agent("Under tilted" + i, tilted.Transform, new Vector3(i * 0.6f - 4f, 0, -3f));
            Agent("Still facing", null, new Vector3(0, 0, 5f)).UpdateRotation = false;
            if (kind.StartsWith("crowded"))
            {
                // sizes of every kind, some on the very same spot, some that do not push while steering
                var rnd = new Random(4);
                for (int i = 0; i < 60; i++)
                {
                    var at = i % 10 == 0 ? new Vector3(2f, 0, 2f) : new Vector3((float)rnd.NextDouble() * 3f, 0, (float)rnd.NextDouble() * 3f);
                    var a = Agent("Crowd" + i, i % 2 == 0 ? null : plainRoot, at, 0.15f + (float)rnd.NextDouble() * 0.4f);
                    if (i % 7 == 0) a.SeparationWeight = 0f;
                    // so fast that the overlap passes must look for neighbours again
                    if (kind.Contains("fast")) { a.Speed = 90f; a.Acceleration = 900f; }
                    if (i % 5 == 0) a.IsStopped = true;
                }
            }
            if (kind == "agent above agent")
            {
                var carrier = Agent("Carrier", null, new Vector3(-5f, 0, -5f), 0.5f);
                Agent("Carried", carrier.Transform, new Vector3(-4f, 0, -5f));
            }
            if (kind == "two agents on one object")
            {
                var twice = Agent("Twice", null, new Vector3(4f, 0, -4f));
                var second = twice.GameObject.AddComponent<NavAgent>();
                second.Radius = 0.45f; second.Speed = 3f; second.AngularSpeed = 90f;
                circler.Agents.Add(second);
            }
        });
        host.Runtime.GetSystem<NavigationSystem>().Plain = plain;
        if (kind == "crowded, short push range") host.Runtime.GetSystem<NavigationSystem>().SeparationRange = 0.9f;
        return host;
    }

    private static string Poses(HeadlessHost host)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var a in host.Runtime.GetSystem<NavigationSystem>().Agents)
        {
            var t = a.Transform;
            var p = t.LocalPosition; var q = t.LocalRotation;
            sb.Append(a.GameObject.Name).Append(' ');
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, a.Velocity.X, a.Velocity.Z }) sb.Append(BitConverter.SingleToInt32Bits(f).ToString("x8")).Append(' ');
            sb.Append(t.Version).Append('\n');
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("parents of every kind")]
    [InlineData("crowded")]
    [InlineData("crowded, short push range")]
    [InlineData("crowded far out")]
    [InlineData("crowded, fast")]
    [InlineData("agent above agent")]
    [InlineData("two agents on one object")]
    public void Agents_come_out_as_the_plain_write_puts_them(string kind)
    {
        using var worked = World(kind, plain: false);
        using var plain = World(kind, plain: true);
        int turning = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            worked.RunFrames(1);
            plain.RunFrames(1);
            Assert.Equal(Poses(plain), Poses(worked));
            turning += worked.Runtime.GetSystem<NavigationSystem>().Agents.Count(a => a.Velocity.LengthSquared() > 0.01f);
        }
        // the agents did move and turn all along
        Assert.True(turning > 240 * 20, $"only {turning} agent steps with a way to face");
        int searches = worked.Runtime.GetSystem<NavigationSystem>().PairSearches;
        Assert.Equal(plain.Runtime.GetSystem<NavigationSystem>().PairSearches, searches);
        if (kind.Contains("fast")) Assert.True(searches > 240 + 20, $"only {searches} pair searches");
    }
}
