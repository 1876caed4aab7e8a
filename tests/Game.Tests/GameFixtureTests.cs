/*
 * Checks the error guard of GameFixture: a declared error line passes, even after a restart, while
 * an undeclared one throws where it is logged and again on dispose, and the save folder is deleted
 * all the same.
 */
using Headcount.Engine;

namespace Headcount.Game.Tests;

public class GameFixtureTests
{
    [Fact]
    public void A_game_fails_its_test_on_an_error_line_it_was_not_told_of_and_remembers_what_it_was_told_across_a_restart()
    {
        // There is no using here because Dispose itself is expected to throw.
        var game = new GameFixture();
        game.ExpectError("known fault");
        game.Restart();
        Log.Error("known fault: the table has a short row");
        var thrown = Assert.ThrowsAny<Exception>(() => Log.Error("a follower lost its target"));
        Assert.Contains("a follower lost its target", thrown.Message);
        Assert.ThrowsAny<Exception>(() => game.Dispose());
        Assert.False(Directory.Exists(game.Folder));
    }
}
