using System.Numerics;
using Headcount.Autoplay;
using Headcount.Engine;

namespace Headcount.Game.Tests.Autoplay;

public class TrackIndexTests
{
    /// <summary>A winding path of a stage's length under an untouched stage root, as the stages are laid out.</summary>
    private static PathComponent Winding(Random rnd, int points)
    {
        var root = new GameObject("Stage");
        var path = new GameObject("PathCreator", root.Transform).AddComponent<PathComponent>();
        var at = Vector3.Zero;
        var cps = new List<Vector3>();
        for (int i = 0; i < points; i++)
        {
            cps.Add(at);
            // forward mostly, with turns, rises and now and then a sharp bend back that brings the path near itself
            at += new Vector3((float)(rnd.NextDouble() * 16 - 8), (float)(rnd.NextDouble() * 2 - 1), rnd.Next(6) == 0 ? -5 : (float)(rnd.NextDouble() * 20 + 2));
        }
        path.SetControlPoints(cps);
        return path;
    }

    [Fact]
    public void Finds_along_the_path_just_what_the_path_finds()
    {
        var rnd = new Random(5);
        var runtime = new Runtime();
        using var _ = runtime.Enter();
        // one index for path after path, as stage follows stage
        var index = new TrackIndex();
        for (int round = 0; round < 6; round++)
        {
            var path = Winding(rnd, 8 + round * 6);
            for (int k = 0; k < 400; k++)
            {
                // on the path, beside it, a long way off it, and on a sample itself
                var on = path.GetPointAtDistance((float)(rnd.NextDouble() * (path.Length + 20) - 10));
                var point = (k % 4) switch
                {
                    0 => on,
                    1 => on + new Vector3((float)(rnd.NextDouble() * 8 - 4), (float)(rnd.NextDouble() * 2), (float)(rnd.NextDouble() * 4 - 2)),
                    2 => on + new Vector3((float)(rnd.NextDouble() * 400 - 200), 0, (float)(rnd.NextDouble() * 400 - 200)),
                    _ => path.GetPoint(rnd.Next(path.NumPoints)),
                };
                float want = path.GetClosestDistanceAlongPath(point), got = index.ClosestDistanceAlongPath(path, point);
                Assert.True(BitConverter.SingleToInt32Bits(want) == BitConverter.SingleToInt32Bits(got), $"round {round}, point {k} at {point}: {got} for {want}");
            }
            Assert.True(index.StandsIn(path));
        }
    }

    [Fact]
    public void Stands_in_only_for_a_path_it_reads_as_it_is()
    {
        var runtime = new Runtime();
        using var _ = runtime.Enter();
        var path = Winding(new Random(3), 10);
        var index = new TrackIndex();
        var point = new Vector3(2, 0, 30);
        index.ClosestDistanceAlongPath(path, point);
        Assert.True(index.StandsIn(path));
        // a path laid out again is indexed again; one moved, or under a turned parent, is the path's own to search
        path.SetControlPoints(new[] { Vector3.Zero, new Vector3(0, 0, 50), new Vector3(3, 0, 90) });
        Assert.False(index.StandsIn(path));
        Assert.Equal(path.GetClosestDistanceAlongPath(point), index.ClosestDistanceAlongPath(path, point));
        Assert.True(index.StandsIn(path));
        path.Transform.LocalPosition = new Vector3(0, 0, 1);
        Assert.Equal(path.GetClosestDistanceAlongPath(point), index.ClosestDistanceAlongPath(path, point));
        Assert.False(index.StandsIn(path));
        path.Transform.LocalPosition = Vector3.Zero;
        path.Transform.Parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        Assert.Equal(path.GetClosestDistanceAlongPath(point), index.ClosestDistanceAlongPath(path, point));
        Assert.False(index.StandsIn(path));
    }
}
