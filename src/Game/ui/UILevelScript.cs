using Headcount.Engine;

namespace Varnet;

/// <summary>The level number on the HUD.</summary>
public class UILevelScript : Script
{
    public Text txt;

    public override void Start()
    {
        txt = GetComponent<Text>();
        if (txt != null) txt.Value = "1";
    }

    public override void Update()
    {
        if (txt != null) txt.Value = GlobalDataScript.NowLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
