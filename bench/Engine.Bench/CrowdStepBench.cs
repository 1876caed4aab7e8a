using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Headcount.Engine.Bench;

/// <summary>
/// One frame of a stage crowd: N followers with separation chase a point 4 units ahead of a leader
/// running in a circle; N colliders in all, 30 % of them on the moving followers (capsule triggers
/// with kinematic bodies), the rest coins and crates standing about the ground. Grid search against the
/// brute-force reference at each size.
/// </summary>
[MemoryDiagnoser]
public class CrowdStepBench
{
    [Params(100, 300, 1000, 3000)]
    public int Agents;

    private HeadlessHost _grid, _brute;

    private sealed class Leader : Script
    {
        public List<NavAgent> Crowd = new();
        public float Radius = 10f, Speed = 6f;
        private float _angle;
        public override void Update()
        {
            _angle += Speed / Radius * Time.DeltaTime;
            var p = new Vector3(MathF.Cos(_angle) * Radius, 0, MathF.Sin(_angle) * Radius);
            var forward = new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle));
            Transform.Position = p;
            var target = p + forward * 4f;
            for (int i = 0; i < Crowd.Count; i++) Crowd[i].Destination = target;
        }
    }

    private HeadlessHost Build(bool brute)
    {
        var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(7) });
        int n = Agents;
        // the props stand as thickly at every size (0.05 per square unit, as on a stage): a bigger crowd
        // does not make the stage's coins and crates pack tighter
        float side = MathF.Sqrt(n * 14f);
        host.Runtime.Scenes.Register("Bench", () =>
        {
            new GameObject("Ground").AddComponent<WalkableArea>().AddRectangle(Vector3.Zero, new Vector2(side, side));
            var leader = new GameObject("Player").AddComponent<Leader>();
            leader.Radius = side * 0.3f;
            var rnd = new Random(3);
            int moving = (int)(n * 0.3f);
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject("SP");
                go.Transform.Position = new Vector3((float)(rnd.NextDouble() - 0.5) * side * 0.8f, 0, (float)(rnd.NextDouble() - 0.5) * side * 0.8f);
                var agent = go.AddComponent<NavAgent>();
                agent.Speed = 8; agent.Radius = 0.35f; agent.Acceleration = 20;
                leader.Crowd.Add(agent);
                if (i < moving)
                {
                    var c = go.AddComponent<CapsuleCollider>();
                    c.IsTrigger = true; c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
                    go.AddComponent<Rigidbody>().IsKinematic = true;
                }
            }
            for (int i = moving; i < n; i++)
            {
                var go = new GameObject("Prop");
                go.Transform.Position = new Vector3((float)(rnd.NextDouble() - 0.5) * side, 0.5f, (float)(rnd.NextDouble() - 0.5) * side);
                if (i % 2 == 0) { var s = go.AddComponent<SphereCollider>(); s.IsTrigger = true; s.Radius = 0.5f; }
                else go.AddComponent<BoxCollider>();
            }
        });
        host.LoadScene("Bench");
        if (brute)
        {
            host.Runtime.GetSystem<NavigationSystem>().Search = NeighbourSearch.BruteForce;
            host.Runtime.GetSystem<PhysicsWorld>().Broadphase = BroadphaseMode.BruteForce;
        }
        // let the crowd gather into its steady shape first
        host.RunFrames(240);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _brute = Build(true);
        _grid = Build(false);
    }

    [GlobalCleanup]
    public void Cleanup() { _grid.Dispose(); _brute.Dispose(); }

    [Benchmark(Baseline = true, Description = "grid step")]
    public void GridStep()
    {
        _grid.Runtime.Step(1f / 60f);
    }

    [Benchmark(Description = "brute-force step")]
    public void BruteForceStep()
    {
        _brute.Runtime.Step(1f / 60f);
    }
}
