using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>
/// The prize for full progress: the next skin not yet owned, or coins once every skin is owned.
/// Taking it shows the result for two seconds; declining goes straight back. Progress starts over either way.
/// </summary>
public class ProgressResultScript : Script
{
    public const string TXTCOIN = "Coin Get !";
    private const float RETURN_DELAY_SECONDS = 2.0f;

    public Text TxtNum;
    public GameObject ImgCongra;
    /// <summary>The result message; its sound source plays the prize sound.</summary>
    public GameObject TxtSkinGet;
    public GameObject ImgGetBtn;
    public GameObject TxtNoThanks;
    /// <summary>The skin on offer; null offers coins.</summary>
    public ItemObjScript ItemObj;

    public override void Start()
    {
        ShellFlow.Show(ImgCongra, true);
        ShellFlow.Show(TxtSkinGet, false);
        ShellFlow.Show(ImgGetBtn, true);
        ShellFlow.Show(TxtNoThanks, true);
        ItemObj = GetNotHaveItem();
        var prize = GetComponent<Image>();
        if (ItemObj != null)
        {
            if (prize != null) prize.SpritePath = ItemObj.IconFile;
            SetText(TxtNum, "x1");
        }
        else
        {
            if (prize != null) prize.SpritePath = RESOURCE_SPRITE_ROULETTE_COIN;
            SetText(TxtNum, "x" + ProgressCoinNum);
        }
    }

    public override void Update()
    {
        if (!CheckRewardFlg(E_REWARD_ID.PROGRESS_RESULT)) return;
        ShellFlow.Show(ImgCongra, false);
        ShellFlow.Show(TxtSkinGet, true);
        if (ItemObj == null)
        {
            SetText(GameObject.IsAlive(TxtSkinGet) ? TxtSkinGet.GetComponent<Text>() : null, TXTCOIN);
            CoinCount += ProgressCoinNum;
        }
        else
        {
            ItemObj.OpenItem();
        }
        if (GameObject.IsAlive(TxtSkinGet)) TxtSkinGet.GetComponent<SoundSource>()?.Play();
        GameProgress = 0;
        ShellFlow.Show(ImgGetBtn, false);
        ShellFlow.Show(TxtNoThanks, false);
        Invoke(nameof(ReturnGameScene), RETURN_DELAY_SECONDS);
    }

    public void PointerUpGet() => RewardID = E_REWARD_ID.PROGRESS_RESULT;

    public void PointerUpNoThanks()
    {
        GameProgress = 0;
        ShellFlow.LoadGameScene();
    }

    public void ReturnGameScene() => ShellFlow.LoadGameScene();

    private static void SetText(Text label, string value)
    {
        if (label != null) label.Value = value;
    }
}
