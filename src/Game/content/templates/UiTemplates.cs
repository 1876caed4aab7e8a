using Headcount.Engine;

namespace Headcount.Content;

/// <summary>Templates of the shell: the review prompt, the coin of the coin flight and the like.</summary>
public static class UiTemplates
{
    public static void Register(ResourceRegistry resources)
    {
    }
}
