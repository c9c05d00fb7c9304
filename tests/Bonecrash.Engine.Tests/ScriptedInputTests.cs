/*
 * Plays lists of input events through ScriptedInput and checks what the host's input model reports
 * frame by frame. The Play helper builds a host on the script, runs the wanted number of frames
 * and takes a Seen snapshot after each, so the tests compare plain values. The last test goes
 * further and lets a scripted click travel through the canvas to a button. Pointer positions in a
 * script are canvas pixels, while the host reports window pixels, so the screen size matters
 * throughout.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Input scripts played through <see cref="ScriptedInput"/>: events by frame, in the host's input model.</summary>
public class ScriptedInputTests
{
    /// <summary>What the game saw in one frame, read the way frame code reads it.</summary>
    private sealed record Seen(Vector2 Pointer, bool Held, bool Down, bool Up, bool RightHeld, bool RightDown, float Wheel, string Keys, string KeysDown, string KeysUp);

    /// <summary>
    /// Entry i of the result belongs to frame i, counted from zero like the frame numbers in the
    /// events.
    /// </summary>
    private static List<Seen> Play(int frames, int width, int height, params InputEvent[] script)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input, configure: o => (o.ScreenWidth, o.ScreenHeight) = (width, height));
        // The script needs the host's screen to place canvas positions in the window, so it is
        // handed over after the host exists and before the first frame.
        input.Play(script, host.Screen);
        var seen = new List<Seen>();
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame(1 / 60f);
            var s = host.Input;
            // Names are joined in the order of the enum's values, not in the order of pressing.
            static string Keys(Func<Key, bool> test) => string.Join(",", Enum.GetValues<Key>().Where(test));
            seen.Add(new Seen(s.PointerPosition, s.PointerHeld, s.PointerDown, s.PointerUp, s.SecondaryHeld, s.SecondaryDown, s.Wheel,
                Keys(s.GetKey), Keys(s.GetKeyDown), Keys(s.GetKeyUp)));
        }

        return seen;
    }

    [Fact]
    public void Events_apply_in_the_frame_they_name_counting_from_the_first_frame()
    {
        var seen = Play(5, 1280, 720,
            InputEvent.OfKey(0, Key.Space, down: true),
            InputEvent.OfWheel(1, -1),
            InputEvent.OfButton(2, PointerButton.Right, down: true),
            InputEvent.OfKey(3, Key.Space, down: false));

        Assert.Equal(("Space", "Space", ""), (seen[0].Keys, seen[0].KeysDown, seen[0].KeysUp));
        Assert.Equal(("Space", "", ""), (seen[1].Keys, seen[1].KeysDown, seen[1].KeysUp));
        // Wheel movement lasts for the one frame it is scripted in and then returns to zero,
        // unlike a button, which stays held until an event releases it.
        Assert.Equal(new[] { 0f, -1f, 0f, 0f, 0f }, seen.Select(s => s.Wheel));
        Assert.Equal(new[] { false, false, true, false, false }, seen.Select(s => s.RightDown));
        Assert.Equal(new[] { false, false, true, true, true }, seen.Select(s => s.RightHeld));
        Assert.Equal(("", "", "Space"), (seen[3].Keys, seen[3].KeysDown, seen[3].KeysUp));
        Assert.Equal(("", "", ""), (seen[4].Keys, seen[4].KeysDown, seen[4].KeysUp));
    }

    [Fact]
    public void Events_of_one_frame_apply_in_their_order()
    {
        // a press and release in one frame is a tap; the release then the press is a key left held
        var seen = Play(2, 1280, 720,
            InputEvent.OfKey(0, Key.R, down: true),
            InputEvent.OfKey(0, Key.R, down: false),
            InputEvent.OfButton(0, PointerButton.Left, down: true, new Vector2(100, 100)),
            InputEvent.Move(0, new Vector2(200, 50)),
            InputEvent.OfKey(1, Key.Z, down: false),
            InputEvent.OfKey(1, Key.Z, down: true));

        // A key tapped within one frame reports both edges although it is no longer held when the
        // frame is read.
        Assert.Equal(("", "R", "R"), (seen[0].Keys, seen[0].KeysDown, seen[0].KeysUp));
        // The later move wins over the position given with the press, and the button stays down.
        Assert.Equal((new Vector2(200, 50), true, true), (seen[0].Pointer, seen[0].Held, seen[0].Down));
        // Releasing Z while it is not held leaves no up edge, so the press alone is seen.
        Assert.Equal(("Z", "Z", ""), (seen[1].Keys, seen[1].KeysDown, seen[1].KeysUp));
    }

    [Fact]
    public void Events_listed_out_of_frame_order_still_apply_at_their_frames()
    {
        var seen = Play(4, 1280, 720,
            InputEvent.OfKey(3, Key.S, down: true),
            InputEvent.OfKey(1, Key.LeftControl, down: true));

        Assert.Equal(new[] { "", "LeftControl", "LeftControl", "S,LeftControl" }, seen.Select(s => s.Keys));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the space left over is split
    /// evenly. At 960 × 720 that is 0.75 with (720 - 540) / 2 = 90 pixels above, so (1040, 610)
    /// becomes (780, 547.5). At 1920 × 720 the scale is 1 and x moves by 320.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(1280, 720, 0, 0, 0, 0)]
    [InlineData(2560, 1440, 1040, 610, 2080, 1220)] // twice the size: twice the pixels
    [InlineData(960, 720, 1040, 610, 780, 547.5f)] // narrower: scaled by 0.75 and centred up and down
    [InlineData(1920, 720, 1040, 610, 1360, 610)] // wider: room added at both sides
    [InlineData(1920, 720, 0, 720, 320, 720)]
    public void Pointer_positions_are_canvas_pixels_placed_in_the_window_as_the_canvas_scales(int width, int height, float x, float y, float wx, float wy)
    {
        var seen = Play(1, width, height, InputEvent.Move(0, new Vector2(x, y)));
        Assert.Equal(new Vector2(wx, wy), seen[0].Pointer);
    }

    [Fact]
    public void A_script_click_presses_a_screen_button_at_any_window_size()
    {
        foreach (var (w, h) in new[] { (1280, 720), (800, 700), (1900, 600) })
        {
            var input = new ScriptedInput();
            using var host = TestHosts.Create(input);
            host.Screen.Resize(w, h);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent(new Canvas());
            var button = canvas.AddChild(new SceneObject("Button"));
            // The offset is measured from the canvas centre with y up, so the button covers 900 to
            // 980 by 540 to 580 in canvas pixels.
            button.AddComponent(new RectLayout()).Place(new Vector2(0.5f), new Vector2(300, -200), new Vector2(80, 40));
            button.AddComponent(new Image(Color.White));
            var clicks = 0;
            button.AddComponent(new Button()).Click += () => clicks++;
            host.MakeLive(canvas);

            // the button's centre in canvas pixels (y down): (640 + 300, 360 + 200)
            input.Play([InputEvent.OfButton(1, PointerButton.Left, true, new Vector2(940, 560)), InputEvent.OfButton(2, PointerButton.Left, false)], host.Screen);
            // Press and release fall in frames 1 and 2. The release names no position, so it
            // relies on the pointer staying where the press put it; a further frame would expose a
            // repeated click.
            for (var i = 0; i < 4; i++)
            {
                host.RunFrame(1 / 60f);
            }

            Assert.True(clicks == 1, $"{clicks} clicks at {w}x{h}");
        }
    }
}
