using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>
/// The neighbour grid's pair list: every pair closer than the cutoff once, and in the grid's own order
/// (place by place, looking forwards), which the crowd's pushes are summed in.
/// </summary>
public class CellGridPairsTests
{
    public static TheoryData<string> Crowds => new() { "packed", "spread far", "on one spot", "in a line", "two apart" };

    private static Vector2[] Points(string crowd)
    {
        var rnd = new Random(crowd.Length);
        return crowd switch
        {
            "packed" => Enumerable.Range(0, 160).Select(_ => new Vector2((float)rnd.NextDouble() * 8 - 4, (float)rnd.NextDouble() * 6 + 100)).ToArray(),
            "spread far" => Enumerable.Range(0, 90).Select(_ => new Vector2((float)rnd.NextDouble() * 400, (float)rnd.NextDouble() * 3)).ToArray(),
            "on one spot" => Enumerable.Range(0, 20).Select(_ => new Vector2(1.5f, -2f)).ToArray(),
            "in a line" => Enumerable.Range(0, 50).Select(i => new Vector2(i * 0.45f, 0)).ToArray(),
            _ => new[] { new Vector2(0, 0), new Vector2(0.3f, 0.4f) },
        };
    }

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Every_near_pair_once_in_the_grid_order(string crowd)
    {
        var points = Points(crowd);
        const float cutoff = 1.08f;
        var grid = new CellGrid2D();
        grid.Build(points, points.Length, cutoff);
        int[] first = new int[4], second = new int[4];
        grid.Pairs(cutoff, ref first, ref second, out int count);
        var found = Enumerable.Range(0, count).Select(n => (first[n], second[n])).ToList();

        var near = new HashSet<(int, int)>();
        for (int i = 0; i < points.Length; i++)
            for (int j = i + 1; j < points.Length; j++)
                if ((points[i] - points[j]).LengthSquared() < cutoff * cutoff) near.Add((i, j));
        Assert.Equal(near.Count, count);
        Assert.True(near.SetEquals(found));

        // in the order of the sorted places: place by place, each with the places after it in turn
        var order = grid.Order(points.Length).ToArray();
        var place = new int[points.Length];
        for (int k = 0; k < order.Length; k++) place[order[k]] = k;
        var byPlace = found.Select(p => (Math.Min(place[p.Item1], place[p.Item2]), Math.Max(place[p.Item1], place[p.Item2]))).ToList();
        for (int n = 1; n < byPlace.Count; n++) Assert.True(byPlace[n - 1].CompareTo(byPlace[n]) < 0, $"pair {n} at places {byPlace[n]} comes after {byPlace[n - 1]}");
    }
}
