using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>To the skin collection; the run's unbanked coins and stars are dropped.</summary>
public class BtnNextCollectionScript : Script
{
    public void PointerUpUI()
    {
        ShellFlow.PlayOwnSound(this);
        TempCoin = 0;
        TempStar = 0;
        Scenes.Load(SCENE_ITEM_COLLECTION);
    }
}
