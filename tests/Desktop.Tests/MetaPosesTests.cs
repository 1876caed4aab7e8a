/*
 * Loads each posed scene in a headless host, lets it run for the given seconds and checks that the
 * expected object is then active. Game content and poses are registered before the scene is loaded
 * by name.
 */
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Desktop.Tests;

public class MetaPosesTests
{
    [Theory]
    [InlineData("Pose:RouletteResult", "ImgBackBtn", 12f)]
    [InlineData("Pose:Gacha", "PnlFilter", 1f)]
    [InlineData("Pose:Debug", "PnlDebugBG", 0.5f)]
    public void Each_pose_shows_its_moment_without_an_error(string scene, string shown, float seconds)
    {
        var folder = Directory.CreateTempSubdirectory("headcount-meta-poses-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before finally deletes its save
            // folder.
            using var host = HeadlessHost.WithSaveFolder(folder);
            host.FailOnErrors = true;
            GameContent.Register(host.Runtime);
            MetaPoses.Register(host.Runtime);
            host.LoadScene(scene);
            host.RunSeconds(seconds);
            Assert.Contains(host.Runtime.Objects, o => o.Exists && o.Name == shown && o.ActiveInHierarchy);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
