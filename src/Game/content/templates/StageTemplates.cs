using Headcount.Engine;

namespace Headcount.Content;

/// <summary>Templates of what the stage holds: runner skins, followers, enemies, the boss, bombs, pickups, goal, scenery.</summary>
public static class StageTemplates
{
    public static void Register(ResourceRegistry resources)
    {
        RunnerTemplates.Register(resources);
        ActorTemplates.Register(resources);
        SkinTemplates.Register(resources);
        LevelTemplates.Register(resources);
    }
}
