/*
 * Drives the runner with a simulated finger on an empty straight track and checks the base, the
 * runner and the camera separately. The base travels along the path, the runner is its child and
 * steers sideways in local x, and the camera trails that offset. `Start` loads the stage without
 * touching the screen, so each test decides when the run begins. Input takes effect in the next
 * frame, so a press or move is followed by a frame before anything is read. Frames last 1/60 s
 * unless a test changes `Host.Step`.
 */
using System.Numerics;
using Headcount.Engine;

namespace Headcount.Game.Tests.Stage;

/// <summary>The first touch, the travel along the path, steering by drag and the camera that follows.</summary>
public class RunnerTests
{
    private static GameFixture Start(float speed = 6f, float length = StageKit.TrackLength)
    {
        var game = new GameFixture();
        StageKit.RegisterStage(game, 1, speed: speed, length: length);
        StageKit.StartGame(game);
        return game;
    }

    /// <summary>
    /// Local to the moving base, so it holds the steering alone and not the travel along the path.
    /// </summary>
    private static float RunnerX => StageKit.Runner.Transform.LocalPosition.X;

    [Fact]
    public void Without_a_touch_nothing_moves_and_the_help_panel_stays()
    {
        using var game = Start();
        game.Host.RunFrames(120);

        Assert.True(StageKit.HelpUI.ActiveSelf);
        Assert.False(StageKit.Base.startGame);
        Assert.Equal(Vector3.Zero, StageKit.Base.Transform.Position);
        Assert.False(StageKit.Runner.GetComponent<Animator>().GetBool("IsRunning"));
    }

    [Fact]
    public void The_first_frame_of_a_held_touch_hides_the_help_panel_and_starts_the_run_which_lifting_does_not_stop()
    {
        using var game = Start();
        // Set after `Start`, so the loading frame keeps its usual length and the first touched
        // frame is the first long one.
        game.Host.Step = 0.5f;
        StageKit.Touch(game);
        game.Host.RunFrame();

        Assert.False(StageKit.HelpUI.ActiveSelf);
        Assert.True(StageKit.Base.startGame);
        // speed 6 for half a second: 3 units along the path
        Assert.Equal(3f, StageKit.Base.moveDistance, 4);
        Assert.Equal(3f, StageKit.Base.Transform.Position.Z, 2);
        Assert.True(StageKit.Runner.GetComponent<Animator>().GetBool("IsRunning"));

        game.Host.Release();
        game.Host.RunFrame();
        // The finger is up, yet another half second at speed 6 adds 3 units to the first 3.
        Assert.Equal(6f, StageKit.Base.moveDistance, 4);
    }

    [Fact]
    public void The_base_waits_while_a_battle_holds_the_runner_and_goes_on_from_the_same_distance()
    {
        using var game = Start();
        StageKit.Touch(game);
        game.Host.RunFrames(30);
        var player = StageKit.Player;
        // False is the state that holds the runner in battle; the base stops for as long as it
        // lasts.
        player.unEnemyBattle = false;
        var pose = (StageKit.Base.Transform.Position, StageKit.Base.Transform.Rotation, StageKit.Base.moveDistance);
        game.Host.RunFrames(30);
        Assert.Equal(pose, (StageKit.Base.Transform.Position, StageKit.Base.Transform.Rotation, StageKit.Base.moveDistance));

        player.unEnemyBattle = true;
        game.Host.RunFrame();
        // One frame at speed 6 adds 0.1. The 30 frames of waiting are not caught up, which would
        // have added 3 more.
        Assert.Equal(pose.moveDistance + 6f / 60f, StageKit.Base.moveDistance, 4);
    }

    [Fact]
    public void Past_the_end_of_the_path_the_base_stays_on_its_last_point()
    {
        using var game = Start(speed: 30f, length: 20f);
        StageKit.Touch(game);
        game.Host.RunSeconds(2);

        // 30 units a second for 2 s is about 60 on a path of 20: the distance goes on counting
        // while the position stays at the end.
        Assert.True(StageKit.Base.moveDistance > 50);
        Assert.Equal(new Vector3(0, 0, 20), StageKit.Base.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 20), StageKit.Base.endPos);
        Assert.Equal(new Vector3(0, 0, 1), StageKit.Base.Transform.Forward);
    }

    [Fact]
    public void A_quarter_screen_drag_in_one_frame_moves_the_runner_0_96_and_the_press_frame_moves_nothing()
    {
        using var game = Start();
        StageKit.Touch(game, 540);
        game.Host.RunFrame();
        Assert.Equal(0f, RunnerX);

        game.Host.MoveTo(540 + 270, 1400);
        game.Host.RunFrame();
        // The screen is 1080 wide, so 270 is a quarter of it: 230 * 0.25 / 60 = 0.958 units.
        Assert.Equal(230f * 0.25f / 60f, RunnerX, 4);

        // the same drag spread over three frames adds up the same
        game.Host.MoveTo(540 + 360, 1400); game.Host.RunFrame();
        game.Host.MoveTo(540 + 450, 1400); game.Host.RunFrame();
        game.Host.MoveTo(540 + 540, 1400); game.Host.RunFrame();
        Assert.Equal(2 * 230f * 0.25f / 60f, RunnerX, 4);
    }

    [Fact]
    public void Steering_stops_at_3_either_way_and_putting_the_finger_down_elsewhere_is_no_drag()
    {
        using var game = Start();
        // Press, move and release each get a frame of their own, so the press sets the starting
        // point before the move is measured from it.
        void Swipe(float from, float to)
        {
            game.Host.Press(from, 1400); game.Host.RunFrame();
            game.Host.MoveTo(to, 1400); game.Host.RunFrame();
            game.Host.Release(); game.Host.RunFrame();
        }

        // a whole screen width in one frame would be 3.83 units
        Swipe(0, 1080);
        Assert.Equal(3f, RunnerX);

        // down again at the far left: the jump from where the finger was lifted is not applied
        game.Host.Press(0, 1400);
        game.Host.RunFrames(3);
        Assert.Equal(3f, RunnerX);
        game.Host.Release(); game.Host.RunFrame();

        Swipe(1080, 0);
        // The way back starts from the limit of 3 and not from the 3.83 the finger asked for: 3 -
        // 3.83 = -0.83. The next swipe would reach -4.67 and is stopped at -3.
        Assert.Equal(3f - 230f / 60f, RunnerX, 4);
        Swipe(1080, 0);
        Assert.Equal(-3f, RunnerX);
    }

    [Fact]
    public void While_the_finger_is_held_the_runner_keeps_to_the_ground_line_of_the_base()
    {
        using var game = Start();
        StageKit.Runner.Transform.LocalPosition = new Vector3(1f, 0.7f, -2f);
        StageKit.Touch(game);
        game.Host.RunFrame();

        // The sideways place of 1 is kept, while height and depth go back to zero in a single
        // frame.
        Assert.Equal(new Vector3(1f, 0, 0), StageKit.Runner.Transform.LocalPosition);
    }

    [Fact]
    public void The_camera_follows_seven_tenths_of_the_runners_offset_and_settles_at_its_template_height_and_depth()
    {
        using var game = Start();
        var camera = StageKit.Camera.Transform;
        // Read before the touch, as the height and depth the camera has to come back to.
        var template = camera.LocalPosition;
        StageKit.Touch(game, 0);
        game.Host.RunFrame();
        game.Host.MoveTo(1080, 1400);
        game.Host.RunFrames(5);
        Assert.Equal(3f, RunnerX);

        // at 1/60 s the camera covers a fifteenth of what is left
        var before = camera.LocalPosition;
        game.Host.RunFrame();
        // Seven tenths of the runner's 3 is 2.1.
        var goal = new Vector3(2.1f, template.Y, template.Z);
        Assert.Equal(Vector3.Lerp(before, goal, 4f / 60f).X, camera.LocalPosition.X, 4);

        // a long frame lands it on its destination
        game.Host.Step = 0.25f;
        game.Host.RunFrame();
        Assert.Equal(goal.X, camera.LocalPosition.X, 4);
        Assert.Equal(goal.Y, camera.LocalPosition.Y, 4);
        Assert.Equal(goal.Z, camera.LocalPosition.Z, 4);
    }
}
