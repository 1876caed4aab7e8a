/*
 * Checks what HumanoidLook reads out of a mesh name: whether it is a humanoid, its headwear and
 * its trousers. One test takes the names from SkinLook, the other writes them by hand.
 */
using Headcount.Content;
using Headcount.Desktop.Render;

namespace Headcount.Desktop.Tests;

public class HumanoidLookTests
{
    [Fact]
    public void Every_skin_is_drawn_with_its_headwear_and_trousers()
    {
        for (int n = 1; n <= SkinLook.Count; n++)
        {
            var skin = SkinLook.For(n);
            Assert.True(HumanoidLook.IsHumanoid(skin.MeshName));
            var look = HumanoidLook.Of(skin.MeshName);
            Assert.Equal(skin.Hat.ToString(), look.Headwear);
            Assert.NotEmpty(look.Parts);
            // The tolerance leaves room for rounding to a byte, which is off by at most 0.5/255,
            // about 0.002.
            Assert.Equal((double)skin.Trousers.X, look.Trousers!.Value.X, 0.003);
            Assert.Equal((double)skin.Trousers.Z, look.Trousers!.Value.Z, 0.003);
        }
    }

    [Theory]
    [InlineData("Humanoid", true, null)]
    [InlineData("Humanoid:Crown", true, "Crown")]
    [InlineData("HumanoidX", false, null)]
    [InlineData("Box", false, null)]
    public void Mesh_names_without_a_look_draw_a_plain_humanoid(string name, bool humanoid, string headwear)
    {
        // HumanoidX shows that the prefix alone is not enough, while Humanoid:Crown is accepted
        // with its suffix as headwear.
        Assert.Equal(humanoid, HumanoidLook.IsHumanoid(name));
        var look = HumanoidLook.Of(name);
        Assert.Equal(headwear, look.Headwear);
        Assert.Null(look.Trousers);
    }
}
