using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Desktop.Tests;

/// <summary>Looking around the first level in the real window: a left drag, then the wheel over the point dragged to.</summary>
[Collection("Window")]
public class LookAroundWindowTests(XDisplay display)
{
    /// <summary>
    /// A row of the window low enough to cross the first level's left tower (first from the left of
    /// the stone things there) however far the zoom and the bottom bound move the view up.
    /// </summary>
    private const int Row = 480;

    private const int DragBy = 400;

    [Fact]
    public void A_left_drag_moves_the_level_with_the_pointer_and_the_wheel_zooms_out_about_it()
    {
        display.Require();
        var before = Tower(Shoot("before.png", []));

        // frame by frame, so a busy machine cannot run the drag together: the cover is gone by frame 60
        var pointer = (int)MathF.Round(before.Centre) + DragBy;
        var script = new List<string> { Event(70, $"\"pointer\": [300, {Row}]"), Event(71, "\"button\": \"left\", \"down\": true") };
        for (var step = 1; step <= 8; step++)
        {
            script.Add(Event(71 + (2 * step), $"\"pointer\": [{300 + (DragBy * step / 8)}, {Row}]"));
        }

        script.Add(Event(92, "\"button\": \"left\", \"down\": false"));
        script.Add(Event(96, $"\"pointer\": [{pointer}, {Row}]"));
        for (var notch = 0; notch < 3; notch++)
        {
            script.Add(Event(100 + (6 * notch), "\"wheel\": -1")); // towards the player
        }

        var after = Tower(Shoot("after.png", script), pointer);

        Assert.True(after.Width < before.Width * 0.92f, $"the tower was {before.Width:0} pixels wide and is {after.Width:0}: the wheel did not zoom out");
        Assert.True(after.Left <= pointer && pointer <= after.Right, $"the tower ({after.Left}..{after.Right}) left the pointer at {pointer}: the drag or the zoom went wrong");
        // the bottom bound may lift the zoomed-out view, but sideways the pointer keeps its point
        Assert.InRange(after.Centre, pointer - 25, pointer + 25);
    }

    private static string Event(int frame, string what) => $"{{\"frame\": {frame}, {what}}}";

    /// <summary>Runs the first level in the window for 140 frames with the input script <paramref name="script"/> and returns the last frame.</summary>
    private Shot Shoot(string name, IReadOnlyList<string> script)
    {
        var data = Child.NewDataDirectory();
        var path = Path.Combine(data, name);
        var input = Path.Combine(data, "look.jsonl");
        File.WriteAllLines(input, script);
        using var app = Child.StartApp(display.Name, data, "--scene", SceneNames.Level(1), "--frames", "140", "--input", input, "--screenshot", path);
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());
        return Shot.Load(path);
    }

    /// <summary>
    /// The leftmost run of stone-coloured pixels along <see cref="Row"/> at least a few pixels wide, or
    /// the one nearest to pixel column <paramref name="near"/> when that is given (the opening view
    /// may show more towers once zoomed out).
    /// </summary>
    private static (float Left, float Right, float Width, float Centre) Tower(Shot shot, float? near = null)
    {
        (float Left, float Right, float Width, float Centre)? best = null;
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
                    var run = (Left: (float)start, Right: (float)(x - 1), Width: (float)(x - start), Centre: (start + x - 1) / 2f);
                    if (near is not { } at)
                    {
                        return run;
                    }

                    if (best is not { } b || Math.Abs(run.Centre - at) < Math.Abs(b.Centre - at))
                    {
                        best = run;
                    }
                }

                start = -1;
            }
        }

        Assert.True(best != null, $"no stone tower along row {Row}");
        return best!.Value;
    }
}
