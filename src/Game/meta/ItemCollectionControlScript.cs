using Headcount.Engine;

namespace Varnet;

/// <summary>Chooses which of the collection screen's buttons show: one gacha button (none once every skin is owned) and the debug button.</summary>
public class ItemCollectionControlScript : Script
{
    public GameObject ImgGachaRe;
    public GameObject ImgGacha;
    public GameObject ImgDebug;
    public GameObject PnlDebugBG;

    public override void Start()
    {
        ShellFlow.Show(PnlDebugBG, false);
        ShellFlow.Show(ImgDebug, GlobalDataScript.DebugFlg);
        if (GlobalDataScript.GetNotHaveItem() == null)
        {
            ShellFlow.Show(ImgGachaRe, false);
            ShellFlow.Show(ImgGacha, false);
        }
        else
        {
            bool reward = GlobalDataScript.CollectionGachaFlg;
            ShellFlow.Show(ImgGachaRe, reward);
            ShellFlow.Show(ImgGacha, !reward);
        }
    }
}
