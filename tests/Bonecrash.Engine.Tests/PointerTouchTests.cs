/*
 * Checks the touches that the host's input reports for scripted mouse input, and the phases
 * TouchTracker gives to raw finger positions. The mouse tests script a ScriptedInput, run one host
 * frame per step and compare the touches copied from each frame. Order matters, because a touch's
 * phase depends on the frames before it: input scripted between two Frame calls shows up in the
 * second. The last test needs no host and feeds polls straight to a tracker.
 */
using System.Numerics;

namespace Bonecrash.Engine.Tests;

/// <summary>The touches the input model makes of the mouse: drags with either button, and the wheel as a pinch.</summary>
public class PointerTouchTests
{
    /// <summary>
    /// The host reads the same ScriptedInput that is returned, so what a test scripts on it reaches
    /// the next frame. The caller owns the host and disposes it.
    /// </summary>
    private static (Host Host, ScriptedInput Input) Rig()
    {
        var input = new ScriptedInput();
        return (TestHosts.Create(input), input);
    }

    /// <summary>
    /// The list is a copy, so a test can hold the touches of several frames and compare them after
    /// later frames have run.
    /// </summary>
    private static List<Touch> Frame(Host host)
    {
        host.RunFrame(0.02f);
        return host.Input.Touches.ToList();
    }

    /// <summary>
    /// Five frames cover the life of a drag: press, move, no input, release, nothing. The move from
    /// (100, 100) to (130, 90) must give a delta of (30, -10). PointerHeld is read while the button
    /// is down, and must stay false for the right one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Either_button_dragging_is_touch_zero_but_only_the_left_is_the_primary_pointer(bool right)
    {
        var (host, input) = Rig();
        using var _ = host;
        input.MoveTo(new Vector2(100, 100));
        if (right)
        {
            input.PressSecondary();
        }
        else
        {
            input.Press();
        }

        var began = Frame(host);
        Assert.Equal(!right, host.Input.PointerHeld);
        input.MoveTo(new Vector2(130, 90));
        var moved = Frame(host);
        var still = Frame(host);
        if (right)
        {
            input.ReleaseSecondary();
        }
        else
        {
            input.Release();
        }

        var ended = Frame(host);
        var after = Frame(host);

        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(100, 100), Vector2.Zero), Assert.Single(began));
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(130, 90), new Vector2(30, -10)), Assert.Single(moved));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(still).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(ended).Phase);
        Assert.Empty(after);
    }

    /// <summary>
    /// One notch is worth 60 pixels of spread, so -2 notches give -120. Ten notches inwards would
    /// be -600, more than the starting spread of 400, so the last case expects the change to stop
    /// where 20 pixels are left: 20 - 400 = -380.
    /// </summary>
    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(-2f, -120f)]
    [InlineData(0.5f, 30f)]
    [InlineData(-10f, 20f - PointerTouches.PinchStartSpread)]
    public void A_wheel_turn_is_a_pinch_centred_on_the_pointer_spreading_a_fixed_pixels_per_notch(float notches, float change)
    {
        var (host, input) = Rig();
        using var _ = host;
        var centre = new Vector2(300, 200);
        var half = PointerTouches.PinchStartSpread / 2f;
        input.MoveTo(centre).Scroll(notches);

        // A single turn plays out over three frames: the fingers land at the starting spread, move
        // by the whole change, then lift.
        var landed = Frame(host);
        var moved = Frame(host);
        var lifted = Frame(host);
        var after = Frame(host);

        Assert.Equal(
            [new Touch(0, TouchPhase.Began, centre - new Vector2(half, 0), Vector2.Zero), new Touch(1, TouchPhase.Began, centre + new Vector2(half, 0), Vector2.Zero)],
            landed);
        // Each finger takes half the change, which keeps the centre in place. For one notch the
        // offset is 200 + 30 = 230, so the fingers go from x = 100 and 500 to x = 70 and 530.
        var spread = new Vector2(half + (change / 2f), 0);
        Assert.Equal(
            [new Touch(0, TouchPhase.Moved, centre - spread, new Vector2(-change / 2f, 0)), new Touch(1, TouchPhase.Moved, centre + spread, new Vector2(change / 2f, 0))],
            moved);
        Assert.All(lifted, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Equal(2, lifted.Count);
        Assert.Empty(after);
    }

    [Fact]
    public void A_wheel_turning_frame_after_frame_keeps_one_pinch_going_and_the_fingers_never_cross()
    {
        var (host, input) = Rig();
        using var _ = host;
        input.MoveTo(new Vector2(640, 360));
        var spreads = new List<float>();
        var phases = new List<TouchPhase>();
        foreach (var notches in new[] { -2f, -2f, -2f, -2f, -2f })
        {
            input.Scroll(notches);
            var t = Frame(host);
            phases.Add(t[1].Phase);
            // Signed on purpose: right finger minus left, so crossed fingers would give a negative
            // number. The first frame only lands at 400, and its turn is applied together with the
            // second one: 400 - 240 = 160, then 40, then the minimum instead of -80.
            spreads.Add(t[1].Position.X - t[0].Position.X);
        }

        // at the closest spread the fingers stay put
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Stationary], phases);
        Assert.Equal([400f, 160f, 40f, PointerTouches.PinchMinSpread, PointerTouches.PinchMinSpread], spreads);
    }

    /// <summary>
    /// The two gestures share finger id 0, so the pinch has to end in a frame of its own. The drag
    /// then begins where the pointer is in the next frame, x = 650, and not at 640 where the button
    /// went down.
    /// </summary>
    [Fact]
    public void A_press_during_a_pinch_lifts_it_and_the_drag_begins_in_the_next_frame()
    {
        var (host, input) = Rig();
        using var _ = host;
        input.MoveTo(new Vector2(640, 360)).Scroll(1);
        Frame(host);
        input.Press();
        var lifted = Frame(host);
        input.MoveTo(new Vector2(650, 360));
        var drag = Frame(host);

        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], lifted.Select(t => t.Phase));
        Assert.Equal(TouchPhase.Began, Assert.Single(drag).Phase);
        Assert.Equal(new Vector2(650, 360), drag[0].Position);
    }

    [Fact]
    public void A_wheel_turn_while_a_button_is_held_is_no_pinch()
    {
        var (host, input) = Rig();
        using var _ = host;
        input.Press(new Vector2(10, 10));
        Frame(host);
        input.Scroll(3);
        var t = Frame(host);

        Assert.Equal(TouchPhase.Stationary, Assert.Single(t).Phase);
        // The turn makes no second finger, yet its three notches can still be read from Wheel.
        Assert.Equal(3f, host.Input.Wheel);
    }

    [Fact]
    public void Touch_screen_fingers_get_their_phases_and_movements_by_their_ids()
    {
        var tracker = new TouchTracker();
        var a = new Vector2(100, 100);
        var b = new Vector2(300, 100);
        (int, Vector2)[][] polls =
        [
            [(7, a)],
            [(7, a), (9, b)],
            [(7, a + new Vector2(5, 0)), (9, b)],
            [(9, b + new Vector2(0, 4))],
            [],
            [],
        ];
        // The tracker compares each poll with what it remembers, so the polls must go in once and
        // in order; the inner ToList reads each result before the next poll is fed. Finger 7 is
        // missing from the fourth poll and is therefore reported there once more, as Ended with no
        // movement.
        var seen = polls.Select(p => tracker.Update(p).Select(t => (t.FingerId, t.Phase, t.DeltaPosition)).ToList()).ToList();

        Assert.Equal([(7, TouchPhase.Began, Vector2.Zero)], seen[0]);
        Assert.Equal([(7, TouchPhase.Stationary, Vector2.Zero), (9, TouchPhase.Began, Vector2.Zero)], seen[1]);
        Assert.Equal([(7, TouchPhase.Moved, new Vector2(5, 0)), (9, TouchPhase.Stationary, Vector2.Zero)], seen[2]);
        Assert.Equal([(7, TouchPhase.Ended, Vector2.Zero), (9, TouchPhase.Moved, new Vector2(0, 4))], seen[3]);
        Assert.Equal([(9, TouchPhase.Ended, Vector2.Zero)], seen[4]);
        Assert.Empty(seen[5]);
        Assert.False(tracker.Active);
    }
}
