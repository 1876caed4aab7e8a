using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Headcount.Engine.Bench;

/// <summary>
/// One frame of a 300-follower crowd running after its leader, as the stage plays it: the runner
/// looks for its goal by tag and for the main camera, the fight looks over its "SP" followers, and
/// every follower asks for a delayed call by name (as one sent at an enemy asks for "CallDestroy"
/// every frame), 300 calls a frame. Once warm, a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SceneFindBench
{
    public const int Followers = 300;

    private HeadlessHost _host;

    private sealed class Runner : Script
    {
        public List<NavAgent> Crowd = new();
        public int Found;
        private readonly List<GameObject> _fighters = new();
        private float _angle;

        public override void Update()
        {
            _angle += 0.6f * Time.DeltaTime;
            var p = new Vector3(MathF.Cos(_angle) * 12f, 0, MathF.Sin(_angle) * 12f);
            Transform.Position = p;
            for (int i = 0; i < Crowd.Count; i++) Crowd[i].Destination = p;

            if (GameObject.FindWithTag("GoalTreasures") != null) Found++;
            var camera = Camera.Main;
            if (camera != null) camera.Transform.Position = p + new Vector3(0, 12, -10);
            Found += Runtime.FindAllByTag("SP", _fighters);
        }
    }

    private sealed class Follower : Script
    {
        public int Checks;
        public override void Update() => Invoke(nameof(CheckEnemy), 0.5f);
        private void CheckEnemy() => Checks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(7) });
        _host.Runtime.Scenes.Register("Bench", () =>
        {
            new GameObject("Ground").AddComponent<WalkableArea>().AddRectangle(Vector3.Zero, new Vector2(60, 60));
            new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            new GameObject("Goal") { Tag = "GoalTreasures" };
            var runner = new GameObject("Player").AddComponent<Runner>();
            var rnd = new Random(3);
            for (int i = 0; i < Followers; i++)
            {
                var go = new GameObject("Follower") { Tag = "SP" };
                go.Transform.Position = new Vector3((float)(rnd.NextDouble() - 0.5) * 20, 0, (float)(rnd.NextDouble() - 0.5) * 20);
                var agent = go.AddComponent<NavAgent>();
                agent.Speed = 8; agent.Radius = 0.35f; agent.Acceleration = 20;
                runner.Crowd.Add(agent);
                var c = go.AddComponent<CapsuleCollider>();
                c.IsTrigger = true; c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
                go.AddComponent<Rigidbody>().IsKinematic = true;
                go.AddComponent<Follower>();
            }
        });
        _host.LoadScene("Bench");
        // warm: the crowd gathers and every follower's calls are firing as fast as they are asked for
        _host.RunFrames(240);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
