using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>
/// Next level: banks the cleared stage and goes on. Also the "no thanks" of the clear bonus, which
/// banks the stage without the bonus.
/// </summary>
public class BtnNextLvScript : Script
{
    public void PointerUpUI()
    {
        // Only a cleared stage is banked, and only once: not again while the screen waits for the next
        // stage, nor after the clear bonus has banked it.
        if (GameMode != E_GAME_MODE.CLEAR && GameMode != E_GAME_MODE.BONUS_CLEAR) return;
        if (BtnGameClearBonusScript.AnyPaying()) return;
        ShellFlow.PlayOwnSound(this);
        ClearStage();
        ShellFlow.OpenEarnedMetaScreen();
        GameMode = E_GAME_MODE.NEXT;
    }
}
