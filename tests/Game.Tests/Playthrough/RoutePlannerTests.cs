using Headcount.Autoplay;
using K = Headcount.Autoplay.RoutePlanner.Kind;

namespace Headcount.Game.Tests.Playthrough;

public class RoutePlannerTests
{
    private static RoutePlanner.Thing T(K kind, float along, float across, int value = 0, float half = 0.6f) =>
        new() { Kind = kind, Along = along, Across = across, Value = value, HalfWidth = half };

    /// <summary>Where the planned line crosses the given distance ahead.</summary>
    private static float LineAt(float along, float x, int crowd, params RoutePlanner.Thing[] things)
    {
        var planner = new RoutePlanner();
        planner.Plan(x, crowd, things, lanesPerSlice: 2, combatLeft: 0, out bool safe);
        Assert.True(safe);
        return planner.Route[(int)(along / RoutePlanner.SliceLength)];
    }

    // the runner is 0.45 wide either side of its line; a group of half width h at 2.4 is met from 2.4 - h - 0.45 on
    public static TheoryData<string, float, int, RoutePlanner.Thing[], float, float, bool> Cases => new()
    {
        // what, runner x, crowd, what lies ahead, where the line must pass 10 units on: from, to, or the same mirrored
        { "takes a group on the right", 0, 0, new[] { T(K.Group, 10, 2.4f, 6, 1.2f) }, 0.76f, 3f, false },
        { "takes the bigger of two groups", 0, 0, new[] { T(K.Group, 10, -2.4f, 4, 1.2f), T(K.Group, 10, 2.4f, 9, 1.6f) }, 0.36f, 3f, false },
        { "steps off a bomb in its lane", 0, 0, new[] { T(K.Bomb, 10, 0) }, 1.05f, 3f, true },
        { "keeps the crowd clear of a bomb at the edge", 2, 30, new[] { T(K.Bomb, 10, 3.6f) }, -3f, 0.6f, false },
        { "walks round an enemy the crowd cannot beat", 0, 5, new[] { T(K.Enemy, 10, 0, 8) }, 1.05f, 3f, true },
        { "fights the weakest of a wall square on", 0, 12, new[] { T(K.Enemy, 10, -2, 20), T(K.Enemy, 10, 0, 15), T(K.Enemy, 10, 2, 10) }, 1.5f, 2.5f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_line_goes_where_a_good_player_would(string what, float x, int crowd, RoutePlanner.Thing[] things, float from, float to, bool eitherSide)
    {
        float at = LineAt(10, x, crowd, things);
        if (eitherSide) at = MathF.Abs(at);
        Assert.True(at >= from && at <= to, $"{what}: the line passes at {at}");
    }

    [Fact]
    public void With_no_way_through_it_says_so_and_keeps_the_runner_where_it_is()
    {
        var planner = new RoutePlanner();
        var wall = new[] { T(K.Enemy, 10, -2, 30), T(K.Enemy, 10, 0, 30), T(K.Enemy, 10, 2, 30) };
        Assert.Equal(1.2f, planner.Plan(1.2f, 3, wall, 2, 0, out bool safe));
        Assert.False(safe);
    }
}
