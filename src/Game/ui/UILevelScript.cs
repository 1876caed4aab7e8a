/*
 * Rewrites the label from NowLevel on every Update, so a level change needs no call here; "1"
 * stands only until then.
 */
using Headcount.Engine;

namespace Varnet;

/// <summary>The level number on the HUD.</summary>
public class UILevelScript : Script
{
    public Text txt;

    private readonly NumberText _shown = new();

    public override void Start()
    {
        txt = GetComponent<Text>();
        if (txt != null) txt.Value = "1";
    }

    public override void Update()
    {
        if (txt != null) txt.Value = _shown.Of(GlobalDataScript.NowLevel);
    }
}
