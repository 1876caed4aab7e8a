using System.Numerics;

namespace Headcount.Engine.Tests;

public class PathTests
{
    private static PathComponent Make(params Vector3[] pts)
    {
        var p = new GameObject("PathCreator").AddComponent<PathComponent>();
        p.SetControlPoints(pts);
        return p;
    }

    [Fact]
    public void A_straight_path_gives_the_point_and_rotation_at_a_distance_and_stops_at_its_end()
    {
        using var host = TestWorld.Create();
        var path = Make(new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        path.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(20f, path.Length, 3);
        AssertNear(new Vector3(5, 0, 3), path.GetPointAtDistance(3));
        Assert.True(Maths.Angle(Quaternion.Identity, path.GetRotationAtDistance(3)) < 0.1f);
        AssertNear(new Vector3(5, 0, 20), path.GetPointAtDistance(25));
        AssertNear(new Vector3(5, 0, 0), path.GetPointAtDistance(-4));
        AssertNear(new Vector3(5, 0, 20), path.GetPoint(path.NumPoints - 1));
        AssertNear(new Vector3(5, 0, 5), path.GetPointAtDistance(25, EndOfPathInstruction.Loop));
        AssertNear(new Vector3(5, 0, 15), path.GetPointAtDistance(25, EndOfPathInstruction.Reverse));
    }

    [Fact]
    public void A_path_turning_to_the_right_faces_right_at_its_end()
    {
        using var host = TestWorld.Create();
        var path = Make(new Vector3(0, 0, 0), new Vector3(0, 0, 20), new Vector3(20, 0, 40), new Vector3(40, 0, 40));
        var end = path.GetRotationAtDistance(path.Length + 5);
        Assert.Equal(90f, Maths.ToEuler(end).Y, 0);
        AssertNear(new Vector3(40, 0, 40), path.GetPointAtDistance(path.Length + 5));
    }

    [Fact]
    public void Moving_at_a_steady_speed_along_a_curve_covers_even_steps_and_turns_smoothly()
    {
        using var host = TestWorld.Create();
        var path = Make(new Vector3(0, 0, 0), new Vector3(0, 0, 15), new Vector3(10, 0, 25), new Vector3(10, 0, 45), new Vector3(-10, 0, 60));
        const float speed = 6f, dt = 1f / 60f;
        var prev = path.GetPointAtDistance(0);
        var prevRot = path.GetRotationAtDistance(0);
        float maxTurn = 0;
        for (float d = speed * dt; d < path.Length; d += speed * dt)
        {
            var p = path.GetPointAtDistance(d);
            var r = path.GetRotationAtDistance(d);
            float step = Vector3.Distance(prev, p);
            Assert.InRange(step, speed * dt * 0.97f, speed * dt * 1.0001f);
            maxTurn = MathF.Max(maxTurn, Maths.Angle(prevRot, r));
            // the rotation looks along the way travelled
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, r), Vector3.Normalize(p - prev)) > 0.99f);
            prev = p; prevRot = r;
        }
        Assert.True(maxTurn < 1.5f, $"rotation jumped by {maxTurn} degrees in one frame");
        // the spline passes through its control points
        Assert.True(Vector3.Distance(path.GetPointAtDistance(path.GetClosestDistanceAlongPath(new Vector3(10, 0, 25))), new Vector3(10, 0, 25)) < 0.05f);
    }

    [Fact]
    public void An_empty_or_single_point_path_answers_without_failing()
    {
        using var host = TestWorld.Create();
        var empty = Make();
        Assert.Equal(0f, empty.Length);
        AssertNear(Vector3.Zero, empty.GetPointAtDistance(3));
        var one = Make(new Vector3(1, 2, 3));
        AssertNear(new Vector3(1, 2, 3), one.GetPointAtDistance(10));
        Assert.Equal(1, one.NumPoints);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
