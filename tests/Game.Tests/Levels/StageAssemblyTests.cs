/*
 * Starts the game on a fixture and inspects the stage assembled in the game scene. Stage one comes
 * from its own level file; stage four gets a broken text in its place, to show the fallback. Both
 * tests call StartGame and run one frame before looking objects up by name or tag, so a renamed
 * object or tag breaks them.
 */
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Levels;

public class StageAssemblyTests
{
    [Fact]
    public void Stage_one_stands_in_the_game_scene_with_the_runner_on_its_moving_base()
    {
        using var game = new GameFixture();
        game.StartGame();
        game.Host.RunFrame();

        var root = GameObject.Find("Stage1(Clone)");
        Assert.NotNull(root);
        Assert.Equal(GameMainScene.STAGE_LOADER, root.Transform.Parent.GameObject.Name);
        var movementBase = root.Transform.Find("MovementBase");
        Assert.NotNull(movementBase);
        var player = movementBase.Find("Player");
        Assert.NotNull(player);
        Assert.Equal("Player", player.GameObject.Tag);
        Assert.NotNull(player.GameObject.GetComponent<PlayerController>());
        Assert.NotNull(movementBase.Find("Main Camera")?.GameObject.GetComponent<CameraMove>());
        Assert.NotNull(GameObject.Find("PathCreator")?.GetComponent<PathComponent>());
        // Looked up by path first and, if that gives null, as a child through the Canvas
        // transform; either route is enough.
        Assert.NotNull(GameObject.Find("Canvas/HelpUI") ?? GameObject.Find("Canvas")?.Transform.Find("HelpUI")?.GameObject);

        // The expected counts come from parsing the same level, so editing the level's groups or
        // enemies does not break the test.
        var level = LevelLoader.Parse("Stage1", game.Runtime.Resources.LoadText("levels/Stage1").Text, out _);
        Assert.Equal(level.Groups.Count, GameObject.FindGameObjectsWithTag("SPGroup").Length);
        Assert.Equal(level.Enemies.Count, GameObject.FindGameObjectsWithTag("Enemy").Length);
        Assert.Single(GameObject.FindGameObjectsWithTag("BossEnemy"));
        Assert.Equal(level.Goal.DancePoints.Count, GameObject.FindGameObjectsWithTag("DancePoint").Length);
        Assert.Equal(level.Boss.Life, GameObject.FindWithTag("BossEnemy").GetComponent<BossEnemyController>().life);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_broken_level_file_loads_as_no_stage_with_one_error_line_and_the_game_falls_back()
    {
        using var game = new GameFixture();
        // Valid JSON with a single field, so parsing gets past the syntax and stops at a missing
        // field. It is registered before StartGame, which loads the stage.
        game.Runtime.Resources.RegisterText("levels/Stage4", "{ \"speed\": 6 }");
        GlobalDataScript.StageNum = 4;
        // The expected text stops before the field's name, so the test does not depend on which
        // missing field is found first.
        game.ExpectError("level file levels/Stage4.json: the level: the field");
        game.StartGame();
        game.Host.RunFrame();

        var errors = game.Log.Lines(LogLevel.Error).ToList();
        Assert.True(errors.Count == 1, string.Join("\n", errors));
        Assert.StartsWith("level file levels/Stage4.json: the level: the field", errors[0]);
        // The fallback also changes the stored stage number, and the stage standing in the scene
        // must be the one it now names.
        Assert.NotEqual(4, GlobalDataScript.StageNum);
        Assert.NotNull(GameObject.Find($"Stage{GlobalDataScript.StageNum}(Clone)"));
    }
}
