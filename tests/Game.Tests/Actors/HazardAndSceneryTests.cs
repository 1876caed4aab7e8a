/*
 * Checks the things on the track that aren't enemies or pickups: bombs, ropes drawn through marker
 * points, rings of copied scenery, and effects that remove their own object. The tests build an
 * object from a template or by hand, change its fields, run frames and look at what exists, what
 * is drawn and what was logged. Faulty set-ups, such as an empty rope slot or a missing scenery
 * piece, must be logged once, not once a frame, and the stage must carry on.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;

namespace Headcount.Game.Tests.Actors;

public class HazardAndSceneryTests
{
    [Theory]
    [InlineData("runner")]
    [InlineData("follower")]
    public void A_bomb_goes_off_once_its_body_at_once_and_the_rest_a_second_later(string who)
    {
        using var s = new ActorStage();
        var bomb = s.Place(ActorTemplates.BuildBomb(), new Vector3(0, 0, 10));
        // Body and blast are fetched before the touch, because the body no longer exists after it.
        var body = bomb.Transform.GetChild(0).GameObject;
        var blast = bomb.GetComponent<BombController>().particleObject;
        s.Frame();
        if (who == "runner") s.Runner(new Vector3(0, 0, 10));
        else s.Follower(new Vector3(0, 0, 10));
        s.Frame();

        Assert.False(body.Exists);
        Assert.True(bomb.Exists);
        Assert.True(blast.ActiveSelf);
        Assert.False(bomb.GetComponent<CapsuleCollider>().Enabled);
        Assert.Equal(1, s.Sounds.Count(ActorTemplates.CLIP_EXPLOSION));

        // A second visitor on the same spot must not set the bomb off again; the sound count
        // further down stays at 1.
        s.Follower(new Vector3(0, 0, 10));
        s.Frame(2);
        Assert.True(blast.GetComponent<ParticleEffect>().ParticleCount > 0, "the blast shows");
        // 1 + 2 + 56 = 59 frames since the touch, just under a second; the two frames after that
        // pass the 60 mark and the bomb goes.
        s.Frame(56);
        Assert.True(bomb.Exists);
        Assert.Equal(1, s.Sounds.Count(ActorTemplates.CLIP_EXPLOSION));
        s.Frame(2);
        Assert.False(bomb.Exists);
        Assert.Empty(s.Game.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// "SPGroup" begins like the follower tag "SP" but must not count as it.
    /// </summary>
    [Theory]
    [InlineData("Enemy")]
    [InlineData("Untagged")]
    [InlineData("SPGroup")]
    public void A_bomb_touched_by_anything_else_stays_armed(string tag)
    {
        using var s = new ActorStage();
        var bomb = s.Place(ActorTemplates.BuildBomb(), new Vector3(0, 0, 10));
        s.Frame();
        s.Toucher(tag, new Vector3(0, 0.5f, 10));
        // Longer than the second a bomb takes to vanish, so a delayed blast would show as well.
        s.Seconds(1.5f);
        Assert.True(bomb.Transform.GetChild(0).GameObject.Exists);
        Assert.True(bomb.GetComponent<CapsuleCollider>().Enabled);
        Assert.False(bomb.GetComponent<BombController>().particleObject.ActiveSelf);
    }

    [Fact]
    public void A_rope_hides_its_markers_and_follows_them()
    {
        using var s = new ActorStage();
        var rope = s.Place(ActorTemplates.BuildRope(new[] { Vector3.Zero, new Vector3(0, 1, 0), new Vector3(0, 2, 1) }), new Vector3(3, 0, 0));
        var script = rope.GetComponent<RopeScript>();
        s.Frame();
        Assert.All(script.vertices, v => Assert.False(v.GetComponent<MeshRenderer>().Enabled));
        Assert.Equal(3, script.line.PositionCount);
        // The marker's own place (0, 2, 1) plus the rope's (3, 0, 0): the line holds world
        // positions.
        Assert.Equal(new Vector3(3, 2, 1), script.line.GetPosition(2));

        script.vertices[1].Transform.Position = new Vector3(-5, 4, 2);
        s.Frame();
        Assert.Equal(new Vector3(-5, 4, 2), script.line.GetPosition(1));
    }

    [Fact]
    public void A_rope_with_an_empty_slot_says_so_and_draws_the_rest()
    {
        using var s = new ActorStage();
        var rope = s.Place(ActorTemplates.BuildRope(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitZ }), Vector3.Zero);
        var script = rope.GetComponent<RopeScript>();
        script.vertices[1] = null;
        s.Frame(2);
        // The last point keeps index 2, so an empty slot isn't closed up and the points after it
        // don't move down.
        Assert.Equal(Vector3.UnitZ, script.line.GetPosition(2));
        Assert.Single(s.Game.Log.Lines(LogLevel.Warning), l => l.Contains("empty point"));
        Assert.Empty(s.Game.Log.Lines(LogLevel.Error));
    }

    // num, radius from-to, angle from-to: the copies, their distance from the centre and where they stand.
    [Theory]
    [InlineData(3, 4, 5, 0, 360)]
    [InlineData(0, 4, 5, 0, 360)]
    [InlineData(40, 10, 10, 90, 91)]
    [InlineData(40, 7, 12, 0, 360)]
    public void A_scenery_ring_puts_its_copies_on_the_ring_it_was_given(int num, int rMin, int rMax, int aMin, int aMax)
    {
        using var s = new ActorStage();
        var ring = ActorTemplates.BuildSceneryRing("Rock");
        var manager = ring.GetComponent<BackGroundManager>();
        // A centre away from the origin, and raised to y = 2, shows that the copies are placed
        // around it and at its height.
        var center = new Vector3(5, 2, -3);
        (manager.center, manager.num, manager.radiusMin, manager.radiusMax, manager.angleMin, manager.angleMax) = (center, num, rMin, rMax, aMin, aMax);
        // The ring's settings must be in place before this frame, since the copies are made in it.
        s.Frame();

        // The piece being copied is itself a child of the ring and is taken out of the count; it
        // ends up hidden while its copies are active.
        var copies = ring.Transform.Children.Select(c => c.GameObject).Where(g => g != manager.cube).ToList();
        Assert.Equal(num, copies.Count);
        Assert.False(manager.cube.ActiveSelf);
        foreach (var c in copies)
        {
            Assert.True(c.ActiveSelf);
            var offset = c.Transform.Position - center;
            Assert.Equal(0f, offset.Y, 4);
            float r = offset.Length();
            // Radii are whole numbers with the upper end left out: 4 to 5 gives only 4, 7 to 12
            // gives 7 to 11. Where both ends are equal, as with 10 and 10, that radius is used,
            // hence the Max.
            Assert.True(MathF.Abs(r - MathF.Round(r)) < 1e-3f && r >= rMin - 1e-3f && r < Math.Max(rMin, rMax - 1) + 1e-3f, $"radius {r}");
            // Atan2 answers from -180 to 180, so the angle is brought into 0 to 360 before it is
            // compared. The upper end is left out here too: 90 to 91 gives only 90.
            float angle = Maths.Wrap360(MathF.Atan2(offset.Z, offset.X) * 180f / MathF.PI);
            Assert.True(MathF.Abs(angle - MathF.Round(angle)) < 0.01f && angle >= aMin - 0.01f && angle < aMax - 1 + 0.01f, $"angle {angle}");
            Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
        }
        // For 7 to 12 this asks for 12 - 7 = 5 different radii among the 40 copies, so the whole
        // range must be in use and not one value.
        if (num == 40 && rMin != rMax)
            Assert.Equal(rMax - rMin, copies.Select(c => (int)MathF.Round((c.Transform.Position - center).Length())).Distinct().Count());
    }

    [Fact]
    public void A_scenery_ring_without_its_piece_says_so_once_and_the_stage_goes_on()
    {
        using var s = new ActorStage();
        s.Game.ExpectError("has no piece to copy");
        var ring = ActorTemplates.BuildSceneryRing();
        var manager = ring.GetComponent<BackGroundManager>();
        GameObject.Destroy(manager.cube);
        manager.cube = null;
        // Three frames give the error the chance to repeat, while just one line is accepted.
        s.Frame(3);
        Assert.Single(s.Game.Log.Lines(LogLevel.Error), l => l.Contains("no piece to copy"));
        Assert.Empty(ring.Transform.Children);
    }

    [Fact]
    public void A_finished_effect_takes_its_object_with_it()
    {
        using var s = new ActorStage();
        var idle = new GameObject("Idle");
        // An effect that never starts counts as finished, so this object is gone after the first
        // frame.
        idle.AddComponent<ParticleEffect>().PlayOnAwake = false;
        idle.AddComponent<ParticleSelfDestroy>();
        var burst = new GameObject("Burst");
        var fx = burst.AddComponent<ParticleEffect>();
        (fx.Loop, fx.EmissionRate, fx.BurstCount, fx.StartLifetime, fx.Duration) = (false, 0f, 10, 0.5f, 0.2f);
        burst.AddComponent<ParticleSelfDestroy>();

        s.Frame();
        Assert.False(idle.Exists);
        Assert.True(burst.Exists);
        // Past the 0.2 s duration but within the 0.5 s its particles live: the object has to wait
        // for the last of them.
        s.Seconds(0.3f);
        Assert.True(burst.Exists);
        s.Seconds(1.5f);
        Assert.False(burst.Exists);
    }
}
