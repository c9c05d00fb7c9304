/*
 * Checks what a frame puts into the host's draw list: the kind, order, colour and pixel geometry
 * of its commands. A rendering test builds a host with CreateWorld, makes objects live through
 * Place or by hand, calls RunFrame and then reads DrawList. Corners are not stored in a command,
 * so VerticesOf fetches them from the list. The sorting-order lookup and the polygon check work on
 * objects alone and need no host or frame.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>World pass: 1280 × 720 window, camera of size 5 at the origin, so 72 pixels per unit and the origin at (640, 360).</summary>
public class RenderTests
{
    /// <summary>
    /// The camera size is half the visible height, so 720 pixels cover 10 units, which is where 72
    /// pixels per unit comes from. Changing the size here shifts the expected pixels in the tests
    /// below. The caller owns the host and disposes it.
    /// </summary>
    private static Host CreateWorld()
    {
        var host = TestHosts.Create();
        host.MakeLive(new SceneObject("camera")).AddComponent(new Camera { OrthographicSize = 5f });
        return host;
    }

    /// <summary>
    /// The transform is filled in before MakeLive, so the sprite enters the scene already in place.
    /// The angle is in degrees about z, and a null scale means one. The view is returned so that a
    /// test can still flip, reorder, hide or destroy it.
    /// </summary>
    private static SpriteView Place(Host host, Sprite sprite, Vector3 position, float angle = 0f, Vector3? scale = null, int order = 0)
    {
        var obj = new SceneObject("sprite");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var view = obj.AddComponent(new SpriteView(sprite, order));
        host.MakeLive(obj);
        return view;
    }

    /// <summary>
    /// A command names a run of the list's shared vertices by start and count; the run is copied
    /// out in drawing order, which the corner-by-corner comparisons rely on.
    /// </summary>
    private static Vector2[] VerticesOf(DrawList list, DrawCommand c) =>
        Enumerable.Range(c.VertexStart, c.VertexCount).Select(i => list.Vertices[i]).ToArray();

    [Fact]
    public void A_sprite_is_drawn_through_its_world_matrix_and_the_camera()
    {
        using var host = CreateWorld();
        // a 1 × 0.5 bar whose left end sits on the pivot
        var bar = new VectorSprite().AddPolygon(Color.White, new(0, -0.25f), new(1, -0.25f), new(1, 0.25f), new(0, 0.25f));
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(2, 1, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = parent.AddChild(new SceneObject("child"));
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        child.AddComponent(new SpriteView(bar));
        // Corner (1, -0.25) traced through: the child's quarter turn gives (0.25, 1), the parent's
        // scale (0.5, 2), its position (2.5, 3), and the camera pixel (820, 144). That is the
        // second expected corner, so the corner order must survive too.
        host.MakeLive(parent);

        host.RunFrame(1 / 60f);
        var cmd = Assert.Single(host.DrawList.Commands);
        Assert.Equal(DrawKind.Polygon, cmd.Kind);
        // turned to point up, doubled: x spans 2 ± 0.5, y spans 1 .. 3 in the world
        var expected = new[] { new Vector2(2.5f, 1), new Vector2(2.5f, 3), new Vector2(1.5f, 3), new Vector2(1.5f, 1) }
            .Select(w => new Vector2(640 + w.X * 72, 360 - w.Y * 72)).ToArray();
        var actual = VerticesOf(host.DrawList, cmd);
        for (var i = 0; i < 4; i++)
        {
            // Two decimals are compared because the turn by 90 degrees goes through floating-point
            // trigonometry.
            Assert.Equal(expected[i].X, actual[i].X, 2);
            Assert.Equal(expected[i].Y, actual[i].Y, 2);
        }
    }

    [Theory]
    [InlineData(null, 0)] // the world pass, under every canvas
    [InlineData(11, 1)] // above the result panel's canvas (10), under the fader's (100)
    [InlineData(100, 1)] // a canvas of the same order stays on top
    [InlineData(101, 2)]
    public void A_sprite_with_a_screen_order_draws_among_the_canvases(int? screenOrder, int canvasesBelow)
    {
        using var host = CreateWorld();
        var sprite = new VectorSprite().AddCircle(Vector2.Zero, 1f, new Color(0, 200, 0));
        Place(host, sprite, Vector3.Zero).ScreenOrder = screenOrder;
        // The canvas with the higher order is created first, so creation order alone would give
        // the wrong sequence and the last assertion would catch it.
        foreach (var (order, colour) in new[] { (100, new Color(200, 200, 200)), (10, new Color(0, 0, 200)) })
        {
            var canvas = new SceneObject("canvas" + order);
            canvas.AddComponent(new Canvas { SortingOrder = order });
            canvas.AddChild(new SceneObject("panel")).AddComponent(new Image(colour));
            host.MakeLive(canvas);
        }

        host.RunFrame(1 / 60f);

        var colours = host.DrawList.Commands.Select(c => c.Color).ToList();
        // The three colours differ, so a colour identifies its command, and the sprite's index
        // equals the number of canvases drawn beneath it.
        var at = colours.IndexOf(new Color(0, 200, 0));
        Assert.Equal(3, colours.Count);
        Assert.Equal(canvasesBelow, colours.Take(at).Count(c => c != new Color(0, 200, 0)));
        Assert.Equal(new Color(0, 0, 200), colours.First(c => c != new Color(0, 200, 0))); // canvases in their own order
    }

    [Theory]
    [InlineData(2f, 2f, false, DrawKind.Circle)]
    [InlineData(-2f, 2f, true, DrawKind.Circle)] // mirroring keeps a circle round
    [InlineData(3f, 1f, false, DrawKind.Polygon)] // squashed: an ellipse
    public void Circles_stay_circles_only_under_uniform_scale(float sx, float sy, bool flip, DrawKind kind)
    {
        using var host = CreateWorld();
        var dot = new VectorSprite().AddCircle(Vector2.Zero, 0.5f, Color.White);
        var view = Place(host, dot, new Vector3(1, 0, 0), scale: new Vector3(sx, sy, 1));
        // In the second case the flip and the negative scale cancel out. The radius takes the size
        // of the scale without its sign: 0.5 × 2 × 72 = 72 pixels.
        view.FlipX = flip;

        host.RunFrame(1 / 60f);
        var cmd = Assert.Single(host.DrawList.Commands);
        Assert.Equal(kind, cmd.Kind);
        if (kind == DrawKind.Circle)
        {
            // The circle is centred on the pivot, so neither scaling nor mirroring moves it from
            // world (1, 0).
            Assert.Equal(new Vector2(640 + 72, 360), cmd.Center);
            Assert.Equal(0.5f * MathF.Abs(sx) * 72, cmd.Radius, 3);
        }
        else
        {
            var v = VerticesOf(host.DrawList, cmd);
            // The squashed case should span 0.5 × 3 × 72 × 2 = 216 by 72 pixels. Rounding to whole
            // pixels leaves room for an outline whose corners only approximate the ellipse.
            Assert.Equal(0.5f * sx * 72 * 2, v.Max(p => p.X) - v.Min(p => p.X), 0);
            Assert.Equal(0.5f * sy * 72 * 2, v.Max(p => p.Y) - v.Min(p => p.Y), 0);
        }
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_then_creation_and_lines_after_them()
    {
        using var host = CreateWorld();
        // The red channel serves as an identity, so the order of drawing can be read back from the
        // commands' colours.
        VectorSprite Square(byte id) => new VectorSprite().AddRect(Vector2.Zero, Vector2.One, new Color(id, 0, 0));
        Place(host, Square(1), Vector3.Zero, order: 2);
        Place(host, Square(2), Vector3.Zero, order: -1);
        var third = Place(host, Square(3), Vector3.Zero, order: 2);
        var hidden = Place(host, Square(4), Vector3.Zero, order: 5);
        // Its order of 5 is the highest, so it would show up last among the sprites if inactive
        // objects were drawn.
        hidden.Object.SetActive(false);
        var lineObj = new SceneObject("rod");
        lineObj.AddComponent(new LineView(0.5f, new Color(9, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 1, 0)));
        host.MakeLive(lineObj);

        host.RunFrame(1 / 60f);
        // Order -1 comes first, then the two sprites of order 2 as they were created, then the
        // line.
        Assert.Equal(new byte[] { 2, 1, 3, 9 }, host.DrawList.Commands.Select(c => c.Color.R).ToArray());
        var line = host.DrawList.Commands[^1];
        Assert.Equal(DrawKind.Line, line.Kind);
        Assert.Equal(36f, line.Width, 3); // 0.5 units at 72 pixels per unit
        Assert.Equal(new Vector2(712, 288), host.DrawList.Vertices[line.VertexStart + 1]);

        // Changing the order of a live view must take effect in the next frame: -5 now sorts
        // before -1 and 2.
        third.SortingOrder = -5;
        host.RunFrame(1 / 60f);
        Assert.Equal(new byte[] { 3, 2, 1, 9 }, host.DrawList.Commands.Select(c => c.Color.R).ToArray());
        Assert.Equal(-5, Renderer.SortingOrderOf(third.Object));
    }

    [Fact]
    public void The_sorting_order_of_an_object_comes_from_its_own_sprite_or_the_nearest_above()
    {
        // The lookup needs neither a live object nor a picture: views with a null sprite still
        // supply their order. The part has no view and takes 7 from its parent, while an object
        // with no view on itself or above gets 0.
        var root = new SceneObject("root");
        root.AddComponent(new SpriteView(null, 7));
        var part = root.AddChild(new SceneObject("part"));
        var own = root.AddChild(new SceneObject("own"));
        own.AddComponent(new SpriteView(null, -3));

        Assert.Equal(7, Renderer.SortingOrderOf(part));
        Assert.Equal(-3, Renderer.SortingOrderOf(own));
        Assert.Equal(0, Renderer.SortingOrderOf(new SceneObject("bare")));
    }

    [Fact]
    public void A_bitmap_sprite_maps_its_source_rectangle_onto_the_turned_quad()
    {
        using var host = CreateWorld();
        var bitmap = new Bitmap(64, 32);
        var sprite = new BitmapSprite(bitmap, pixelsPerUnit: 32, pivot: new Vector2(0, 0));
        var view = Place(host, sprite, new Vector3(-1, -1, 0));
        // The flip mirrors about the pivot, here the lower left corner, so the quad covers y from
        // -2 to -1 instead of -1 to 0. The source rectangle stays the whole bitmap; the mirroring
        // shows in the corners alone.
        view.FlipY = true;

        host.RunFrame(1 / 60f);
        var cmd = Assert.Single(host.DrawList.Commands);
        Assert.Equal(DrawKind.Bitmap, cmd.Kind);
        Assert.Same(bitmap, cmd.Bitmap);
        Assert.Equal(new Vector4(0, 0, 64, 32), cmd.Source);
        var v = VerticesOf(host.DrawList, cmd);
        // 2 × 1 units from (-1, -1), mirrored downwards: the bitmap's top row lands lowest on screen
        Assert.Equal(
            new[] { new Vector2(568, 504), new Vector2(712, 504), new Vector2(712, 432), new Vector2(568, 432) },
            v);
    }

    [Fact]
    public void Sprites_off_screen_and_removed_ones_are_not_drawn()
    {
        using var host = CreateWorld();
        var sq = new VectorSprite().AddRect(Vector2.Zero, Vector2.One, Color.White);
        // Half the window is about 8.9 units wide, so x = 100 lies far outside. The second sprite
        // sits in the middle of the view, so its absence can be put down to Destroy.
        Place(host, sq, new Vector3(100, 0, 0));
        var gone = Place(host, sq, Vector3.Zero);
        host.Destroy(gone.Object);

        host.RunFrame(1 / 60f);
        Assert.Empty(host.DrawList.Commands);
    }

    [Fact]
    public void Concave_polygons_are_refused()
    {
        // The outline turns left at three corners and right at (1, 0.2), which makes it concave.
        // The refusal comes when the polygon is added, before anything is drawn.
        var sprite = new VectorSprite();
        Assert.Throws<ArgumentException>(() => sprite.AddPolygon(Color.White, new(0, 0), new(2, 0), new(1, 0.2f), new(1, 2)));
    }
}
