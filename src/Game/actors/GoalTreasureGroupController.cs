using Headcount.Engine;

/// <summary>Marks the goal's treasure group: the runner dances once it touches it; its children are the goal people.</summary>
public class GoalTreasureGroupController : Script
{
}
