/*
 * Instantiates the runner template of each of the 36 skins, checks the tag and components a stage
 * relies on, and compares its mesh and body colour with SkinLook. One set of colour pairs lasts
 * through the whole loop, so a repeat fails at the later skin.
 */
using Headcount.Content;
using Headcount.Engine;

namespace Headcount.Game.Tests.Levels;

public class SkinTemplateTests
{
    [Fact]
    public void Every_skin_is_a_runner_the_stage_can_use_and_no_two_look_alike()
    {
        using var game = new GameFixture();
        var looks = new HashSet<(System.Numerics.Vector4, System.Numerics.Vector4)>();
        for (int n = 1; n <= 36; n++)
        {
            var template = game.Runtime.Resources.LoadTemplate(SkinTemplates.PATH + n);
            Assert.NotNull(template);
            // Declared inside the loop, so the runtime is entered before Instantiate and left at
            // the end of the pass, after Destroy.
            using var _ = game.Runtime.Enter();
            var runner = GameObject.Instantiate(template);
            Assert.Equal("Player", runner.Tag);
            Assert.NotNull(runner.GetComponent<PlayerController>());
            Assert.NotNull(runner.GetComponent<Animator>());
            Assert.True(runner.GetComponent<CapsuleCollider>().IsTrigger);
            Assert.True(runner.GetComponent<Rigidbody>().IsKinematic);
            var effect = runner.GetComponent<PlayerController>().combatTimeObject;
            Assert.False(effect.ActiveSelf);
            Assert.NotNull(effect.GetComponent<ParticleEffect>());

            var look = SkinLook.For(n);
            var body = runner.GetComponentInChildren<MeshRenderer>();
            Assert.Equal(look.MeshName, body.Mesh.Name);
            Assert.Equal(look.Body, body.Color);
            Assert.True(looks.Add((look.Body, look.Trousers)), $"skin {n} looks like an earlier one");
            // Hats may repeat across the catalogue but not between neighbours; skin 1 has no
            // predecessor to compare with.
            if (n > 1) Assert.NotEqual(SkinLook.For(n - 1).Hat, look.Hat);
            GameObject.Destroy(runner);
        }
    }

    [Fact]
    public void A_number_outside_the_catalogue_gets_skin_ones_look()
    {
        // The numbers 37 and 0 lie just outside 1 to 36 on either side. The looks are compared by
        // value, so the item number has to match too.
        Assert.Equal(SkinLook.For(1) with { Item = 1 }, SkinLook.For(37));
        Assert.Equal(SkinLook.For(1), SkinLook.For(0));
    }
}
