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
            return Host.Ui.FocusedButton?.Object.Name;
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
}
