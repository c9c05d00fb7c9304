/*
 * Checks how a camera maps window pixels to world units and back, which camera a host picks as its
 * main one, and what is drawn when there is none. AddCamera puts each camera into a live host. The
 * tests then change the window, the camera or its object and read the result, running a frame
 * where drawing or destruction is involved.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class CameraTests
{
    private static Camera AddCamera(Host host, Vector3 position, float size = 5f, string name = "Camera")
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        var camera = obj.AddComponent(new Camera { OrthographicSize = size });
        host.MakeLive(obj);
        return camera;
    }

    /// <summary>
    /// OrthographicSize is half the visible height, and half the width is that times the aspect. At
    /// 1920 x 1080 with size 7.5 and the camera at (12, -3), the top-left pixel is about (-1.33,
    /// 4.5).
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 5f, 0f, 0f)]
    [InlineData(1920, 1080, 7.5f, 12f, -3f)]
    [InlineData(720, 1280, 5f, -4f, 2f)] // portrait
    [InlineData(1000, 1000, 20f, 100f, 50f)]
    [InlineData(2560, 1080, 2f, 0.5f, 0.25f)] // ultra-wide
    public void Screen_and_world_points_round_trip_and_the_view_fills_the_window(int width, int height, float size, float camX, float camY)
    {
        using var host = TestHosts.Create();
        host.Screen.Resize(width, height);
        var camera = AddCamera(host, new Vector3(camX, camY, -10f), size);
        var aspect = (float)width / height;

        Assert.Equal(aspect, camera.Aspect, 5);
        // The camera stands at z = -10, but converted points land on the plane z = 0.
        AssertNear(new Vector3(camX, camY, 0), camera.ScreenToWorld(new Vector2(width / 2f, height / 2f)));
        // Screen y grows downwards and world y upwards, so pixel row 0 is at camY + size.
        AssertNear(new Vector3(camX - size * aspect, camY + size, 0), camera.ScreenToWorld(Vector2.Zero)); // top-left
        AssertNear(new Vector3(camX + size * aspect, camY - size, 0), camera.ScreenToWorld(new Vector2(width, height)));

        // A round trip alone would also pass if both directions shared the same mistake, which is
        // why the centre and corners are checked against worked-out positions first.
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(width * 0.3f, height * 0.9f), new Vector2(17, 5) })
        {
            var back = camera.WorldToScreen(camera.ScreenToWorld(px));
            Assert.Equal(px.X, back.X, 2);
            Assert.Equal(px.Y, back.Y, 2);
        }
    }

    [Fact]
    public void A_set_aspect_overrides_the_window_until_reset()
    {
        using var host = TestHosts.Create();
        var camera = AddCamera(host, Vector3.Zero);
        camera.Aspect = 2f;
        // Pixel (1280, 0) is the top-right corner, so x is size * aspect = 5 * 2 = 10, whatever
        // the window's own proportions are.
        AssertNear(new Vector3(10, 5, 0), camera.ScreenToWorld(new Vector2(1280, 0)));

        camera.ResetAspect();
        // The window is resized after the reset, so the aspect must be following the window again
        // and not a value copied at the reset.
        host.Screen.Resize(800, 800);
        Assert.Equal(1f, camera.Aspect);
    }

    [Fact]
    public void The_main_camera_is_the_first_shown_one_and_hiding_it_switches_views()
    {
        using var host = TestHosts.Create();
        Assert.Null(Camera.Main(host));

        var play = AddCamera(host, Vector3.Zero, name: "Play");
        // Both cameras have the same depth, so the one added first wins.
        var edit = AddCamera(host, new Vector3(50, 0, 0), name: "Edit");
        Assert.Same(play, Camera.Main(host));

        play.Object.SetActive(false);
        Assert.Same(edit, Camera.Main(host));

        play.Object.SetActive(true);
        edit.Depth = -1; // a lower depth ranks first
        Assert.Same(edit, Camera.Main(host));

        host.Destroy(edit.Object);
        // A frame runs before the check, so the test does not demand that Destroy drop the camera
        // at once.
        host.RunFrame(1 / 60f);
        Assert.Same(play, Camera.Main(host));
    }

    [Fact]
    public void Without_a_main_camera_the_world_is_skipped_but_the_screen_still_draws()
    {
        using var host = TestHosts.Create();
        var sprite = new VectorSprite().AddRect(Vector2.Zero, Vector2.One, Color.White);
        host.MakeLive(new SceneObject("thing")).AddComponent(new SpriteView(sprite));
        var canvas = new SceneObject("canvas");
        canvas.AddComponent(new Canvas());
        // This colour is used nowhere else in the scene, so it identifies the panel's command in
        // the draw list.
        canvas.AddChild(new SceneObject("panel")).AddComponent(new Image(new Color(1, 2, 3)));
        host.MakeLive(canvas);
        var camera = AddCamera(host, Vector3.Zero);
        camera.Background = new Color(9, 9, 9);

        host.RunFrame(1 / 60f);
        // World commands must be present while the camera is shown, or their absence after hiding
        // it would prove nothing.
        Assert.Contains(host.DrawList.Commands, c => c.Layer == DrawLayer.World);
        Assert.Equal(new Color(9, 9, 9), host.DrawList.Background);

        camera.Object.SetActive(false);
        host.RunFrame(1 / 60f);
        Assert.DoesNotContain(host.DrawList.Commands, c => c.Layer == DrawLayer.World);
        Assert.Contains(host.DrawList.Commands, c => c.Layer == DrawLayer.Screen && c.Color == new Color(1, 2, 3));
    }

    /// <summary>
    /// Compares to three decimals, because the aspect division leaves small rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }
}
