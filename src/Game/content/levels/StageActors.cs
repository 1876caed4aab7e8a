using System.Numerics;
using Headcount.Engine;

namespace Headcount.Content;

/// <summary>Places what the runner meets on a stage: enemies, bombs, pickups, ropes, the boss, the goal and the scenery.</summary>
internal static class StageActors
{
    public static void Place(LevelData level, StageAssembler.Placer placer)
    {
        foreach (var e in level.Enemies) placer.Put(ActorTemplates.BuildEnemy(e.Life), e.At, e.X, e.Facing);
        foreach (var b in level.Bombs) placer.Put(ActorTemplates.BuildBomb(), b.At, b.X);
        foreach (var line in level.Coins)
            for (int i = 0; i < line.Count; i++) placer.Put(ActorTemplates.BuildCoin(), line.At + i * line.Gap, line.X);
        foreach (var s in level.Stars) placer.Put(ActorTemplates.BuildStar(), s.At, s.X);
        foreach (var r in level.Ropes)
        {
            // the rope stands at the stage's origin, so its markers' local points are their world points
            var rope = ActorTemplates.BuildRope(r.Points.Select(p => placer.Point(p.X, p.Y, p.Z)).ToList());
            rope.Transform.SetParent(placer.Root, false);
        }
        placer.Put(ActorTemplates.BuildBoss(level.Boss.Life), level.Boss.At, level.Boss.X, 180);
        PlaceGoal(level, placer);
        foreach (var ring in level.Scenery)
        {
            var piece = char.ToUpperInvariant(ring.Piece[0]) + ring.Piece.Substring(1);
            var go = ActorTemplates.BuildSceneryRing(piece);
            go.Transform.SetParent(placer.Root, false);
            var manager = go.GetComponent<BackGroundManager>();
            manager.center = new Vector3(ring.Center.X, 0, ring.Center.Y);
            manager.num = ring.Num;
            manager.radiusMin = ring.RadiusMin;
            manager.radiusMax = ring.RadiusMax;
            manager.angleMin = ring.AngleMin;
            manager.angleMax = ring.AngleMax;
        }
    }

    /// <summary>
    /// The goal: the spot the runner walks to after the boss, the treasure group standing on it with its people
    /// behind the chest, the cage round the people, the dance points in the level's order, the runner's own
    /// dance point and, where the level has one, the clear trigger across the track.
    /// </summary>
    private static void PlaceGoal(LevelData level, StageAssembler.Placer placer)
    {
        var goal = level.Goal;
        GameObject At(GameObject go, Vector2 offset)
        {
            go.Transform.SetParent(placer.Root, false);
            go.Transform.Position = placer.GoalPoint(goal.At, offset);
            go.Transform.Rotation = placer.Facing(goal.At);
            return go;
        }
        GoalFanfare.AddTo(At(ActorTemplates.BuildGoalTarget(), Vector2.Zero));
        if (goal.TreasureGroup) At(ActorTemplates.BuildTreasureGroup(goal.People), Vector2.Zero);
        if (goal.Cage) At(ActorTemplates.BuildGoalCage(), new Vector2(0, 1.6f));
        foreach (var point in goal.DancePoints) At(ActorTemplates.BuildDancePoint(), point);
        At(ActorTemplates.BuildPlayerDancePoint(), goal.PlayerDancePoint);
        if (goal.ClearTrigger is { } trigger) At(ActorTemplates.BuildClearTrigger(level.TrackWidth + 1f), trigger);
    }
}
