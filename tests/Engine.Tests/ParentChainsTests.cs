/*
 * Checks that ParentChains reads and writes an agent's world pose with the same bits as Transform
 * does. Build makes a chain of three objects, ParentChains.Of turns the parent into a handle, and
 * the test sweeps awkward coordinates through that handle. Reads are compared with the agent's own
 * world properties; writes are compared with a twin under the same parent that is posed through
 * Transform. Begin runs before Of, and the parents stay where they are while the handle is in use.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>
/// The navigation step reads and writes the poses of agents under parents through its own look at the
/// chain of parents: every number must come out exactly as the transforms' own world properties give it.
/// </summary>
public class ParentChainsTests
{
    /// <summary>
    /// Nine values per axis make 729 vectors. Minus zero, two denormals, NaN and infinity are among
    /// them because a shortcut such as leaving out the addition of a zero offset can change the
    /// bits: -0 + 0 gives +0.
    /// </summary>
    private static readonly float[] Numbers = { 0f, -0f, 1.5f, -2.25f, 1e-42f, -3e-39f, 7.1e6f, float.NaN, float.PositiveInfinity };

    public static TheoryData<string> Chains => new() { "plain", "minus zero offset", "offset", "turned", "scaled", "agent above" };

    /// <summary>Agent, parent and grandparent, the parents posed as the case says.</summary>
    private static (Transform agent, Transform parent) Build(string chain)
    {
        var top = new GameObject("Top").Transform;
        var parent = new GameObject("Parent", top).Transform;
        var agent = new GameObject("Agent", parent).Transform;
        switch (chain)
        {
            case "minus zero offset": top.LocalPosition = parent.LocalPosition = new Vector3(-0f, -0f, -0f); break;
            case "offset": parent.LocalPosition = new Vector3(3f, 0.5f, -7f); break;
            case "turned": top.LocalRotation = Maths.Euler(0, 37, 0); break;
            case "scaled": parent.LocalScale = new Vector3(2f, 1f, 1f); break;
            // The NavAgent is switched off, yet the test expects MovingParents for this chain: its
            // presence above the parent counts, not its state.
            case "agent above": top.GameObject.AddComponent<NavAgent>().Enabled = false; break;
        }
        return (agent, parent);
    }

    /// <summary>
    /// Compares bit patterns because float equality would call -0 and 0 the same and NaN different
    /// from itself.
    /// </summary>
    private static void SameBits(Vector3 expected, Vector3 actual, string what)
    {
        bool same = BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
            && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
            && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z);
        Assert.True(same, $"{what}: expected {Bits(expected)}, got {Bits(actual)}");
    }

    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X):x8} {BitConverter.SingleToInt32Bits(v.Y):x8} {BitConverter.SingleToInt32Bits(v.Z):x8}";

    [Theory]
    [MemberData(nameof(Chains))]
    public void World_positions_and_rotations_come_out_as_the_transforms_give_them(string chain)
    {
        using var host = TestWorld.Create();
        var (agent, parent) = Build(chain);
        var twin = new GameObject("Twin", parent).Transform;
        var chains = new ParentChains();
        chains.Begin();
        int c = chains.Of(parent);
        Assert.Equal(chain == "agent above", c == ParentChains.MovingParents);
        foreach (var x in Numbers)
            foreach (var y in Numbers)
                foreach (var z in Numbers)
                {
                    var v = new Vector3(x, y, z);
                    agent.LocalPosition = v;
                    SameBits(agent.Position, chains.WorldPosition(c, agent), $"world of local {Bits(v)}");
                    chains.SetWorldPosition(c, agent, v);
                    twin.Position = v;
                    SameBits(twin.LocalPosition, agent.LocalPosition, $"local of world {Bits(v)}");
                }
        // A negative handle ends the test here, so rotations are compared just for chains that got
        // a handle of zero or more.
        if (c < 0) return;
        var turn = Maths.Euler(0, 123.4f, 0);
        agent.LocalRotation = turn;
        Assert.Equal(agent.Rotation, chains.WorldRotation(c, agent));
        chains.SetWorldRotation(c, agent, Maths.Euler(0, -20f, 0));
        twin.Rotation = Maths.Euler(0, -20f, 0);
        Assert.Equal(twin.LocalRotation, agent.LocalRotation);
    }
}
