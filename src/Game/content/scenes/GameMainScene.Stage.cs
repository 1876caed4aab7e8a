using Headcount.Engine;

namespace Headcount.Content;

public static partial class GameMainScene
{
    /// <summary>"Canvas/HelpUI": the panel that tells the player to drag.</summary>
    private static void BuildHelpUI(GameObject canvas)
    {
    }

    /// <summary>The stage loader's object; it builds the stage and the runner.</summary>
    private static void BuildStage()
    {
    }
}
