/*
 * Runs a real host with scripted input and checks what canvas controls do with it: where they are
 * laid out, what they draw, and which events buttons and sliders raise. A test builds controls
 * through the fixture, calls Live once the tree is ready, then scripts input and runs frames,
 * since input is acted on only when a frame runs. Results are read from the fixture's event list,
 * from the control's own state, or from the host's draw list after the last frame. The later tests
 * add overlays, graphics and handlers that throw, to check that one failure is logged sparingly
 * and does not stop the rest.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Canvas layout, image fills and control input. At 1280 × 720 the canvas scale is 1, so a control at anchored (x, y) from the centre sits at pixel (640 + x, 360 - y).</summary>
public class UiTests
{
    private const float Frame = 1 / 60f;

    /// <summary>
    /// Owns the host, its scripted input and one canvas, and gathers button events in the order
    /// they fire, so a test can compare whole sequences. Disposing it disposes the host.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(int width = 1280, int height = 720)
        {
            Input = new ScriptedInput();
            // The input has to exist first because the host is created with it. The window size is
            // set through the options, so layout tests can try other shapes.
            Host = TestHosts.Create(Input, configure: o => (o.ScreenWidth, o.ScreenHeight) = (width, height));
            Canvas = new SceneObject("canvas");
            Canvas.AddComponent(new Canvas());
        }

        public Host Host { get; }
        public ScriptedInput Input { get; }
        public SceneObject Canvas { get; }
        public List<string> Events { get; } = new();

        /// <summary>
        /// The single anchor at the parent's middle makes the position an offset from the parent's
        /// centre, with y up. Without a parent the control goes straight onto the canvas, after the
        /// controls already there.
        /// </summary>
        public SceneObject Control(string name, Vector2 at, Vector2 size, SceneObject? parent = null)
        {
            var o = (parent ?? Canvas).AddChild(new SceneObject(name));
            o.AddComponent(new RectLayout()).Place(new Vector2(0.5f), at, size);
            return o;
        }

        /// <summary>
        /// The white image gives the button something to draw and to be hit by the pointer. The
        /// three handlers write the name and the event, so a missing, doubled or misplaced event
        /// changes the list.
        /// </summary>
        public Button Button(string name, Vector2 at, Vector2 size, SceneObject? parent = null)
        {
            var o = Control(name, at, size, parent);
            o.AddComponent(new Image(Color.White));
            var b = o.AddComponent(new Button());
            b.Down += () => Events.Add(name + " down");
            b.Up += () => Events.Add(name + " up");
            b.Click += () => Events.Add(name + " click");
            return b;
        }

        /// <summary>
        /// Kept apart from the constructor so that a test can finish its tree, shortcuts and flags
        /// before the host takes the canvas.
        /// </summary>
        public void Live() => Host.MakeLive(Canvas);

        public void Run(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                Host.RunFrame(Frame);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Turns a canvas offset from the centre, y up, into window pixels, y down. It holds only for
    /// the default 1280 × 720 window, where the canvas scale is 1: Px(50, 20) is (690, 340).
    /// </summary>
    private static Vector2 Px(float x, float y) => new(640 + x, 360 - y);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    [InlineData(800, 300)]
    public void Canvas_scaling_keeps_corner_controls_in_their_corners_and_the_reference_area_whole(int width, int height)
    {
        using var ui = new Fixture(width, height);
        var topRight = ui.Canvas.AddChild(new SceneObject("tr"));
        // Anchor and pivot are both the upper-right corner and the offset is zero, so the
        // control's corner has to lie on the window's corner at any scale. The lower-left control
        // mirrors this.
        topRight.AddComponent(new RectLayout()).Place(Vector2.One, Vector2.Zero, new Vector2(100, 50), pivot: Vector2.One);
        var bottomLeft = ui.Canvas.AddChild(new SceneObject("bl"));
        bottomLeft.AddComponent(new RectLayout()).Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), pivot: Vector2.Zero);
        var design = ui.Control("design", Vector2.Zero, new Vector2(1280, 720));
        ui.Live();

        var scale = ui.Canvas.GetComponent<Canvas>()!.ScaleFactor;
        // The smaller ratio wins, so the whole 1280 × 720 area fits. At 1000 × 1000 that is
        // min(0.78, 1.39) = 0.78; at 800 × 300 it is min(0.63, 0.42) = 0.42.
        Assert.Equal(Math.Min(width / 1280f, height / 720f), scale, 5);

        // Corners come in the order lower-left, upper-left, upper-right, lower-right, and on a
        // canvas they are in window pixels with y down.
        var c = new Vector3[4];
        topRight.GetComponent<RectLayout>()!.GetWorldCorners(c);
        AssertNear(new Vector3(width, 0, 0), c[2]); // upper-right in window pixels
        Assert.Equal(100 * scale, c[2].X - c[1].X, 3);

        bottomLeft.GetComponent<RectLayout>()!.GetWorldCorners(c);
        AssertNear(new Vector3(0, height, 0), c[0]);

        design.GetComponent<RectLayout>()!.GetWorldCorners(c);
        Assert.All(c, p => Assert.InRange(p.X, -0.01f, width + 0.01f));
        Assert.All(c, p => Assert.InRange(p.Y, -0.01f, height + 0.01f));
        // The height is corner 0 minus corner 2 because the lower edge has the larger y. At 1000 ×
        // 1000 the area is 1000 wide and 562.5 high, so it fills the width.
        Assert.True(MathF.Abs(c[2].X - c[0].X - width) < 0.01f || MathF.Abs(c[0].Y - c[2].Y - height) < 0.01f); // fills one axis
    }

    [Fact]
    public void Rect_layout_corners_follow_anchors_margins_pivot_and_scale()
    {
        using var ui = new Fixture();
        var panel = ui.Control("panel", new Vector2(100, 50), new Vector2(400, 200));
        var inner = panel.AddChild(new SceneObject("inner"));
        // Margins are taken inwards from the panel's edges: x from -100 + 10 to 300 - 30 and y
        // from -50 + 20 to 150 - 40, which leaves 360 × 140.
        var innerLayout = inner.AddComponent(new RectLayout()).Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var half = panel.AddChild(new SceneObject("half"));
        // The anchors span the right half of the panel at full height, and a zero size delta adds
        // nothing to that: x 100..300, y -50..150 before scaling.
        half.AddComponent(new RectLayout { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(1, 1), Pivot = Vector2.Zero, SizeDelta = Vector2.Zero });
        half.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); // about its pivot, the lower-left corner
        ui.Live();

        // panel spans x -100..300, y -50..150 from the canvas centre
        var c = new Vector3[4];
        innerLayout.GetWorldCorners(c);
        Assert.Equal(new[] { V(Px(-90, -30)), V(Px(-90, 110)), V(Px(270, 110)), V(Px(270, -30)) }, c);
        Assert.Equal(360, innerLayout.Width);
        Assert.Equal(140, innerLayout.Height);

        half.GetComponent<RectLayout>()!.GetWorldCorners(c);
        // Halved about the lower-left corner (100, -50), the 200 × 200 area becomes 100 × 100.
        // With a centred pivot the corner would have moved inwards.
        Assert.Equal(new[] { V(Px(100, -50)), V(Px(100, 50)), V(Px(200, 50)), V(Px(200, -50)) }, c);
    }

    [Fact]
    public void A_world_rectangle_reports_world_corners_with_its_object_and_parents()
    {
        var parent = new SceneObject("level");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var area = parent.AddChild(new SceneObject("bounds"));
        area.Transform.LocalScale = new Vector3(2, 1, 1);
        area.Transform.LocalPosition = new Vector3(0, 5, 1);
        // No canvas above it, so the rectangle is centred on its object and stays in world units
        // with y up: x is 10 ± 50 * 2, y is 5 ± 30, and z comes from the object.
        var rect = area.AddComponent(new RectLayout(100, 60));

        var c = new Vector3[4];
        rect.GetWorldCorners(c);
        Assert.Equal(new[] { new Vector3(-90, -25, 1), new Vector3(-90, 35, 1), new Vector3(110, 35, 1), new Vector3(110, -25, 1) }, c);
        Assert.Equal(100, rect.Width); // the rectangle's own size; scale shows only in the corners
        Assert.Equal(60, rect.Height);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f)]
    [InlineData(FillMethod.Vertical, 0, 0.75f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f)]
    [InlineData(FillMethod.Radial360, 0, 0.375f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f)]
    [InlineData(FillMethod.Radial360, 1, 0.875f)]
    [InlineData(FillMethod.Radial360, 0, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 0f)]
    public void An_image_fill_covers_its_share_of_the_rectangle_from_its_origin(FillMethod method, int origin, float amount)
    {
        using var ui = new Fixture();
        var meter = ui.Control("meter", Vector2.Zero, new Vector2(200, 200));
        meter.AddComponent(new Image(Color.White) { FillMethod = method, FillOrigin = origin, FillAmount = amount });
        ui.Live();
        ui.Run();

        var polys = ui.Host.DrawList.Commands.Where(c => c.Layer == DrawLayer.Screen).ToList();
        // A fill may be drawn as several polygons, so the points and areas of all screen commands
        // are taken together.
        var points = polys.SelectMany(p => Enumerable.Range(p.VertexStart, p.VertexCount).Select(i => ui.Host.DrawList.Vertices[i])).ToList();
        var area = polys.Sum(p => Area(ui.Host.DrawList, p));
        // The share holds for the radial fills too: 0.125 of the 200 × 200 square is 5000 square
        // pixels, whatever shape the wedge has.
        Assert.Equal(amount * 200 * 200, area, 0);
        // An empty or full image has no partial edge, so the area alone settles it.
        if (amount is <= 0 or >= 1)
        {
            return;
        }

        // pixels: the square spans x 540..740, y 260..460 (y down)
        switch (method, origin)
        {
            case (FillMethod.Horizontal, 0):
                // Origin 0 grows from the left: at 0.3 nothing may lie right of 540 + 60 = 600.
                // Origin 1 grows from the right, so there nothing may lie left of 680.
                Assert.All(points, p => Assert.True(p.X <= 540 + amount * 200 + 0.01f));
                break;
            case (FillMethod.Horizontal, 1):
                Assert.All(points, p => Assert.True(p.X >= 740 - amount * 200 - 0.01f));
                break;
            case (FillMethod.Vertical, 0):
                // Origin 0 grows from the bottom, which is the large y: at 0.75 nothing may lie
                // above 460 - 150 = 310. Origin 1 grows down from the top, at 0.5 to 360.
                Assert.All(points, p => Assert.True(p.Y >= 460 - amount * 200 - 0.01f));
                break;
            case (FillMethod.Vertical, 1):
                Assert.All(points, p => Assert.True(p.Y <= 260 + amount * 200 + 0.01f));
                break;
            case (FillMethod.Radial360, 0):
                // clockwise from the bottom: the lower-left quarter fills first
                Assert.All(points, p => Assert.True(p.X <= 640.01f));
                break;
        }
    }

    [Fact]
    public void A_filled_vector_sprite_is_clipped_and_preserve_aspect_centres_it()
    {
        using var ui = new Fixture();
        var dot = new VectorSprite().AddCircle(Vector2.Zero, 1f, Color.White);
        var icon = ui.Control("icon", Vector2.Zero, new Vector2(400, 200));
        // With its aspect kept, the round sprite is fitted to the box's height of 200, not
        // stretched to its width of 400, where it would start at x 440.
        icon.AddComponent(new Image(dot) { PreserveAspect = true, FillMethod = FillMethod.Horizontal, FillAmount = 0.5f });
        ui.Live();
        ui.Run();

        var cmd = Assert.Single(ui.Host.DrawList.Commands);
        Assert.Equal(DrawKind.Polygon, cmd.Kind);
        var pts = Enumerable.Range(cmd.VertexStart, cmd.VertexCount).Select(i => ui.Host.DrawList.Vertices[i]).ToList();
        Assert.Equal(540, pts.Min(p => p.X), 0); // a 200-pixel circle centred in the 400 × 200 box
        Assert.Equal(640, pts.Max(p => p.X), 2); // left half only
        // The circle is drawn as a polygon with its corners on the curve, so its area falls a
        // little short of the true half disc, about 15708. One percent is allowed below and
        // nothing above.
        Assert.InRange(Area(ui.Host.DrawList, cmd), MathF.PI * 100 * 100 / 2 * 0.99f, MathF.PI * 100 * 100 / 2);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.25f)] // the lower-left quarter: one exact piece
    [InlineData(FillMethod.Radial360, 0.125f)] // a slanted edge: drawn as thin strips
    public void A_filled_bitmap_sprite_shows_the_matching_part_of_its_pixels(FillMethod method, float amount)
    {
        using var ui = new Fixture();
        var icon = ui.Control("icon", Vector2.Zero, new Vector2(200, 200));
        // A 100 × 100 bitmap on a 200 × 200 control: a bitmap pixel covers 2 × 2 window pixels, so
        // the source area below is a quarter of the drawn area.
        icon.AddComponent(new Image(new BitmapSprite(new Bitmap(100, 100))) { FillMethod = method, FillAmount = amount });
        ui.Live();
        ui.Run();

        var list = ui.Host.DrawList;
        Assert.All(list.Commands, c => Assert.Equal(DrawKind.Bitmap, c.Kind));
        // Drawn area and source area are both checked, since a fill that squeezed the whole bitmap
        // into the smaller shape would pass on the drawn area alone. The 3% leaves room for the
        // strips, which only approximate a slanted edge.
        Assert.Equal(amount * 200 * 200, list.Commands.Sum(c => Area(list, c)), amount * 200 * 200 * 0.03f);
        Assert.Equal(amount * 100 * 100, list.Commands.Sum(c => c.Source.Z * c.Source.W), amount * 100 * 100 * 0.03f);
        Assert.All(list.Vertices, p => Assert.True(p.X <= 640.01f)); // both fills grow from the left half
        if (amount == 0.25f)
        {
            // Source holds x, y, width and height in bitmap pixels, so the two last 50s are sizes
            // and not the far corner.
            var piece = Assert.Single(list.Commands);
            // bitmap rows run top down: the lower-left quarter is x 0..50, y 50..100
            Assert.Equal(new[] { 0f, 50f, 50f, 50f }, new[] { piece.Source.X, piece.Source.Y, piece.Source.Z, piece.Source.W }.Select(v => MathF.Round(v, 3)));
        }
    }

    [Fact]
    public void A_click_fires_down_up_and_click_once()
    {
        using var ui = new Fixture();
        ui.Button("ok", Vector2.Zero, new Vector2(200, 100));
        ui.Live();

        ui.Input.Press(Px(50, 20));
        ui.Run();
        Assert.Equal(new[] { "ok down" }, ui.Events);
        Assert.True(ui.Host.Ui.IsPointerOverControl);
        // Frames run while the button is held, and again after the release, must add no event. The
        // full list below shows this.
        ui.Run(3);
        ui.Input.Release();
        ui.Run(3);
        Assert.Equal(new[] { "ok down", "ok up", "ok click" }, ui.Events);

        ui.Events.Clear();
        // Both changes reach the same frame, which has to raise all three events in order and not
        // lose the short press.
        ui.Input.Tap(Px(0, 0)); // press and release between two frames
        ui.Run();
        Assert.Equal(new[] { "ok down", "ok up", "ok click" }, ui.Events);
    }

    [Fact]
    public void Releasing_outside_fires_up_without_click_and_a_press_outside_reaches_nothing()
    {
        using var ui = new Fixture();
        ui.Button("ok", Vector2.Zero, new Vector2(200, 100));
        ui.Live();

        ui.Input.Press(Px(0, 0));
        ui.Run();
        // The button that took the press still hears the release outside it, so it can let go, but
        // no click follows.
        ui.Input.MoveTo(Px(300, 0)).Release();
        ui.Run();
        Assert.Equal(new[] { "ok down", "ok up" }, ui.Events);

        // The reverse: a press that began outside belongs to no button, so a release over one
        // raises nothing, though the pointer does count as being over a control.
        ui.Input.Press(Px(300, 0));
        ui.Run();
        ui.Input.MoveTo(Px(0, 0)).Release();
        ui.Run();
        Assert.Equal(new[] { "ok down", "ok up" }, ui.Events);
        Assert.True(ui.Host.Ui.IsPointerOverControl);
    }

    [Fact]
    public void Hidden_and_non_interactable_buttons_get_nothing()
    {
        using var ui = new Fixture();
        var hidden = ui.Button("hidden", Vector2.Zero, new Vector2(200, 100));
        var off = ui.Button("off", new Vector2(300, 0), new Vector2(200, 100));
        off.Interactable = false;
        ui.Live();
        // Hidden only after the canvas went live, so this covers a button the host already knows.
        // The shortcut shows that the key is turned away as well as the pointer.
        hidden.Object.SetActive(false);
        hidden.Shortcut = Key.Escape;

        ui.Input.Tap(Px(0, 0)).KeyDown(Key.Escape);
        ui.Run();
        Assert.False(ui.Host.Ui.IsPointerOverControl);
        // The second tap lands on the button that is shown but not interactable.
        ui.Input.KeyUp(Key.Escape).Tap(Px(300, 0));
        ui.Run();
        Assert.Empty(ui.Events);

        // hidden while held: the release no longer reaches it
        hidden.Object.SetActive(true);
        ui.Input.Press(Px(0, 0));
        ui.Run();
        hidden.Object.SetActive(false);
        ui.Input.Release();
        ui.Run();
        // Not even an up event arrives: hiding a held button ends the press silently, unlike a
        // release outside it, which still raises up.
        Assert.Equal(new[] { "hidden down" }, ui.Events);
    }

    [Fact]
    public void A_shortcut_key_presses_the_topmost_shown_button_like_the_pointer()
    {
        using var ui = new Fixture();
        var back = ui.Button("back", new Vector2(-300, 0), new Vector2(100, 100));
        var start = ui.Button("start", Vector2.Zero, new Vector2(100, 100));
        var panel = ui.Control("panel", Vector2.Zero, new Vector2(500, 500));
        var close = ui.Button("close", new Vector2(200, 200), new Vector2(50, 50), panel);
        // Two buttons share Escape. They do not overlap, so draw order decides between them, not
        // the place of the pointer.
        back.Shortcut = Key.Escape;
        close.Shortcut = Key.Escape;
        start.Shortcut = Key.Space;
        ui.Live();

        ui.Input.KeyDown(Key.Space);
        // Held for three frames, the key gives one down and no repeat.
        ui.Run(3);
        Assert.Equal(new[] { "start down" }, ui.Events);
        Assert.True(start.IsPressed);
        ui.Input.KeyUp(Key.Space);
        ui.Run();
        Assert.Equal(new[] { "start down", "start up", "start click" }, ui.Events);

        ui.Events.Clear();
        ui.Input.KeyDown(Key.Escape).KeyUp(Key.Escape);
        ui.Run();
        Assert.Equal(new[] { "close down", "close up", "close click" }, ui.Events); // drawn later, so on top

        ui.Events.Clear();
        // Hiding the panel hides the close button inside it, so the same key now falls to the
        // button below.
        panel.SetActive(false);
        ui.Input.KeyDown(Key.Escape).KeyUp(Key.Escape);
        ui.Run();
        Assert.Equal(new[] { "back down", "back up", "back click" }, ui.Events);
    }

    [Theory]
    [InlineData(false, false, "")]                      // covered by a panel that takes presses: the key does nothing
    [InlineData(false, true, "go down,go up,go click")] // a button that takes its key under panels
    [InlineData(true, false, "go down,go up,go click")] // the panel closed again
    public void A_shortcut_does_not_reach_a_button_an_open_panel_covers(bool panelHidden, bool underPanels, string expected)
    {
        using var ui = new Fixture();
        var go = ui.Button("go", Vector2.Zero, new Vector2(100, 100));
        go.Shortcut = Key.Space;
        go.ShortcutUnderPanels = underPanels;
        var panel = ui.Control("panel", Vector2.Zero, new Vector2(600, 400));
        // The image makes the panel take presses. It is added after the button and so lies over
        // it.
        panel.AddComponent(new Image(Color.Black));
        ui.Live();
        panel.SetActive(!panelHidden);

        ui.Input.KeyDown(Key.Space);
        ui.Run(2);
        // While the key is held, the pressed state and the tint have to agree with the expected
        // events: in the covered case the button is neither pressed nor coloured.
        Assert.Equal(expected != "", go.IsPressed);
        Assert.Equal(Color.White != go.StateTint, go.IsPressed); // no pressed colour behind the panel
        ui.Input.KeyUp(Key.Space);
        ui.Run();
        Assert.Equal(expected, string.Join(",", ui.Events));

        // a key already held when the panel opens lets its button go, but clicks it only if it takes its key under panels
        if (panelHidden || underPanels)
        {
            // The covered case is left out, since a button that gets no down has nothing to let
            // go.
            panel.SetActive(false);
            ui.Events.Clear();
            ui.Input.KeyDown(Key.Space);
            ui.Run();
            // The panel opens and the key is let go before the next frame, so the frame that sees
            // the release already has the button covered.
            panel.SetActive(true);
            ui.Input.KeyUp(Key.Space);
            ui.Run();
            Assert.Equal(underPanels ? "go down,go up,go click" : "go down,go up", string.Join(",", ui.Events));
            Assert.False(go.IsPressed);
        }
    }

    [Theory]
    [InlineData(true, false, "none")] // a raycast image drawn over the button blocks it
    [InlineData(false, false, "ok")] // a non-raycast image lets the press through
    [InlineData(true, true, "ok")] // a raycast image inside the button hands the press to the button
    public void The_topmost_target_under_the_pointer_takes_the_press(bool raycast, bool insideButton, string expected)
    {
        using var ui = new Fixture();
        var ok = ui.Button("ok", Vector2.Zero, new Vector2(200, 100));
        // Without a parent the cover becomes a later sibling and is drawn over the button. As the
        // button's child it belongs to the button, which then gets the press.
        var cover = ui.Control("cover", Vector2.Zero, new Vector2(50, 50), insideButton ? ok.Object : null);
        cover.AddComponent(new Image(Color.Black) { RaycastTarget = raycast });
        ui.Live();

        ui.Input.Tap(Px(0, 0));
        ui.Run();
        Assert.Equal(expected == "none" ? Array.Empty<string>() : new[] { "ok down", "ok up", "ok click" }, ui.Events);
        // This holds in the blocked case as well, because the cover itself counts as a control
        // under the pointer.
        Assert.True(ui.Host.Ui.IsPointerOverControl);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_fires_value_changed()
    {
        using var ui = new Fixture();
        var track = ui.Control("track", Vector2.Zero, new Vector2(400, 40));
        track.AddComponent(new Image(Color.Black));
        var fill = ui.Control("fill", Vector2.Zero, Vector2.Zero, track).GetComponent<RectLayout>()!;
        var handle = ui.Control("handle", Vector2.Zero, new Vector2(20, 0), track).GetComponent<RectLayout>()!;
        var slider = track.AddComponent(new Slider { Min = 2, Max = 20, WholeNumbers = true, Fill = fill, Handle = handle });
        // Set before the handler is attached, so the 5 does not show in the list.
        slider.Value = 5;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        ui.Live();

        ui.Input.Press(Px(-200, 0)); // left end
        ui.Run();
        // The middle of the track is half of the range: 2 + 18 * 0.5 = 11. The next move goes 300
        // pixels past the end and is held at the maximum, 20.
        ui.Input.MoveTo(Px(0, 0));
        ui.Run();
        ui.Input.MoveTo(Px(500, 0)); // past the right end
        ui.Run();
        ui.Input.Release();
        ui.Run();
        Assert.Equal(new[] { 2f, 11f, 20f }, seen);
        Assert.Equal(20, slider.Value);
        Assert.False(slider.IsDragging);

        // (11 - 2) / 18 = 0.5, so the fill has to reach from the left end to the middle and the
        // handle has to be centred there, though both were added without a useful size or place.
        slider.Value = 11;
        ui.Run();
        var c = new Vector3[4];
        fill.GetWorldCorners(c);
        Assert.Equal(Px(-200, 0).X, c[0].X, 2);
        Assert.Equal(Px(0, 0).X, c[2].X, 2);
        handle.GetWorldCorners(c);
        Assert.Equal(Px(0, 0).X, (c[0].X + c[2].X) / 2, 2);
        // A value set from code raises the event just as a drag does, hence the second 11.
        Assert.Equal(new[] { 2f, 11f, 20f, 11f }, seen);
    }

    /// <summary>
    /// An overlay that can be switched on and off, counts the calls to its input method and takes
    /// the input each time by returning true.
    /// </summary>
    private sealed class Cover : IOverlay
    {
        public bool IsShowing { get; set; }
        public int Inputs { get; private set; }

        /// <summary>
        /// Three points are enough: the tests look only for a command in the overlay layer, not for
        /// its shape.
        /// </summary>
        public void Draw(DrawList list, Screen screen) =>
            list.AddPolygon(DrawLayer.Overlay, [new(0, 0), new(screen.Width, 0), new(screen.Width, screen.Height)], Color.Black);

        public bool HandleInput(InputState input, Screen screen)
        {
            Inputs++;
            return true;
        }
    }

    /// <summary>
    /// Reads the pointer from the host's input as game code would, without a button in between, so
    /// it shows whether a press taken by an overlay is still visible to components.
    /// </summary>
    private sealed class PressWatcher : Component
    {
        public int Presses { get; private set; }

        public override void OnFrame()
        {
            if (Host.Input.PointerDown)
            {
                Presses++;
            }
        }
    }

    [Fact]
    public void A_showing_overlay_takes_the_input_first_and_draws_last()
    {
        var advert = new Cover { IsShowing = true };
        using var ui = new Fixture();
        ui.Host.Ui.Overlays.Add(advert);
        ui.Button("ok", Vector2.Zero, new Vector2(200, 100));
        var watcher = ui.Canvas.AddComponent(new PressWatcher());
        ui.Live();

        ui.Input.Tap(Px(0, 0));
        ui.Run();
        // One frame asks the overlay once, and the same press reaches neither the button nor the
        // component. The pointer still counts as over a control, so game code can tell that the
        // press is not its own.
        Assert.Equal(1, advert.Inputs);
        Assert.Empty(ui.Events);
        Assert.Equal(0, watcher.Presses);
        Assert.True(ui.Host.Ui.IsPointerOverControl);
        // Commands are in draw order, so the overlay being last puts it above the canvas.
        Assert.Equal(DrawLayer.Overlay, ui.Host.DrawList.Commands[^1].Layer);
        Assert.Equal(DrawLayer.Screen, ui.Host.DrawList.Commands[0].Layer);

        // Once it no longer shows, the overlay is passed over for input and drawing though it is
        // still in the list.
        advert.IsShowing = false;
        ui.Input.Tap(Px(0, 0));
        ui.Run();
        Assert.Equal(new[] { "ok down", "ok up", "ok click" }, ui.Events);
        Assert.Equal(1, watcher.Presses);
        Assert.DoesNotContain(ui.Host.DrawList.Commands, c => c.Layer == DrawLayer.Overlay);
    }

    [Fact]
    public void A_shortcut_let_go_under_an_overlay_is_let_go_without_a_click_and_the_next_press_counts()
    {
        var advert = new Cover();
        using var ui = new Fixture();
        ui.Host.Ui.Overlays.Add(advert);
        var go = ui.Button("go", Vector2.Zero, new Vector2(200, 100));
        go.Shortcut = Key.Space;
        ui.Live();

        ui.Input.KeyDown(Key.Space);
        ui.Run();
        advert.IsShowing = true; // opened by something else while the key is held
        ui.Input.KeyUp(Key.Space);
        // The button misses the release, as the overlay takes the input of these frames. It still
        // has to let go of the press without a click.
        ui.Run(2);
        advert.IsShowing = false;
        ui.Run();
        Assert.Equal(new[] { "go down", "go up" }, ui.Events); // the release the advert took clicks nothing
        Assert.False(go.IsPressed);

        // A second press gives the full sequence, so nothing of the interrupted one is left
        // behind.
        ui.Events.Clear();
        ui.Input.KeyDown(Key.Space);
        ui.Run();
        ui.Input.KeyUp(Key.Space);
        ui.Run();
        Assert.Equal(new[] { "go down", "go up", "go click" }, ui.Events);
    }

    [Fact]
    public void Canvas_controls_draw_parents_first_then_children_in_sibling_order()
    {
        using var ui = new Fixture();
        var a = ui.Control("a", Vector2.Zero, new Vector2(10, 10));
        // The red value serves as a tag: read back from the draw list, 1, 2, 3, 4 is the order in
        // which the images were drawn.
        a.AddComponent(new Image(new Color(1, 0, 0)));
        ui.Control("a1", Vector2.Zero, new Vector2(10, 10), a).AddComponent(new Image(new Color(2, 0, 0)));
        ui.Control("b", Vector2.Zero, new Vector2(10, 10)).AddComponent(new Image(new Color(3, 0, 0)));
        var top = new SceneObject("top canvas");
        top.AddComponent(new Canvas { SortingOrder = 1 });
        top.AddChild(new SceneObject("c")).AddComponent(new Image(new Color(4, 0, 0)));
        // The top canvas goes live first, so its image comes last because of its sorting order and
        // not because of the order of these two calls.
        ui.Host.MakeLive(top);
        ui.Live();
        ui.Run();

        Assert.Equal(new byte[] { 1, 2, 3, 4 }, ui.Host.DrawList.Commands.Select(c => c.Color.R).ToArray());
    }

    [Fact]
    public void A_steady_frame_of_controls_sprites_and_sound_allocates_nothing_in_input_animation_drawing_or_sound()
    {
        using var ui = new Fixture();
        // An overlay that is not showing, so that going through the overlay list is part of what
        // is measured.
        ui.Host.Ui.Overlays.Add(new Cover());
        var pulses = new List<Animator>();
        for (var i = 0; i < 8; i++)
        {
            var b = ui.Button("b" + i, new Vector2(-560 + i * 150, 0), new Vector2(120, 60));
            pulses.Add(b.Object.AddComponent(new Animator()).AddState(new AnimatorState { Opacity = 0.8f, PingPong = true }));
            b.Object.AddChild(new SceneObject("caption")).AddComponent(new Label("Жми " + i, 24));
        }

        var world = new SceneObject("world");
        world.AddChild(new SceneObject("camera")).AddComponent(new Camera());
        world.AddChild(new SceneObject("box")).AddComponent(new SpriteView(new VectorSprite().AddRect(Vector2.Zero, Vector2.One, Color.White).AddCircle(Vector2.Zero, 0.3f, Color.Black)));
        var sound = world.AddComponent(new SoundSource { Clip = new SoundClip("hum", new float[4410]), Loop = true });
        ui.Host.MakeLive(world);
        ui.Live();
        sound.Play();
        ui.Input.MoveTo(Px(-560, 0));
        // A few whole frames come first, so that what is set up on first use is not counted as
        // part of a steady frame.
        ui.Run(3);

        // Calls the four steps directly instead of running a frame, so an allocation elsewhere in
        // the frame does not count here.
        void Passes()
        {
            ui.Host.Ui.ProcessInput();
            foreach (var a in pulses)
            {
                a.OnFrame();
            }

            ui.Host.Renderer.Build();
            ui.Host.Audio.Update();
        }

        Passes();

        // the runtime's own work on this thread (tiering while the other tests run) can land in one
        // round; an allocation of the passes' own lands in every round
        var least = long.MaxValue;
        // Up to three rounds of ten passes, keeping the smallest result and stopping at the first
        // round with none. The starting maximum lets the first round run.
        for (var round = 0; round < 3 && least > 0; round++)
        {
            // Counts this thread's allocations only, so tests running on other threads do not
            // disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
            {
                Passes();
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // Guards against an empty success: the text was drawn and the sound was still playing, so
        // the passes had real work to do.
        Assert.Contains(ui.Host.DrawList.Commands, c => c.Kind == DrawKind.Text);
        Assert.True(sound.IsPlaying);
    }

    private sealed class BrokenGraphic : Graphic
    {
        internal override void Draw(DrawList list, in UiPlacement place, Color stateTint) => throw new InvalidOperationException("draw bug");
    }

    [Fact]
    public void A_control_that_fails_to_draw_every_frame_is_logged_like_any_failing_callback_and_the_rest_still_draws()
    {
        using var host = TestHosts.Create(out var log);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddChild(new SceneObject("broken")).AddComponent(new BrokenGraphic());
        // Placed after the broken one, so it is drawn only if the failure before it does not end
        // the pass.
        canvas.AddChild(new SceneObject("fine")).AddComponent(new Image(new Color(9, 0, 0)));
        host.MakeLive(canvas);

        for (var i = 0; i < 40; i++)
        {
            host.RunFrame(Frame);
        }

        Assert.Contains(host.DrawList.Commands, c => c.Color.R == 9);
        var errors = log.LinesOf("error");
        // 40 frames give 40 failures, and only those whose number is a power of two are written:
        // 1, 2, 4, 8, 16 and 32. The first has the whole exception, the later ones a short line
        // with the count.
        Assert.Equal(6, errors.Count); // 1st, then 2nd, 4th, ... 32nd
        Assert.StartsWith("BrokenGraphic.Draw on broken failed: System.InvalidOperationException: draw bug", errors[0], StringComparison.Ordinal);
        Assert.Equal("BrokenGraphic.Draw on broken failed again, 32 failures so far: InvalidOperationException: draw bug", errors[^1]);
    }

    [Fact]
    public void A_value_changed_handler_that_fails_on_every_frame_of_a_drag_is_logged_sparingly_and_the_others_still_hear()
    {
        using var ui = new Fixture();
        var log = (MemoryLog)ui.Host.Log;
        var track = ui.Control("track", Vector2.Zero, new Vector2(400, 40));
        track.AddComponent(new Image(Color.Black));
        // The range equals the track's width, so a pixel of movement is one unit of value.
        var slider = track.AddComponent(new Slider { Min = 0, Max = 400 });
        var seen = new List<float>();
        // The failing handler is attached first. A plain call of the event would end at its
        // exception, and the second handler would hear nothing.
        slider.ValueChanged += _ => throw new InvalidOperationException("handler bug");
        slider.ValueChanged += seen.Add;
        ui.Live();

        ui.Input.Press(Px(-200, 0));
        ui.Run();
        for (var i = 1; i <= 40; i++)
        {
            ui.Input.MoveTo(Px(-200 + i * 5, 0));
            ui.Run();
        }

        // The press at the left end leaves the value at the minimum and adds nothing. The 40 moves
        // of 5 pixels each change the value, so each is heard once and fails once.
        Assert.Equal(40, seen.Count);
        var errors = log.LinesOf("error");
        Assert.Equal(6, errors.Count); // the 1st in full, then the 2nd, 4th, ... 32nd
        Assert.StartsWith("Slider.ValueChanged on track failed: System.InvalidOperationException: handler bug", errors[0], StringComparison.Ordinal);
        Assert.Equal("Slider.ValueChanged on track failed again, 32 failures so far: InvalidOperationException: handler bug", errors[^1]);
    }

    /// <summary>
    /// Fails in both of its methods, so a single frame gives two failures, the input one first and
    /// the drawing one after it.
    /// </summary>
    private sealed class BrokenOverlay : IOverlay
    {
        public bool IsShowing => true;

        public void Draw(DrawList list, Screen screen) => throw new InvalidOperationException("overlay draw bug");

        public bool HandleInput(InputState input, Screen screen) => throw new InvalidOperationException("overlay input bug");
    }

    [Fact]
    public void An_overlay_that_fails_every_frame_is_logged_in_full_once_then_sparingly_and_still_takes_the_input()
    {
        using var ui = new Fixture();
        var log = (MemoryLog)ui.Host.Log;
        ui.Button("ok", Vector2.Zero, new Vector2(100, 100));
        ui.Live();
        ui.Host.Ui.Overlays.Add(new BrokenOverlay());

        ui.Input.Tap(Px(0, 0));
        ui.Run(40);

        Assert.Empty(ui.Events); // a broken overlay still covers what lies below it
        var errors = log.LinesOf("error");
        // Input and drawing share one count. Odd numbers are input failures and even ones drawing
        // failures, so the first line names HandleInput and the 64th names Draw.
        Assert.Equal(7, errors.Count); // its input and drawing fail 80 times in all: the 1st in full, then the 2nd, 4th, ... 64th
        Assert.StartsWith("BrokenOverlay.HandleInput failed: System.InvalidOperationException: overlay input bug", errors[0], StringComparison.Ordinal);
        // The first line has to carry the stack trace, since the later ones give only the type and
        // message.
        Assert.Contains(" at ", errors[0], StringComparison.Ordinal);
        Assert.Equal("BrokenOverlay.Draw failed again, 64 failures so far: InvalidOperationException: overlay draw bug", errors[^1]);
    }

    /// <summary>
    /// Lifts a pixel position to z 0, the form in which the corners of a canvas control are
    /// reported.
    /// </summary>
    private static Vector3 V(Vector2 p) => new(p.X, p.Y, 0);

    /// <summary>
    /// Compares x and y to two decimals and leaves z out.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }

    /// <summary>
    /// The shoelace sum: cross products of neighbouring points, halved. The modulo joins the last
    /// point to the first, and the absolute value makes the direction of the outline unimportant. A
    /// 200 × 200 square sums to 80000 and gives 40000; no vertices give 0.
    /// </summary>
    private static float Area(DrawList list, DrawCommand c)
    {
        var a = 0f;
        for (var i = 0; i < c.VertexCount; i++)
        {
            var p = list.Vertices[c.VertexStart + i];
            var q = list.Vertices[c.VertexStart + (i + 1) % c.VertexCount];
            a += p.X * q.Y - p.Y * q.X;
        }

        return MathF.Abs(a) / 2f;
    }
}
