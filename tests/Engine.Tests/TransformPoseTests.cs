/*
 * Compares SetLocalPose with setting LocalPosition and then LocalRotation, for a transform at the
 * top and for one under a parent. Build makes two identical sets of transforms, one is changed
 * each way, and State turns everything that can be seen of them into text, which must match.
 * Numbers are compared by their bits, so a lost sign of zero counts as a difference.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>Setting position and rotation together must leave a transform and its children exactly as the two setters do.</summary>
public class TransformPoseTests
{
    /// <summary>
    /// Build gives each transform this pose first, so the cases in Poses are changes measured from
    /// here.
    /// </summary>
    private static readonly Vector3 Start = new(1.5f, 0f, -2f);
    private static readonly Quaternion StartTurn = Quaternion.Normalize(new Quaternion(0, 0.3f, 0, 0.95f));

    public static TheoryData<string, Vector3, Quaternion> Poses => new()
    {
        { "nothing changes", Start, StartTurn },
        { "moved", new Vector3(1.5f, 0f, -2.5f), StartTurn },
        { "turned", Start, Quaternion.Normalize(new Quaternion(0, 0.31f, 0, 0.95f)) },
        { "moved and turned", new Vector3(4f, 1f, 2f), new Quaternion(0, 1, 0, 0) },
        { "zero's sign only", new Vector3(1.5f, -0f, -2f), StartTurn },
        { "rotation not unit", Start, new Quaternion(0, 0.6f, 0, 1.9f) },
        { "back to the origin", Vector3.Zero, Quaternion.Identity },
        { "not a number", new Vector3(float.NaN, 0, 0), StartTurn },
    };

    /// <summary>
    /// Hex of the raw bits: 0 gives 00000000 and -0 gives 80000000, although == calls them equal,
    /// and a NaN matches itself when its bits are the same.
    /// </summary>
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8} {BitConverter.SingleToInt32Bits(v.Y):x8} {BitConverter.SingleToInt32Bits(v.Z):x8}";
    private static string Bits(Quaternion q) => $"{BitConverter.SingleToInt32Bits(q.X):x8} {BitConverter.SingleToInt32Bits(q.Y):x8} {BitConverter.SingleToInt32Bits(q.Z):x8} {BitConverter.SingleToInt32Bits(q.W):x8}";

    /// <summary>A transform under a parent, with a child whose world values were read (and so kept).</summary>
    private static (Transform t, Transform child) Build(bool underParent)
    {
        var parent = new GameObject("Parent").Transform;
        var t = new GameObject("T", underParent ? parent : null).Transform;
        var child = new GameObject("Child", t).Transform;
        child.LocalPosition = new Vector3(0, 0.9f, 0.25f);
        t.LocalPosition = Start;
        t.LocalRotation = StartTurn;
        // The reads are made for their effect: world values worked out now would be stale after
        // the change, so a setter that fails to renew them for the transform or its child is
        // caught.
        _ = child.Position; _ = child.Rotation; _ = t.Position; _ = t.Rotation;
        return (t, child);
    }

    /// <summary>
    /// The version is part of the text, so SetLocalPose must raise it by as much as the two setters
    /// do together. The point with -0 in it tests the sign of zero on the way through
    /// TransformPoint.
    /// </summary>
    private static string State(Transform t, Transform child) =>
        $"v{t.Version} {Bits(t.LocalPosition)} {Bits(t.LocalRotation)} world {Bits(t.Position)} {Bits(t.Rotation)} child {Bits(child.Position)} {Bits(child.Rotation)} point {Bits(t.TransformPoint(new Vector3(-0f, 1f, 0f)))}";

    [Theory]
    [MemberData(nameof(Poses))]
    public void Position_and_rotation_set_together_as_one_after_the_other(string name, Vector3 position, Quaternion rotation)
    {
        using var host = TestWorld.Create();
        foreach (bool underParent in new[] { false, true })
        {
            // Each way gets its own fresh set, as the versions can be compared only if both start
            // from the same history.
            var (plain, plainChild) = Build(underParent);
            plain.LocalPosition = position;
            plain.LocalRotation = rotation;
            var (together, togetherChild) = Build(underParent);
            together.SetLocalPose(position, rotation);
            Assert.True(State(plain, plainChild) == State(together, togetherChild), $"{name}, under a parent {underParent}:\n{State(plain, plainChild)}\n{State(together, togetherChild)}");
            // and again with the values it has now: no change, no version bump
            plain.LocalPosition = position;
            plain.LocalRotation = rotation;
            together.SetLocalPose(position, rotation);
            // Whatever the setters do when given the values already held, including the NaN and -0
            // cases, the single call must do as well.
            Assert.Equal(State(plain, plainChild), State(together, togetherChild));
        }
    }
}
