/*
 * Plays scripted touch gestures against a camera controller in a running host, then checks the
 * camera's position, orthographic size and zoom flag. Rig builds the host, the camera and one of
 * the two controllers and hides which one is present, so the same gesture can be run against both.
 * A gesture is a sequence: a frame where fingers land, frames where they move, then an empty frame
 * that lifts them, because the controllers carry state between frames. Expected sizes follow from
 * the pixels per unit, 360 divided by the orthographic size.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>The two touch camera controllers, driven with scripted touches on a 1280 × 720 screen (72 pixels per unit at size 5).</summary>
public class CameraControlTests
{
    public enum Kind
    {
        Handler,
        Touch,
    }

    /// <summary>
    /// Half the screen height over the size, 360 / 5. It holds only while the size is 5; tests that
    /// start at another size work out their own value.
    /// </summary>
    private const float Ppu = 72f;
    private static readonly Vector2 Middle = new(640, 360);

    /// <summary>
    /// Exactly one of Handler and Touch is set, and the shared properties below rely on that. The
    /// rig owns the host, so disposing the rig ends it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(Kind kind, float size = 5)
        {
            Host = TestHosts.Create(out _, Input);
            var o = new SceneObject("Main Camera");
            o.Transform.Position = new Vector3(0, 0, -10);
            Camera = o.AddComponent(new Camera { OrthographicSize = size });
            if (kind == Kind.Handler)
            {
                Handler = o.AddComponent(new CameraHandler { cameraObject = o, ScaleMin = 2, ScaleMax = 20 });
            }
            else
            {
                Touch = o.AddComponent(new CameraTouch { mainCamera = Camera });
            }

            Host.MakeLive(o);
            Host.RunFrame(PlayScene.Dt);
            Camera.OrthographicSize = size; // the touch controller starts at its largest size
        }

        public ScriptedInput Input { get; } = new();
        public Host Host { get; }
        public Camera Camera { get; }
        public CameraHandler? Handler { get; }
        public CameraTouch? Touch { get; }
        public Vector2 At => new(Camera.Transform.Position.X, Camera.Transform.Position.Y);
        public bool IsZooming => Handler?.isZooming ?? Touch!.isZooming;
        public Vector2 StartPosition => Handler?.StartPosition ?? Touch!.StartPosition;

        /// <summary>One frame with these fingers: (phase, screen position, movement since the last frame).</summary>
        public void Frame(params (TouchPhase Phase, Vector2 At, Vector2 Moved)[] fingers)
        {
            // A finger's id is its place in the argument list, so a test keeps a finger's identity
            // by giving it at the same position in each frame.
            Input.SetTouches(fingers.Select((f, i) => new Touch(i, f.Phase, f.At, f.Moved)).ToArray());
            Host.RunFrame(PlayScene.Dt);
        }

        public void NoTouch() => Frame();

        /// <summary>A pinch: both fingers land at <paramref name="a"/> and <paramref name="b"/>, then the second moves by <paramref name="second"/> (and the first by <paramref name="first"/>).</summary>
        public void Pinch(Vector2 a, Vector2 b, Vector2 second, Vector2? first = null)
        {
            var d0 = first ?? Vector2.Zero;
            // Landing is a frame of its own without movement, so the second frame's movement is
            // the whole gesture. Both fingers are still down on return; call NoTouch to end the
            // pinch.
            Frame((TouchPhase.Began, a, Vector2.Zero), (TouchPhase.Began, b, Vector2.Zero));
            Frame((d0 == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, a + d0, d0), (second == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, b + second, second));
        }

        public void Dispose() => Host.Dispose();
    }

    private static (TouchPhase, Vector2, Vector2) F(TouchPhase phase, Vector2 at, Vector2 moved = default) => (phase, at, moved);

    /// <summary>
    /// The finger ends 3 units right of the middle and 2 above it. Screen y grows downwards, so -2
    /// × 72 pixels is an upward drag, and pulling the scene up lowers the camera to y -2.
    /// </summary>
    [Theory]
    [InlineData(Kind.Handler)]
    [InlineData(Kind.Touch)]
    public void One_finger_drags_the_scene_along_and_a_tap_only_refreshes_the_start(Kind kind)
    {
        using var rig = new Rig(kind);

        rig.Frame(F(TouchPhase.Began, Middle));
        Assert.Equal(Vector2.Zero, rig.At);
        Assert.Equal(Vector2.Zero, rig.StartPosition);

        // 3 units to the right: the camera goes 3 to the left, the grabbed point stays under the finger
        rig.Frame(F(TouchPhase.Moved, Middle + new Vector2(3 * Ppu, 0), new Vector2(3 * Ppu, 0)));
        Assert.Equal(-3f, rig.At.X, 3);
        Assert.Equal(0f, rig.At.Y, 3);
        // The grabbed point is camera x plus finger offset, -3 + 3 = 0, so the start position must
        // not drift during the drag.
        Assert.Equal(0f, rig.StartPosition.X, 3);

        rig.Frame(F(TouchPhase.Moved, Middle + new Vector2(3 * Ppu, -2 * Ppu), new Vector2(0, -2 * Ppu)));
        Assert.Equal(new Vector2(-3, -2), rig.At, new Vector2Tolerance(1e-3f));

        rig.NoTouch();
        // a tap elsewhere moves nothing, but the start point is now under it
        var tap = new Vector2(100, 100);
        rig.Frame(F(TouchPhase.Began, tap));
        rig.Frame(F(TouchPhase.Stationary, tap));
        Assert.Equal(new Vector2(-3, -2), rig.At, new Vector2Tolerance(1e-3f));
        // With the camera at (-3, -2), the tap at (100, 100) lies over x = -3 + (100 - 640) / 72 =
        // -10.5 and y = -2 + (360 - 100) / 72 ≈ 1.61.
        var under = rig.Camera.ScreenToWorld(tap);
        Assert.Equal(new Vector2(under.X, under.Y), rig.StartPosition, new Vector2Tolerance(1e-3f));
    }

    /// <summary>
    /// Each flag is raised alone, so either one has to be enough to block the drag.
    /// </summary>
    [Theory]
    [InlineData(Kind.Handler, true, false)]
    [InlineData(Kind.Handler, false, true)]
    [InlineData(Kind.Touch, true, false)]
    [InlineData(Kind.Touch, false, true)]
    public void The_editors_pick_or_open_panel_stops_panning_and_only_the_touch_controller_still_zooms(Kind kind, bool picked, bool panelOpen)
    {
        using var rig = new Rig(kind);
        RedactorController.isFindObj = picked;
        UIRedactor.isBottomOpened = panelOpen;

        rig.Frame(F(TouchPhase.Began, Middle));
        rig.Frame(F(TouchPhase.Moved, Middle + new Vector2(200, 0), new Vector2(200, 0)));
        rig.NoTouch();
        Assert.Equal(Vector2.Zero, rig.At);

        rig.Pinch(Middle - new Vector2(100, 0), Middle + new Vector2(100, 0), new Vector2(100, 0));
        if (kind == Kind.Touch)
        {
            // 5 - 100 × 0.05 is 0, held at the smallest size
            Assert.Equal(CameraTouch.MinSize, rig.Camera.OrthographicSize);
        }
        else
        {
            Assert.Equal(5f, rig.Camera.OrthographicSize);
        }
    }

    /// <summary>
    /// The new size is the old one minus spread × speed, then clamped: 10 - 100 × 0.05 = 5, while
    /// 10 + 300 × 0.05 = 25 is held at 20 and 5 - 5 = 0 at 2.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.05f, 10f, 5f)]
    [InlineData(-100f, 0.05f, 10f, 15f)]
    [InlineData(100f, 0.05f, 5f, 2f)]
    [InlineData(-300f, 0.05f, 10f, 20f)]
    [InlineData(40f, 0.1f, 10f, 6f)]
    public void The_touch_controller_zooms_by_the_change_of_screen_distance_within_two_to_twenty(float spread, float speed, float size, float expected)
    {
        using var rig = new Rig(Kind.Touch, size);
        rig.Touch!.orthoZoomSpeed = speed;

        // the spread is shared by both fingers moving apart
        var half = new Vector2(spread / 2f, 0);
        // They start 300 pixels apart, so the -300 case brings them onto the same point, distance
        // 0, without crossing over.
        rig.Frame(F(TouchPhase.Began, Middle - new Vector2(150, 0)), F(TouchPhase.Began, Middle + new Vector2(150, 0)));
        rig.Frame(F(TouchPhase.Moved, Middle - new Vector2(150, 0) - half, -half), F(TouchPhase.Moved, Middle + new Vector2(150, 0) + half, half));

        Assert.Equal(expected, rig.Camera.OrthographicSize, 3);
        Assert.True(rig.IsZooming);
    }

    /// <summary>
    /// Builds its own host, since Rig overwrites the start size that is checked here.
    /// </summary>
    [Fact]
    public void A_scene_with_the_touch_controller_begins_fully_zoomed_out()
    {
        using var host = TestHosts.Create(out _);
        var o = new SceneObject("Main Camera");
        var camera = o.AddComponent(new Camera { OrthographicSize = 5 });
        o.AddComponent(new CameraTouch { mainCamera = camera });
        host.MakeLive(o);
        host.RunFrame(PlayScene.Dt);

        Assert.Equal(20f, camera.OrthographicSize);
    }

    /// <summary>
    /// From 9.8 the limit 10 isn't reached yet, so the full step of 0.7 is taken and gives 10.5;
    /// from 10.2 the limit is already passed and nothing moves. The lower limit mirrors this with
    /// 2.1 and 1.9.
    /// </summary>
    [Theory]
    [InlineData(9.8f, 10f, 0.7f, 10.5f)]
    [InlineData(10.2f, 10f, 0.7f, 10.2f)]
    [InlineData(2.1f, 2f, -0.5f, 1.6f)]
    [InlineData(1.9f, 2f, -0.5f, 1.9f)]
    public void The_handler_tests_its_limits_before_a_step_so_one_step_may_carry_past_them(float size, float limit, float step, float expected)
    {
        using var rig = new Rig(Kind.Handler, size);
        // The limit on the other side is moved out of reach, so a case can be stopped by one limit
        // alone.
        rig.Handler!.ScaleMax = step > 0 ? limit : 20;
        rig.Handler.ScaleMin = step < 0 ? limit : 0.1f;

        // the second finger moves |step| world units: towards the first closes in (zoom out), away spreads (zoom in)
        var a = Middle - new Vector2(200, 0);
        var b = Middle + new Vector2(200, 0);
        // A step in world units becomes pixels at the starting size: 0.7 at size 9.8 is 0.7 × 36.7
        // ≈ 25.7 pixels.
        var ppu = 360f / size;
        rig.Pinch(a, b, new Vector2(-step * ppu, 0));
        Assert.Equal(expected, rig.Camera.OrthographicSize, 2);

        // the next step the same way stops at the limit
        var further = rig.Camera.OrthographicSize;
        var moved = new Vector2(-Math.Sign(step) * 20f, 0);
        var b2 = b + new Vector2(-step * ppu, 0);
        rig.Frame(F(TouchPhase.Stationary, a), F(TouchPhase.Moved, b2 + moved, moved));
        Assert.Equal(further, rig.Camera.OrthographicSize, 3);
    }

    [Fact]
    public void The_handler_zooms_only_for_the_second_fingers_movement()
    {
        using var rig = new Rig(Kind.Handler);
        var a = Middle - new Vector2(200, 0);
        var b = Middle + new Vector2(200, 0);

        // The distance between the fingers grows by 100 pixels here, yet the size stays, because
        // the finger that moved is the first.
        rig.Pinch(a, b, Vector2.Zero, first: new Vector2(-100, 0));
        Assert.Equal(5f, rig.Camera.OrthographicSize);
        Assert.False(rig.IsZooming);

        rig.Frame(F(TouchPhase.Stationary, a - new Vector2(100, 0)), F(TouchPhase.Moved, b + new Vector2(72, 0), new Vector2(72, 0)));
        Assert.Equal(4f, rig.Camera.OrthographicSize, 3);
        Assert.True(rig.IsZooming);
    }

    /// <summary>
    /// A handler that kept the 350 pixel distance of the first spread would take the second landing
    /// at 200 pixels for closing in and zoom out. The sizes run about 10, 5.8, 3.4, clear of
    /// ScaleMin 2, so no limit hides a wrong direction.
    /// </summary>
    [Fact]
    public void Every_pinch_of_the_handler_zooms_the_way_its_own_fingers_move()
    {
        using var rig = new Rig(Kind.Handler, 10);
        var a = Middle - new Vector2(100, 0);
        var b = Middle + new Vector2(100, 0);

        // two spreads in a row both zoom in, although the first ended with the fingers farther apart than the second starts
        var sizes = new List<float>();
        for (var n = 0; n < 2; n++)
        {
            rig.Pinch(a, b, new Vector2(150, 0));
            rig.NoTouch();
            sizes.Add(rig.Camera.OrthographicSize);
        }

        Assert.True(sizes[0] < 10f && sizes[1] < sizes[0], string.Join(", ", sizes));

        rig.Pinch(a, b, new Vector2(-100, 0));
        Assert.True(rig.Camera.OrthographicSize > sizes[1], $"closing in after two spreads gave {rig.Camera.OrthographicSize}");
    }

    /// <summary>
    /// The centre is away from the middle of the screen, so zooming about the screen's middle would
    /// shift the point and be noticed. The fingers move by equal halves, which keeps their midpoint
    /// at the centre.
    /// </summary>
    [Theory]
    [InlineData(Kind.Handler, 60f)]
    [InlineData(Kind.Handler, -60f)]
    [InlineData(Kind.Touch, 60f)]
    [InlineData(Kind.Touch, -60f)]
    public void A_pinch_keeps_the_world_point_between_the_fingers_in_place(Kind kind, float spread)
    {
        using var rig = new Rig(kind, 8);
        var centre = new Vector2(300, 500);
        var before = rig.Camera.ScreenToWorld(centre);
        var half = new Vector2(spread / 2f, 0);
        var a = centre - new Vector2(100, 0);
        var b = centre + new Vector2(100, 0);

        rig.Frame(F(TouchPhase.Began, a), F(TouchPhase.Began, b));
        rig.Frame(F(TouchPhase.Moved, a - half, -half), F(TouchPhase.Moved, b + half, half));

        Assert.NotEqual(8f, rig.Camera.OrthographicSize);
        var after = rig.Camera.ScreenToWorld(centre);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
    }

    /// <summary>
    /// The pointer at (1000, 150) lies over world (10, 5.83) at size 10, and that point must stay
    /// under it. The expected size has no clamping, so the notches have to keep it between the
    /// limits.
    /// </summary>
    [Theory]
    [InlineData(Kind.Handler, 1f)]
    [InlineData(Kind.Handler, -1f)]
    [InlineData(Kind.Touch, 1f)]
    [InlineData(Kind.Touch, -2f)]
    public void The_mouse_wheel_zooms_about_the_pointer_by_a_fixed_spread_per_notch(Kind kind, float notches)
    {
        using var rig = new Rig(kind, 10);
        // Passes null where NoTouch passes an empty list; from here on the test drives the pointer
        // and the wheel instead of fingers.
        rig.Input.SetTouches(null);
        var pointer = new Vector2(1000, 150);
        var under = rig.Camera.ScreenToWorld(pointer);
        rig.Input.MoveTo(pointer).Scroll(notches);
        // Several frames let the notch play out in full, so the size is final and isZooming is
        // down again when they are checked.
        PlayScene.Frames(rig.Host, 4);

        // the touch controller changes the size by the pixels times its zoom speed; the handler by the
        // second finger's movement in world units (half the spread, at 36 pixels per unit)
        var spread = notches * PointerTouches.WheelSpread;
        var expected = kind == Kind.Touch ? 10 - (spread * 0.05f) : 10 - (Math.Abs(spread) / 2f / 36f * Math.Sign(notches));
        Assert.Equal(expected, rig.Camera.OrthographicSize, 3);
        var now = rig.Camera.ScreenToWorld(pointer);
        Assert.Equal(under.X, now.X, 3);
        Assert.Equal(under.Y, now.Y, 3);
        Assert.False(rig.IsZooming);
    }

    [Theory]
    [InlineData(Kind.Handler)]
    [InlineData(Kind.Touch)]
    public void After_a_pinch_the_remaining_finger_pans_only_once_every_finger_was_lifted(Kind kind)
    {
        using var rig = new Rig(kind);
        var a = Middle - new Vector2(100, 0);
        var b = Middle + new Vector2(100, 0);
        rig.Pinch(a, b, new Vector2(30, 0));
        var at = rig.At;
        Assert.True(rig.IsZooming);

        // the second finger lifts, the first drags on
        rig.Frame(F(TouchPhase.Moved, a + new Vector2(50, 0), new Vector2(50, 0)));
        rig.Frame(F(TouchPhase.Moved, a + new Vector2(150, 0), new Vector2(100, 0)));
        Assert.Equal(at, rig.At);
        // The flag stays up as long as one finger remains and drops on the first frame without
        // any.
        Assert.True(rig.IsZooming);

        rig.NoTouch();
        Assert.False(rig.IsZooming);
        rig.Frame(F(TouchPhase.Began, a));
        rig.Frame(F(TouchPhase.Moved, a + new Vector2(100, 0), new Vector2(100, 0)));
        Assert.NotEqual(at.X, rig.At.X, 3);
    }

    /// <summary>
    /// The outer fingers move 40 pixels away from the middle one and the whole group 30 down, so
    /// both a pan and a zoom would show.
    /// </summary>
    [Theory]
    [InlineData(Kind.Handler)]
    [InlineData(Kind.Touch)]
    public void Three_touches_leave_the_camera_alone(Kind kind)
    {
        using var rig = new Rig(kind);
        var p = new[] { Middle - new Vector2(200, 0), Middle, Middle + new Vector2(200, 0) };
        rig.Frame(p.Select(x => F(TouchPhase.Began, x)).ToArray());
        rig.Frame(p.Select((x, i) => F(TouchPhase.Moved, x + new Vector2(40 * (i - 1), 30), new Vector2(40 * (i - 1), 30))).ToArray());

        Assert.Equal(Vector2.Zero, rig.At);
        Assert.Equal(5f, rig.Camera.OrthographicSize);
    }

    /// <summary>
    /// A drag and a pinch are both tried with isDraggin off, since it has to block the zoom as well
    /// as the pan.
    /// </summary>
    [Fact]
    public void The_handlers_master_switch_stops_everything()
    {
        using var rig = new Rig(Kind.Handler);
        rig.Handler!.isDraggin = false;

        rig.Frame(F(TouchPhase.Began, Middle));
        rig.Frame(F(TouchPhase.Moved, Middle + new Vector2(100, 0), new Vector2(100, 0)));
        rig.NoTouch();
        rig.Pinch(Middle - new Vector2(100, 0), Middle + new Vector2(100, 0), new Vector2(100, 0));

        Assert.Equal(Vector2.Zero, rig.At);
        Assert.Equal(5f, rig.Camera.OrthographicSize);
    }
}
