using System.Numerics;

namespace Headcount.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void LookingAtPlusXGivesForwardPlusXAndYAngle90()
    {
        using var host = TestWorld.Create();
        var go = new GameObject("A");
        go.Transform.LookAt(new Vector3(5, 0, 0));
        Near(new Vector3(1, 0, 0), go.Transform.Forward);
        Near(new Vector3(0, 0, -1), go.Transform.Right);
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 100f, 5f)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var e = Maths.ToEuler(Maths.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-2f);
        // z applied first, then x, then y
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Maths.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Maths.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Maths.Deg2Rad);
        Assert.True(Maths.Angle(q, Maths.Euler(x, y, z)) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-3f, 2f)]
    [InlineData(0.2f, -5f)]
    [InlineData(-0.01f, -1f)]
    [InlineData(0f, -1f)]
    public void YawTowardsIsTheLookRotationOfAFlatDirection(float x, float z)
    {
        var q = Maths.YawTowards(x, z);
        Assert.Equal(1f, q.Length(), 4);
        Assert.True(Maths.Angle(Maths.LookRotation(new Vector3(x, 0, z)), q) < 0.02f);
        Near(Vector3.Normalize(new Vector3(x, 0, z)), Vector3.Transform(Maths.Forward, q));
    }

    [Fact]
    public void PositiveXAngleTipsForwardDown()
    {
        Near(new Vector3(0, -1, 0), Vector3.Transform(Maths.Forward, Maths.Euler(90, 0, 0)));
    }

    [Fact]
    public void SetParentKeepsWorldPoseOrLocalValues()
    {
        using var host = TestWorld.Create();
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Maths.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var keep = new GameObject("Keep");
        keep.Transform.Position = new Vector3(1, 2, 3);
        keep.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(1, 2, 3), keep.Transform.Position);

        var local = new GameObject("Local");
        local.Transform.Position = new Vector3(0, 0, 1);
        local.Transform.SetParent(parent.Transform, false);
        Near(new Vector3(0, 0, 1), local.Transform.LocalPosition);
        // one unit forward of a parent turned to +x, scaled twice
        Near(new Vector3(12, 0, 0), local.Transform.Position);
        Near(local.Transform.Position, parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(local.Transform.Position));
    }

    [Fact]
    public void WorldPoseFollowsEveryChangeOfTheObjectOrAnyParentAfterItWasRead()
    {
        using var host = TestWorld.Create();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var c = new GameObject("C").Transform;
        var other = new GameObject("Other").Transform;
        other.LocalPosition = new Vector3(-7, 1, 2);
        other.LocalRotation = Maths.Euler(0, 45, 0);
        b.SetParent(a, false);
        c.SetParent(b, false);
        a.LocalPosition = new Vector3(1, 2, 3);
        b.LocalPosition = new Vector3(0, 0, 5);
        c.LocalPosition = new Vector3(2, 0, 0);
        var changes = new (string What, Action Do)[]
        {
            ("root moves", () => a.LocalPosition = new Vector3(4, 0, -1)),
            ("root turns", () => a.LocalRotation = Maths.Euler(0, 90, 0)),
            ("root scales", () => a.LocalScale = new Vector3(2, 2, 2)),
            ("middle turns", () => b.LocalRotation = Maths.Euler(30, 0, 0)),
            ("middle moves in world", () => b.Position = new Vector3(9, 9, 9)),
            ("leaf moves", () => c.LocalPosition = new Vector3(0, 1, 1)),
            ("middle changes parent", () => b.SetParent(other, false)),
            ("old root moves, no longer a parent", () => a.LocalPosition = new Vector3(100, 0, 0)),
            ("new root turns", () => other.LocalRotation = Maths.Euler(0, -60, 10)),
            ("leaf leaves for the scene root", () => c.SetParent(null, false)),
        };
        foreach (var (what, change) in changes)
        {
            _ = c.Position; _ = c.Rotation; _ = b.Position; _ = b.Rotation;
            change();
            var wantRotation = Quaternion.Identity;
            for (var t = c; t != null; t = t.Parent) wantRotation = t.LocalRotation * wantRotation;
            Near(c.LocalToWorld.Translation, c.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(wantRotation), c.Rotation)) > 0.9999f, what);
        }
    }

    [Fact]
    public void ChildLookupsSeeInactiveChildrenSceneFindsDoNot()
    {
        using var host = TestWorld.Create();
        var canvas = new GameObject("Canvas");
        var help = new GameObject("HelpUI", canvas.Transform);
        help.Tag = "Help";
        help.SetActive(false);
        Assert.Same(help.Transform, canvas.Transform.Find("HelpUI"));
        Assert.Same(help.Transform, canvas.Transform.GetChild(0));
        Assert.Null(GameObject.Find("HelpUI"));
        Assert.Null(GameObject.FindWithTag("Help"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Help"));
        help.SetActive(true);
        Assert.Same(help, GameObject.Find("HelpUI"));
        var root = new GameObject("Root");
        canvas.Transform.SetParent(root.Transform);
        Assert.Same(help.Transform, root.Transform.Find("Canvas/HelpUI"));
        Assert.Null(root.Transform.Find("Canvas/Nope"));
        root.SetActive(false);
        Assert.False(help.ActiveInHierarchy);
        Assert.True(help.ActiveSelf);
    }

    [Fact]
    public void MoveTowardsStopsAtTheTarget()
    {
        Near(new Vector3(1, 0, 0), Maths.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1));
        Near(new Vector3(5, 0, 0), Maths.MoveTowards(new Vector3(4.5f, 0, 0), new Vector3(5, 0, 0), 1));
    }
}
