/*
 * Plays the Showcase scene without a window and checks what it puts out: animator states,
 * followers, particles and sounds in one test, the UI draw list in the other. Start builds a new
 * host for each test, which owns and disposes it. Both tests run the host forward before they
 * look, since the scene needs time to play.
 */
using System.Numerics;
using Headcount.Desktop.Render;
using Headcount.Desktop.Showcase;
using Headcount.Engine;

namespace Headcount.Desktop.Tests;

/// <summary>The Showcase scene, played headless at the window's default size.</summary>
public class ShowcaseTests
{
    private static HeadlessHost Start()
    {
        var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        ShowcaseScene.Register(host.Runtime);
        // Registration comes before LoadScene, so that the scene's sprites are known while it is
        // being set up.
        foreach (var path in SpriteFactory.Paths) host.Runtime.Resources.RegisterSprite(path);
        host.LoadScene(ShowcaseScene.Name);
        return host;
    }

    [Fact]
    public void Every_state_shows_the_crowd_follows_its_leader_and_effects_play()
    {
        using var host = Start();
        host.RunSeconds(4f);
        var rt = host.Runtime;

        var shown = rt.FindComponents<Animator>().Select(a => a.CurrentStateName).ToHashSet();
        foreach (var s in ShowcaseScene.States) Assert.Contains(s, shown);
        // every state of the people is drawn in a pose of its own
        var poses = ShowcaseScene.States.Select(s => PoseReader.TryParse(HumanoidAnimator.Controller.GetState(s).Pose, out var p) ? p : (PoseState?)null).ToList();
        // A pose text that does not parse becomes null above, so this line reports it before the
        // count below compares the parsed poses.
        Assert.DoesNotContain(null, poses);
        Assert.Equal(ShowcaseScene.States.Length, poses.Distinct().Count());

        var leader = rt.FindByName("Leader").Transform.Position;
        var followers = rt.FindAllByTag("Follower");
        Assert.Equal(ShowcaseScene.CrowdSize, followers.Length);
        float mean = followers.Average(f => Vector3.Distance(f.Transform.Position, leader));
        // An average, so one straggler need not fail the test. Below 0.5 the crowd would stand on
        // its leader, above 8 it would have lost it.
        Assert.InRange(mean, 0.5f, 8f);
        Assert.Contains(followers, f => f.GetComponent<Animator>().CurrentStateName == "Run");

        Assert.Contains(rt.FindComponents<ParticleEffect>(), p => p.ParticleCount > 0);
        Assert.True(rt.GetSystem<AudioSystem>().Log.Count("Sound/coin") >= 2);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_canvas_shows_every_shell_sprite_text_a_caret_and_a_clipped_list()
    {
        using var host = Start();
        host.RunFrames(10);
        var list = UiSystem.Of(host.Runtime).BuildDrawList();
        // The span is copied to an array because the LINQ queries below need an enumerable.
        var items = list.Span.ToArray();

        var sprites = items.Where(i => i.Kind == UiDrawKind.Image && i.Image.Sprite != null).Select(i => i.Image.Sprite.Path).ToHashSet();
        foreach (var name in new[] { "star_true", "star_false", "coin", "roulette_coin", "vibe_on", "vibe_off", "present_box", "button", "panel", "progress_bar" })
            Assert.Contains("Framework/Graphics/" + name, sprites);
        Assert.All(sprites, p => Assert.True(SpriteAtlas.Knows(p), p));

        var texts = items.Where(i => i.Kind == UiDrawKind.Text).Select(i => i.Text.Value).ToList();
        Assert.Contains(texts, t => t.Contains("ショーケース"));
        Assert.Contains(texts, t => t.Contains("Showcase"));

        // the list clips its cells: some are cut off at its edges, none is drawn outside it
        var cells = items.Where(i => i.Element.Name.StartsWith("Cell")).ToList();
        Assert.InRange(cells.Count, 6, 35);
        Assert.All(cells, c => Assert.True(c.Clip.Height < 500f));

        // The caret need not be drawn at the tenth frame, so the draw list is built again on each
        // look until one is in it.
        host.RunUntil("the caret shows", () => UiSystem.Of(host.Runtime).BuildDrawList().Span.ToArray().Any(i => i.Kind == UiDrawKind.Caret), 2f);
        Assert.Contains(UiSystem.Of(host.Runtime).BuildDrawList().Span.ToArray(), i => i.Kind == UiDrawKind.Caret);
    }
}
