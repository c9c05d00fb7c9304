using System.Diagnostics;
using System.Globalization;

namespace Bonecrash.Bench;

/// <summary>
/// The game in its window (under Xvfb when no display is set), one process per run, read through
/// --frame-stats: each scene with the shapes' own smooth edges and with 4x multisampling in
/// interleaved pairs and the splash-to-menu change (the first frame: <see cref="StartBench"/>).
/// </summary>
internal static class WindowBench
{
    private const int Frames = 480;
    // The first seconds load, compile code ahead on a worker and make the sounds: start-up has its own
    // figures (--start, --transitions); the p99 here is of the steady frames that follow.
    private const int SkipFrames = 150;

    /// <summary>The game's entry assembly in a build's output folder.</summary>
    public static string AppPath(string folder) => Path.Combine(folder, "Bonecrash.Desktop.dll");

    /// <summary>The machine's load average over the last minute, as /proc gives it ("?" elsewhere).</summary>
    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "?";
        }
    }

    public static int Run(int pairs)
    {
        var app = AppPath(AppContext.BaseDirectory);
        string[] scenes = ["MainMenu", .. Enumerable.Range(1, 10).Select(n => "LVL" + n.ToString(CultureInfo.InvariantCulture))];
        Console.WriteLine($"Window 1280x720, 60 fps cap, {Frames} frames a run, {pairs} interleaved pairs (p99 of the frame interval)");
        var worstSmoothP99 = 0.0;
        foreach (var scene in scenes)
        {
            var smooth = new List<double>();
            var msaa = new List<double>();
            var ratios = new List<double>();
            for (var i = 0; i < pairs; i++)
            {
                var s = P99(RunGame(app, true, "--scene", scene, "--frames", Frames.ToString(CultureInfo.InvariantCulture)));
                var m = P99(RunGame(app, true, "--scene", scene, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--msaa"));
                smooth.Add(s);
                msaa.Add(m);
                ratios.Add(s / m);
            }

            worstSmoothP99 = Math.Max(worstSmoothP99, FrameBench.Median(smooth));
            Console.WriteLine(FormattableString.Invariant(
                $"  {scene,-9} smooth edges p99 {FrameBench.Median(smooth),6:F2} ms   4x MSAA p99 {FrameBench.Median(msaa),6:F2} ms   ratio (median of pairs) {FrameBench.Median(ratios):F3}"));
        }

        // the default start: splash, then the menu; the worst frame after the first (the process start)
        var worstFirst = new List<double>();
        var worstChange = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            var rows = RunGame(app, true, "--frames", "330");
            worstFirst.Add(rows.Skip(1).Take(9).Max(r => r.IntervalMs));
            worstChange.Add(rows.Skip(10).Max(r => r.IntervalMs));
        }

        Console.WriteLine(FormattableString.Invariant(
            $"  splash: worst of frames 1 to 9 {FrameBench.Median(worstFirst):F1} ms; splash to menu: worst frame after them {FrameBench.Median(worstChange):F1} ms (goal: at most 50; every change: --transitions)"));

        Console.WriteLine(FormattableString.Invariant($"  worst scene p99 with smooth edges {worstSmoothP99:F2} ms (goal: at most 17.5)"));
        return 0;
    }

    private static double P99(List<Row> rows)
    {
        var sorted = rows.Skip(SkipFrames).Select(r => r.IntervalMs).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length), 1, sorted.Length) - 1];
    }

    /// <summary>One run of the game, its frames as --frame-stats wrote them.</summary>
    public static List<Row> RunGame(string app, bool window, params string[] args) => Start(app, window, args).Rows;

    private static (List<Row> Rows, string Output) Start(string app, bool window, string[] args)
    {
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "bonecrash-bench-window", Guid.NewGuid().ToString("N"))).FullName;
        var csv = Path.Combine(dir, "frames.csv");
        var useXvfb = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(useXvfb ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (useXvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (var a in new[] { app, "--data-dir", dir, "--frame-stats", csv }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        if (window)
        {
            // a null sound output: the game opens a real audio device and loads its clips into it, as
            // on a player's machine, on machines without a sound card too (and plays nothing aloud)
            var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
            start.Environment["HOME"] = home;
        }

        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var rows = File.Exists(csv)
            ? File.ReadLines(csv).Skip(1).Select(l => l.Split(',')).Select(Row.Parse).ToList()
            : new List<Row>();
        return (rows, output.Result);
    }

    /// <summary>One frame of --frame-stats: its interval and what it was made of (the game's update, painting, the present with its wait), and bytes allocated.</summary>
    public readonly record struct Row(double IntervalMs, double UpdateMs, double PaintMs, double PresentMs, long AllocBytes)
    {
        public static Row Parse(string[] c) => new(
            Ms(c, 0), Ms(c, 1), Ms(c, 2), Ms(c, 3), c.Length > 4 ? long.Parse(c[4], CultureInfo.InvariantCulture) : 0);

        private static double Ms(string[] c, int i) => c.Length > i ? double.Parse(c[i], CultureInfo.InvariantCulture) : 0;
    }
}
