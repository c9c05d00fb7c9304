using System.Globalization;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Desktop.Tests;

/// <summary>Looking around the first level in the real window with real X mouse events: a drag, then the wheel over the point dragged to.</summary>
[Collection("Window")]
public class LookAroundWindowTests(XDisplay display)
{
    /// <summary>A row of the window that crosses the first level's left tower and nothing else of stone.</summary>
    private const int Row = 250;

    private const int DragBy = 400;

    [Fact]
    public void A_left_drag_moves_the_level_with_the_pointer_and_the_wheel_zooms_out_about_it()
    {
        display.Require(xdotool: true);
        var before = Tower(Shoot(null, "before.png"));

        var pointer = (int)MathF.Round(before.Centre) + DragBy;
        var after = Tower(Shoot(window =>
        {
            Move(window, 300, Row);
            Child.Tool(display.Name, "xdotool", "mousedown", "1");
            for (var step = 1; step <= 8; step++)
            {
                Thread.Sleep(40); // a hand's drag spans several frames
                Move(window, 300 + (DragBy * step / 8), Row);
            }

            Thread.Sleep(60);
            Child.Tool(display.Name, "xdotool", "mouseup", "1");
            Thread.Sleep(150);
            Move(window, pointer, Row);
            for (var notch = 0; notch < 3; notch++)
            {
                Thread.Sleep(120);
                Child.Tool(display.Name, "xdotool", "click", "5"); // the wheel towards the player
            }
        }, "after.png"));

        Assert.True(after.Width < before.Width * 0.92f, $"the tower was {before.Width:0} pixels wide and is {after.Width:0}: the wheel did not zoom out");
        Assert.True(after.Left <= pointer && pointer <= after.Right, $"the tower ({after.Left}..{after.Right}) left the pointer at {pointer}: the zoom was not about it");
        Assert.InRange(after.Centre, pointer - 25, pointer + 25);
    }

    /// <summary>
    /// Starts the first level in the window, lets <paramref name="act"/> use the window once the scene
    /// shows (with none, the level is left alone), and returns the last frame.
    /// </summary>
    private Shot Shoot(Action<string>? act, string name)
    {
        var data = Child.NewDataDirectory();
        var path = Path.Combine(data, name);
        using var app = Child.StartApp(display.Name, data, "--scene", SceneNames.Level(1), "--frames", act == null ? "120" : "480", "--screenshot", path);
        if (act != null)
        {
            var found = Child.Tool(display.Name, "xdotool", "search", "--sync", "--onlyvisible", "--name", "^" + DesktopApp.WindowTitle + "$");
            var window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).First();
            Thread.Sleep(3500); // the scene's cover fades away first (50 frames, slower under a software renderer)
            act(window);
            Assert.False(app.HasExited, "the app finished before the input was done; give it more frames");
        }

        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());
        return Shot.Load(path);
    }

    private void Move(string window, int x, int y) =>
        Child.Tool(display.Name, "xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>The leftmost run of stone-coloured pixels along <see cref="Row"/> at least a few pixels wide.</summary>
    private static (float Left, float Right, float Width, float Centre) Tower(Shot shot)
    {
        var start = -1;
        for (var x = 0; x <= shot.Width; x++)
        {
            var stone = x < shot.Width && (Shot.Near(shot.At(x, Row), Obstacles.Stone, 14) || Shot.Near(shot.At(x, Row), Obstacles.StoneDark, 14));
            if (stone && start < 0)
            {
                start = x;
            }
            else if (!stone && start >= 0)
            {
                if (x - start >= 8)
                {
                    return (start, x - 1, x - start, (start + x - 1) / 2f);
                }

                start = -1;
            }
        }

        Assert.Fail($"no stone tower along row {Row}");
        return default;
    }
}
