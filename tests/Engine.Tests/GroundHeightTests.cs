using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>
/// The ground answers most height queries from what it worked out about its cells (covered whole, or in
/// tiles, by a flat piece): every answer must be the very one the pieces themselves give.
/// </summary>
public class GroundHeightTests
{
    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    /// <summary>Every query of a fine grid over the area (with the points a hair off each tile's edges) and of random points answers as the pieces do.</summary>
    private static int AgreeEverywhere(GroundMap ground, float x0, float z0, float x1, float z1, int seed)
    {
        int checkedPoints = 0;
        void Check(float x, float z)
        {
            bool fromPieces = ground.HeightFromPieces(x, z, out float expected);
            bool quick = ground.TryGetHeight(x, z, out float h);
            Assert.True(fromPieces == quick && Bits(expected) == Bits(h), $"({x}, {z}): the pieces give {fromPieces} {expected}, the quick look {quick} {h}");
            checkedPoints++;
        }
        for (float x = x0; x <= x1; x += 0.5f)
            for (float z = z0; z <= z1; z += 0.5f)
            {
                Check(x, z);
                Check(MathF.BitDecrement(x), MathF.BitIncrement(z));
                Check(x + 0.23f, z + 0.37f);
            }
        var rnd = new Random(seed);
        for (int i = 0; i < 20000; i++) Check(x0 + (float)rnd.NextDouble() * (x1 - x0), z0 + (float)rnd.NextDouble() * (z1 - z0));
        return checkedPoints;
    }

    public static TheoryData<string> Grounds => new() { "winding track", "flat track on a raised, turned root", "steps and a ramp", "minus zero height", "raised corners by the origin" };

    private static void Lay(string ground)
    {
        var root = new GameObject("Root");
        var area = new GameObject("Track", root.Transform).AddComponent<WalkableArea>();
        switch (ground)
        {
            case "winding track":
            case "flat track on a raised, turned root":
                var points = new List<Vector3>();
                for (int i = 0; i <= 120; i++) points.Add(new Vector3(12f * MathF.Sin(i * 0.05f), 0, i));
                area.AddStrip(points, 8f);
                if (ground != "winding track") { root.Transform.LocalPosition = new Vector3(0.3f, 2.5f, -1.7f); root.Transform.LocalRotation = Maths.Euler(0, 23, 0); }
                break;
            case "steps and a ramp":
                area.AddRectangle(new Vector3(0, 0, 30), new Vector2(10, 60));
                area.AddRectangle(new Vector3(2, 1, 20), new Vector2(3, 3), 30f);
                area.AddSegment(new Vector3(-3, 0, 40), new Vector3(-3, 2, 50), 3f);
                area.AddRectangle(new Vector3(0, 0, 70), new Vector2(10, 20), 45f);
                break;
            case "raised corners by the origin":
                // flat around the origin, but for pieces that start a hair above the zero lines: the tiniest
                // numbers below 0 fall into their cells, and into their reach
                area.AddRectangle(new Vector3(0, 0, 0), new Vector2(40, 40));
                area.AddRectangle(new Vector3(1.50001f, 1, -6), new Vector2(2.99998f, 2));
                area.AddRectangle(new Vector3(-8, 1, 1.50001f), new Vector2(2, 2.99998f));
                area.AddRectangle(new Vector3(0.50001f, 1, 0.50001f), new Vector2(0.99998f, 0.99998f));
                break;
            case "minus zero height":
                area.AddRectangle(new Vector3(0, -0f, 30), new Vector2(10, 60), 10f);
                area.AddRectangle(new Vector3(1, -0f, 50), new Vector2(10, 60), 37f);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void Heights_from_the_cells_are_the_heights_the_pieces_give(string ground)
    {
        using var host = TestWorld.Create(() => Lay(ground));
        host.RunFrames(1);
        var map = host.Runtime.GetSystem<PhysicsWorld>().Ground;
        Assert.True(AgreeEverywhere(map, -40, -40, 40, 140, 5) > 100000);
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void Every_point_of_a_square_of_even_ground_has_the_square_s_height(string ground)
    {
        using var host = TestWorld.Create(() => Lay(ground));
        host.RunFrames(1);
        var map = host.Runtime.GetSystem<PhysicsWorld>().Ground;
        var rnd = new Random(9);
        int squares = 0;
        for (int n = 0; n < 20000; n++)
        {
            float x = (float)rnd.NextDouble() * 80 - 40, z = (float)rnd.NextDouble() * 180 - 40;
            bool found = map.TryGetHeightIn(x, z, out float h, out var sq);
            bool plain = map.TryGetHeight(x, z, out float plainH);
            Assert.True(found == plain && Bits(h) == Bits(plainH), $"({x}, {z})");
            if (float.IsPositiveInfinity(sq.X)) continue;
            squares++;
            Assert.True(found && x >= sq.X && z >= sq.Y && x < sq.Z && z < sq.W, $"({x}, {z}) outside its square {sq}");
            // its corners, a hair inside its open sides, and points all over it
            var points = new List<Vector2> { new(sq.X, sq.Y), new(MathF.BitDecrement(sq.Z), MathF.BitDecrement(sq.W)), new(sq.X, MathF.BitDecrement(sq.W)), new(MathF.BitDecrement(sq.Z), sq.Y) };
            // (a sum that rounds up onto an open side is taken a hair inside)
            for (int k = 0; k < 8; k++)
                points.Add(new Vector2(MathF.Min(sq.X + (sq.Z - sq.X) * (float)rnd.NextDouble(), MathF.BitDecrement(sq.Z)),
                    MathF.Min(sq.Y + (sq.W - sq.Y) * (float)rnd.NextDouble(), MathF.BitDecrement(sq.W))));
            // and where it reaches a zero line, the numbers right by it
            foreach (float px in Nudged(sq.X, sq.Z, x))
                foreach (float pz in Nudged(sq.Y, sq.W, z)) points.Add(new Vector2(px, pz));
            foreach (var p in points)
            {
                Assert.True(p.X >= sq.X && p.Y >= sq.Y && p.X < sq.Z && p.Y < sq.W, $"{p} outside {sq}");
                bool fromPieces = map.HeightFromPieces(p.X, p.Y, out float expected);
                Assert.True(map.TryGetHeight(p.X, p.Y, out float at) && Bits(at) == Bits(h), $"{p} in the square of ({x}, {z}): {at}, not {h}");
                Assert.True(fromPieces && Bits(expected) == Bits(h), $"{p} in the square of ({x}, {z}): the pieces give {expected}, not {h}");
            }
        }
        Assert.True(squares > 100, $"only {squares} squares");
    }

    /// <summary>The numbers nearest either side of 0 (and the zeros) that lie in [min, max), else the point itself.</summary>
    private static IEnumerable<float> Nudged(float min, float max, float at)
    {
        var near = new[] { -2 * float.Epsilon, -float.Epsilon, -0f, 0f, float.Epsilon, 2 * float.Epsilon }.Where(v => v >= min && v < max).ToList();
        return near.Count > 0 ? near : new List<float> { at };
    }

    [Fact]
    public void Heights_follow_the_ground_when_it_moves_turns_or_changes()
    {
        WalkableArea area = null;
        using var host = TestWorld.Create(() =>
        {
            area = new GameObject("Track").AddComponent<WalkableArea>();
            area.AddRectangle(new Vector3(0, 0, 20), new Vector2(9, 40), 20f);
        });
        host.RunFrames(1);
        var map = host.Runtime.GetSystem<PhysicsWorld>().Ground;
        // the first looks work out the cells along the edges; then the ground changes under them
        AgreeEverywhere(map, -20, -10, 20, 50, 1);
        Assert.True(map.TryGetHeight(1f, 20f, out float before) && before == 0f);
        area.Transform.LocalPosition = new Vector3(0.75f, 0.5f, 0f);
        AgreeEverywhere(map, -20, -10, 20, 50, 2);
        Assert.True(map.TryGetHeight(1f, 20f, out float raised) && raised == 0.5f);
        area.Transform.LocalRotation = Maths.Euler(0, -35, 0);
        AgreeEverywhere(map, -40, -10, 40, 50, 3);
        area.AddRectangle(new Vector3(0, 1, 20), new Vector2(3, 3));
        AgreeEverywhere(map, -40, -10, 40, 50, 4);
        area.Clear();
        area.AddSegment(new Vector3(0, 0, 0), new Vector3(0, 4, 30), 6f);
        AgreeEverywhere(map, -20, -10, 20, 50, 5);
        area.Enabled = false;
        Assert.False(map.TryGetHeight(0f, 10f, out _));
    }
}
