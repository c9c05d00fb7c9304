using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Desktop.Tests;

/// <summary>
/// The real window under X: the demo scene is drawn, screenshotted and read back pixel by pixel;
/// the window is resized and clicked with real X events. Each scenario is its own app process.
/// </summary>
[Collection("Window")]
public class WindowTests(XDisplay display)
{
    /// <summary>World points of the demo scene and the colour the camera must show there.</summary>
    private static readonly (string Where, Vector2 World, Color Expected)[] s_worldPoints =
    [
        ("red box centre", DemoScene.RedBoxAt, DemoScene.Red),
        ("red box near its corner", DemoScene.RedBoxAt + new Vector2(-0.85f, 0.85f), DemoScene.Red),
        ("between box and circle", new Vector2(-4.25f, 2f), DemoScene.Background),
        ("circle centre", DemoScene.GreenCircleAt, DemoScene.Green),
        ("circle just inside its top", DemoScene.GreenCircleAt + new Vector2(0, 0.9f), DemoScene.Green),
        ("outside the circle, inside its bounding box", DemoScene.GreenCircleAt + new Vector2(0.8f, 0.8f), DemoScene.Background),
        ("hexagon centre", DemoScene.BluePolygonAt, DemoScene.Blue),
        ("hexagon near its right vertex", DemoScene.BluePolygonAt + new Vector2(0.9f, 0), DemoScene.Blue),
        ("above the hexagon's flat top", DemoScene.BluePolygonAt + new Vector2(0, 0.95f), DemoScene.Background),
        ("line middle", (DemoScene.LineFrom + DemoScene.LineTo) / 2f, DemoScene.Yellow),
        ("just beside the line", (DemoScene.LineFrom + DemoScene.LineTo) / 2f + new Vector2(0, 0.25f), DemoScene.Background),
        ("floor", DemoScene.FloorAt + new Vector2(-2f, 0), DemoScene.Floor),
    ];

    [Fact]
    public void Demo_scene_shows_every_object_in_its_colour_where_the_camera_puts_it()
    {
        display.Require();
        var (shot, _) = RunDemo();
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        var failures = new List<string>();
        CheckWorldPoints(shot, failures);

        // Screen controls at the reference size: canvas pixels are window pixels.
        var fillLeft = new Vector2(640, 360) + new Vector2(DemoScene.FillImageAt.X, -DemoScene.FillImageAt.Y) - DemoScene.FillImageSize / 2f;
        Check(shot, "filled half of the image", fillLeft + new Vector2(DemoScene.FillImageSize.X * 0.25f, DemoScene.FillImageSize.Y / 2f), DemoScene.Fill, failures);
        Check(shot, "empty half of the image", fillLeft + new Vector2(DemoScene.FillImageSize.X * 0.75f, DemoScene.FillImageSize.Y / 2f), DemoScene.Background, failures);
        var buttonTopLeft = new Vector2(640 + DemoScene.ButtonAt.X, 360 - DemoScene.ButtonAt.Y) - DemoScene.ButtonSize / 2f;
        Check(shot, "button face", buttonTopLeft + new Vector2(10, 10), DemoScene.ButtonFace, failures);

        // The checkerboard bitmap, turned: each square's centre shows its own colour, so the
        // texture is neither missing nor mirrored.
        var turn = Matrix3x2.CreateRotation(DemoScene.CheckerAngle * MathF.PI / 180f);
        var cell = DemoScene.CheckerSide / 4f;
        for (var cy = 0; cy < 4; cy++)
        {
            for (var cx = 0; cx < 4; cx++)
            {
                var local = new Vector2(-1.5f * cell + cx * cell, 1.5f * cell - cy * cell); // row 0 is the top
                var world = DemoScene.CheckerAt + Vector2.Transform(local, turn);
                var expected = (cx + cy) % 2 == 0 ? DemoScene.CheckerA : DemoScene.CheckerB;
                Check(shot, $"checker square {cx},{cy}", shot.WorldToPixel(world), expected, failures);
            }
        }

        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [Fact]
    public void The_circle_has_a_smooth_edge_that_stays_within_a_pixel_of_the_true_edge()
    {
        display.Require();
        var (shot, _) = RunDemo();
        var failures = new List<string>();
        var blended = 0;
        const int Samples = 72;
        for (var k = 0; k < Samples; k++)
        {
            var angle = k * MathF.Tau / Samples;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var rim = shot.WorldToPixel(DemoScene.GreenCircleAt + dir * 1f);
            var screenDir = new Vector2(dir.X, -dir.Y);

            // the edge is soft, not wide: two pixels in it is the shape, two pixels out the background
            Check(shot, $"inside the rim at {k * 5} degrees", rim - screenDir * 2.5f, DemoScene.Green, failures);
            Check(shot, $"outside the rim at {k * 5} degrees", rim + screenDir * 2.5f, DemoScene.Background, failures);
            if (HasBlend(shot, rim, DemoScene.Green, DemoScene.Background))
            {
                blended++;
            }
        }

        // every stretch of an aliased edge jumps straight from one colour to the other
        Assert.True(blended >= Samples * 9 / 10, $"only {blended} of {Samples} points on the circle's rim show a blend of its colour and the background");
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [Fact]
    public void Greeting_is_drawn_with_real_cyrillic_and_latin_glyphs_where_the_engine_measured_it()
    {
        display.Require();
        var (shot, _) = RunDemo();
        var text = GreetingCommand();
        var metrics = FontMetrics.Default;
        var size = text.FontSize;
        var top = (int)MathF.Round(text.Center.Y);

        var glyphs = new List<(char Ch, bool[,] Ink, int Count)>();
        var x = text.Center.X;
        foreach (var ch in text.Text!)
        {
            var advance = metrics.Advance(ch, size);
            var (mask, count) = InkOf(shot, (int)MathF.Floor(x), (int)MathF.Ceiling(x + advance), top, top + (int)MathF.Ceiling(size));
            glyphs.Add((ch, mask, count));
            x += advance;
        }

        // The line's ink starts and ends where the engine's measurement says.
        var width = metrics.MeasureLine(text.Text, size);
        var (inkLeft, inkRight) = InkSpan(shot, (int)text.Center.X - 40, (int)(text.Center.X + width) + 40, top, top + (int)size);
        Assert.InRange(inkLeft, text.Center.X - 1, text.Center.X + 6);
        Assert.InRange(inkRight, text.Center.X + width - 8, text.Center.X + width + 1);

        var printable = glyphs.Where(g => g.Ch != ' ').ToList();
        Assert.All(printable, g => Assert.True(g.Count >= 12, $"'{g.Ch}' left almost no ink ({g.Count} pixels)"));
        Assert.All(glyphs.Where(g => g.Ch == ' '), g => Assert.True(g.Count == 0, "a space drew ink: the glyphs are out of step with the measured advances"));

        // The same letter drawn twice gives the same shape ('р' in both Russian words, 'l', 'o', ',' and '!').
        foreach (var group in printable.GroupBy(g => g.Ch).Where(g => g.Count() > 1))
        {
            var first = group.First();
            foreach (var other in group.Skip(1))
            {
                Assert.True(Similarity(first.Ink, other.Ink) >= 0.75, $"two '{group.Key}' look different");
            }
        }

        // Every Cyrillic letter has its own shape: a missing alphabet would draw one fallback shape for all.
        var cyrillic = printable.Where(g => g.Ch is >= '\u0400' and <= '\u04FF').GroupBy(g => g.Ch).Select(g => g.First()).ToList();
        Assert.True(cyrillic.Count >= 7, "the greeting lost its Cyrillic letters");
        for (var i = 0; i < cyrillic.Count; i++)
        {
            for (var j = i + 1; j < cyrillic.Count; j++)
            {
                Assert.True(Similarity(cyrillic[i].Ink, cyrillic[j].Ink) < 0.75, $"'{cyrillic[i].Ch}' and '{cyrillic[j].Ch}' are drawn alike");
            }
        }

        // Cyrillic 'е' and Latin 'e' share one drawing in this font, so a real Cyrillic glyph matches the Latin one.
        var cyrE = printable.First(g => g.Ch == '\u0435');
        var latE = printable.First(g => g.Ch == 'e');
        Assert.True(Similarity(cyrE.Ink, latE.Ink) >= 0.75, "Cyrillic 'е' does not look like Latin 'e'");
    }

    [Fact]
    public void After_a_resize_each_world_point_still_shows_its_object()
    {
        display.Require(xdotool: true);
        var data = Child.NewDataDirectory();
        var shotPath = Path.Combine(data, "resized.png");
        using var app = Child.StartApp(display.Name, data, "--frames", "240", "--screenshot", shotPath);
        var window = FindWindow(app);
        Child.Tool(display.Name, "xdotool", "windowsize", window, "960", "600");
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());

        var shot = Shot.Load(shotPath);
        Assert.True((shot.Width, shot.Height) == (960, 600), $"the window did not take the new size: {shot.Width}x{shot.Height}");
        var failures = new List<string>();
        CheckWorldPoints(shot, failures);
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [Fact]
    public void A_real_click_on_the_button_fires_it_exactly_once_and_its_sound_plays_on_the_audio_device()
    {
        display.Require(xdotool: true);
        var data = Child.NewDataDirectory();

        // ALSA's null output stands in for a sound card, so the click's sound goes through raylib for real.
        var home = Directory.CreateDirectory(Path.Combine(data, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        // no frame limit: the window is closed once the click is seen, however slow the machine
        using var app = Child.StartApp(display.Name, data, new Dictionary<string, string> { ["HOME"] = home });
        var window = FindWindow(app);
        var x = 640 + DemoScene.ButtonAt.X;
        var y = 360 - DemoScene.ButtonAt.Y;
        Child.Tool(display.Name, "xdotool", "mousemove", "--window", window, Text(x), Text(y));
        Child.Tool(display.Name, "xdotool", "mousedown", "1");

        // Held until the game has seen it go down, as a hand holds a button for some frames: a press
        // and release that both wait in one event poll (a stalled frame) leave no trace in raylib.
        var pressed = app.WaitForLog(DemoScene.PointerLogPrefix + "down");
        Child.Tool(display.Name, "xdotool", "mouseup", "1");
        app.WaitForLog(DemoScene.ClickLogPrefix);
        XRequests.Close(display.Name, window);
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());

        Assert.Contains($"{DemoScene.PointerLogPrefix}down at {Text(x)},{Text(y)} ", pressed, StringComparison.Ordinal);
        var clicks = run.Log.Split('\n').Where(l => l.Contains(DemoScene.ClickLogPrefix, StringComparison.Ordinal)).ToList();
        Assert.True(clicks.Count == 1, $"expected one click, logged:\n{string.Join('\n', clicks)}");
        Assert.EndsWith(DemoScene.ClickLogPrefix + "1", clicks[0].TrimEnd());
        Assert.DoesNotContain("no audio device", run.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", run.Log, StringComparison.Ordinal);
    }

    private static string Text(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    [Fact]
    public void Keys_tapped_faster_than_a_frame_are_a_press_in_one_frame_and_a_release_in_the_next()
    {
        display.Require(xdotool: true);
        var data = Child.NewDataDirectory();
        using var app = Child.StartApp(display.Name, data);
        var window = FindWindow(app);
        Child.Tool(display.Name, "xdotool", "mousemove", "--window", window, "100", "100"); // the keyboard follows the pointer without a window manager

        // press and release written together, so both land in one event poll: separate xdotool
        // requests can be a frame apart on a busy machine, and that is a key held across a frame
        XRequests.Tap(display.Name, "r");
        Thread.Sleep(100); // two taps apart, not one
        XRequests.Tap(display.Name, "space");
        app.WaitForLog($"{DemoScene.KeyLogPrefix}up: Space ");
        XRequests.Close(display.Name, window);
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());

        foreach (var key in new[] { "R", "Space" })
        {
            var down = KeyFrames(run.Log, "down", key);
            var up = KeyFrames(run.Log, "up", key);
            Assert.True(down.Count == 1 && up.Count == 1, $"{key}: down at [{string.Join(", ", down)}], up at [{string.Join(", ", up)}]\n{run.Log}");
            Assert.Equal(down[0] + 1, up[0]);
        }
    }

    private static List<long> KeyFrames(string log, string edge, string key)
    {
        var mark = $"{DemoScene.KeyLogPrefix}{edge}: {key} at frame ";
        return log.Split('\n')
            .Select(l => l.IndexOf(mark, StringComparison.Ordinal) is var i and >= 0 ? long.Parse(l[(i + mark.Length)..].Trim(), CultureInfo.InvariantCulture) : -1)
            .Where(f => f >= 0)
            .ToList();
    }

    [Fact]
    public void An_automatic_attempt_in_the_window_prints_only_its_json_line_and_raylib_speaks_in_the_log()
    {
        display.Require();
        var data = Child.NewDataDirectory();

        // A sound card that is not there and no sound server: raylib warns that it has no audio device.
        var home = Directory.CreateDirectory(Path.Combine(data, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 77 }\n");
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["PULSE_SERVER"] = "unix:" + Path.Combine(data, "no-server") };
        using var app = Child.StartApp(display.Name, data, environment, "--scene", "LVL1", "--autoplay");
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());

        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1 && lines[0].StartsWith("{\"level\":\"LVL1\"", StringComparison.Ordinal), run.Describe());
        Assert.Contains("WARN  raylib: AUDIO:", run.Log, StringComparison.Ordinal);
    }

    private (Shot Shot, RunResult Run) RunDemo()
    {
        lock (s_demoGate)
        {
            if (s_demo is { } done)
            {
                return done;
            }

            var data = Child.NewDataDirectory();

            // A folder with Cyrillic letters: the picture is written by .NET, so any path works.
            var shotPath = Path.Combine(data, "снимок", "demo shot.png");
            using var app = Child.StartApp(display.Name, data, "--frames", "45", "--screenshot", shotPath);
            var run = app.WaitForExit();
            Assert.True(run.ExitCode == 0, run.Describe());
            s_demo = (Shot.Load(shotPath), run);
            return s_demo.Value;
        }
    }

    private static readonly object s_demoGate = new();
    private static (Shot, RunResult)? s_demo;

    /// <summary>The demo's window, once the scene runs in it: the window is then mapped and in its place, and input reaches the game.</summary>
    private string FindWindow(Child.Running app)
    {
        app.WaitForLog(DemoScene.RunningLogLine);
        var found = Child.Tool(display.Name, "xdotool", "search", "--sync", "--onlyvisible", "--name", "^" + DesktopApp.WindowTitle + "$");
        var id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(id), "the app's window never appeared");
        return id!;
    }

    // Whether a pixel next to the point mixes the two colours: clearly neither, each channel between them.
    private static bool HasBlend(Shot shot, Vector2 pixel, Color a, Color b)
    {
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var c = shot.At(pixel + new Vector2(dx, dy));
                static bool Between(byte v, byte x, byte y) => v >= Math.Min(x, y) - 3 && v <= Math.Max(x, y) + 3;
                if (!Shot.Near(c, a, 20) && !Shot.Near(c, b, 20) && Between(c.R, a.R, b.R) && Between(c.G, a.G, b.G) && Between(c.B, a.B, b.B))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void CheckWorldPoints(Shot shot, List<string> failures)
    {
        foreach (var (where, world, expected) in s_worldPoints)
        {
            Check(shot, where, shot.WorldToPixel(world), expected, failures);
        }
    }

    private static void Check(Shot shot, string where, Vector2 pixel, Color expected, List<string> failures)
    {
        var got = shot.At(pixel);
        if (!Shot.Near(got, expected))
        {
            failures.Add($"{where} at pixel ({pixel.X:0}, {pixel.Y:0}) of {shot.Width}x{shot.Height}: expected {Shot.Describe(expected)}, got {Shot.Describe(got)}");
        }
    }

    /// <summary>The greeting's draw command, laid out by a headless host exactly as the window's host lays it out.</summary>
    private static DrawCommand GreetingCommand()
    {
        using var host = TestHosts.Create();
        DemoScene.Register(host);
        host.Scenes.Load(DemoScene.Name);
        host.RunFrame(1 / 60f);
        return host.DrawList.Commands.Single(c => c.Kind == DrawKind.Text && c.Text == DemoScene.Greeting);
    }

    /// <summary>
    /// Bright pixels of a glyph's cell, cropped to their bounding box. A neighbour's edge that reaches
    /// into the cell is cut off: only the widest-inked run of columns between empty columns is kept.
    /// </summary>
    private static (bool[,] Mask, int Count) InkOf(Shot shot, int x0, int x1, int y0, int y1)
    {
        var columns = new int[x1 - x0];
        for (var x = x0; x < x1; x++)
        {
            for (var y = y0; y < y1; y++)
            {
                columns[x - x0] += shot.Brightness(x, y) > 128 ? 1 : 0;
            }
        }

        int bestStart = 0, bestEnd = -1, bestInk = 0;
        for (var i = 0; i < columns.Length;)
        {
            if (columns[i] == 0)
            {
                i++;
                continue;
            }

            var start = i;
            var ink = 0;
            while (i < columns.Length && columns[i] > 0)
            {
                ink += columns[i++];
            }

            if (ink > bestInk)
            {
                (bestStart, bestEnd, bestInk) = (start, i - 1, ink);
            }
        }

        if (bestInk == 0)
        {
            return (new bool[0, 0], 0);
        }

        int minY = int.MaxValue, maxY = -1;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0 + bestStart; x <= x0 + bestEnd; x++)
            {
                if (shot.Brightness(x, y) > 128)
                {
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        var mask = new bool[bestEnd - bestStart + 1, maxY - minY + 1];
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = 0; x <= bestEnd - bestStart; x++)
            {
                mask[x, y - minY] = shot.Brightness(x0 + bestStart + x, y) > 128;
            }
        }

        return (mask, bestInk);
    }

    private static (int Left, int Right) InkSpan(Shot shot, int x0, int x1, int y0, int y1)
    {
        int left = int.MaxValue, right = -1;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (shot.Brightness(x, y) > 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return (left, right);
    }

    /// <summary>Overlap over union of two ink masks laid over each other at their top-left corners.</summary>
    private static double Similarity(bool[,] a, bool[,] b)
    {
        var w = Math.Max(a.GetLength(0), b.GetLength(0));
        var h = Math.Max(a.GetLength(1), b.GetLength(1));
        int both = 0, either = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var pa = x < a.GetLength(0) && y < a.GetLength(1) && a[x, y];
                var pb = x < b.GetLength(0) && y < b.GetLength(1) && b[x, y];
                both += pa && pb ? 1 : 0;
                either += pa || pb ? 1 : 0;
            }
        }

        return either == 0 ? 1 : (double)both / either;
    }
}

/// <summary>The app as a command, run without any display: headless runs, option errors, a window that cannot open.</summary>
public class CommandLineProcessTests
{
    [Theory]
    [InlineData("--headless --frames 20", 0, "headless run ended after 20 frames")]
    [InlineData("--headless --seconds 0.5", 0, "headless run ended after 30 frames")]
    [InlineData("--headless --frames 2 --scene Nowhere", 2, "Unknown scene 'Nowhere'")]
    [InlineData("--size 12x", 2, "--size wants WIDTHxHEIGHT")]
    [InlineData("--headless", 2, "--headless needs --frames")]
    [InlineData("--frames 5", 1, "DISPLAY is not set")]
    [InlineData("--headless --frames 2 --promo-url ftp://promo.invalid", 0, "promotion address refused")]
    public void The_app_exits_with_the_right_code_and_says_why(string line, int exitCode, string says)
    {
        var data = Child.NewDataDirectory();
        using var app = Child.StartApp("", data, line.Split(' '));
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == exitCode, run.Describe());
        Assert.Contains(says, run.Output + run.Errors + run.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_does_not_answer_ends_with_the_same_clear_message_as_none()
    {
        var free = Enumerable.Range(400, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var data = Child.NewDataDirectory();
        using var app = Child.StartApp($":{free}", data, "--frames", "5");
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains($"the X display ':{free}' cannot be opened", run.Errors, StringComparison.Ordinal);
        Assert.Contains("Use --headless", run.Errors, StringComparison.Ordinal);
    }
}

/// <summary>--frame-stats: one CSV line per frame with the promised columns, and the interval's percentiles at exit.</summary>
public class FrameStatsTests
{
    [Theory]
    [InlineData(new double[] { }, 0.5, 0)]
    [InlineData(new double[] { 7 }, 0.99, 7)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.99, 10)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.5, 5)]
    public void Percentiles_are_nearest_rank(double[] ascending, double fraction, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(ascending, fraction));

    [Fact]
    public void A_headless_run_writes_a_line_per_frame_and_prints_the_interval_percentiles()
    {
        var data = Child.NewDataDirectory();
        var csv = Path.Combine(data, "stats dir", "frames.csv");
        using var app = Child.StartApp("", data, "--headless", "--frames", "40", "--frame-stats", csv);
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());

        var lines = File.ReadAllLines(csv);
        Assert.Equal(FrameStats.Header, lines[0]);
        Assert.Equal(41, lines.Length);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        Assert.All(rows, r => Assert.Equal(5, r.Length));
        var intervals = rows.Select(r => double.Parse(r[0], CultureInfo.InvariantCulture)).ToList();
        var updates = rows.Select(r => double.Parse(r[1], CultureInfo.InvariantCulture)).ToList();
        Assert.All(rows, r => Assert.True(long.Parse(r[4], CultureInfo.InvariantCulture) >= 0));
        // headless: nothing is painted or presented, and each frame's interval holds its update
        Assert.All(rows, r => Assert.Equal("0", r[2]));
        Assert.All(rows, r => Assert.Equal("0", r[3]));
        Assert.All(intervals.Zip(updates), p => Assert.True(p.First >= p.Second, $"interval {p.First} < update {p.Second}"));
        Assert.Contains(updates, u => u > 0);
        Assert.Matches(@"frame interval over 40 frames: p50 \d+\.\d\d ms, p99 \d+\.\d\d ms, first frame done \d+ ms after the process started", run.Output);
    }
}
