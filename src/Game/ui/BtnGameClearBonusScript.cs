using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>
/// The clear bonus: the run's coins multiplied by the bonus rate, paid with a coin flight, then on to
/// the next stage (or to a meta screen the banked stage has earned).
/// </summary>
public class BtnGameClearBonusScript : Script
{
    public Text TxtNum;
    public CoinGetAnimScript CoinAnim;

    /// <summary>
    /// Set when this clear's bonus has been paid: the button stays on screen while the coins fly,
    /// and a second press must not bank the stage again. A fresh clear screen clears it.
    /// </summary>
    public bool Paid { get; private set; }

    public override void OnEnable() => Paid = false;

    public override void Start()
    {
        CoinAnim = GetComponent<CoinGetAnimScript>();
        if (CoinAnim == null) Log.Error($"clear bonus '{Name}' has no coin flight");
        if (TxtNum != null) TxtNum.Value = "x" + BonusUpGameCoinRate;
    }

    public void PointerUpUI()
    {
        if (Paid || GameMode != E_GAME_MODE.BONUS_CLEAR) return;
        RewardID = E_REWARD_ID.CLEAR_BONUS;
    }

    public override void Update()
    {
        if (CheckRewardFlg(E_REWARD_ID.CLEAR_BONUS) && !Paid) Pay();
        if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.END)
        {
            CoinAnim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
            ShellFlow.OpenEarnedMetaScreen();
            GameMode = E_GAME_MODE.NEXT;
        }
    }

    private void Pay()
    {
        Paid = true;
        int run = TempCoin;
        int rate = BonusUpGameCoinRate;
        TempCoin = run * rate;
        CoinAnim?.AnimStart(CoinCount + run, run * rate - run);
        ClearStage();
        // without a flight to wait for, go on at once
        if (CoinAnim == null)
        {
            ShellFlow.OpenEarnedMetaScreen();
            GameMode = E_GAME_MODE.NEXT;
        }
    }

    /// <summary>True while some clear-bonus button on screen has paid and its coins still fly.</summary>
    internal static bool AnyPaying()
    {
        foreach (var b in GameObject.FindObjectsOfType<BtnGameClearBonusScript>())
            if (b.Paid && GameMode != E_GAME_MODE.NEXT) return true;
        return false;
    }
}
