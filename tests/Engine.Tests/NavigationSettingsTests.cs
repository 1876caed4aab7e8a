using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>
/// Agents whose settings, destinations and velocities change while they stay in the navigation's list must move
/// exactly as when the list is made again, and every setting read from the agents afresh, in each step.
/// </summary>
public class NavigationSettingsTests
{
    /// <summary>Chases a moving point and changes one setting after another, a few frames apart.</summary>
    private sealed class Changer : Script
    {
        public List<NavAgent> Agents = new();
        public GameObject Late;
        private int _frame;
        public override void Update()
        {
            _frame++;
            float t = Time.SinceSceneLoad;
            for (int k = 0; k < Agents.Count; k++)
                if (k != 3 || _frame < 50 || _frame > 90)
                    Agents[k].Destination = new Vector3(4f * MathF.Sin(t + k), 0, 4f * MathF.Cos(t * 0.8f + k));
            var a = Agents[_frame % Agents.Count];
            switch (_frame)
            {
                case 20: a.Speed = 9f; break;
                case 30: a.Acceleration = 2f; break;
                case 40: a.Radius = 0.7f; break;
                case 50: Agents[3].ResetDestination(); break;
                case 60: a.AngularSpeed = 45f; break;
                case 70: a.StoppingDistance = 2f; break;
                case 80: a.SeparationWeight = 0f; break;
                case 90: a.UpdateRotation = false; break;
                case 100: a.IsStopped = true; break;
                case 110: a.IsStopped = false; break;
                case 120: a.Warp(new Vector3(-3f, 0, 3f)); break;
                case 130: a.Enabled = false; break;
                case 140: a.Enabled = true; a.Speed = 1f; break;
                case 150: Late.SetActive(true); break;
                case 160: GameObject.Destroy(Agents[0].GameObject); Agents.RemoveAt(0); break;
                case 170: a.Radius = 0.2f; a.Speed = 12f; a.Acceleration = 40f; break;
            }
        }
    }

    private static HeadlessHost World()
    {
        return TestWorld.Create(() =>
        {
            var ground = new GameObject("Ground").AddComponent<WalkableArea>();
            ground.AddRectangle(Vector3.Zero, new Vector2(30, 30));
            var changer = new GameObject("Changer").AddComponent<Changer>();
            for (int i = 0; i < 14; i++)
            {
                var go = new GameObject("Agent" + i);
                go.Transform.Position = new Vector3(i * 0.5f - 3f, 0, (i % 3) * 0.6f);
                var a = go.AddComponent<NavAgent>();
                a.Radius = 0.3f; a.Speed = 5f; a.Acceleration = 15f;
                changer.Agents.Add(a);
            }
            // one that joins late, with settings set while it took no part
            changer.Late = new GameObject("Late");
            changer.Late.SetActive(false);
            var late = changer.Late.AddComponent<NavAgent>();
            late.Speed = 7f; late.Radius = 0.4f; late.Destination = new Vector3(2f, 0, 2f);
        });
    }

    private static string Poses(HeadlessHost host)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var a in host.Runtime.GetSystem<NavigationSystem>().Agents)
        {
            var p = a.Transform.LocalPosition; var q = a.Transform.LocalRotation;
            sb.Append(a.GameObject.Name).Append(' ');
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, a.Velocity.X, a.Velocity.Z }) sb.Append(BitConverter.SingleToInt32Bits(f).ToString("x8")).Append(' ');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void Agents_move_as_when_their_settings_are_read_afresh_every_step()
    {
        using var kept = World();
        using var fresh = World();
        var freshNav = fresh.Runtime.GetSystem<NavigationSystem>();
        for (int frame = 0; frame < 200; frame++)
        {
            kept.RunFrames(1);
            // the list made again: every setting copied from the agents in this step
            freshNav.LiveChanged();
            fresh.RunFrames(1);
            Assert.Equal(Poses(fresh), Poses(kept));
        }
    }
}
