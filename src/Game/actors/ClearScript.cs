using Headcount.Engine;
using Varnet;

/// <summary>
/// A clear trigger at the end of a stage. Whatever enters it ends the stage: as the bonus clear on
/// stage 5, as the clear that asks for a review on stage 3, as a plain clear on any other odd stage.
/// On even stages it does nothing.
/// </summary>
public class ClearScript : Script
{
    public override void OnTriggerEnter(Collider other)
    {
        // Only a stage still in play can end here: a straggler walking in after a failure, or after
        // the clear screen has moved on, must not turn the result into another one.
        if (GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY) return;
        var mode = ClearModeFor(GlobalDataScript.StageNum);
        if (mode.HasValue) GlobalDataScript.GameMode = mode.Value;
    }

    /// <summary>The kind of clear this trigger gives on a stage, or none on an even stage.</summary>
    public static GlobalDataScript.E_GAME_MODE? ClearModeFor(int stage)
    {
        if (stage == 5) return GlobalDataScript.E_GAME_MODE.BONUS_CLEAR;
        if (stage == 3) return GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR;
        if (stage % 2 != 0) return GlobalDataScript.E_GAME_MODE.CLEAR;
        return null;
    }
}
