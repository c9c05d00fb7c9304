using System.Diagnostics;
using System.Globalization;

namespace Bonecrash.Bench;

/// <summary>
/// The game in its window (under Xvfb when no display is set), one process per run, read through
/// --frame-stats: each scene with the shapes' own smooth edges and with 4x multisampling in
/// interleaved pairs (or this build against a baseline build) and the splash-to-menu change (the
/// first frame: <see cref="StartBench"/>); a steady frame that allocates fails the run.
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

    /// <summary>A scene of the window runs: its name and the game's arguments (beside the frame count).</summary>
    private sealed record Scene(string Name, string[] Args, bool Steady);

    /// <param name="baseline">Another build's output folder: each scene then runs it and this build in interleaved pairs, with the default edges.</param>
    /// <param name="only">Scene names (comma separated) to run instead of all.</param>
    public static int Run(int pairs, string? baseline = null, string? only = null)
    {
        var app = AppPath(AppContext.BaseDirectory);
        var before = baseline != null ? AppPath(baseline) : null;
        if (before != null && !File.Exists(before))
        {
            Console.Error.WriteLine($"No Bonecrash.Desktop.dll in {baseline}.");
            return 2;
        }

        var frames = Frames.ToString(CultureInfo.InvariantCulture);
        var scenes = Scenes().Where(s => only == null || only.Split(',').Contains(s.Name)).ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"Window 1280x720, 60 fps cap, {Frames} frames a run (the first {SkipFrames} left out), {pairs} interleaved pairs ({(before != null ? "baseline, this build" : "smooth edges, 4x MSAA")}), p99 of the frame interval, frames over 17.5 ms, p99 of the update (medians of the runs); load average {LoadAverage()}"));
        var worstP99 = 0.0;
        var allocating = new List<string>();
        foreach (var scene in scenes)
        {
            var mine = new List<double>();
            var other = new List<double>();
            var ratios = new List<double>();
            var updates = new List<double>();
            var otherUpdates = new List<double>();
            var late = new List<double>();
            var otherLate = new List<double>();
            var bytes = new List<(int Frames, long Max)>();
            var where = new List<string>();
            for (var i = 0; i < pairs; i++)
            {
                // with a baseline the order turns every pair, so neither build always runs first
                string[] runArgs = [.. scene.Args, "--frames", frames];
                var otherFirst = before != null && i % 2 == 0;
                List<Row>? o = otherFirst ? RunGame(before!, true, runArgs) : null;
                var m = RunGame(app, true, runArgs);
                o ??= before != null ? RunGame(before, true, runArgs) : RunGame(app, true, [.. runArgs, "--msaa"]);
                var (mp, op) = (P99(m), P99(o));
                mine.Add(mp);
                other.Add(op);
                ratios.Add(mp / op);
                updates.Add(P99(m, r => r.UpdateMs));
                otherUpdates.Add(P99(o, r => r.UpdateMs));
                late.Add(Late(m));
                otherLate.Add(Late(o));
                var steady = m.Skip(SkipFrames).ToList();
                bytes.Add((steady.Count(r => r.AllocBytes > 0), steady.Count == 0 ? 0 : steady.Max(r => r.AllocBytes)));
                where.AddRange(steady.Select((r, n) => (r.AllocBytes, Frame: n + SkipFrames)).Where(a => a.AllocBytes > 0).Take(3)
                    .Select(a => FormattableString.Invariant($"run {i + 1} frame {a.Frame}: {a.AllocBytes} B")));
            }

            worstP99 = Math.Max(worstP99, FrameBench.Median(mine));
            var (allocFrames, allocMax) = (bytes.Max(b => b.Frames), bytes.Max(b => b.Max));
            if (scene.Steady && allocFrames > 0)
            {
                allocating.Add($"{scene.Name} ({string.Join(", ", where.Take(6))})");
            }

            Console.WriteLine(FormattableString.Invariant(
                $"  {scene.Name,-11} {(before != null ? "this build" : "smooth edges")} p99 {FrameBench.Median(mine),6:F2} ms   {(before != null ? "baseline" : "4x MSAA")} p99 {FrameBench.Median(other),6:F2} ms   ratio (median of pairs) {FrameBench.Median(ratios):F3}   late frames {FrameBench.Median(late),3:F0} / {FrameBench.Median(otherLate),3:F0}   update p99 {FrameBench.Median(updates),5:F2} / {FrameBench.Median(otherUpdates),5:F2} ms   frames allocating {allocFrames} (max {allocMax} B)"));
        }

        if (only == null)
        {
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
        }

        Console.WriteLine(FormattableString.Invariant($"  worst scene p99 of this build {worstP99:F2} ms (goal: at most 17.5); load average {LoadAverage()}"));
        if (allocating.Count > 0)
        {
            Console.WriteLine($"  steady frames allocate in: {string.Join("; ", allocating)} (goal: none)");
            return 1;
        }

        return 0;
    }

    // Every standing scene, and LVL1 in flight on foot and in a vehicle: a script holds the start button from the first counted
    // frame, so the launch, the hits and their sounds fall in the frames that count (they make and
    // remove objects, so their frames may allocate).
    private static IEnumerable<Scene> Scenes()
    {
        yield return new Scene("MainMenu", ["--scene", "MainMenu"], true);
        foreach (var n in Enumerable.Range(1, 10))
        {
            var name = "LVL" + n.ToString(CultureInfo.InvariantCulture);
            yield return new Scene(name, ["--scene", name], true);
        }

        var script = Path.Combine(Path.GetTempPath(), "bonecrash-bench-window", "flight.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, FormattableString.Invariant(
            $"{{\"frame\": {SkipFrames}, \"key\": \"Space\", \"down\": true}}\n{{\"frame\": {SkipFrames + 36}, \"key\": \"Space\", \"down\": false}}\n"));
        yield return new Scene("LVL1-flight", ["--scene", "LVL1", "--input", script], false);
        // in the first vehicle: its engine hum loops, its pitch following the speed every frame
        yield return new Scene("LVL1-car", ["--scene", "LVL1", "--set", "Car=1", "--input", script], false);
    }

    // counted frames longer than the goal's 17.5 ms
    private static double Late(List<Row> rows) => rows.Skip(SkipFrames).Count(r => r.IntervalMs > 17.5);

    private static double P99(List<Row> rows, Func<Row, double>? of = null)
    {
        var sorted = rows.Skip(SkipFrames).Select(of ?? (r => r.IntervalMs)).Order().ToArray();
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
