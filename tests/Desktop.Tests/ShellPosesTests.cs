/*
 * Loads each posed scene in a headless host and checks that it comes up as the screen it stands
 * for, by a visible object, the game mode or both. An empty object name or a null mode leaves that
 * check out: Pose:Hud is judged by its mode alone and Pose:ProgressResult by ImgGetBtn alone.
 * FailOnErrors is set before the scene loads, so that errors during loading count as well.
 */
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Desktop.Tests;

public class ShellPosesTests
{
    [Theory]
    [InlineData("Pose:Hud", "", GlobalDataScript.E_GAME_MODE.PLAY)]
    [InlineData("Pose:Clear", "ClearNext", GlobalDataScript.E_GAME_MODE.CLEAR)]
    [InlineData("Pose:BonusClear", "ClearBonusBtn", GlobalDataScript.E_GAME_MODE.BONUS_CLEAR)]
    [InlineData("Pose:Failed", "FailedBtnSkip", GlobalDataScript.E_GAME_MODE.FAILED)]
    [InlineData("Pose:Review", "ImgBtnOk", GlobalDataScript.E_GAME_MODE.CLEAR)]
    [InlineData("Pose:ProgressResult", "ImgGetBtn", null)]
    public void Each_pose_shows_its_screen_without_an_error(string scene, string shown, GlobalDataScript.E_GAME_MODE? mode)
    {
        var folder = Directory.CreateTempSubdirectory("headcount-poses-").FullName;
        try
        {
            using var host = HeadlessHost.WithSaveFolder(folder);
            host.FailOnErrors = true;
            GameContent.Register(host.Runtime);
            ShellPoses.Register(host.Runtime);
            host.LoadScene(scene);
            host.RunSeconds(1.5f);
            if (shown != "") Assert.Contains(host.Runtime.Objects, o => o.Exists && o.Name == shown && o.ActiveInHierarchy);
            if (mode != null) Assert.Equal(mode, GlobalDataScript.GameMode);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
