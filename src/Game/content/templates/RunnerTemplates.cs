using Headcount.Engine;

namespace Headcount.Content;

/// <summary>Templates of the runner's side: the runner's body (dressed by a skin), followers and follower groups.</summary>
public static class RunnerTemplates
{
    public static void Register(ResourceRegistry resources)
    {
    }
}
