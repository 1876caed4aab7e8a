/*
 * Pays the coin gift in two steps: a press only sets RewardID, and Update, once CheckRewardFlg
 * reports it, starts the flight and adds the coins.
 */
using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>A coin reward: pays the collection's coin gift with a coin flight; pressable again once the coins are in.</summary>
public class BtnRewardCoinScript : Script
{
    public Text TxtNum;
    public CoinGetAnimScript CoinAnim;

    public override void Start()
    {
        CoinAnim = GetComponent<CoinGetAnimScript>();
        if (CollectionCoinNum <= 0)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        if (TxtNum != null) TxtNum.Value = "+" + CollectionCoinNum;
    }

    public void PointerUpUI()
    {
        if (CoinAnim != null && CoinAnim.AnimMode != CoinGetAnimScript.E_ANIM_MODE.IDLE) return;
        RewardID = E_REWARD_ID.COINT_GET;
    }

    public override void Update()
    {
        if (CheckRewardFlg(E_REWARD_ID.COINT_GET))
        {
            // Started before the coins are added, because the flight needs the old total: with 200
            // held and a gift of 50 it counts from 200 to 250.
            CoinAnim?.AnimStart(CoinCount, CollectionCoinNum);
            CoinCount += CollectionCoinNum;
        }
        // Going from END back to IDLE lets PointerUpUI accept the next press.
        if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.END)
            CoinAnim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
    }
}
