/*
 * Checks how CamBound and CamBounds clamp a camera or object, and how Parallaax shifts a layer as
 * the camera moves. CameraScene puts a Mover on the camera's object, so a test sets To, runs a
 * frame and reads where the camera ended up. BoundsScene adds a layout rectangle with a CamBounds
 * under a parent that can be scaled. Expected values follow from half the view: its height is the
 * orthographic size and its width is that size times the aspect.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class CameraBoundsTests
{
    /// <summary>Moves its object to a set place in every frame step, before the bounds run.</summary>
    private sealed class Mover : Component
    {
        public Vector3 To;

        /// <summary>
        /// Applied anew in each frame, so To must hold the wanted place before RunFrame; left
        /// unset, it pulls the camera to the origin, depth included.
        /// </summary>
        public override void OnFrame() => Transform.Position = To;
    }

    private static (Host Host, Camera Camera, Mover Mover) CameraScene(int width, int height, float size, params Component[] more)
    {
        var host = TestHosts.Create(configure: o => (o.ScreenWidth, o.ScreenHeight) = (width, height));
        var o = new SceneObject("Main Camera");
        var camera = o.AddComponent(new Camera { OrthographicSize = size });
        var mover = o.AddComponent(new Mover());
        foreach (var c in more)
        {
            o.AddComponent(c);
        }

        host.MakeLive(o);
        return (host, camera, mover);
    }

    /// <summary>
    /// Half the view is 5 high and 5 * 1920 / 1080 = 8.89 wide. With map edges at 50 either way,
    /// the centre may reach 41.11 across and 45 up. In the last case only the height is out of
    /// range, so each axis is clamped by itself.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 41.11f, 45f)]
    [InlineData(-100f, -100f, -41.11f, -45f)]
    [InlineData(10f, -3f, 10f, -3f)]
    [InlineData(41f, 46f, 41f, 45f)]
    public void The_default_map_keeps_a_size_five_camera_on_a_full_hd_screen_within_its_edges(float x, float y, float ex, float ey)
    {
        var bound = new CamBound();
        var (host, camera, mover) = CameraScene(1920, 1080, 5, bound);
        using var _ = host;
        mover.To = new Vector3(x, y, -10);
        host.RunFrame(PlayScene.Dt);

        Assert.Equal(new Vector3(ex, ey, -10), camera.Transform.Position, new Vector3Tolerance(0.01f));
        Assert.Equal(-41.11f, bound.minX, 2);
        Assert.Equal(45f, bound.maxY, 2);
    }

    /// <summary>
    /// Half the map is 5 and half the view 8.89, so the minimum is -5 + 8.89 = 3.89 and the maximum
    /// -3.89. The lower bound is tested first: 0 is below it and goes to 3.89, while 5 passes it
    /// and then drops to -3.89. Math.Clamp would throw on such crossed bounds.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.89f)]
    [InlineData(5f, -3.89f)]
    [InlineData(-5f, 3.89f)]
    public void A_map_narrower_than_the_view_crosses_its_bounds(float x, float expected)
    {
        var bound = new CamBound { mapX = 10 };
        var (host, camera, mover) = CameraScene(1920, 1080, 5, bound);
        using var _ = host;
        mover.To = new Vector3(x, 0, -10);
        host.RunFrame(PlayScene.Dt);

        Assert.Equal(3.89f, bound.minX, 2);
        Assert.Equal(-3.89f, bound.maxX, 2);
        Assert.Equal(expected, camera.Transform.Position.X, 2);
    }

    [Fact]
    public void Zooming_out_narrows_the_range_in_the_same_frame()
    {
        // The right edge is 20 + 30 = 50 and the top 5 + 20 = 25. At size 5 that allows x up to
        // 41.11 and y up to 20; at size 10, 32.22 and 15.
        var bound = new CamBound { mapX = 60, mapY = 40, mapCenter = new Vector2(20, 5) };
        var (host, camera, mover) = CameraScene(1280, 720, 5, bound);
        using var _ = host;
        mover.To = new Vector3(100, 100, -10);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(new Vector3(50 - (5 * 16f / 9f), 20, -10), camera.Transform.Position, new Vector3Tolerance(0.01f));

        var clamped = new Vector3(50 - (10 * 16f / 9f), 15, 0);
        var marker = new SceneObject("Marker");
        marker.Transform.Position = clamped;
        marker.AddComponent(new SpriteView(PlayScene.Look("marker")));
        host.MakeLive(marker);
        // Changed with no frame in between, so the range has to be worked out from the current
        // size in each frame and not kept from the start.
        camera.OrthographicSize = 10;
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(clamped with { Z = -10 }, camera.Transform.Position, new Vector3Tolerance(0.01f));

        // what is drawn is the clamped view: the marker at its centre is in the middle of the window
        var square = host.DrawList.Commands.Single(c => c.Kind == DrawKind.Polygon);
        // The mean of the square's corners is its centre, which should land in the middle of the
        // 1280 by 720 window.
        var drawn = host.DrawList.Vertices.Skip(square.VertexStart).Take(square.VertexCount).Aggregate(Vector2.Zero, (a, v) => a + v) / square.VertexCount;
        Assert.Equal(new Vector2(640, 360), drawn, new Vector2Tolerance(0.5f));
    }

    /// <summary>
    /// The parent's and the area's scales are separate so that a test can tell their effects apart.
    /// The whole branch goes live at once, with the rectangle already beside the bounds.
    /// </summary>
    private static (Host Host, Camera Camera, Mover Mover, SceneObject Area) BoundsScene(Vector2 areaCentre, Vector2 areaSize, CamBounds bounds, Vector3? parentScale = null, Vector3? ownScale = null)
    {
        var (host, camera, mover) = CameraScene(1280, 720, 5);
        var parent = new SceneObject("Level");
        parent.Transform.LocalScale = parentScale ?? Vector3.One;
        var area = parent.AddChild(new SceneObject("Bounds"));
        area.Transform.LocalPosition = new Vector3(areaCentre, 0);
        area.Transform.LocalScale = ownScale ?? Vector3.One;
        area.AddComponent(new RectLayout(areaSize.X, areaSize.Y));
        area.AddComponent(bounds);
        host.MakeLive(parent);
        return (host, camera, mover, area);
    }

    /// <summary>
    /// Half the rectangle less half the view: 50 - 8.89 = 41.11 across and 30 - 5 = 25 up.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 41.11f, 25f)]
    [InlineData(-100f, -100f, -41.11f, -25f)]
    [InlineData(3f, 4f, 3f, 4f)]
    public void A_camera_stays_inside_the_rectangle_by_its_aspect_and_size(float x, float y, float ex, float ey)
    {
        var bounds = new CamBounds { isCam = true };
        var (host, camera, mover, _) = BoundsScene(Vector2.Zero, new Vector2(100, 60), bounds);
        using var h = host;
        camera.Aspect = 16f / 9f;
        bounds.boundenCamere = camera;
        mover.To = new Vector3(x, y, -10);
        host.RunFrame(PlayScene.Dt);

        Assert.Equal(new Vector3(ex, ey, -10), camera.Transform.Position, new Vector3Tolerance(0.01f));
    }

    /// <summary>
    /// The margin is the object's full local scale, not half of it: 50 - 2 = 48 across and 30 - 3 =
    /// 27 up. Depth is left alone.
    /// </summary>
    [Theory]
    [InlineData(-60f, 40f, -48f, 27f)]
    [InlineData(60f, -40f, 48f, -27f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void An_object_stays_its_local_scale_away_from_the_edges(float x, float y, float ex, float ey)
    {
        var thing = new SceneObject("Thing");
        thing.Transform.LocalScale = new Vector3(2, 3, 1);
        thing.Transform.Position = new Vector3(x, y, 1);
        var bounds = new CamBounds { isCam = false, GO = thing };
        var (host, _, _, _) = BoundsScene(Vector2.Zero, new Vector2(100, 60), bounds);
        using var h = host;
        host.MakeLive(thing);
        host.RunFrame(PlayScene.Dt);

        Assert.Equal(new Vector3(ex, ey, 1), thing.Transform.Position, new Vector3Tolerance(0.01f));
    }

    /// <summary>
    /// The left edge is the rectangle's corner in the world, moved by both scales, but the width is
    /// 100 times the area's own scale only. A parent scale of 2 gives -100 to 0, still 100 wide; an
    /// own scale of 2 gives -100 to 100.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, -50f, 50f)]
    [InlineData(2f, 1f, -100f, 0f)]
    [InlineData(1f, 2f, -100f, 100f)]
    public void The_area_grows_with_its_own_scale_only_a_parents_scale_moves_its_corner(float parentScale, float ownScale, float left, float right)
    {
        var thing = new SceneObject("Thing");
        // Zero scale removes the margin, so the clamped positions are the edges themselves.
        thing.Transform.LocalScale = new Vector3(0, 0, 1);
        var bounds = new CamBounds { isCam = false, GO = thing };
        var (host, _, _, _) = BoundsScene(Vector2.Zero, new Vector2(100, 60), bounds, new Vector3(parentScale, parentScale, 1), new Vector3(ownScale, ownScale, 1));
        using var h = host;
        host.MakeLive(thing);

        thing.Transform.Position = new Vector3(-1000, 0, 0);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(left, thing.Transform.Position.X, 2);
        thing.Transform.Position = new Vector3(1000, 0, 0);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(right, thing.Transform.Position.X, 2);
    }

    [Fact]
    public void Without_a_layout_rectangle_the_bounds_do_nothing()
    {
        var (host, camera, mover) = CameraScene(1280, 720, 5);
        using var h = host;
        var o = new SceneObject("Bounds");
        o.AddComponent(new CamBounds { isCam = true, boundenCamere = camera });
        host.MakeLive(o);
        mover.To = new Vector3(500, 500, -10);
        host.RunFrame(PlayScene.Dt);

        Assert.Equal(new Vector3(500, 500, -10), camera.Transform.Position);
    }

    /// <summary>
    /// A step goes against the camera's move and happens only when the camera is more than one unit
    /// from cameraOffset, which then takes the camera's x. For 0.6, 1.2, 1.8 only 1.2 steps, as 1.8
    /// is just 0.6 further on. For 2, 0.5, -0.9 the steps are -1, +1, +1, which sum to 1. The
    /// length of a move does not matter: 10 gives one step, like 1.01.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f }, 0f, 0f)]
    [InlineData(new[] { 1.01f }, -1f, 1.01f)]
    [InlineData(new[] { 10f }, -1f, 10f)]
    [InlineData(new[] { -1.5f }, 1f, -1.5f)]
    [InlineData(new[] { 0.6f, 1.2f, 1.8f }, -1f, 1.2f)]
    [InlineData(new[] { 2f, 0.5f, -0.9f }, 1f, -0.9f)]
    public void TheLayerTakesOneStepOncePerMoveOfMoreThanAUnit(float[] cameraXs, float steps, float offset)
    {
        const float speed = 3f;
        var (host, camera, mover) = CameraScene(1280, 720, 5);
        using var h = host;
        var layer = new SceneObject("Layer");
        var parallax = layer.AddComponent(new Parallaax { speed = speed });
        host.MakeLive(layer);
        // Runs a frame with the camera at the origin first, so the moves below are measured from
        // 0.
        host.RunFrame(PlayScene.Dt);

        foreach (var x in cameraXs)
        {
            mover.To = new Vector3(x, 7, -10);
            host.RunFrame(PlayScene.Dt);
        }

        // the camera's vertical position plays no part
        Assert.Equal(steps * speed * PlayScene.Dt, layer.Transform.Position.X, 4);
        Assert.Equal(0f, layer.Transform.Position.Y);
        Assert.Equal(offset, parallax.cameraOffset, 4);
    }
}
