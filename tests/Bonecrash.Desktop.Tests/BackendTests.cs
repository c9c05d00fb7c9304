using Bonecrash.Engine;
using Raylib_cs;

namespace Bonecrash.Desktop.Tests;

/// <summary>The backend's own tables and conversions, checked without a window.</summary>
public class BackendTests
{
    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        var mapped = RaylibInput.KeyMap.Select(k => k.Engine).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "unmapped: " + string.Join(", ", missing));
        Assert.Equal(RaylibInput.KeyMap.Count, RaylibInput.KeyMap.Select(k => k.Raylib).Distinct().Count());
    }

    [Fact]
    public void Input_scripts_name_the_keys_as_raylib_does_and_mean_what_the_keyboard_sends()
    {
        var keyboard = RaylibInput.KeyMap.ToDictionary(k => k.Raylib.ToString(), k => k.Engine);
        Assert.Equal(keyboard.OrderBy(k => k.Key, StringComparer.Ordinal), InputScriptFile.KeyNames.OrderBy(k => k.Key, StringComparer.Ordinal));
        var unsorted = Enum.GetNames<KeyboardKey>()
            .Where(n => n != nameof(KeyboardKey.Null) && InputScriptFile.KeyNames.ContainsKey(n) == InputScriptFile.UnreadKeyNames.Contains(n))
            .ToList();
        Assert.True(unsorted.Count == 0, "raylib keys neither read nor listed as unread (or both): " + string.Join(", ", unsorted));
    }

    [Fact]
    public void The_bundled_font_has_every_code_point_the_window_loads()
    {
        var metrics = FontMetrics.Default;
        var codepoints = RaylibFonts.Codepoints().ToList();
        int[] mustHave = ['A', 'z', '0', 0x00E9, 0x0410, 0x044F, 0x0401, 0x0451, 0x2116, 0x2013, 0x2014, 0x00AB, 0x00BB, 0x201C, 0x201D];
        Assert.All(mustHave, c => Assert.Contains(c, codepoints));
        var absent = codepoints.Where(c => !metrics.HasGlyph(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(absent.Count == 0, "the font lacks " + string.Join(", ", absent));
    }

    [Theory]
    [InlineData(10f, 14)]
    [InlineData(14f, 14)]
    [InlineData(14.4f, 14)]
    [InlineData(15f, 18)]
    [InlineData(44f, 48)]
    [InlineData(160f, 160)]
    [InlineData(400f, 160)]
    public void Text_is_drawn_from_the_next_larger_rasterisation(float size, int rasterised) =>
        Assert.Equal(rasterised, RaylibFonts.Sizes[RaylibFonts.SizeIndexFor(size)]);
}

/// <summary>A key or button between device samples and game frames.</summary>
public class EdgeQueueTests
{
    /// <summary>
    /// Each case: the device samples between frames ("p" a press reported since the last sample, then
    /// "1" down or "0" up now; "|" a frame) and what the frames saw ("D" went down, "U" went up,
    /// "H" held without an edge, "-" up without an edge).
    /// </summary>
    [Theory]
    [InlineData("1|1|0|", "DHU")] // an ordinary hold
    [InlineData("p0|||", "DU-")] // tapped inside one sample: a press, then a release the next frame
    [InlineData("1 0|||", "DU-")] // tapped between two samples of one frame
    [InlineData("1 0 1 0|||||", "DUDU-")] // two taps in one frame: both, one change a frame
    [InlineData("1|p1|1|", "DUD")] // released and pressed again inside one sample while held
    [InlineData("1|0|", "DU")]
    [InlineData("0|0|", "--")]
    public void One_change_reaches_the_game_each_frame_in_the_order_it_happened(string samples, string frames)
    {
        var queue = new EdgeQueue();
        var seen = new System.Text.StringBuilder();
        foreach (var frame in samples.Split('|')[..^1])
        {
            foreach (var sample in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                queue.Sample(pressed: sample.StartsWith('p'), down: sample.EndsWith('1'));
            }

            var (held, down, up) = queue.Next();
            Assert.False(down && up);
            Assert.Equal(held, queue.Held);
            seen.Append(down ? 'D' : up ? 'U' : held ? 'H' : '-');
        }

        Assert.Equal(frames, seen.ToString());
    }

    [Fact]
    public void Taps_mashed_during_a_stall_keep_a_short_backlog_that_ends_released()
    {
        var queue = new EdgeQueue();
        for (var i = 0; i < 50; i++)
        {
            queue.Sample(pressed: true, down: false);
        }

        var frames = 0;
        (bool Held, bool Down, bool Up) last;
        do
        {
            last = queue.Next();
            frames++;
        }
        while (last.Down || last.Up);

        Assert.InRange(frames - 1, 2, EdgeQueue.MaxPending);
        Assert.False(last.Held);
    }
}

/// <summary>The first gamepad read as the keys it stands for.</summary>
public class GamepadTests
{
    // the d-pad and the left stick are the arrows (which move the focus and step a focused slider); the stick counts past half way
    [Theory]
    [InlineData(GamepadButton.LeftFaceLeft, 0f, 0f, "Left")]
    [InlineData(GamepadButton.LeftFaceRight, 0f, 0f, "Right")]
    [InlineData(GamepadButton.LeftFaceUp, 0f, 0f, "Up")]
    [InlineData(GamepadButton.LeftFaceDown, 0f, 0f, "Down")]
    [InlineData(GamepadButton.RightFaceDown, 0f, 0f, "Enter")]
    [InlineData(GamepadButton.RightFaceRight, 0f, 0f, "Escape")]
    [InlineData(GamepadButton.Unknown, -0.8f, 0f, "Left")]
    [InlineData(GamepadButton.Unknown, 0.8f, 0.2f, "Right")]
    [InlineData(GamepadButton.Unknown, 0.1f, -0.9f, "Up")]
    [InlineData(GamepadButton.Unknown, 0f, 0.7f, "Down")]
    [InlineData(GamepadButton.Unknown, 0.4f, -0.4f, "")] // leaning less than half way holds nothing
    [InlineData(GamepadButton.Unknown, -0.8f, 0.8f, "Left Down")] // a diagonal holds both
    public void The_pad_holds_the_keys_its_buttons_and_stick_stand_for(GamepadButton pressed, float x, float y, string held)
    {
        Key[] keys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Escape, Key.R, Key.P, Key.Space];
        var holds = keys.Where(k => RaylibInput.PadHolds(k, b => b == pressed, new System.Numerics.Vector2(x, y)));
        Assert.Equal(held, string.Join(" ", holds));
    }
}
