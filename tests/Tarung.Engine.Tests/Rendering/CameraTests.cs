/*
 * Checks how an orthographic camera maps between screen pixels, viewport and world, and which
 * camera counts as the main one. The mapping tests get a host and camera from Setup, then enter
 * the host again before using the camera.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The host is returned alive but no longer entered, so the caller must both enter and dispose
    /// it. Callers declare the host first, since using variables are disposed in reverse order and
    /// the scope must close before its host.
    /// </summary>
    private static (HeadlessHost, Camera) Setup(Vector3 position, float size, float roll = 0f, int w = 1136, int h = 640)
    {
        var host = new HeadlessHost();
        host.Engine.ScreenWidth = w;
        host.Engine.ScreenHeight = h;
        using (host.Enter())
        {
            var go = new GameObject("Main Camera") { Tag = "MainCamera" };
            go.Transform.Position = position;
            go.Transform.EulerAngles = new Vector3(0, 0, roll);
            var cam = go.AddComponent<Camera>();
            cam.OrthographicSize = size;
            return (host, cam);
        }
    }

    /// <summary>
    /// In the second case a pixel is 2 * 15 / 640 = 0.046875 units, so pixel (10, 600) lies at
    /// about (-18.16, 20.13) in the world. The roll of 30 degrees catches a conversion that ignores
    /// rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 4.5f, 0f, 568f, 320f)]
    [InlineData(8f, 7f, 15f, 0f, 10f, 600f)]
    [InlineData(-3f, 2f, 5.991f, 30f, 1000f, 13f)]
    [InlineData(100f, -50f, 1f, 0f, 0f, 0f)]
    public void Screen_to_world_and_back_round_trips(float cx, float cy, float size, float roll, float sx, float sy)
    {
        var (host, cam) = Setup(new Vector3(cx, cy, -10f), size, roll);
        using var _ = host;
        using var e = host.Enter();
        // Screen z is the depth in front of the camera: 10 from z = -10 lands on the world plane z
        // = 0.
        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10f));
        Assert.Equal(0f, world.Z, 3);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Equal(10f, back.Z, 3);
        var viaMatrix = System.Numerics.Vector3.Transform(world, cam.WorldToScreenMatrix);
        Assert.Equal(sx, viaMatrix.X, 2);
        Assert.Equal(sy, viaMatrix.Y, 2);
        var vp = cam.WorldToViewportPoint(world);
        var w2 = cam.ViewportToWorldPoint(vp);
        Assert.Equal(world.X, w2.X, 3);
        Assert.Equal(world.Y, w2.Y, 3);
    }

    [Fact]
    public void Screen_centre_is_the_camera_and_the_top_edge_is_size_units_up()
    {
        var (host, cam) = Setup(new Vector3(2f, 3f, -10f), 4.5f);
        using var _ = host;
        using var e = host.Enter();
        var centre = cam.ScreenToWorldPoint(new Vector3(568f, 320f, 10f));
        Assert.Equal(2f, centre.X, 4);
        Assert.Equal(3f, centre.Y, 4);
        var topRight = cam.ScreenToWorldPoint(new Vector3(1136f, 640f, 10f));
        Assert.Equal(3f + 4.5f, topRight.Y, 4);
        // The half width is the size times the aspect ratio: 4.5 * 1.775 = 7.9875.
        Assert.Equal(2f + 4.5f * 1136f / 640f, topRight.X, 2);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void Main_camera_needs_the_tag_and_an_active_object()
    {
        using var host = new HeadlessHost();
        using var e = host.Enter();
        var plain = new GameObject("cam").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var tagged = new GameObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.GameObject.SetActive(false);
        // The untagged camera is still active but does not step in as main.
        Assert.Null(Camera.Main);
        Assert.Single(Camera.AllCameras);
        Assert.Same(plain, Camera.AllCameras[0]);
    }
}
