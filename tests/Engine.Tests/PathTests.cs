/*
 * Checks how PathComponent turns control points into a curve that can be asked for a point, a
 * rotation or the nearest distance. PathTests builds small paths with Make and compares answers
 * with positions worked out by hand, including distances past the ends and paths with no or one
 * point. PathSearchTests lays out random winding paths and asks for the nearest distance twice,
 * once with PlainSearch raised and once without, and the two answers must agree to the bit.
 */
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
        // Without an instruction the distance is held between 0 and the length, so 25 gives the
        // end and -4 the start.
        AssertNear(new Vector3(5, 0, 20), path.GetPointAtDistance(25));
        AssertNear(new Vector3(5, 0, 0), path.GetPointAtDistance(-4));
        AssertNear(new Vector3(5, 0, 20), path.GetPoint(path.NumPoints - 1));
        // On a length of 20, a distance of 25 loops to 25 - 20 = 5 and reverses to 20 - 5 = 15.
        // The path object stands at x = 5, which is added to every point.
        AssertNear(new Vector3(5, 0, 5), path.GetPointAtDistance(25, EndOfPathInstruction.Loop));
        AssertNear(new Vector3(5, 0, 15), path.GetPointAtDistance(25, EndOfPathInstruction.Reverse));
    }

    [Fact]
    public void A_path_turning_to_the_right_faces_right_at_its_end()
    {
        using var host = TestWorld.Create();
        var path = Make(new Vector3(0, 0, 0), new Vector3(0, 0, 20), new Vector3(20, 0, 40), new Vector3(40, 0, 40));
        // Past the end the last rotation must still be given: the final stretch runs along x,
        // which is a yaw of 90 degrees.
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
            // A frame covers 6 / 60 = 0.1 along the curve. The straight line between two points is
            // no longer than the way along the curve, hence an upper bound with room for rounding
            // alone; the lower one lets a bend shorten the line by 3 percent.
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
        // With no control points the length is 0 and a distance gives the origin; a single point
        // is the answer even for a distance of 10.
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

/// <summary>The search for the distance along a path nearest to a point goes through boxes of samples: it answers as going through every segment does.</summary>
public class PathSearchTests
{
    /// <summary>A winding path of a stage's length, forward mostly, with turns, rises and now and then a sharp bend back near itself.</summary>
    private static PathComponent Winding(Random rnd, int points, Transform parent)
    {
        var path = new GameObject("PathCreator", parent).AddComponent<PathComponent>();
        var at = Vector3.Zero;
        var cps = new List<Vector3>();
        for (int i = 0; i < points; i++)
        {
            cps.Add(at);
            // About one step in six goes back by 5 along z and the others go forward by 2 to 22,
            // so stretches far apart along the path can lie close together in space.
            at += new Vector3((float)(rnd.NextDouble() * 16 - 8), (float)(rnd.NextDouble() * 2 - 1), rnd.Next(6) == 0 ? -5 : (float)(rnd.NextDouble() * 20 + 2));
        }
        path.SetControlPoints(cps);
        return path;
    }

    /// <summary>
    /// Gets the answer of the search through every segment by raising PlainSearch for one call. The
    /// finally lowers it again, so the next call on the same path takes the usual way even after an
    /// exception.
    /// </summary>
    private static float Plain(PathComponent path, Vector3 point)
    {
        path.PlainSearch = true;
        try { return path.GetClosestDistanceAlongPath(point); }
        finally { path.PlainSearch = false; }
    }

    [Theory]
    [InlineData("untouched")]
    [InlineData("moved and turned")]
    public void The_nearest_distance_along_the_path_is_the_one_every_segment_gives_to_the_bit(string parent)
    {
        using var host = TestWorld.Create();
        var rnd = new Random(5);
        var root = new GameObject("Stage");
        if (parent != "untouched")
        {
            root.Transform.LocalPosition = new Vector3(300, -2, 1200);
            root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        }
        for (int round = 0; round < 6; round++)
        {
            // Six rounds lay out 8, 14, 20, 26, 32 and 38 control points. The seed is fixed, so
            // both parent cases draw the same ones.
            var path = Winding(rnd, 8 + round * 6, root.Transform);
            for (int k = 0; k < 400; k++)
            {
                // on the path, beside it, a long way off it, and on a sample itself
                var on = path.GetPointAtDistance((float)(rnd.NextDouble() * (path.Length + 20) - 10));
                // The distance behind the base point is drawn from -10 to Length + 10, so some
                // base points are held to an end of the path.
                var point = (k % 4) switch
                {
                    0 => on,
                    1 => on + new Vector3((float)(rnd.NextDouble() * 8 - 4), (float)(rnd.NextDouble() * 2), (float)(rnd.NextDouble() * 4 - 2)),
                    2 => on + new Vector3((float)(rnd.NextDouble() * 400 - 200), 0, (float)(rnd.NextDouble() * 400 - 200)),
                    _ => path.GetPoint(rnd.Next(path.NumPoints)),
                };
                float want = Plain(path, point), got = path.GetClosestDistanceAlongPath(point);
                Assert.True(BitConverter.SingleToInt32Bits(want) == BitConverter.SingleToInt32Bits(got), $"round {round}, point {k} at {point}: {got} for {want}");
            }
            // laid out again, the boxes are made again
            path.SetControlPoints(new[] { Vector3.Zero, new Vector3(0, 0, 50), new Vector3(3, 0, 90) });
            // The path now has three control points and another shape, so boxes kept from the
            // former layout could lead this point to a wrong distance.
            var near = new Vector3(2, 0, 30);
            Assert.Equal(Plain(path, near), path.GetClosestDistanceAlongPath(near));
        }
    }
}
