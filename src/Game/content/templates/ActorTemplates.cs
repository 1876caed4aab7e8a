using Headcount.Engine;

namespace Headcount.Content;

/// <summary>Templates of what the runner meets: enemies, the boss, bombs, ropes, pickups, the goal area, scenery.</summary>
public static class ActorTemplates
{
    public static void Register(ResourceRegistry resources)
    {
    }
}
