/*
 * Checks what mesh renderers, line renderers, cameras and lights report back after their
 * properties are set. Each test opens a test world, builds objects by hand and reads the values at
 * once without running a frame, so a setter has to take effect immediately. The world is disposed
 * when the test ends.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

public class RenderingTests
{
    [Fact]
    public void Tinting_one_object_never_tints_another_even_when_they_share_a_material_or_were_copied()
    {
        using var host = TestWorld.Create();
        var shared = new Material(new Vector4(0.2f, 0.6f, 1f, 1f));
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.Mesh = new Mesh("Humanoid");
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        a.Color32 = new Color32(255, 105, 180, 255);
        Assert.Equal(new Color32(255, 105, 180, 255), a.Color32);
        // B was never tinted, so it still shows the shared material: 0.2, 0.6 and 1 times 255 give
        // 51, 153 and 255.
        Assert.Equal(new Color32(51, 153, 255, 255), b.Color32);
        Assert.Equal(new Vector4(0.2f, 0.6f, 1f, 1f), shared.Color);

        var copy = GameObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>();
        copy.Color = new Vector4(0, 0, 0, 1);
        Assert.Equal(new Color32(255, 105, 180, 255), a.Color32);
        Assert.Equal("Humanoid", copy.Mesh.Name);
    }

    [Fact]
    public void A_polyline_takes_its_points_by_index_and_logs_a_bad_index()
    {
        using var host = TestWorld.Create();
        var line = new GameObject("Rope").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(2, new Vector3(1, 2, 3));
        // With three points the valid indices are 0 to 2, so 3 is the first bad one. It must be
        // logged without throwing or growing the line.
        line.SetPosition(3, Vector3.One);
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(2));
        Assert.Equal(3, line.PositionCount);
        Assert.True(host.Log.Contains("no point 3"));
    }

    [Fact]
    public void The_main_camera_is_the_one_tagged_so_and_a_light_shines_along_its_forward_axis()
    {
        using var host = TestWorld.Create();
        // Created first and left untagged, so picking by age alone would return the wrong camera.
        new GameObject("Other").AddComponent<Camera>();
        var main = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        var sun = new GameObject("Sun").AddComponent<DirectionalLight>();
        // A quarter turn about X tips the forward axis straight down; the tolerance absorbs float
        // rounding.
        sun.Transform.Rotation = Maths.Euler(90, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), sun.Direction) < 1e-4f);
    }
}
