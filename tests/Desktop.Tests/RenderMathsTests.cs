/*
 * Checks the geometry and pose code behind the drawing without opening a window. The conversion
 * tests compute a point by two routes and compare them; the mesh tests look at the sign of a cross
 * product to find which side a triangle shows. The pose tests compare part matrices through Tip,
 * the far end of a part. The last test builds a scene in a HeadlessHost, so that PoseReader reads
 * real animators and its warnings can be counted in the host's log.
 */
using System.Numerics;
using Headcount.Desktop.Render;
using Headcount.Engine;

namespace Headcount.Desktop.Tests;

public class RenderMathsTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(0, 0, 1) },
        { new Vector3(-4, 0, 7), new Vector3(30, 45, 10), new Vector3(1, -2, 0.5f) },
        { Vector3.Zero, new Vector3(0, 0, 90), new Vector3(1, 0, 0) },
    };

    [Theory, MemberData(nameof(Poses))]
    public void Converted_matrix_places_points_where_the_mirrored_game_puts_them(Vector3 position, Vector3 euler, Vector3 local)
    {
        // System.Numerics transforms row vectors, so the product applies scale first, then
        // rotation, then translation. The three scale factors differ, so a mix-up of axes shows in
        // the result.
        var world = Matrix4x4.CreateScale(1.5f, 2f, 0.5f) * Matrix4x4.CreateFromQuaternion(Maths.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        var inGame = Vector3.Transform(local, world);
        // Converting the point and the matrix first must give the same place as moving the point
        // in game space and converting afterwards. The tolerance allows for float rounding.
        var drawn = Vector3.Transform(Space.Point(local), Space.Matrix(world));
        Assert.True(Vector3.Distance(Space.Point(inGame), drawn) < 1e-4f, $"{drawn} vs {Space.Point(inGame)}");

        // the rotation converts the same way as the matrix
        var q = Maths.Euler(euler);
        var dir = Vector3.Transform(Space.Direction(local), Space.Rotation(q));
        Assert.True(Vector3.Distance(Space.Direction(Vector3.Transform(local, q)), dir) < 1e-4f);
    }

    [Fact]
    public void Projection_maps_near_and_far_to_the_ends_of_the_depth_range()
    {
        // The last two arguments are the near and far distances. Clip takes a distance in front of
        // the camera and negates it, since the view looks along negative Z.
        var p = Space.Perspective(60, 0.5625f, 0.5f, 100f);
        Vector4 Clip(float z) => Vector4.Transform(new Vector4(0, 0, -z, 1), p);
        // Dividing by W gives the depth after projection: -1 at 0.5 and 1 at 100. A projection
        // with a 0 to 1 depth range would fail at the near end.
        Assert.Equal(-1f, Clip(0.5f).Z / Clip(0.5f).W, 3);
        Assert.Equal(1f, Clip(100f).Z / Clip(100f).W, 3);
    }

    public static TheoryData<string> ShapeNames => new() { "Box", "Sphere", "Capsule", "Cylinder", "Cone", "Icosahedron", "Humanoid.Torso" };

    /// <summary>
    /// A new shape needs an arm of its own as well as an entry in ShapeNames, since any other name
    /// gives the torso.
    /// </summary>
    private static MeshData ShapeByName(string name) => name switch
    {
        "Box" => Shapes.Box(),
        "Sphere" => Shapes.Sphere(),
        "Capsule" => Shapes.Capsule(),
        "Cylinder" => Shapes.Cylinder(),
        "Cone" => Shapes.Cone(),
        "Icosahedron" => Shapes.Icosahedron("Ico", 1f),
        _ => Humanoid.BuildParts()[Humanoid.Torso],
    };

    // The renderer culls one side of every triangle, so a shape wound the wrong way in places shows holes.
    [Theory, MemberData(nameof(ShapeNames))]
    public void Every_triangle_of_a_closed_shape_is_wound_the_same_way(string name)
    {
        var mesh = ShapeByName(name);
        // The mean of the vertices serves as an inside point. That works for shapes whose faces
        // all look away from it, so a strongly hollowed shape could not be tested this way.
        var centre = mesh.Positions.Aggregate(Vector3.Zero, (a, b) => a + b) / mesh.Positions.Length;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // For a face at x = 1 around the origin, with a = (1,0,0), b = (1,1,0) and c =
            // (1,0,1), n is (1,0,0), its dot product with the outward direction is 1 and the test
            // fails. Swapping b and c turns n to (-1,0,0), which passes.
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction. The length of n is twice the
            // area, so this skips areas below 0.0000005.
            if (n.LengthSquared() < 1e-12f) continue;
            // counter-clockwise seen from outside, in a left-handed frame: the cross product points inward
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) < 0, $"{name}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void The_plane_faces_up_like_the_box_top()
    {
        var plane = Shapes.Plane();
        var a = plane.Positions[plane.Indices[0]];
        var b = plane.Positions[plane.Indices[1]];
        var c = plane.Positions[plane.Indices[2]];
        Assert.True(Vector3.Cross(b - a, c - a).Y < 0);
    }

    [Fact]
    public void The_humanoid_stays_low_poly()
    {
        // Both limits are inclusive. The lower one catches a body that has lost parts, the upper
        // one a body that has grown too detailed.
        int triangles = Humanoid.BuildParts().Sum(p => p.TriangleCount);
        Assert.InRange(triangles, 60, 110);
    }

    [Fact]
    public void Every_state_has_a_pose_of_its_own()
    {
        var states = Enum.GetValues<PoseState>();
        var poses = new Dictionary<PoseState, Matrix4x4[]>();
        foreach (var s in states)
        {
            // Pose writes into the array it is given, and the dictionary keeps that array, so each
            // state needs a new one; a shared array would make all poses equal.
            var parts = new Matrix4x4[Humanoid.PartCount];
            // a moment inside every strike and step
            Humanoid.Pose(s, 0.3f, parts);
            poses[s] = parts;
        }
        foreach (var a in states)
            foreach (var b in states)
            {
                // Compares each pair once and no state with itself.
                if (a >= b) continue;
                // Keeps the largest distance over the parts, so two poses count as different as
                // soon as one tip is more than 0.12 apart.
                float diff = 0;
                for (int i = 0; i < Humanoid.PartCount; i++)
                    diff = MathF.Max(diff, Vector3.Distance(Tip(poses[a][i]), Tip(poses[b][i])));
                Assert.True(diff > 0.12f, $"{a} and {b} look alike");
            }

        // lying dead: the head is near the ground; dancing: the hands are above the head
        Assert.True(poses[PoseState.Death][Humanoid.Head].Translation.Y < 0.5f);
        Assert.True(Tip(poses[PoseState.Dance][Humanoid.ArmL]).Y > poses[PoseState.Dance][Humanoid.Head].Translation.Y);
    }

    // where the far end of a part (a hand, a foot) is
    private static Vector3 Tip(Matrix4x4 m) => Vector3.Transform(new Vector3(0, -0.55f, 0), m);

    /// <summary>
    /// Matching is case-sensitive, and a failed parse still sets the pose to Idle: "Run" gives true
    /// and Run, "run" gives false and Idle.
    /// </summary>
    [Theory]
    [InlineData("Run", true, PoseState.Run)]
    [InlineData("Attack3", true, PoseState.Attack3)]
    [InlineData("BackAway", true, PoseState.BackAway)]
    [InlineData("run", false, PoseState.Idle)]
    [InlineData("Walk", false, PoseState.Idle)]
    [InlineData("", false, PoseState.Idle)]
    [InlineData(null, false, PoseState.Idle)]
    public void Pose_keys_name_their_pose_exactly(string key, bool known, PoseState expected)
    {
        Assert.Equal(known, PoseReader.TryParse(key, out var pose));
        Assert.Equal(expected, pose);
    }

    [Fact]
    public void A_state_with_an_unknown_pose_stands_and_is_reported_once_per_key()
    {
        // Wave has a key that names no pose, Shrug has no key, and Dash has a key that differs
        // from its own name. Wave is added first and is the state the animators start in, which
        // the first readings rely on.
        var people = new AnimatorController()
            .AddState(new AnimatorState("Wave", pose: "Wave"))
            .AddState(new AnimatorState("Shrug"))
            .AddState(new AnimatorState("Dash", pose: "Run"));
        var animators = new List<Animator>();
        using var host = new HeadlessHost(new RuntimeOptions());
        host.Runtime.Scenes.Register("Test", () =>
        {
            // Two animators share the controller, so a warning given per animator instead of per
            // key would be counted twice.
            for (int i = 0; i < 2; i++)
            {
                var a = new GameObject("Person" + i).AddComponent<Animator>();
                a.Controller = people;
                animators.Add(a);
            }
        });
        host.LoadScene("Test");
        host.RunFrame();
        var reader = new PoseReader(host.Log);

        Assert.Equal(PoseState.Idle, reader.Of(null));                 // no animator: stands, nothing to say
        for (int i = 0; i < 3; i++)
            foreach (var a in animators) Assert.Equal(PoseState.Idle, reader.Of(a));
        // Six readings, three rounds of two animators, must leave a single warning.
        Assert.Single(host.Log.Lines(LogLevel.Warning), l => l.Contains("'Wave'"));
        foreach (var a in animators) a.Play("Shrug");
        foreach (var a in animators) Assert.Equal(PoseState.Idle, reader.Of(a));
        Assert.Single(host.Log.Lines(LogLevel.Warning), l => l.Contains("'Shrug'") && l.Contains("no pose key"));
        animators[0].Play("Dash");
        Assert.Equal(PoseState.Run, reader.Of(animators[0]));
        // One warning for Wave and one for Shrug; neither the null animator nor the valid Dash
        // adds another.
        Assert.Equal(2, host.Log.Lines(LogLevel.Warning).Count());
    }
}
