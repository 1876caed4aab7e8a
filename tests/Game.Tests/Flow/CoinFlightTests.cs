using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;
using static Varnet.CoinGetAnimScript;

namespace Headcount.Game.Tests.Flow;

public class CoinFlightTests : IDisposable
{
    private const string Scene = "FlightTest";
    private static readonly Vector2 PayerAt = new(540, 700);
    private readonly GameFixture _game = new();
    private CoinGetAnimScript _flight;
    private UICoinScript _counter;

    public CoinFlightTests()
    {
        // a coin counter in the top-left corner and a payer in the lower middle, as on the clear screen
        _game.Runtime.Scenes.Register(Scene, () =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            _counter = UiTemplates.CoinCounter(canvas);
            var payer = Ui.CreateRect("Payer", canvas).Place(Anchors.BottomLeft, PayerAt.X, PayerAt.Y, 300, 150).SetPivot(Anchors.Center);
            _flight = UiTemplates.CoinFlight(payer.GameObject, _counter);
        });
        _game.Host.LoadScene(Scene);
        _game.Host.RunFrame();
    }

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;
    private List<GameObject> Coins => _game.Runtime.Objects.Where(o => o.Exists && o.Name == "ImgCoin(Clone)").ToList();
    private string Counter => _counter.GetComponent<Text>().Value;

    [Fact]
    public void Fifteen_coins_fly_to_the_counter_which_counts_up_to_the_new_total_and_no_further()
    {
        GlobalDataScript.CoinCount = 350; // the payer has banked already
        _flight.AnimStart(200, 150);
        for (int frame = 1; frame <= 15; frame++)
        {
            Host.RunFrame();
            Assert.Equal(frame, Coins.Count);
            Assert.Equal("200", Counter);
        }
        Host.RunFrame();
        Assert.Equal(E_ANIM_MODE.COIN_MOVE, _flight.AnimMode);
        Assert.Equal(200, _counter.TmpNum); // no coin moves in the frame the flight sets off
        foreach (var c in Coins)
        {
            var d = c.GetComponent<RectTransform>().AnchoredPosition - PayerAt;
            Assert.InRange(d.X, -150f, 150f);
            Assert.InRange(d.Y, -150f, 150f);
        }
        Assert.True(Coins.Select(c => c.GetComponent<RectTransform>().AnchoredPosition).Distinct().Count() > 10);

        // each landing coin adds its share of what is left: 150/15, 150/14, ... so the counter speeds up
        var seen = new List<int>();
        Host.RunUntil("the flight's end", () =>
        {
            if (_flight.AnimMode == E_ANIM_MODE.COIN_MOVE)
            {
                int landed = 15 - _flight.ImgCoinList.Count;
                Assert.Equal(Math.Min(200 + Shares(150, landed), 350), _counter.TmpNum);
                seen.Add(_counter.TmpNum);
            }
            return _flight.AnimMode == E_ANIM_MODE.END;
        }, 5f);
        Assert.Equal(350, seen[^1]);
        Assert.True(seen.Distinct().Count() > 3); // it counts up over several frames
        Assert.Equal(1, _game.Runtime.GetSystem<AudioSystem>().Log.Count(UiTemplates.CLIP_WIN));
        Assert.Equal(0, _counter.TmpNum);
        Host.RunFrame();
        Assert.Equal("350", Counter); // the live total again
        Assert.Equal(E_ANIM_MODE.END, _flight.AnimMode); // the flight waits for its payer

        Host.RunSeconds(1.1f);
        Assert.Empty(Coins); // each coin goes a second after it lands
    }

    /// <summary>What the first k coins of a flight of 15 add, each AddCoin / (coins still flying).</summary>
    private static int Shares(int addCoin, int k)
    {
        int sum = 0;
        for (int j = 0; j < k; j++) sum += addCoin / (15 - j);
        return sum;
    }

    [Fact]
    public void Nothing_to_pay_ends_the_flight_at_once_without_coins()
    {
        _counter.TmpNum = 5;
        _flight.AnimStart(200, 0);
        Assert.Equal(E_ANIM_MODE.END, _flight.AnimMode);
        Assert.Equal(0, _counter.TmpNum);
        Host.RunFrames(20);
        Assert.Empty(Coins);
    }

    [Fact]
    public void From_nothing_the_counter_shows_the_live_total_until_the_first_coin_lands()
    {
        GlobalDataScript.CoinCount = 40;
        _flight.AnimStart(0, 100);
        Host.RunFrames(16);
        Assert.Equal("40", Counter);
        Host.RunUntil("the first coin in", () => _counter.TmpNum != 0, 5f);
        int landed = 15 - _flight.ImgCoinList.Count;
        Assert.Equal(Shares(100, landed), _counter.TmpNum); // 100/15 = 6 for the first, 100/14 = 7 ...
    }

    [Fact]
    public void Coins_that_land_in_the_same_frame_are_all_counted_in_that_frame()
    {
        // a goal below and to the right of the coins: every coin counts as landed at its first move
        var goal = Ui.CreateRect("LowGoal", _counter.Transform.Parent.Parent.GameObject).Place(Anchors.BottomLeft, 1000, 50, 10, 10);
        _flight.GoalObj = goal;
        _flight.AnimStart(200, 150);
        Host.RunFrames(16);
        Assert.Equal(E_ANIM_MODE.COIN_MOVE, _flight.AnimMode);
        Assert.Equal(15, _flight.ImgCoinList.Count);
        Assert.Equal(200, _counter.TmpNum);

        Host.RunFrame();
        Assert.Empty(_flight.ImgCoinList);
        Assert.Equal(350, _counter.TmpNum);
        Host.RunFrame();
        Assert.Equal(E_ANIM_MODE.END, _flight.AnimMode);
        Assert.False(_game.Log.Contains("failed", LogLevel.Error));
    }

    [Fact]
    public void A_flight_without_a_coin_picture_is_reported_and_still_ends()
    {
        _game.ExpectError("no coin template");
        _flight.ImgCoinPrefab = null;
        _flight.AnimStart(10, 50);
        Host.RunFrames(3);
        Assert.Equal(E_ANIM_MODE.END, _flight.AnimMode);
        Assert.True(_game.Log.Contains("no coin template", LogLevel.Error));
    }
}
