/*
 * Checks the end of a stage: the goal people who walk to dance points and dance, the cage thrown
 * up by the runner's touch, and the trigger that turns a follower's crossing into a game mode.
 * Walks are started by setting fields on GoalPeopleController, while the cage and the trigger
 * react to a collider placed on them. The trigger tests read the static GlobalDataScript.GameMode,
 * whose outcome depends on the stage number given to ActorStage.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Actors;

public class GoalAreaTests
{
    [Fact]
    public void Goal_people_walk_to_their_dance_points_at_six_units_a_second_and_dance_where_they_are()
    {
        using var s = new ActorStage();
        var group = s.Place(ActorTemplates.BuildTreasureGroup(3), new Vector3(0, 0, 50));
        var people = group.GetComponentsInChildren<GoalPeopleController>();
        // two dance points for three people: the third has none and stays put
        var far = s.Place(ActorTemplates.BuildDancePoint(), people[0].Transform.Position + new Vector3(0, 0, 10));
        // The second point lies right on the second person, so that walk has zero length and must
        // leave the person in place.
        s.Place(ActorTemplates.BuildDancePoint(), people[1].Transform.Position);
        var thirdAt = people[2].Transform.Position;
        s.Frame();
        for (int i = 0; i < 3; i++)
        {
            // The numbers count from 0 through the objects tagged "DancePoint", so with two points
            // number 2 finds nothing.
            people[i].dancePointnumber = i;
            people[i].isTreasureDancePointMove = true;
        }

        s.Seconds(1);
        // Ten units to go, less one second at 6 units a second, leaves 4.
        Assert.Equal(4f, Vector3.Distance(people[0].Transform.Position, far.Transform.Position), 2);
        Assert.Equal(0f, Vector3.Distance(people[1].Transform.Position, s.Game.Runtime.FindAllByTag("DancePoint")[1].Transform.Position), 4);
        Assert.Equal(thirdAt, people[2].Transform.Position);
        // The third person is without a point for 60 frames, yet the warning is logged just once.
        Assert.Single(s.Game.Log.Lines(LogLevel.Warning), l => l.Contains("no dance point 2"));

        // The first person is still 4 units short when the walk is switched off, so this shows
        // that dancing starts on the spot and doesn't pull anyone on to the point.
        foreach (var p in people) { p.isTreasureDancePointMove = false; p.isDancing = true; }
        var stoppedAt = people[0].Transform.Position;
        s.Frame(2);
        Assert.All(people, p => Assert.True(p.animator.GetBool("isGoalAction")));
        Assert.Equal(stoppedAt, people[0].Transform.Position);
    }

    [Fact]
    public void A_goal_person_never_overshoots_its_dance_point()
    {
        using var s = new ActorStage();
        var person = s.Place(ActorTemplates.BuildGoalPerson(), Vector3.Zero).GetComponent<GoalPeopleController>();
        // A 3-4-5 triangle puts the point 5 units away, a walk of about 50 frames. The remaining
        // 70 or so would show any drift past it, and the position must match exactly.
        s.Place(ActorTemplates.BuildDancePoint(), new Vector3(3, 0, 4));
        s.Frame();
        person.isTreasureDancePointMove = true;
        s.Seconds(2);
        Assert.Equal(new Vector3(3, 0, 4), person.Transform.Position);
    }

    // Where the runner stands against the cage's centre decides the throw: away from the runner and up.
    [Theory]
    [InlineData("Player", 0f, 1f, 0f, 10f)]
    [InlineData("Player", -1.5f, 1f, 10f, 10f)]
    [InlineData("SP", -1.5f, 1f, 0f, 0f)]
    [InlineData("Enemy", 0f, 1f, 0f, 0f)]
    public void The_cage_is_thrown_away_from_the_runner_only(string tag, float x, float y, float vx, float vy)
    {
        using var s = new ActorStage();
        var cage = s.Place(ActorTemplates.BuildGoalCage(), new Vector3(0, 0, 20));
        s.Frame();
        // The visitor appears only after the cage has had a frame, so its arrival is a fresh
        // touch. The cases differ in its tag and in its place against the cage.
        var visitor = new GameObject("Visitor") { Tag = tag };
        visitor.AddComponent<Rigidbody>().IsKinematic = true;
        visitor.AddComponent<SphereCollider>().Radius = 0.3f;
        visitor.Transform.Position = new Vector3(x, y, 20);
        s.Frame();
        var v = cage.GetComponent<Rigidbody>().Velocity;
        // From x = 0 the cage goes straight up; from x = -1.5 it goes towards +x, away from the
        // visitor. The upward speed is compared in whole units, so 9.8 would pass as 10.
        Assert.Equal(vx, v.X, 1);
        Assert.Equal(vy, v.Y, 0);
        Assert.Equal(0f, v.Z, 3);
    }

    /// <summary>
    /// Stage 3 and stage 5 have clear modes of their own, 1, 7 and 9 give the plain one, and the
    /// even stages listed leave the mode at PLAY.
    /// </summary>
    [Theory]
    [InlineData(1, GlobalDataScript.E_GAME_MODE.CLEAR)]
    [InlineData(7, GlobalDataScript.E_GAME_MODE.CLEAR)]
    [InlineData(9, GlobalDataScript.E_GAME_MODE.CLEAR)]
    [InlineData(3, GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR)]
    [InlineData(5, GlobalDataScript.E_GAME_MODE.BONUS_CLEAR)]
    [InlineData(2, GlobalDataScript.E_GAME_MODE.PLAY)]
    [InlineData(4, GlobalDataScript.E_GAME_MODE.PLAY)]
    [InlineData(6, GlobalDataScript.E_GAME_MODE.PLAY)]
    public void A_follower_crossing_the_clear_trigger_ends_the_stage_by_its_number(int stage, GlobalDataScript.E_GAME_MODE expected)
    {
        using var s = new ActorStage(stage);
        s.Place(ActorTemplates.BuildClearTrigger(), new Vector3(0, 0, 30));
        var follower = s.Follower(new Vector3(0, 0, 25));
        s.Frame();
        // Five units short of the trigger nothing may have happened yet, which ties the later
        // change to the crossing itself.
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);
        follower.Transform.Position = new Vector3(0, 0, 30);
        s.Frame();
        Assert.Equal(expected, GlobalDataScript.GameMode);
    }

    [Theory]
    [InlineData(GlobalDataScript.E_GAME_MODE.FAILED)]
    [InlineData(GlobalDataScript.E_GAME_MODE.NEXT)]
    [InlineData(GlobalDataScript.E_GAME_MODE.CLEAR)]
    public void A_straggler_crossing_the_clear_trigger_after_the_stage_ended_changes_nothing(GlobalDataScript.E_GAME_MODE ended)
    {
        // On stage 5 a crossing during PLAY gives BONUS_CLEAR, so a mode that stays as it was
        // shows the trigger acts only while the stage is being played.
        using var s = new ActorStage(5);
        s.Place(ActorTemplates.BuildClearTrigger(), new Vector3(0, 0, 30));
        s.Frame();
        GlobalDataScript.GameMode = ended;
        s.Follower(new Vector3(0, 0, 30));
        s.Frame(2);
        Assert.Equal(ended, GlobalDataScript.GameMode);
    }
}
