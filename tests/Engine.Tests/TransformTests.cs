/*
 * Checks the geometry of Transform and the rotation helpers in Maths. The simple tests compare
 * with known poses through Near, within a tolerance. The later ones guard the values a transform
 * keeps between reads: they change a chain of transforms step by step and compare each result, bit
 * for bit, with the same sums written out in the test. Those sums must follow the order of
 * operations of Transform exactly, since a different order rounds differently. Tests that make a
 * GameObject create a world first, while those of Maths alone do without.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The test is "less than", so a distance that is NaN fails as well.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void LookingAtPlusXGivesForwardPlusXAndYAngle90()
    {
        using var host = TestWorld.Create();
        var go = new GameObject("A");
        // Seen from the origin the target lies along +x. A turn of 90 degrees about y takes
        // forward from +z to +x and right from +x to -z.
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
        // Angles come back from 0 up to 360, so 270 must not return as -90. The x angles stay
        // within 90 degrees of level, 350 being 10 degrees the other way, because beyond that
        // another triple describes the same turn.
        var e = Maths.ToEuler(Maths.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-2f);
        // z applied first, then x, then y
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Maths.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Maths.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Maths.Deg2Rad);
        // In a product of quaternions the right-hand one acts first, so this pins the order z, x,
        // y and not just that the two helpers undo each other.
        Assert.True(Maths.Angle(q, Maths.Euler(x, y, z)) < 0.01f);
    }

    /// <summary>
    /// The directions are not of unit length, and two of them lie at or next to straight behind,
    /// where the yaw is 180 degrees and its sign flips.
    /// </summary>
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
        // Checked on its own, because a quaternion that is not of unit length would no longer be a
        // pure rotation.
        Assert.Equal(1f, q.Length(), 4);
        Assert.True(Maths.Angle(Maths.LookRotation(new Vector3(x, 0, z)), q) < 0.02f);
        Near(Vector3.Normalize(new Vector3(x, 0, z)), Vector3.Transform(Maths.Forward, q));
    }

    [Fact]
    public void PositiveXAngleTipsForwardDown()
    {
        // Turning by +90 about x takes forward (0, 0, 1) to (0, -1, 0), so a positive pitch looks
        // down.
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
        // With true the world position stays at (1, 2, 3), and the local values have to be worked
        // out again under the moved, turned and scaled parent.
        keep.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(1, 2, 3), keep.Transform.Position);

        var local = new GameObject("Local");
        local.Transform.Position = new Vector3(0, 0, 1);
        // With false the local values stay and the world position follows from the parent: (0, 0,
        // 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by (10, 0, 0) to (12, 0, 0).
        local.Transform.SetParent(parent.Transform, false);
        Near(new Vector3(0, 0, 1), local.Transform.LocalPosition);
        // one unit forward of a parent turned to +x, scaled twice
        Near(new Vector3(12, 0, 0), local.Transform.Position);
        Near(local.Transform.Position, parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(local.Transform.Position));
    }

    [Fact]
    public void ChildLookupsSeeInactiveChildrenSceneFindsDoNot()
    {
        using var host = TestWorld.Create();
        var canvas = new GameObject("Canvas");
        var help = new GameObject("HelpUI", canvas.Transform);
        help.Tag = "Help";
        // From here the child is inactive: looking it up through its parent must still work, while
        // the searches over the whole scene must pass it by.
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
        // A slash steps down one level per name, and a name that is not found gives null.
        Assert.Same(help.Transform, root.Transform.Find("Canvas/HelpUI"));
        Assert.Null(root.Transform.Find("Canvas/Nope"));
        // Switching off the root makes everything below inactive in the hierarchy but leaves each
        // object's own flag alone, so the child is still active by itself.
        root.SetActive(false);
        Assert.False(help.ActiveInHierarchy);
        Assert.True(help.ActiveSelf);
    }

    // the world values a transform keeps between reads must be exactly what its chain of parents gives
    // afresh, to the bit, whatever changed above or below it since the last read
    private static Vector3 ChainPosition(Transform t) => t.Parent == null ? t.LocalPosition : t.Parent.TransformPoint(t.LocalPosition);
    /// <summary>
    /// Works up to the root by recursion, with the parent's turn on the left. It normalizes at each
    /// level below the top, as leaving that out or doing it only once at the end would change the
    /// last bits.
    /// </summary>
    private static Quaternion ChainRotation(Transform t) => t.Parent == null ? t.LocalRotation : Quaternion.Normalize(ChainRotation(t.Parent) * t.LocalRotation);
    /// <summary>
    /// Multiplies part by part and takes no account of rotations between the levels, which is what
    /// LossyScale is held to.
    /// </summary>
    private static Vector3 ChainScale(Transform t) => t.Parent == null ? t.LocalScale : ChainScale(t.Parent) * t.LocalScale;

    /// <summary>
    /// Comparing integers tells 0 from -0, which float comparison does not, and lets a NaN equal
    /// one with the same bits.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    /// <summary>
    /// Each name must have its case in the switch of the test below. A name without one would run
    /// with no change made and pass without testing anything, so add the two together.
    /// </summary>
    public static TheoryData<string> Changes => new() { "top moves", "middle turns", "middle scales", "leaf moves", "middle scale to -0",
        "top to -0", "leaf reparented", "middle reparented keeping world", "middle detached", "middle rotation set in world",
        "middle moves", "leaf turns", "leaf scales", "middle moves, turns and scales one by one", "middle pose set" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void KeptWorldValuesFollowEveryChangeAboveAndBelow(string change)
    {
        using var host = TestWorld.Create();
        var top = new GameObject("Top");
        top.Transform.LocalPosition = new Vector3(3.1f, 0.7f, -2.3f);
        top.Transform.LocalRotation = Maths.Euler(0, 33, 0);
        var middle = new GameObject("Middle", top.Transform);
        middle.Transform.LocalPosition = new Vector3(0.3f, 0, 1.9f);
        middle.Transform.LocalRotation = Maths.Euler(5, 71, 0);
        middle.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var leaf = new GameObject("Leaf", middle.Transform);
        leaf.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        var other = new GameObject("Other");
        other.Transform.LocalPosition = new Vector3(-4, 1, 8);
        other.Transform.LocalRotation = Maths.Euler(0, -120, 0);
        var target = new Vector3(7.3f, 0.1f, 11.9f);
        var all = new[] { top.Transform, middle.Transform, leaf.Transform };
        // Reads the world values of the whole chain just to have them worked out and kept, so that
        // a later change has something that could go stale.
        void ReadAll() { foreach (var t in all) { _ = t.Position; _ = t.Rotation; _ = t.LossyScale; } }

        ReadAll();
        // Written once before the change, so that the same write at the end is a repeat of a value
        // the leaf has already been given.
        leaf.Transform.Position = target;
        switch (change)
        {
            case "top moves": top.Transform.Position += new Vector3(0.01f, 0, 0.37f); break;
            case "middle turns": middle.Transform.LocalRotation *= Maths.Euler(0, 1.3f, 0); break;
            case "middle scales": middle.Transform.LocalScale = new Vector3(1.5f, 1.25f, 1.5f); break;
            case "leaf moves": leaf.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.31f); break;
            // 0 and -0 compare as equal, so a setter that skips equal values would keep the old
            // sign, and the bits of the world values would differ. The read in between makes sure
            // that results for 0 are kept first.
            case "middle scale to -0": middle.Transform.LocalScale = new Vector3(1.5f, 0f, 1.5f); ReadAll(); middle.Transform.LocalScale = new Vector3(1.5f, -0f, 1.5f); break;
            // The second step flips the sign of zero in both x and y while each part still
            // compares as equal to the old one.
            case "top to -0": top.Transform.LocalPosition = new Vector3(-0f, 0f, 0f); ReadAll(); top.Transform.LocalPosition = new Vector3(0f, -0f, 0f); break;
            case "leaf reparented": leaf.Transform.SetParent(other.Transform, false); break;
            // The middle gets new local values to stay where it is, and the leaf must follow
            // those, down to the rounding.
            case "middle reparented keeping world": middle.Transform.SetParent(other.Transform, true); break;
            case "middle detached": middle.Transform.SetParent(null, false); break;
            case "middle rotation set in world": middle.Transform.Rotation = Maths.Euler(0, 10, 0); break;
            // a part of the local pose changed: what comes from the other parts is kept
            case "middle moves": middle.Transform.LocalPosition = new Vector3(0.3f, 0.5f, 1.9f); break;
            case "leaf turns": leaf.Transform.LocalRotation = Maths.Euler(0, 12, 0); break;
            case "leaf scales": leaf.Transform.LocalScale = new Vector3(2, 1, 1); break;
            case "middle moves, turns and scales one by one":
                // Reading after each single change fills the kept values again, so each setter has
                // to renew what depends on its own part and cannot lean on an earlier one having
                // done so.
                middle.Transform.LocalPosition = new Vector3(0.3f, 0.5f, 1.9f); ReadAll();
                middle.Transform.LocalRotation = Maths.Euler(0, 12, 3); ReadAll();
                middle.Transform.LocalScale = new Vector3(1, 2, 3);
                break;
            case "middle pose set": middle.Transform.SetLocalPose(new Vector3(0.3f, 0.5f, 1.9f), Maths.Euler(0, 12, 3)); break;
        }
        foreach (var t in all)
        {
            // Position goes through the parent's TransformPoint, while rotation and scale are
            // worked out by the helpers from local values alone.
            Assert.Equal(Bits(ChainPosition(t)), Bits(t.Position));
            Assert.Equal(Bits(ChainRotation(t)), Bits(t.Rotation));
            Assert.Equal(Bits(ChainScale(t)), Bits(t.LossyScale));
        }
        // the same world position written again lands where the parents put it now
        leaf.Transform.Position = target;
        // The world position written is the same as before, but the parents may have moved, so the
        // local position must be worked out afresh. The leaf has a parent in each of the cases,
        // the middle or the other object.
        Assert.Equal(Bits(leaf.Transform.Parent.InverseTransformPoint(target)), Bits(leaf.Transform.LocalPosition));
    }

    [Fact]
    public void The_same_point_asked_for_again_comes_out_as_the_full_sum_whatever_changed_between()
    {
        using var host = TestWorld.Create();
        var top = new GameObject("Top").Transform;
        top.LocalPosition = new Vector3(1, 2, 3);
        top.LocalRotation = Maths.Euler(0, 30, 0);
        var t = new GameObject("T", top).Transform;
        t.LocalPosition = new Vector3(0.5f, 0, -1);
        t.LocalRotation = Maths.Euler(0, 180, 0);
        t.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var point = new Vector3(0, 0.8f, 0);
        // Works out the point and the rotation from the present local values and compares them
        // with what the transform answers. It reads the point variable itself, so the change of
        // point further down takes effect in later calls.
        void Check(string what)
        {
            // The second round asks for the same point with nothing changed, which is where a
            // remembered answer would be given.
            for (int twice = 0; twice < 2; twice++)
            {
                // Scale, then turn, then move, first in the transform and then in its parent, with
                // each step rounded as written.
                var local = Vector3.Transform(point * t.LocalScale, t.LocalRotation) + t.LocalPosition;
                var world = Vector3.Transform(local * top.LocalScale, top.LocalRotation) + top.LocalPosition;
                Assert.True(Bits(world) == Bits(t.TransformPoint(point)), $"{what}, asked {twice + 1} times");
                Assert.True(Bits(ChainRotation(t)) == Bits(t.Rotation), $"{what}: rotation, asked {twice + 1} times");
            }
        }
        Check("as built");
        // Only the position differs here, so whatever depends on the rotation may be kept but the
        // point may not.
        t.SetLocalPose(new Vector3(0.6f, 0, -1), t.LocalRotation);
        Check("moved in one go, not turned");
        t.SetLocalPose(new Vector3(0.6f, 0, -1.1f), Maths.Euler(0, 170, 0));
        Check("moved and turned in one go");
        t.LocalScale = new Vector3(2, 1, 1);
        Check("scaled");
        // Sets the rotation it already has, so the answers must stay as they are.
        t.LocalRotation = Maths.Euler(0, 170, 0);
        Check("turned to where it was");
        // Nothing is touched on the transform itself; it has to notice the change in its parent.
        top.LocalRotation = Maths.Euler(0, 31, 0);
        Check("parent turned");
        // Equal to the earlier point under ==, yet its x has the other sign of zero, so an answer
        // remembered for the first point need not hold for this one.
        point = new Vector3(-0f, 0.8f, 0);
        Check("the point at -0");
        t.LocalScale = new Vector3(2, 1, -0f);
        Check("scaled to -0");
    }

    [Fact]
    public void A_point_through_a_chain_comes_out_as_the_full_sums_of_every_level_give_it_as_the_levels_above_come_to_rest_and_leave_it()
    {
        using var host = TestWorld.Create();
        // Top and middle are left as created, at rest: no offset, no turn, scale one. Such a level
        // may be passed over only if the bits come out as if its sums had been done.
        var top = new GameObject("Top").Transform;
        var middle = new GameObject("Middle", top).Transform;
        var leaf = new GameObject("Leaf", middle).Transform;
        var other = new GameObject("Other").Transform;
        other.LocalPosition = new Vector3(2, 0, 1);
        leaf.LocalPosition = new Vector3(0.5f, 0, -1);
        leaf.LocalRotation = Maths.Euler(0, 170, 0);
        var parts = new[] { 1.5f, -2.25f, 0f, -0f };
        // Cases where an innocent-looking shortcut shows: values near the largest and smallest a
        // float can hold, infinities, NaNs and zeros of both signs. Multiplying by 0 or adding 0
        // does not leave these unchanged. With the 64 mixes of parts added below there are 69
        // points.
        var points = new List<Vector3>
        {
            new(3e38f, -1e-45f, 1e-45f), new(float.NaN, 1f, -0f), new(float.PositiveInfinity, -0f, 1f), new(-0f, float.NegativeInfinity, 0f),
            // NaNs that differ in their bits mix as they go through each level's sums
            new(BitConverter.Int32BitsToSingle(0x7FC00001), BitConverter.Int32BitsToSingle(0x7FC00002), BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00003))),
        };
        foreach (var x in parts) foreach (var y in parts) foreach (var z in parts) points.Add(new Vector3(x, y, z));
        // The rule for undoing a scale: a divisor closer to zero than 1e-12 gives 0 and not
        // infinity. A NaN divisor fails the comparison and so is divided by, giving NaN.
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
        void Check(string what)
        {
            // Listed anew on each call, from the leaf to the root, because the steps below move
            // transforms to other parents.
            var chain = new List<Transform>();
            for (var t = leaf; t != null; t = t.Parent) chain.Add(t);
            foreach (var p in points)
            {
                // twice: the second read goes through what the first one kept
                for (int twice = 0; twice < 2; twice++)
                {
                    var world = p;
                    // To world: from the leaf upwards, scale, turn and move at each level.
                    foreach (var t in chain) world = Vector3.Transform(world * t.LocalScale, t.LocalRotation) + t.LocalPosition;
                    Assert.True(Bits(world) == Bits(leaf.TransformPoint(p)), $"{what}: {p} to world");
                    var local = p;
                    // To local runs the other way, from the root down to the leaf, and undoes the
                    // steps of each level in reverse: move, turn, scale.
                    for (int i = chain.Count - 1; i >= 0; i--)
                    {
                        var t = chain[i];
                        local = Vector3.Transform(local - t.LocalPosition, Quaternion.Inverse(t.LocalRotation));
                        local = new Vector3(Div(local.X, t.LocalScale.X), Div(local.Y, t.LocalScale.Y), Div(local.Z, t.LocalScale.Z));
                    }
                    Assert.True(Bits(local) == Bits(leaf.InverseTransformPoint(p)), $"{what}: {p} to local");
                }
            }
        }
        Check("at rest above");
        // From here each step takes a level out of rest or puts it back, with a check in between,
        // so a note that a level is at rest which was not renewed shows up at once.
        top.LocalPosition = new Vector3(1, 2, 3);
        Check("top moved");
        top.LocalPosition = Vector3.Zero;
        Check("top back at rest");
        // A position of -0 is equal to zero but not the same in a sum: -0 + 0 is 0, while -0 + -0
        // is -0.
        middle.LocalPosition = new Vector3(-0f, 0f, 0f);
        Check("middle at -0");
        middle.LocalPosition = Vector3.Zero;
        leaf.LocalPosition = new Vector3(0.25f, -0f, 3);
        Check("middle back at rest, the leaf moved");
        // The scale is still of size one, but the sign of y turns over, so the level is not at
        // rest.
        middle.LocalScale = new Vector3(1, -1, 1);
        Check("middle mirrored");
        middle.LocalScale = Vector3.One;
        middle.LocalRotation = Maths.Euler(0, 90, 0);
        Check("middle turned");
        middle.LocalRotation = Quaternion.Identity;
        Check("middle back at rest");
        // Local values are kept and only the chain above changes, so the leaf has to drop what it
        // knew of its old parents.
        leaf.SetParent(other, false);
        Check("leaf under a moved parent");
        leaf.SetParent(middle, false);
        Check("leaf back under the chain at rest");
        middle.SetParent(other, false);
        Check("middle under a moved parent");
        // The level that comes to rest is two above the leaf, and neither the middle nor the leaf
        // is touched.
        other.LocalPosition = Vector3.Zero;
        Check("that parent back at rest");
        middle.SetParent(null, false);
        Check("middle at the top");
        middle.SetParent(top, false);
        // The top has been back at zero since early on and the leaf's scale was left at one, so
        // now the full chain is at rest, the case where the most could be skipped.
        leaf.LocalPosition = Vector3.Zero;
        leaf.LocalRotation = Quaternion.Identity;
        Check("every level at rest");
    }

    /// <summary>
    /// The same check for a single transform without a parent, where its local pose is also its
    /// world pose.
    /// </summary>
    [Fact]
    public void A_point_through_a_transform_at_rest_comes_out_as_the_full_sums_give_it()
    {
        using var host = TestWorld.Create();
        var root = new GameObject("Root").Transform;
        // every sign of every part, zeros of both signs, and some that are not finite or barely above 0
        var parts = new[] { 1.5f, -2.25f, 0f, -0f };
        var points = new List<Vector3>
        {
            new(3e38f, -1e-45f, 1e-45f), new(float.NaN, 1f, -0f), new(float.PositiveInfinity, -0f, 1f), new(-0f, float.NegativeInfinity, 0f),
        };
        // All 64 mixes of the four parts, which with the four special points makes 68.
        foreach (var x in parts) foreach (var y in parts) foreach (var z in parts) points.Add(new Vector3(x, y, z));
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
        void Check(string pose)
        {
            // Taken at the start of each call, so the sums use the pose that the step before it
            // has set.
            var (pos, rot, scale) = (root.LocalPosition, root.LocalRotation, root.LocalScale);
            foreach (var p in points)
            {
                Assert.True(Bits(Vector3.Transform(p * scale, rot) + pos) == Bits(root.TransformPoint(p)), $"{pose}: {p} to world");
                // The inverse undoes the move first, then the turn, then the scale, with the same
                // rule for a scale close to zero as in the chain test.
                var back = Vector3.Transform(p - pos, Quaternion.Inverse(rot));
                back = new Vector3(Div(back.X, scale.X), Div(back.Y, scale.Y), Div(back.Z, scale.Z));
                Assert.True(Bits(back) == Bits(root.InverseTransformPoint(p)), $"{pose}: {p} to local");
            }
        }
        Check("new");
        // Equal to the resting position under ==, so a check for rest that ignores the sign of
        // zero would take it for the same pose.
        root.LocalPosition = new Vector3(-0f, 0f, 0f);
        Check("at -0");
        root.LocalPosition = Vector3.Zero;
        root.LocalRotation = Maths.Euler(0, 90, 0);
        Check("turned");
        root.LocalRotation = Quaternion.Identity;
        root.LocalScale = new Vector3(1f, -1f, 1f);
        Check("mirrored");
        // Going back to rest must give the answers of a new transform, with nothing left over from
        // the mirrored scale.
        root.LocalScale = Vector3.One;
        Check("back at rest");
    }

    [Fact]
    public void MoveTowardsStopsAtTheTarget()
    {
        Near(new Vector3(1, 0, 0), Maths.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1));
        // Half a unit is left and the step is one, so the result is the target itself and not 5.5.
        Near(new Vector3(5, 0, 0), Maths.MoveTowards(new Vector3(4.5f, 0, 0), new Vector3(5, 0, 0), 1));
    }
}
