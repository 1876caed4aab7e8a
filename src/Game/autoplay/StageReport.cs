using System.Globalization;

namespace Headcount.Autoplay;

/// <summary>How one stage went for the built-in player: what was built, how it ended and what the run held.</summary>
public sealed class StageReport
{
    /// <summary>The stage number built (`StageNum` when it was built).</summary>
    public int Stage;
    /// <summary>`NowLevel` when the stage was built.</summary>
    public int Level;
    /// <summary>"clear" or "failed".</summary>
    public string Result;
    /// <summary>The game mode that ended it: CLEAR, BONUS_CLEAR, REVIEW_CLEAR or FAILED.</summary>
    public string Mode;
    /// <summary>Game time from the stage's first frame to its end.</summary>
    public double Seconds;
    public int CrowdPeak;
    public int HeadCount;
    public int Coins;
    public int Stars;
    /// <summary>Coins the stage added to the saved total once its result was acted on (the clear bonus included; 0 after a retry).</summary>
    public int CoinsBanked;

    public bool Cleared => Result == "clear";

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"stage\":{Stage},\"level\":{Level},\"result\":\"{Result}\",\"mode\":\"{Mode}\",\"seconds\":{Seconds:0.00},\"crowdPeak\":{CrowdPeak},\"headCount\":{HeadCount},\"coins\":{Coins},\"stars\":{Stars},\"coinsBanked\":{CoinsBanked}}}");
}
