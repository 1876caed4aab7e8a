/*
 * Plays the star wheel on a headless host and checks its layout, the arrow's motion, the payouts
 * and what outlives a restart. A test may write a layout with Pending, then OpenWheel sets the
 * stars and loads the scene, and SpinAndStop brings the arrow to rest. RouletteModeNumber tells
 * how far a spin has come, while the "RouletteStatus" and "RoulettePosition" keys keep an unspent
 * wheel in the store. Layouts with six equal entries make the prize certain wherever the arrow
 * stops; an entry of 0 is the skin slot.
 */
using System.Numerics;
using Headcount.Engine;
using Varnet;
using G = Varnet.GlobalDataScript;

namespace Headcount.Game.Tests.Meta;

public class StarRouletteTests : IDisposable
{
    /// <summary>
    /// Values of Wheel.RouletteModeNumber. The plain 3 and 4 used further down are the slowing and
    /// the crawl that come before STOPPED.
    /// </summary>
    private const int STOPPED = 5, ONE_MORE = 6, SPEED_UP = 1, SPEED_MAX = 2;
    private readonly MetaScreen _screen = new();
    public void Dispose() => _screen.Dispose();

    private HeadlessHost Host => _screen.Host;
    private SettingsStore Store => _screen.Game.Store;
    private RouletteControlScript Wheel => _screen.Get<RouletteControlScript>("RouletteControl");

    /// <summary>A wheel left pending in the save with this layout.</summary>
    private void Pending(params int[] layout)
    {
        // Call this before OpenWheel, because the layout is picked up when the scene loads. A
        // wheel counts as pending while the status key exists, even though its value is 0.
        for (int i = 0; i < layout.Length; i++) Store.SetInt("RoulettePosition" + i, layout[i]);
        Store.SetInt("RouletteStatus", 0);
    }

    private void OpenWheel(int stars = 3)
    {
        // The stars are set before the load, and a paid prize brings the count from 3 to 0.
        G.StarCount = stars;
        _screen.Open("StarRoulette");
    }

    /// <summary>Waits for the stop button, taps it and waits for the arrow to rest.</summary>
    private void SpinAndStop()
    {
        Host.RunUntil("the stop button", () => _screen.Shown("ImgStopBtn"), 5f);
        _screen.Tap("ImgStopBtn");
        // The arrow is at rest here, but a coin prize is still in flight, so callers wait for the
        // result buttons before they check the coins.
        Host.RunUntil("the arrow at rest", () => Wheel.RouletteModeNumber == STOPPED, 6f);
    }

    [Fact]
    public void A_new_wheel_holds_the_six_prizes_and_is_saved_before_it_spins()
    {
        OpenWheel();
        // Sorted first, since the slots may hold the prizes in any order.
        Assert.Equal(new[] { 0, 100, 150, 200, 300, 500 }, Wheel.ItemNum.OrderBy(n => n));
        Assert.True(Store.HasKey("RouletteStatus"));
        // The default of -1 keeps a missing key from passing as the 0 of the skin slot.
        for (int i = 0; i < 6; i++) Assert.Equal(Wheel.ItemNum[i], Store.GetInt("RoulettePosition" + i, -1));

        // the 0 entry is the first skin not owned; the others show their coins
        for (int i = 0; i < 6; i++)
        {
            var slot = Wheel.RItems[i];
            bool skin = Wheel.ItemNum[i] == 0;
            // A fresh game owns only skin 1, so the first one left to win is Item2.
            Assert.Equal(skin ? "Graphics/Items/Item2" : G.RESOURCE_SPRITE_ROULETTE_COIN, slot.ImgItem.Sprite?.Path);
            Assert.Equal("x" + (skin ? 1 : Wheel.ItemNum[i]), slot.TxtNum.Value);
        }
        Assert.False(_screen.Shown("ImgStopBtn"));
        Assert.True(_screen.Shown("TxtRouletteStart"));
    }

    /// <summary>
    /// Slot n covers 60 degrees around 60 * n, with the upper edge included: 30 is still slot 0,
    /// 30.5 is slot 1. Slot 0 wraps around, so 330.5 falls in it again while 330 belongs to slot 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(30f, 0)]
    [InlineData(30.5f, 1)]
    [InlineData(90f, 1)]
    [InlineData(90.5f, 2)]
    [InlineData(210f, 3)]
    [InlineData(270f, 4)]
    [InlineData(330f, 5)]
    [InlineData(330.5f, 0)]
    public void The_arrow_lights_the_slot_whose_arc_holds_its_angle(float angle, int slot)
    {
        OpenWheel();
        var arrow = Wheel.ImgArrow.Transform;
        // from a slot elsewhere, so every case is a change of slot
        arrow.LocalEulerAngles = new Vector3(0f, 0f, slot == 3 ? 0f : 180f);
        Wheel.UpdateSelectItem();
        arrow.LocalEulerAngles = new Vector3(0f, 0f, angle);
        Wheel.UpdateSelectItem();
        Assert.Equal(slot, Wheel.SelectIndex);
        for (int i = 0; i < 6; i++) Assert.Equal(i == slot, Wheel.RItems[i].ImgFrame.ActiveSelf);
    }

    [Fact]
    public void The_arrow_spins_up_to_full_speed_then_slows_to_rest_after_the_stop()
    {
        OpenWheel();
        var speeds = new List<(int mode, float speed)>();
        int slotsPassed = 0, last = Wheel.SelectIndex;
        var probe = new GameObject("probe").AddComponent<FrameProbeLoop>();
        probe.Each = () =>
        {
            // RotateSpeed is the turn of one frame; divided by the frame time it becomes degrees
            // per second, which can be compared with fixed numbers.
            speeds.Add((Wheel.RouletteModeNumber, Wheel.RotateSpeed / Time.DeltaTime));
            if (Wheel.SelectIndex != last) { slotsPassed++; last = Wheel.SelectIndex; }
        };
        Host.RunUntil("the stop button", () => _screen.Shown("ImgStopBtn"), 5f);
        var spinUp = speeds.Where(s => s.mode == SPEED_UP).Select(s => s.speed).ToList();
        Assert.InRange(spinUp[0], -20f, 0f);
        // The speeds are negative, so a smaller number is a faster turn: the arrow may never slow
        // down while in this mode.
        Assert.All(spinUp.Zip(spinUp.Skip(1)), p => Assert.True(p.Second <= p.First));
        Assert.Equal(-1000f, speeds[^1].speed, 1);   // the frame it reached full speed

        Host.RunSeconds(0.5f);
        // Drops the spin-up and the half second at full speed, so the indexes below count from the
        // stop.
        speeds.Clear();
        _screen.Tap("ImgStopBtn");
        Host.RunUntil("the arrow at rest", () => Wheel.RouletteModeNumber == STOPPED, 6f);
        // The stop first pushes the arrow past its full speed of 1000, to nearly 1050, and only
        // then does it slow.
        Assert.InRange(speeds[1].speed, -1051f, -1040f);               // the jump at the stop
        int crawl = speeds.FindIndex(s => s.mode == 4);
        Assert.Equal(-50f, speeds[crawl].speed, 1);                     // into the crawl
        // The last entry is the frame at rest, so the last turn is the one before it.
        Assert.InRange(speeds[^2].speed, -2f, 0f);                      // its last turn
        Assert.Equal(0f, Wheel.RotateSpeed);
        // At 60 frames a second two seconds are 120 frames, with two to spare either way.
        Assert.InRange(speeds.Count(s => s.mode == 3), 118, 122);       // two seconds of slowing
        // one tick for every slot the arrow reached
        Assert.True(slotsPassed > 20);
        Assert.Equal(slotsPassed, _screen.SoundsOf("Sound/tick"));
    }

    [Fact]
    public void A_coin_prize_is_paid_when_the_coins_have_landed_and_then_the_wheel_is_spent()
    {
        G.CoinCount = 1000;
        Pending(300, 300, 300, 300, 300, 300);
        OpenWheel();
        SpinAndStop();
        Assert.Equal("x300", Wheel.TxtSelectNum.Value);
        Assert.True(_screen.Shown("ImgSelectItem"));
        Assert.True(_screen.Shown("Effect"));

        var counter = _screen.Get<Text>("TxtCoin");
        // The highest number the counter showed. It has to end at exactly 1300, so the counting
        // during the flight may not run past the sum paid.
        int highest = 0;
        var probe = new GameObject("probe").AddComponent<FrameProbeLoop>();
        probe.Each = () =>
        {
            highest = Math.Max(highest, int.Parse(counter.Value));
            // With the back button up the prize has been paid, and the checks below no longer
            // hold.
            if (_screen.Shown("ImgBackBtn")) return;
            // until the flight ends nothing is paid or spent
            Assert.Equal(1000, G.CoinCount);
            Assert.Equal(3, G.StarCount);
            Assert.True(Store.HasKey("RouletteStatus"));
        };
        Host.RunUntil("the result buttons", () => _screen.Shown("ImgBackBtn"), 6f);
        Assert.Equal(1300, G.CoinCount);
        Assert.Equal(0, G.StarCount);
        Assert.False(Store.HasKey("RouletteStatus"));
        Assert.True(_screen.Shown("TxtNoThanks"));
        Assert.False(_screen.Shown("ImgOnemoreBtn"));
        Assert.Equal(1300, highest);
        Assert.Equal(1, _screen.SoundsOf("Sound/fanfare"));

        _screen.Tap("ImgBackBtn");
        Assert.Equal("GameMain", Scenes.ActiveName);
    }

    [Fact]
    public void The_skin_slot_is_granted_in_the_frame_the_arrow_rests_with_no_coin_flight()
    {
        // With 0 in all six slots the arrow must land on a skin, and in a fresh game that is skin
        // 2, index 1 of the list.
        Pending(0, 0, 0, 0, 0, 0);
        OpenWheel();
        Host.RunUntil("the stop button", () => _screen.Shown("ImgStopBtn"), 5f);
        _screen.Tap("ImgStopBtn");
        Host.RunUntil("the arrow at rest", () => Wheel.RouletteModeNumber == STOPPED, 6f);

        Assert.Equal(ItemObjScript.GET_FLG_TRUE, G.ItemObjList[1].GetFlg);
        Assert.Equal(1, Store.GetInt("ItemObj2"));
        Assert.Equal("ItemObj1", G.SelectItemKeyName);   // won, not worn
        // No frame is run between the arrow coming to rest and these checks, so a grant that came
        // one step late would fail here.
        Assert.True(_screen.Shown("ImgBackBtn"));
        Assert.Equal(0, G.StarCount);
        Assert.Equal(CoinGetAnimScript.E_ANIM_MODE.IDLE, Wheel.CoinAnim.AnimMode);
        Assert.Equal("x1", Wheel.TxtSelectNum.Value);
        Assert.Equal("Graphics/Items/Item2", _screen.Get<Image>("ImgSelectItem").Sprite.Path);

        _screen.Tap("TxtNoThanks");
        Assert.Equal("GameMain", Scenes.ActiveName);
    }

    [Fact]
    public void With_every_skin_owned_the_skin_slot_pays_ten_coins()
    {
        // The first opening builds the catalogue that Own needs, but it also saves a layout of its
        // own. Pending overwrites that one, and the second opening shows the result.
        OpenWheel();
        MetaScreen.Own(Enumerable.Range(1, 36).ToArray());
        Pending(0, 0, 0, 0, 0, 0);
        OpenWheel();
        Assert.All(Wheel.RItems, slot =>
        {
            Assert.Equal("x10", slot.TxtNum.Value);
            Assert.Equal(G.RESOURCE_SPRITE_ROULETTE_COIN, slot.ImgItem.Sprite.Path);
        });
        SpinAndStop();
        Host.RunUntil("the result buttons", () => _screen.Shown("ImgBackBtn"), 6f);
        Assert.Equal(10, G.CoinCount);
    }

    [Fact]
    public void A_negative_prize_in_an_edited_save_pays_the_blank_and_says_so()
    {
        G.CoinCount = 50;
        Pending(-500, -500, -500, -500, -500, -500);
        OpenWheel();
        Assert.All(Wheel.RItems, slot => Assert.Equal("x10", slot.TxtNum.Value));
        // One warning for each of the six slots.
        Assert.Equal(6, _screen.Host.Log.Lines(LogLevel.Warning).Count(l => l.Contains("RoulettePosition")));
        SpinAndStop();
        Host.RunUntil("the result buttons", () => _screen.Shown("ImgBackBtn"), 6f);
        // Each bad entry became the blank of 10 coins, so 50 grows to 60 and nothing is taken
        // away.
        Assert.Equal(60, G.CoinCount);
    }

    [Fact]
    public void One_more_blanks_the_won_slot_and_spins_the_same_wheel_again()
    {
        G.OneMoreFlg = true;
        Pending(500, 500, 500, 500, 500, 500);
        OpenWheel();
        SpinAndStop();
        Host.RunUntil("the result buttons", () => _screen.Shown("ImgOnemoreBtn"), 6f);
        // Read before the tap, because the next spin moves SelectIndex on.
        int won = Wheel.SelectIndex;
        Assert.Equal(500, G.CoinCount);

        _screen.Tap("ImgOnemoreBtn");
        // After the tap the wheel is pending again, with three stars and the status key in place;
        // only the won slot has changed, to the blank of 10, in the save and on the screen.
        Assert.Equal(3, G.StarCount);
        Assert.Equal(10, Store.GetInt("RoulettePosition" + won));
        Assert.True(Store.HasKey("RouletteStatus"));
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(i == won ? "x10" : "x500", Wheel.RItems[i].TxtNum.Value);
            if (i != won) Assert.Equal(500, Store.GetInt("RoulettePosition" + i));
        }
        Assert.False(_screen.Shown("ImgBackBtn"));
        Assert.False(_screen.Shown("ImgSelectItem"));
        Host.RunFrame();
        Assert.True(_screen.Shown("TxtRouletteStart"));
        // The start label lasts about a second: it is still there after one frame and 0.85
        // seconds, and gone 0.2 seconds later, when the arrow is speeding up.
        Host.RunSeconds(0.85f);
        Assert.True(_screen.Shown("TxtRouletteStart"));
        Host.RunSeconds(0.2f);
        Assert.False(_screen.Shown("TxtRouletteStart"));
        Assert.Equal(SPEED_UP, Wheel.RouletteModeNumber);
    }

    [Fact]
    public void A_wheel_left_spinning_comes_back_the_same_after_a_restart_and_a_paid_one_does_not()
    {
        OpenWheel();
        Host.RunSeconds(2f);
        // Copied before the restart, to be compared with the wheel of the newly loaded scene.
        var layout = Wheel.ItemNum.ToArray();

        _screen.Game.Restart();
        // another run of the random source, so only the save can bring the layout back
        Host.Runtime.Random = new SeededRandom(77);
        Assert.Equal(3, G.StarCount);
        _screen.Open("StarRoulette");
        Assert.Equal(layout, Wheel.ItemNum);
        Assert.Equal(layout.Select(n => n == 0 ? "x1" : "x" + n), Wheel.RItems.Select(s => s.TxtNum.Value));

        SpinAndStop();
        Host.RunUntil("the result buttons", () => _screen.Shown("ImgBackBtn"), 6f);
        Assert.False(Store.HasKey("RouletteStatus"));
        // The second restart shows that the spending reached the save file too: neither the
        // pending wheel nor the stars come back.
        _screen.Game.Restart();
        Assert.False(_screen.Game.Store.HasKey("RouletteStatus"));
        Assert.Equal(0, G.StarCount);
    }

    [Fact]
    public void A_real_restart_with_three_stars_opens_the_wheel_from_the_game()
    {
        G.StarCount = 3;
        _screen.Game.Restart();
        _screen.Game.StartGame();
        // The test never loads the wheel itself; the game scene has to move on to it within one
        // frame, from the three stars kept over the restart.
        Host.RunFrame();
        Assert.Equal("StarRoulette", Scenes.ActiveName);
    }
}

/// <summary>A script that runs the test's action in every per-frame step.</summary>
public sealed class FrameProbeLoop : Script
{
    /// <summary>
    /// Set after AddComponent has returned, so it may still be null when a step runs; Update then
    /// does nothing.
    /// </summary>
    public Action Each;
    public override void Update() => Each?.Invoke();
}
