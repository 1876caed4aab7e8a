using Headcount.Engine;

namespace Varnet;

/// <summary>Back from a meta screen to the game.</summary>
public class BtnGameBackScript : Script
{
    public void PointerUpUI()
    {
        ShellFlow.PlayOwnSound(this);
        ShellFlow.LoadGameScene();
    }
}
