using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Focus moved by the arrow keys and Enter pressing the focused button. At 1280 × 720 a control at (x, y) from the centre sits at pixel (640 + x, 360 - y).</summary>
public class UiFocusTests
{
    private const float Frame = 1 / 60f;

    private sealed class Fixture : IDisposable
    {
        private readonly SceneObject _canvas = new("canvas");

        public Fixture()
        {
            Input = new ScriptedInput();
            Host = TestHosts.Create(Input);
            _canvas.AddComponent(new Canvas());
        }

        public Host Host { get; }
        public ScriptedInput Input { get; }
        public List<string> Events { get; } = new();

        public Button Button(string name, float x, float y, SceneObject? parent = null)
        {
            var o = (parent ?? _canvas).AddChild(new SceneObject(name));
            o.AddComponent(new RectLayout()).Place(new Vector2(0.5f), new Vector2(x, y), new Vector2(120, 60));
            o.AddComponent(new Image(Color.White));
            var b = o.AddComponent(new Button());
            b.Down += () => Events.Add(name + " down");
            b.Click += () => Events.Add(name + " click");
            return b;
        }

        /// <summary>A 300 × 30 slider built as a game's settings slider is: a track, a fill and a handle that reaches past the track.</summary>
        public Slider Slider(string name, float x, float y, float min = 0f, float max = 1f, float value = 0.5f, SliderDirection direction = SliderDirection.LeftToRight)
        {
            var o = _canvas.AddChild(new SceneObject(name));
            o.AddComponent(new RectLayout()).Place(new Vector2(0.5f), new Vector2(x, y), new Vector2(300, 30));
            o.AddComponent(new Image(Color.White));
            var handle = o.AddChild(new SceneObject("Handle"));
            var handleLayout = handle.AddComponent(new RectLayout { SizeDelta = new Vector2(40, 10) });
            handle.AddComponent(new Image(Color.White) { RaycastTarget = false });
            var slider = o.AddComponent(new Slider { Min = min, Max = max, Value = value, Direction = direction, Handle = handleLayout });
            slider.ValueChanged += v => Events.Add(FormattableString.Invariant($"{name} {v:0.###}"));
            return slider;
        }

        /// <summary>A plain panel that takes the pointer: what it covers cannot be reached.</summary>
        public SceneObject Panel(float x, float y, float w, float h)
        {
            var o = _canvas.AddChild(new SceneObject("panel"));
            o.AddComponent(new RectLayout()).Place(new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));
            o.AddComponent(new Image(Color.White));
            return o;
        }

        public void Live() => Host.MakeLive(_canvas);

        public string? Tap(Key key)
        {
            Input.KeyDown(key);
            Host.RunFrame(Frame);
            Input.KeyUp(key);
            Host.RunFrame(Frame);
            return Host.Ui.FocusedControl?.Object.Name;
        }

        public void Dispose() => Host.Dispose();
    }

    // a row of three over a wide one: which button each path of keys ends on
    [Theory]
    [InlineData(new[] { Key.Right }, "B")] // the first key shows the focus where it starts
    [InlineData(new[] { Key.Right, Key.Right }, "C")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right, Key.Right }, "C")] // nothing further right: it stays
    [InlineData(new[] { Key.Down, Key.Down }, "Wide")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Up }, "B")]
    [InlineData(new[] { Key.Left, Key.Left }, "A")]
    public void Arrow_keys_move_the_focus_to_the_nearest_button_that_way(Key[] keys, string ends)
    {
        using var ui = new Fixture();
        ui.Button("A", -200, 100);
        ui.Button("B", 0, 100).DefaultFocus = true;
        ui.Button("C", 200, 100);
        ui.Button("Wide", 0, -100);
        ui.Live();
        ui.Host.RunFrame(Frame);
        Assert.Null(ui.Host.Ui.FocusedButton);

        string? at = null;
        foreach (var key in keys)
        {
            at = ui.Tap(key);
        }

        Assert.Equal(ends, at);
        Assert.True(ui.Host.Ui.FocusVisible);
    }

    [Fact]
    public void Enter_holds_the_focused_button_down_and_clicks_it_on_release_and_covered_buttons_are_skipped()
    {
        using var ui = new Fixture();
        ui.Button("A", -200, 0);
        ui.Button("Hidden", 0, 0);
        ui.Button("C", 200, 0);
        ui.Panel(0, 0, 160, 100); // a panel drawn over the middle button
        ui.Live();
        ui.Host.RunFrame(Frame);

        Assert.Equal("A", ui.Tap(Key.Left)); // no default: the first in reading order
        Assert.Equal("C", ui.Tap(Key.Right)); // past the covered one

        ui.Input.KeyDown(Key.Enter);
        ui.Host.RunFrame(Frame);
        Assert.Equal(["C down"], ui.Events);
        Assert.True(ui.Host.Ui.FocusedButton!.IsPressed);
        ui.Host.RunFrame(Frame); // held: no repeat
        ui.Input.KeyUp(Key.Enter);
        ui.Host.RunFrame(Frame);
        Assert.Equal(["C down", "C click"], ui.Events);
        Assert.False(ui.Host.Ui.FocusedButton!.IsPressed);
    }

    [Fact]
    public void Enter_let_go_after_a_panel_opened_over_the_held_button_lets_it_go_without_a_click()
    {
        using var ui = new Fixture();
        ui.Button("A", 0, 0).DefaultFocus = true;
        var panel = ui.Panel(0, 0, 400, 300);
        panel.SetActive(false);
        ui.Live();
        ui.Host.RunFrame(Frame);

        ui.Input.KeyDown(Key.Enter);
        ui.Host.RunFrame(Frame);
        panel.SetActive(true); // a pause opened while Enter holds the button
        ui.Host.RunFrame(Frame);
        ui.Input.KeyUp(Key.Enter);
        ui.Host.RunFrame(Frame);
        Assert.Equal(["A down"], ui.Events);
        Assert.False(ui.Host.Ui.FocusedButton?.IsPressed ?? false);
    }

    [Fact]
    public void The_outline_shows_while_the_keys_are_used_and_hides_when_the_pointer_moves()
    {
        using var ui = new Fixture();
        ui.Button("A", 0, 0).DefaultFocus = true;
        ui.Live();
        ui.Host.RunFrame(Frame);
        int Outline() => ui.Host.DrawList.Commands.Count(c => c.Kind == DrawKind.Line && c.Layer == DrawLayer.Screen);
        Assert.Equal(0, Outline());

        ui.Tap(Key.Down);
        Assert.Equal(4, Outline());

        ui.Input.MoveTo(new Vector2(100, 100));
        ui.Host.RunFrame(Frame);
        Assert.Equal(0, Outline());
        Assert.False(ui.Host.Ui.FocusVisible);

        // the first Enter without the outline presses the focus at once: a pad's A works from the start
        ui.Tap(Key.Enter);
        Assert.Equal(["A down", "A click"], ui.Events);
    }

    [Fact]
    public void A_button_bound_to_enter_keeps_enter_and_a_hidden_focus_moves_on()
    {
        using var ui = new Fixture();
        var ok = ui.Button("Ok", 0, 100);
        ok.Shortcut = Key.Enter;
        var other = ui.Button("Other", 0, -100);
        other.DefaultFocus = true;
        ui.Live();
        ui.Host.RunFrame(Frame);

        Assert.Equal("Other", ui.Tap(Key.Down));
        ui.Tap(Key.Enter);
        Assert.Equal(["Ok down", "Ok click"], ui.Events); // its own shortcut, not the focused button too

        other.Object.SetActive(false);
        ui.Host.RunFrame(Frame);
        Assert.Null(ui.Host.Ui.FocusedButton);
        Assert.Equal("Ok", ui.Tap(Key.Up));
    }

    // a column as in a settings card: a switch, two sliders, a back button; from the switch, each key in turn
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 1f, 0.5f, new[] { Key.Right }, 0.6f)]
    [InlineData(SliderDirection.LeftToRight, 0f, 1f, 0.5f, new[] { Key.Left, Key.Left }, 0.3f)]
    [InlineData(SliderDirection.LeftToRight, 0f, 1f, 0.85f, new[] { Key.Right, Key.Right, Key.Right }, 1f)] // clamped at the top
    [InlineData(SliderDirection.LeftToRight, 0f, 1f, 0.15f, new[] { Key.Left, Key.Left, Key.Left }, 0f)] // and at the bottom
    [InlineData(SliderDirection.LeftToRight, 4f, 14f, 8f, new[] { Key.Right, Key.Right }, 10f)] // a tenth of any range
    [InlineData(SliderDirection.LeftToRight, 4f, 14f, 4.5f, new[] { Key.Left }, 4f)]
    [InlineData(SliderDirection.RightToLeft, 0f, 1f, 0.5f, new[] { Key.Left }, 0.6f)] // towards the maximum, whichever side it is on
    public void Arrows_reach_a_slider_by_position_and_left_and_right_step_its_value_within_its_range(
        SliderDirection direction, float min, float max, float start, Key[] keys, float expected)
    {
        using var ui = new Fixture();
        ui.Button("Switch", 150, 150).DefaultFocus = true;
        var upper = ui.Slider("Upper", 0, 50, min, max, start, direction);
        var lower = ui.Slider("Lower", 0, -20, min, max, start, direction);
        ui.Button("Back", -500, -250);
        ui.Live();
        ui.Host.RunFrame(Frame);

        Assert.Equal("Switch", ui.Tap(Key.Down)); // the first key shows where the focus starts
        Assert.Equal("Upper", ui.Tap(Key.Down));
        foreach (var key in keys)
        {
            Assert.Equal("Upper", ui.Tap(key)); // along the slider the focus stays
        }

        Assert.Equal(expected, upper.Value, 4);
        Assert.Equal(start, lower.Value); // only the focused one moves
        Assert.Equal("Lower", ui.Tap(Key.Down));
        Assert.Equal("Back", ui.Tap(Key.Down));
        Assert.Equal("Lower", ui.Tap(Key.Up));
        Assert.Equal("Upper", ui.Tap(Key.Up));
        Assert.Equal("Switch", ui.Tap(Key.Up));

        ui.Tap(Key.Enter); // Enter still presses buttons only
        Assert.Equal("Switch click", ui.Events[^1]);
    }

    [Fact]
    public void A_held_arrow_repeats_on_a_slider_in_real_time_also_while_the_game_is_paused_and_stops_when_let_go()
    {
        using var ui = new Fixture();
        var slider = ui.Slider("Volume", 0, 0, value: 0f);
        ui.Live();
        ui.Host.Time.Paused = true; // a pause menu's settings
        ui.Host.RunFrame(Frame);
        ui.Tap(Key.Down);
        Assert.Same(slider, ui.Host.Ui.FocusedControl);

        ui.Input.KeyDown(Key.Right);
        ui.Host.RunFrame(Frame);
        Assert.Equal(0.1f, slider.Value, 4); // the press itself
        var frames = (int)MathF.Ceiling(UiSystem.SliderRepeatDelay / Frame) - 2;
        for (var i = 0; i < frames; i++)
        {
            ui.Host.RunFrame(Frame);
        }

        Assert.Equal(0.1f, slider.Value, 4); // no repeat before the delay
        for (var i = 0; i < 60; i++)
        {
            ui.Host.RunFrame(Frame);
        }

        Assert.Equal(1f, slider.Value); // a second of holding runs it to the end, and it stays there
        ui.Input.KeyUp(Key.Right);
        ui.Host.RunFrame(Frame);
        ui.Input.KeyDown(Key.Left);
        ui.Host.RunFrame(Frame);
        ui.Input.KeyUp(Key.Left);
        for (var i = 0; i < 60; i++)
        {
            ui.Host.RunFrame(Frame);
        }

        Assert.Equal(0.9f, slider.Value, 4); // a tap is one step, however long the frames after it
    }

    [Fact]
    public void A_focused_slider_is_outlined_clear_of_its_handle_and_the_pointer_drags_it_as_before()
    {
        using var ui = new Fixture();
        var slider = ui.Slider("Volume", 0, 0, value: 0.5f);
        ui.Live();
        ui.Host.RunFrame(Frame);
        ui.Tap(Key.Down);

        var outline = ui.Host.DrawList.Commands.Where(c => c.Kind == DrawKind.Line && c.Layer == DrawLayer.Screen).ToList();
        Assert.Equal(4, outline.Count);
        // the track spans x 490..790 and y 345..375 in window pixels; its handle reaches 5 px above and below
        var ends = outline.SelectMany(c => new[] { ui.Host.DrawList.Vertices[c.VertexStart], ui.Host.DrawList.Vertices[c.VertexStart + 1] }).ToList();
        var xs = ends.Select(p => p.X).ToList();
        var ys = ends.Select(p => p.Y).ToList();
        Assert.True(xs.Min() < 490 - 5 && xs.Max() > 790 + 5, $"outline x {xs.Min()}..{xs.Max()}");
        Assert.True(ys.Min() < 345 - 5 - 2.5f && ys.Max() > 375 + 5 + 2.5f, $"outline y {ys.Min()}..{ys.Max()}");

        // the pointer: a press at three quarters of the track sets the value there and hides the outline
        ui.Input.Press(new Vector2(490 + 225, 360));
        ui.Host.RunFrame(Frame);
        ui.Input.MoveTo(new Vector2(490 + 30, 360));
        ui.Host.RunFrame(Frame);
        ui.Input.Release();
        ui.Host.RunFrame(Frame);
        Assert.Equal(0.1f, slider.Value, 4);
        Assert.False(ui.Host.Ui.FocusVisible);
        Assert.Equal(["Volume 0.75", "Volume 0.1"], ui.Events);

        ui.Tap(Key.Right); // after the pointer, the first key only shows the focus again
        Assert.Equal(0.1f, slider.Value, 4);
        ui.Tap(Key.Right);
        Assert.Equal(0.2f, slider.Value, 4);
    }
}
