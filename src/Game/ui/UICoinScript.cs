using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The coin counter of the HUD: coins owned plus the coins of the run, or, while a coin flight runs,
/// the number the flight has counted up to.
/// </summary>
public class UICoinScript : Script
{
    public Text txt;

    /// <summary>Shown instead of the live count while not 0; the coin flight drives it.</summary>
    public int TmpNum;

    private readonly NumberText _shown = new();

    public override void Start()
    {
        txt = GetComponent<Text>();
        if (txt != null) txt.Value = "0";
        TmpNum = 0;
    }

    public override void Update()
    {
        if (txt == null) return;
        int shown = TmpNum != 0 ? TmpNum : GlobalDataScript.CoinCount + GlobalDataScript.TempCoin;
        txt.Value = _shown.Of(shown);
    }
}
