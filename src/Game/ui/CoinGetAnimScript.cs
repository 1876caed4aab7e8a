using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The coin flight of a payout: fifteen coins pop up around this object, one a frame, and fly to the
/// coin counter, which counts up from the old total to the new one as they land. Only a show: the
/// payer banks the coins itself and watches <see cref="AnimMode"/> for <see cref="E_ANIM_MODE.END"/>.
/// </summary>
public class CoinGetAnimScript : Script
{
    public enum E_ANIM_MODE
    {
        IDLE = 0,
        GENERATE_COIN = 1,
        COIN_MOVE = 2,
        END = 3,
    }

    /// <summary>One flying coin: an image with a rectangle and a sound source.</summary>
    public Template ImgCoinPrefab;
    /// <summary>Where the coins fly to: the counter's coin icon.</summary>
    public RectTransform GoalObj;
    /// <summary>Played when the last coin is in.</summary>
    public AudioClip audioEnd;
    public UICoinScript CoinScript;

    public const int COIN_INSTANCE_NUM = 15;
    public const float COIN_ANIME_SPEED = 5.0f;

    /// <summary>Coins in flight, oldest first.</summary>
    public List<GameObject> ImgCoinList = new();
    public E_ANIM_MODE AnimMode;
    public RectTransform MyRectT;
    /// <summary>The sound source of the coin that landed last; the closing clip plays on it.</summary>
    public SoundSource audio;
    public int AddCoin;
    public int SumCoin;

    /// <summary>Spread of the coins around this object, in canvas units either way.</summary>
    private const float SCATTER = 150f;
    /// <summary>How near the goal a coin must come to count as landed.</summary>
    private const float ARRIVE_MARGIN = 3f;
    private const float COIN_LINGER_SECONDS = 1.0f;

    public override void Start()
    {
        AnimMode = E_ANIM_MODE.IDLE;
        MyRectT = GetComponent<RectTransform>();
    }

    /// <summary>Starts a flight that counts the counter from nowCoin up to nowCoin + addCoin.</summary>
    public void AnimStart(int nowCoin, int addCoin)
    {
        AnimMode = E_ANIM_MODE.GENERATE_COIN;
        ImgCoinList.Clear();
        if (CoinScript != null) CoinScript.TmpNum = nowCoin;
        AddCoin = addCoin;
        SumCoin = nowCoin + addCoin;
        if (addCoin == 0)
        {
            if (CoinScript != null) CoinScript.TmpNum = 0;
            AnimMode = E_ANIM_MODE.END;
        }
    }

    public override void Update()
    {
        switch (AnimMode)
        {
            case E_ANIM_MODE.GENERATE_COIN: GenerateCoin(); break;
            case E_ANIM_MODE.COIN_MOVE: MoveCoins(); break;
        }
    }

    private void GenerateCoin()
    {
        if (ImgCoinList.Count >= COIN_INSTANCE_NUM)
        {
            AnimMode = E_ANIM_MODE.COIN_MOVE;
            return;
        }
        var coin = GameObject.Instantiate(ImgCoinPrefab);
        if (coin == null)
        {
            // without a coin picture there is nothing to fly: count straight to the end
            Log.Error($"coin flight on '{Name}' has no coin template");
            ImgCoinList.Clear();
            AnimMode = E_ANIM_MODE.COIN_MOVE;
            return;
        }
        var own = MyRectT ?? GetComponent<RectTransform>();
        var parent = own?.Transform.Parent;
        if (parent != null) coin.Transform.SetParent(parent, false);
        var rect = coin.GetComponent<RectTransform>() ?? coin.AddComponent<RectTransform>();
        if (own != null)
        {
            // anchored the way this object is, so its anchored position means the same place for the coin
            rect.AnchorMin = own.AnchorMin;
            rect.AnchorMax = own.AnchorMax;
        }
        float dx = Rng.Range(-SCATTER, SCATTER);
        float dy = Rng.Range(-SCATTER, SCATTER);
        rect.AnchoredPosition = (own?.AnchoredPosition ?? default) + new System.Numerics.Vector2(dx, dy);
        ImgCoinList.Add(coin);
    }

    private void MoveCoins()
    {
        if (ImgCoinList.Count == 0)
        {
            if (audio != null && !audio.IsDestroyed)
            {
                audio.Clip = audioEnd;
                audio.Play();
            }
            if (CoinScript != null) CoinScript.TmpNum = 0;
            AnimMode = E_ANIM_MODE.END;
            return;
        }
        var goal = GoalObj != null && !GoalObj.IsDestroyed ? GoalObj.Position : default;
        float t = Math.Min(Time.DeltaTime * COIN_ANIME_SPEED, 1f);
        int i = 0;
        while (i < ImgCoinList.Count)
        {
            var coin = ImgCoinList[i];
            var rect = GameObject.IsAlive(coin) ? coin.GetComponent<RectTransform>() : null;
            if (rect == null)
            {
                ImgCoinList.RemoveAt(i);
                continue;
            }
            var pos = System.Numerics.Vector2.Lerp(rect.Position, goal, t);
            rect.Position = pos;
            if (pos.Y >= goal.Y - ARRIVE_MARGIN && pos.X <= goal.X + ARRIVE_MARGIN)
            {
                Land(coin);
                ImgCoinList.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    /// <summary>A coin is in: the counter moves on by this coin's share, never past the total.</summary>
    private void Land(GameObject coin)
    {
        audio = coin.GetComponent<SoundSource>();
        if (CoinScript != null)
        {
            CoinScript.TmpNum += AddCoin / ImgCoinList.Count;
            if (CoinScript.TmpNum >= SumCoin) CoinScript.TmpNum = SumCoin;
        }
        GameObject.Destroy(coin, COIN_LINGER_SECONDS);
    }
}
