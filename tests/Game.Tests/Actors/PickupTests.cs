/*
 * Checks the coins and stars: who may take them, how they spin, when they vanish, and the SpinStep
 * helper for repeated turns. Touches are made by placing a collider on the item and running a
 * frame; what was taken is read from the static TempCoin and TempStar counters and the sound log.
 * Several tests leave the item and touch it again, because a taken pickup stays around for a while
 * and must not count twice. Lifetimes and angles follow from frames of 1/60 s.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Actors;

public class PickupTests
{
    // Only the runner takes a coin; anything takes a star.
    [Theory]
    [InlineData("coin", "Player", 1)]
    [InlineData("coin", "SP", 0)]
    [InlineData("coin", "Enemy", 0)]
    [InlineData("star", "Player", 1)]
    [InlineData("star", "SP", 1)]
    [InlineData("star", "Enemy", 1)]
    public void A_pickup_counts_once_for_the_run(string kind, string tag, int counted)
    {
        using var s = new ActorStage();
        var item = s.Place(kind == "coin" ? ActorTemplates.BuildCoin() : ActorTemplates.BuildStar(), new Vector3(0, 0, 10));
        s.Frame();
        var toucher = s.Toucher(tag, new Vector3(0, 1, 10));
        s.Frame();
        // out and back in before the pickup has gone
        toucher.Transform.Position = new Vector3(0, 1, 20);
        // The toucher needs a frame outside the item for its return to be a new touch.
        s.Frame();
        toucher.Transform.Position = new Vector3(0, 1, 10);
        s.Frame();

        int got = kind == "coin" ? GlobalDataScript.TempCoin : GlobalDataScript.TempStar;
        Assert.Equal(counted, got);
        Assert.Equal(counted, s.Sounds.Entries.Count(e => e.ClipPath == (kind == "coin" ? ActorTemplates.CLIP_COIN : ActorTemplates.CLIP_STAR)));
        s.Seconds(1);
        // An item that was taken is gone within the second; one touched by a tag it ignores
        // remains.
        Assert.Equal(counted == 0, item.Exists);
    }

    [Fact]
    public void A_coin_spins_fifty_degrees_a_second_until_it_is_taken()
    {
        using var s = new ActorStage();
        var item = s.Place(ActorTemplates.BuildCoin(), new Vector3(0, 0, 10));
        var coin = item.Transform.Find("Coin");
        s.Frame();
        var before = coin.LocalRotation;
        s.Frame(6);
        // Six frames are 0.1 s, and 50 degrees a second makes that 5 degrees.
        Assert.Equal(5f, Maths.Angle(before, coin.LocalRotation), 2);
        // A turn about the coin's own z leaves that axis pointing the same way, while a turn about
        // any other axis would tilt it.
        var axis = Vector3.Transform(Vector3.UnitZ, before);
        Assert.True(Vector3.Distance(axis, Vector3.Transform(Vector3.UnitZ, coin.LocalRotation)) < 1e-4f, "it turns about its own z");

        s.Toucher("Player", new Vector3(0, 1, 10));
        s.Frame();
        var taken = coin.LocalRotation;
        Assert.True(coin.GameObject.GetComponent<Animator>().Enabled);
        Assert.True(item.Transform.Find("kirakira").GameObject.GetComponent<ParticleEffect>().IsPlaying);
        // Ten more frames of spin would add over 8 degrees, so an equal rotation shows that the
        // spin stopped when the coin was taken.
        s.Frame(10);
        Assert.Equal(taken, coin.LocalRotation);
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("star")]
    public void A_screen_pickup_drops_its_picture_after_a_fifth_of_a_second_and_itself_after_one(string kind)
    {
        using var s = new ActorStage();
        var item = s.Place(kind == "coin" ? ActorTemplates.BuildCoin2D() : ActorTemplates.BuildStar2D(), new Vector3(100, 100, 0));
        var picture = item.Transform.Find(kind == "coin" ? "Coin2D" : "Star2D").GameObject;
        var sparkle = item.Transform.Find("kirakira").GameObject.GetComponent<ParticleEffect>();
        s.Frame();
        Assert.False(sparkle.IsPlaying);
        var finger = new GameObject("Finger");
        finger.AddComponent<CircleCollider2D>().Radius = 0.3f;
        finger.Transform.Position = new Vector3(100, 100, 0);
        s.Frame();
        // Out and in again while the item still exists; the counter below must stay at 1.
        finger.Transform.Position = new Vector3(0, 0, 0);
        s.Frame();
        finger.Transform.Position = new Vector3(100, 100, 0);
        s.Frame();

        Assert.Equal(1, kind == "coin" ? GlobalDataScript.TempCoin : GlobalDataScript.TempStar);
        Assert.Equal(0, kind == "coin" ? GlobalDataScript.TempStar : GlobalDataScript.TempCoin);
        Assert.True(picture.Exists);
        // These 12 frames come on top of the two since the first touch, which passes the fifth of
        // a second; the 48 further down bring the total to 62, just past one second.
        s.Seconds(0.2f);
        Assert.False(picture.Exists);
        Assert.True(item.Exists);
        Assert.True(sparkle.IsPlaying || sparkle.ParticleCount > 0);
        s.Seconds(0.8f);
        Assert.False(item.Exists);
    }

    [Fact]
    public void A_won_coin_jumps_three_units_spins_a_thousand_degrees_a_second_and_is_gone_in_half_a_second()
    {
        using var s = new ActorStage();
        var coin = s.Place(ActorTemplates.BuildCoinPop(), new Vector3(1, 0, 2));
        s.Frame();
        // The full jump of 3 units is reached within the first frame.
        Assert.Equal(3f, coin.Transform.Position.Y, 4);
        var before = coin.Transform.Rotation;
        s.Frame(3);
        // Three frames are 0.05 s, at 1000 degrees a second 50 degrees.
        Assert.Equal(50f, Maths.Angle(before, coin.Transform.Rotation), 1);
        // The count starts at 4 for the frames already run. Half a second is 30 frames, and one
        // more is allowed because adding up 1/60 in floats may fall just short.
        int frames = 4;
        while (coin.Exists && frames < 100) { s.Frame(); frames++; }
        Assert.InRange(frames, 30, 31);
    }

    [Fact]
    public void Every_track_star_flies_off_in_combat_time_and_keeps_its_life_when_combat_time_ends_first()
    {
        using var s = new ActorStage();
        var runner = s.Runner(new Vector3(0, 0, -50));
        var a = s.Place(ActorTemplates.BuildStar(), new Vector3(0, 0, 10));
        var b = s.Place(ActorTemplates.BuildStar(), new Vector3(0, 0, 40));
        s.Frame();
        var r0 = a.Transform.Rotation;
        s.Frame(6);
        Assert.Equal(20f, Maths.Angle(r0, a.Transform.Rotation), 1);   // 200 degrees a second
        Assert.Equal(0f, a.Transform.Position.Y);

        runner.isCombat = true;
        // In combat time a star rises 0.1 units a frame, which uses up 5 of the 12 frames in its
        // 0.2 s.
        s.Frame(5);
        Assert.Equal(0.5f, a.Transform.Position.Y, 3);
        runner.isCombat = false;
        // Twenty frames outlast the whole 0.2 s, so a star still there at the same height shows
        // that its time stands still outside combat.
        s.Frame(20);
        Assert.Equal(0.5f, a.Transform.Position.Y, 3);
        Assert.True(a.Exists && b.Exists);

        runner.isCombat = true;
        int frames = 0;
        while (a.Exists && frames < 100) { s.Frame(); frames++; }
        // 12 - 5 = 7 frames are left, with one more for float rounding. The second star, 30 units
        // further on, must be gone by then too.
        Assert.InRange(frames, 7, 8);   // what was left of 0.2 s
        Assert.False(b.Exists);
    }

    // a spinning pickup keeps the turn of one frame: it must come out as Rotate works it out, frame by frame
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_spin_turns_as_rotating_by_the_same_angles_does(bool worldSpace)
    {
        using var s = new ActorStage();
        var parent = new GameObject("Parent");
        // A tilted parent makes turning in world space differ from turning in local space, so the
        // two cases really test different paths.
        parent.Transform.Rotation = Maths.Euler(10, 20, 30);
        var byRotate = new GameObject("ByRotate", parent.Transform).Transform;
        var bySpin = new GameObject("BySpin", parent.Transform).Transform;
        byRotate.LocalRotation = bySpin.LocalRotation = Maths.Euler(90, 0, 0);
        var spin = new SpinStep();
        // The fixed seed gives the same odd frame lengths on each run.
        var rng = new System.Random(3);
        for (int i = 0; i < 200; i++)
        {
            // mostly the same step, now and then another (a frame of another length)
            float dt = i % 17 == 5 ? (float)rng.NextDouble() / 30f : 1f / 60f;
            // The z angle drops to 0 on every third step, so the angles keep changing and a kept
            // turn must not be reused for angles it wasn't made from.
            var angles = new Vector3(0, 50f * dt, i % 3 == 0 ? 0f : 100f * dt);
            byRotate.Rotate(angles, worldSpace);
            spin.Turn(bySpin, angles, worldSpace);
            var (a, b) = (byRotate.LocalRotation, bySpin.LocalRotation);
            // Comparing bit patterns allows no tolerance: a difference in the last bit, or -0
            // against 0, fails. Both rotations carry on from their own last result, so a small
            // error would also build up over the 200 steps.
            Assert.Equal(new[] { a.X, a.Y, a.Z, a.W }.Select(BitConverter.SingleToInt32Bits), new[] { b.X, b.Y, b.Z, b.W }.Select(BitConverter.SingleToInt32Bits));
        }
    }
}

