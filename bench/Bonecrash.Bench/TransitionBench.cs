using System.Globalization;
using System.Text;

namespace Bonecrash.Bench;

/// <summary>
/// The worst frame of every change a player goes through for the first time, in the window: the
/// splash to the menu (and the splash's own first frames), then a scripted tour from the menu
/// (settings, the level list, a level, its shops, a launch with its first hits and sounds, the stop
/// and its result panel, a restart with its advert, a replay, back to the menu, a bought level, the
/// pause panel, the editor). Each step's worst frame is the longest frame interval from its input
/// to the next step's. With a baseline build the two builds run in interleaved pairs.
/// </summary>
internal static class TransitionBench
{
    private const int SplashFrames = 330;

    /// <summary>The tour's steps: what the step is, the frame its input starts, and the input.</summary>
    private static readonly Step[] Tour =
    [
        new("menu: settings opened", 90, Click(640, 535)),
        new("menu: back from settings", 170, Click(120, 660)),
        new("menu: level list opened", 250, Click(640, 320)),
        new("menu to LVL1", 330, Click(300, 335)),
        new("LVL1: skin shop opened", 480, Click(525, 660)),
        new("LVL1: skin shop closed", 560, Key("Escape")),
        new("LVL1: vehicle shop opened", 640, Click(755, 660)),
        new("LVL1: vehicle shop closed", 720, Key("Escape")),
        new("first launch, first hits and sounds", 800, Key("Space", 36)),
        new("stop: result panel", 930, Click(1180, 625)),
        new("restart (Again) with its advert", 1080, Click(490, 627)),
        new("advert closed", 1160, Click(897, 526)),
        new("second launch", 1230, Key("Space", 36)),
        new("second stop", 1360, Click(1180, 625)),
        new("replay", 1480, Click(490, 543)),
        new("result to menu", 1850, Click(790, 627)),
        new("menu: level list again", 2000, Click(640, 320)),
        new("LVL2 bought", 2080, Click(470, 335)),
        new("menu to LVL2", 2150, Click(470, 335)),
        new("LVL2: pause opened", 2300, Key("P")),
        new("LVL2: resumed", 2370, Key("P")),
        new("LVL2 to menu", 2450, Click(56, 56)),
        new("menu to editor", 2600, Click(640, 435)),
        new("editor: tutorial closed", 2750, Click(753, 520)),
        new("editor: edit view", 2830, Key("Tab")),
        new("editor: play view", 2910, Key("Tab")),
    ];

    private const int TourFrames = 3000;

    public static int Run(int pairs, string? baseline)
    {
        var app = WindowBench.AppPath(AppContext.BaseDirectory);
        var before = baseline != null ? WindowBench.AppPath(baseline) : null;
        if (before != null && !File.Exists(before))
        {
            Console.Error.WriteLine($"No Bonecrash.Desktop.dll in {baseline}.");
            return 2;
        }

        var script = Path.Combine(Path.GetTempPath(), "bonecrash-bench-window", "tour-" + Guid.NewGuid().ToString("N") + ".jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, TourScript());

        // the daily bonus would cover the menu at the tour's first clicks: today's is taken already
        var today = DateTime.Today.Day.ToString(CultureInfo.InvariantCulture);
        string[] tourArgs = ["--scene", "MainMenu", "--seed", "1", "--set", "Money=100000", "--set", "TheDay=" + today, "--input", script, "--frames", TourFrames.ToString(CultureInfo.InvariantCulture)];
        string[] splashArgs = ["--frames", SplashFrames.ToString(CultureInfo.InvariantCulture)];

        var names = new List<string> { "splash: first frames (1 to 9)", "splash to menu" };
        names.AddRange(Tour.Select(s => s.Name));
        var after = names.ToDictionary(n => n, _ => new List<double>());
        var base_ = names.ToDictionary(n => n, _ => new List<double>());
        var ratios = names.ToDictionary(n => n, _ => new List<double>());
        var madeOf = names.ToDictionary(n => n, _ => new List<Made>());
        var baseMadeOf = names.ToDictionary(n => n, _ => new List<Made>());

        Console.WriteLine(FormattableString.Invariant(
            $"Worst frame of each first-time change, window 1280x720, 60 fps cap, {pairs} {(before != null ? "interleaved pairs (baseline, this build)" : "runs")}; load average {WindowBench.LoadAverage()}"));
        for (var i = 0; i < pairs; i++)
        {
            // the order turns from pair to pair, so neither build always runs on a warmer machine
            var baselineWorst = before != null && i % 2 == 0 ? Worst(before, splashArgs, tourArgs, baseMadeOf) : null;
            var mine = Worst(app, splashArgs, tourArgs, madeOf);
            baselineWorst ??= before != null ? Worst(before, splashArgs, tourArgs, baseMadeOf) : null;
            foreach (var (name, ms) in mine)
            {
                after[name].Add(ms);
                if (baselineWorst != null && baselineWorst.TryGetValue(name, out var b) && b > 0)
                {
                    base_[name].Add(b);
                    ratios[name].Add(ms / b);
                }
            }
        }

        var over = 0;
        foreach (var name in names)
        {
            var mine = after[name].Count > 0 ? FrameBench.Median(after[name]) : double.NaN;
            over += mine > 50 ? 1 : 0;
            var line = new StringBuilder(FormattableString.Invariant($"  {name,-38} worst {mine,7:F1} ms (max {Max(after[name]),6:F1})"));
            if (before != null)
            {
                line.Append(FormattableString.Invariant($"   baseline {FrameBench.Median(base_[name]),7:F1} ms (max {Max(base_[name]),6:F1})   ratio (median of pairs) {(ratios[name].Count > 0 ? FrameBench.Median(ratios[name]) : double.NaN),5:F2}"));
            }

            Console.WriteLine(line.ToString());
        }

        // what this build's worst frames are made of: only the update is the game's own work on the
        // frame thread (a first use compiled or built there, a collection); painting and the present
        // wait on the software rasteriser, which queues behind the machine's other work
        Console.WriteLine("  this build's worst frame of each change, medians over the runs: update / paint / present ms, KB allocated; the step's longest update (median, max)" + (before != null ? ", and the baseline's" : ""));
        foreach (var name in names.Where(n => madeOf[n].Count > 0))
        {
            var m = madeOf[name];
            var line = new StringBuilder(FormattableString.Invariant(
                $"    {name,-38} {FrameBench.Median(m.Select(x => x.Worst.UpdateMs)),6:F1} / {FrameBench.Median(m.Select(x => x.Worst.PaintMs)),5:F1} / {FrameBench.Median(m.Select(x => x.Worst.PresentMs)),5:F1} ms, {FrameBench.Median(m.Select(x => x.Worst.AllocBytes / 1024.0)),7:F0} KB; longest update {FrameBench.Median(m.Select(x => x.LongestUpdateMs)),5:F1} ms (max {m.Max(x => x.LongestUpdateMs),5:F1})"));
            if (baseMadeOf[name] is { Count: > 0 } b)
            {
                line.Append(FormattableString.Invariant($"   baseline {FrameBench.Median(b.Select(x => x.LongestUpdateMs)),5:F1} ms (max {b.Max(x => x.LongestUpdateMs),5:F1})"));
            }

            Console.WriteLine(line.ToString());
        }

        Console.WriteLine(FormattableString.Invariant($"  {over} of {names.Count} changes have a median worst frame over 50 ms (goal: none); load average {WindowBench.LoadAverage()}"));
        File.Delete(script);
        return 0;
    }

    private static double Max(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Max();

    /// <summary>One default start and one tour with <paramref name="dll"/>: each step's worst frame interval.</summary>
    private static Dictionary<string, double> Worst(string dll, string[] splashArgs, string[] tourArgs, Dictionary<string, List<Made>>? madeOf = null)
    {
        var result = new Dictionary<string, double>();
        void Take(string name, List<WindowBench.Row> slice)
        {
            if (slice.Count == 0)
            {
                return;
            }

            var worst = slice.MaxBy(r => r.IntervalMs);
            result[name] = worst.IntervalMs;
            madeOf?[name].Add(new Made(worst, slice.Max(r => r.UpdateMs)));
        }

        var splash = WindowBench.RunGame(dll, true, splashArgs);
        if (splash.Count > 10)
        {
            // frame 0 is the process start (its own figure); the splash's first physics frames follow
            Take("splash: first frames (1 to 9)", splash.Skip(1).Take(9).ToList());
            Take("splash to menu", splash.Skip(10).ToList());
        }

        var tour = WindowBench.RunGame(dll, true, tourArgs);
        for (var s = 0; s < Tour.Length; s++)
        {
            var from = Tour[s].Frame;
            var to = s + 1 < Tour.Length ? Tour[s + 1].Frame : TourFrames;
            Take(Tour[s].Name, tour.Skip(from).Take(to - from).ToList());
        }

        return result;
    }

    /// <summary>A step's worst frame and the longest update (the game's own work on the frame thread) among its frames.</summary>
    private readonly record struct Made(WindowBench.Row Worst, double LongestUpdateMs);

    private static string TourScript()
    {
        var lines = new StringBuilder();
        foreach (var step in Tour)
        {
            foreach (var line in step.Input(step.Frame))
            {
                lines.Append(line).Append('\n');
            }
        }

        return lines.ToString();
    }

    private static Func<int, IEnumerable<string>> Click(int x, int y) => f =>
    [
        FormattableString.Invariant($"{{\"frame\": {f}, \"pointer\": [{x}, {y}]}}"),
        FormattableString.Invariant($"{{\"frame\": {f + 1}, \"button\": \"left\", \"down\": true}}"),
        FormattableString.Invariant($"{{\"frame\": {f + 3}, \"button\": \"left\", \"down\": false}}"),
    ];

    private static Func<int, IEnumerable<string>> Key(string key, int hold = 2) => f =>
    [
        FormattableString.Invariant($"{{\"frame\": {f}, \"key\": \"{key}\", \"down\": true}}"),
        FormattableString.Invariant($"{{\"frame\": {f + hold}, \"key\": \"{key}\", \"down\": false}}"),
    ];

    private sealed record Step(string Name, int Frame, Func<int, IEnumerable<string>> Input);
}
