using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>
/// The navigation step turns its agents with its own quicker copy of <see cref="Maths.RotateTowards"/>:
/// every turn must come out to the bit as the plain one gives it, on both sides of the step's reach.
/// </summary>
public class NavigationTurnTests
{
    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Maths.Deg2Rad);

    /// <summary>Pairs of rotations: yaws as agents face, and turned every way, apart by about the reach given.</summary>
    private static IEnumerable<(Quaternion from, Quaternion to)> Turns(Random rnd, float reach, int count)
    {
        for (int k = 0; k < count; k++)
        {
            float start = (float)(rnd.NextDouble() * 720 - 360);
            // mostly around the reach itself, where a whole turn and a tile turn meet
            float apart = (k % 4) switch
            {
                0 => reach * (float)(0.98 + rnd.NextDouble() * 0.04),
                1 => reach * (float)rnd.NextDouble(),
                2 => (float)(rnd.NextDouble() * 360),
                _ => reach * (float)(1 + (rnd.NextDouble() - 0.5) * 1e-5),
            };
            var from = Yaw(start);
            var to = Yaw(start + apart);
            yield return (from, to);
            yield return (from, -to);
            // as the agents' rotations are, after a setter normalised them
            yield return (Quaternion.Normalize(from * 1.0000001f), Maths.YawTowards(MathF.Sin((start + apart) * Maths.Deg2Rad), MathF.Cos((start + apart) * Maths.Deg2Rad)));
            var axis = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
            var tilt = Quaternion.CreateFromAxisAngle(axis, (float)rnd.NextDouble() * 3f);
            yield return (tilt, Quaternion.Normalize(tilt * Quaternion.CreateFromAxisAngle(axis, apart * Maths.Deg2Rad)));
        }
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(0.5f)]
    [InlineData(0.05f)]
    [InlineData(90f)]
    [InlineData(169.9f)]
    [InlineData(170f)]
    [InlineData(720f)]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void Turns_come_out_as_the_plain_turn_gives_them(float reach)
    {
        var rnd = new Random(7);
        float whole = NavigationSystem.WholeTurnCos(reach);
        int checkedTurns = 0;
        foreach (var (from, to) in Turns(rnd, float.IsFinite(reach) && reach > 0 ? MathF.Min(reach, 300f) : 12f, 20000))
        {
            var expected = Maths.RotateTowards(from, to, reach);
            var actual = NavigationSystem.RotateTowards(from, to, reach, whole);
            Assert.True(SameBits(expected, actual), $"reach {reach}: from {from} to {to}: expected {expected}, got {actual}");
            checkedTurns++;
        }
        Assert.Equal(80000, checkedTurns);
    }

    [Fact]
    public void A_whole_turn_is_the_slerp_all_the_way()
    {
        var rnd = new Random(3);
        var edgeCases = new[]
        {
            (Quaternion.Identity, Quaternion.Identity), (Quaternion.Identity, -Quaternion.Identity),
            (Yaw(10), Yaw(10.0001f)), (Yaw(10), -Yaw(10.0001f)), (Yaw(0), Yaw(180)),
            (new Quaternion(float.NaN, 0, 0, 1), Quaternion.Identity), (new Quaternion(-0f, 0.5f, -0f, 0.8660254f), new Quaternion(0f, 0.5000001f, 0f, 0.8660253f)),
        };
        var turns = edgeCases.Concat(Turns(rnd, 12f, 20000)).ToList();
        // twice over: the second time round most arcs are answered from what the first kept, and many
        // of the 80000 share a slot with another
        for (int round = 0; round < 2; round++)
            foreach (var (a, b) in turns)
            {
                var expected = Quaternion.Slerp(a, b, 1f);
                var actual = NavigationSystem.SlerpWhole(a, b);
                Assert.True(SameBits(expected, actual), $"round {round}: {a} to {b}: expected {expected}, got {actual}");
            }
    }

    [Fact]
    public void The_arc_of_a_whole_turn_is_what_its_sine_and_inverse_give()
    {
        static float Plain(float cos)
        {
            float sin = MathF.Sin(MathF.Acos(cos));
            float inv = 1f / sin;
            return sin * inv;
        }
        var rnd = new Random(11);
        var cosines = new List<float> { 0f, -0f, float.Epsilon, 0.25f, 0.5f, MathF.BitDecrement(0.96875f), 0.96875f, MathF.BitIncrement(0.96875f), 0.999999f, MathF.BitDecrement(0.999999f) };
        // the ends of the runs worked out at a time, a stretch of every cosine near 1, and cosines all over
        for (int run = 0; run < 512; run += 7)
            for (int d = -1; d <= 1; d++) cosines.Add(BitConverter.Int32BitsToSingle(0x3F780000 + (run << 10) + d));
        for (float c = 0.9945f; c < 0.9946f; c = MathF.BitIncrement(c)) cosines.Add(c);
        for (int k = 0; k < 20000; k++) cosines.Add((float)rnd.NextDouble() * 0.999999f);
        for (int k = 0; k < 20000; k++) cosines.Add(0.96875f + (float)rnd.NextDouble() * 0.03125f);
        int belowOne = 0;
        for (int round = 0; round < 2; round++)
            foreach (float c in cosines.Where(c => c <= 0.999999f))
            {
                float expected = Plain(c), actual = NavigationSystem.WholeArc(c);
                Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual), $"round {round}: {c:R}: expected {expected:R}, got {actual:R}");
                if (expected < 1f) belowOne++;
            }
        // both answers come up
        Assert.True(belowOne > 100, $"only {belowOne} arcs just below 1");
    }
}
