/*
 * Checks how the stage loader picks, builds and replaces a stage and which skin it puts on the
 * runner. The tests register stage templates and write the save store first, because the loader
 * reads both when the scene starts; then they look at the loader's `LevelStage` and the runner in
 * the scene. Setting the static game mode to NEXT asks for a reload, which is carried out as
 * frames run. In level design mode the name of the stage already placed under the loader decides,
 * instead of the saved number.
 */
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Stage;

public class StageLoaderTests
{
    private static void RegisterTen(GameFixture game)
    {
        // Registers the builders only; a stage is made when the loader asks for it.
        for (int n = 1; n <= 10; n++) StageKit.RegisterStage(game, n);
    }

    [Fact]
    public void The_saved_stage_is_built_under_the_loader_with_the_runner_on_its_moving_base()
    {
        using var game = new GameFixture();
        RegisterTen(game);
        game.Store.SetInt(GlobalDataScript.SAVE_STAGE_NUM, 3);
        StageKit.StartGame(game);

        var stage = StageKit.Loader.LevelStage;
        Assert.Equal("Stage3(Clone)", stage.Name);
        Assert.Same(StageKit.Loader.Transform, stage.Transform.Parent);
        Assert.Equal("MovementBase", StageKit.Runner.Transform.Parent.GameObject.Name);
        Assert.NotNull(StageKit.Runner.Transform.Find("Skin1"));
        // the shell's tuning comes from the loader at every start of the scene
        Assert.True(GlobalDataScript.DebugFlg);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, game.ReadSaveFile().GetInt(GlobalDataScript.SAVE_VIBE_SELECT, -1));
        Assert.Equal(new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000 }, GlobalDataScript.GachaPrice);
        Assert.Equal(new[] { 0, 100, 150, 200, 300, 500 }, GlobalDataScript.RouletteItemNum.Take(6));
        Assert.Equal(36, GlobalDataScript.ItemObjList.Count);
    }

    [Fact]
    public void A_stage_past_the_last_one_falls_back_to_a_random_stage_whose_number_is_saved()
    {
        using var game = new GameFixture();
        RegisterTen(game);
        // Ten stages are registered, so 11 is the first number with nothing behind it.
        game.Store.SetInt(GlobalDataScript.SAVE_STAGE_NUM, 11);
        game.Store.SetInt(GlobalDataScript.SAVE_NOW_LEVEL, 11);
        StageKit.StartGame(game);

        int stage = game.ReadSaveFile().GetInt(GlobalDataScript.SAVE_STAGE_NUM);
        Assert.InRange(stage, 1, 10);
        // The choice is random, so the expected name is worked out from the number found in the
        // save file, which proves that the two agree.
        Assert.Equal("Stage" + stage + "(Clone)", StageKit.Loader.LevelStage.Name);
        // Only the stage number is replaced; the level the player has reached stays at 11.
        Assert.Equal(11, GlobalDataScript.NowLevel);
        Assert.NotNull(StageKit.Runner);
    }

    [Fact]
    public void In_level_design_mode_the_stage_placed_by_hand_names_what_is_loaded()
    {
        using var game = new GameFixture();
        RegisterTen(game);
        StageKit.RegisterSkins(game);
        game.Store.SetInt(GlobalDataScript.SAVE_STAGE_NUM, 2);
        // `StartGame` is not used here because it also runs a frame, and the loader has to be
        // switched to design mode before its first one.
        game.Host.LoadScene(Headcount.Content.GameContent.FirstScene);
        var loader = StageKit.Loader ?? new GameObject("StageLevelController").AddComponent<StageLevelControllerScript>();
        loader.IsDummy = true;
        // Copied to an array first, since destroying children can change the list being walked.
        foreach (var child in loader.Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
        var placed = StageKit.BuildStage("Stage4(Clone)", null);
        placed.Transform.SetParent(loader.Transform, false);
        // Makes it the first child, whatever else may still be under the loader.
        placed.Transform.SetSiblingIndex(0);
        game.Host.RunFrame();

        // Stage 2 is saved, so getting stage 4 shows that the placed name won. Only the name is
        // used: the placed object is destroyed and a new one built.
        Assert.Equal("Stage4(Clone)", loader.LevelStage.Name);
        Assert.NotSame(placed, loader.LevelStage);
        Assert.False(placed.Exists);

        // every reload in that mode builds the same stage again
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        game.Host.RunFrames(2);
        Assert.Equal("Stage4(Clone)", loader.LevelStage.Name);
    }

    /// <summary>
    /// Skin 7 is worn when owned and refused when not; 99 is neither known nor owned. A refusal
    /// falls back to skin 1 with one warning.
    /// </summary>
    [Theory]
    [InlineData("ItemObj7", true, "Skin7", false)]
    [InlineData("ItemObj7", false, "Skin1", true)]
    [InlineData("ItemObj99", false, "Skin1", true)]
    public void The_runner_wears_the_selected_skin_and_an_unknown_or_unowned_one_gives_skin_1(string selected, bool owned, string marker, bool warned)
    {
        using var game = new GameFixture();
        RegisterTen(game);
        game.Store.SetString(GlobalDataScript.SAVE_SELECT_OBJ, selected);
        // Ownership is stored under the skin's own name as the key.
        if (owned) game.Store.SetInt(selected, ItemObjScript.GET_FLG_TRUE);
        StageKit.StartGame(game);

        Assert.Equal("Player", StageKit.Runner.Name);
        Assert.NotNull(StageKit.Runner.Transform.Find(marker));

        // the next stage wears the same skin, without saying so again
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        game.Host.RunFrames(2);
        Assert.NotNull(StageKit.Runner.Transform.Find(marker));
        // Counted after two loads, so a warning repeated on the second would give 2.
        Assert.Equal(warned ? 1 : 0, game.Log.Entries.Count(e => e.Text.Contains("the runner wears skin 1")));
    }

    [Fact]
    public void Next_rebuilds_the_stage_in_place_in_the_same_frame_and_the_run_waits_for_a_new_touch()
    {
        using var game = new GameFixture();
        RegisterTen(game);
        StageKit.StartGame(game);
        var first = StageKit.Loader.LevelStage;
        StageKit.Touch(game);
        game.Host.RunFrames(30);
        // A held finger starts a run, so it has to be lifted before the reload, or the new stage
        // would not be found waiting.
        game.Host.Release();
        game.Host.RunFrame();
        // Makes sure the old run had moved; otherwise the zero distance below would prove nothing.
        Assert.True(StageKit.Base.moveDistance > 0);

        GlobalDataScript.StageNum = 2;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        game.Host.RunFrame();
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);
        Assert.False(first.Exists);
        game.Host.RunFrame();
        Assert.Equal("Stage2(Clone)", StageKit.Loader.LevelStage.Name);
        Assert.Equal(0, StageKit.Base.moveDistance);
        Assert.False(StageKit.Base.startGame);
        Assert.True(StageKit.HelpUI.ActiveSelf);
    }

    [Fact]
    public void A_stage_without_a_moving_base_is_reported_and_play_goes_on_without_a_runner()
    {
        using var game = new GameFixture();
        game.Runtime.Resources.RegisterTemplate("Prefab/Level/Stage1", () => new GameObject("Stage1"));
        // Has to be announced before `StartGame`, as the error is logged while the stage loads.
        game.ExpectError("has no MovementBase");
        StageKit.StartGame(game);
        game.Host.RunFrames(5);

        Assert.Equal("Stage1(Clone)", StageKit.Loader.LevelStage.Name);
        Assert.Null(StageKit.Runner);
        // The frames run since loading must not repeat the report.
        Assert.Single(game.Log.Entries, e => e.Text.Contains("has no MovementBase"));
    }
}
