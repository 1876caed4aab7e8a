using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>Retry: the run's coins and stars are dropped and the same stage is built again.</summary>
public class BtnRetryScript : Script
{
    public void PointerUpUI()
    {
        ShellFlow.PlayOwnSound(this);
        TempCoin = 0;
        TempStar = 0;
        GameMode = E_GAME_MODE.NEXT;
    }
}
