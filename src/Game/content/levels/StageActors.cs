using System.Numerics;
using Headcount.Engine;

namespace Headcount.Content;

/// <summary>Places what the runner meets on a stage: enemies, bombs, pickups, ropes, the boss, the goal and the scenery.</summary>
internal static class StageActors
{
    public static void Place(LevelData level, StageAssembler.Placer placer)
    {
        PlaceGoalMarkers(level.Goal, placer);
    }

    /// <summary>The goal's own markers: the spot the runner walks to, the dance points and the runner's dance point.</summary>
    private static void PlaceGoalMarkers(LevelData.GoalSetup goal, StageAssembler.Placer placer)
    {
        var treasures = new GameObject(PlayerController.GOAL_TREASURES, placer.Root);
        treasures.Transform.Position = placer.GoalPoint(goal.At, Vector2.Zero);
        treasures.Transform.Rotation = placer.Facing(goal.At);
        for (int i = 0; i < goal.DancePoints.Count; i++)
        {
            var point = new GameObject("DancePoint" + (i + 1), placer.Root) { Tag = "DancePoint" };
            point.Transform.Position = placer.GoalPoint(goal.At, goal.DancePoints[i]);
        }
        var own = new GameObject(PlayerController.PLAYER_DANCE_POINT, placer.Root) { Tag = PlayerController.PLAYER_DANCE_POINT };
        own.Transform.Position = placer.GoalPoint(goal.At, goal.PlayerDancePoint);
    }
}
