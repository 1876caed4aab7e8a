using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>Skip: one level on, without banking the run's coins, stars or progress.</summary>
public class BtnSkipScript : Script
{
    public void PointerUpUI() => RewardID = E_REWARD_ID.SKIP;

    public override void Update()
    {
        if (!CheckRewardFlg(E_REWARD_ID.SKIP)) return;
        TempCoin = 0;
        TempStar = 0;
        NowLevel += 1;
        GameMode = E_GAME_MODE.NEXT;
    }
}
