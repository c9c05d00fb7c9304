/*
 * Publishes or reuses two builds of the game, times each beside the JIT build as a child process,
 * and prints medians, ratios and goals. Run drives it: it collects the Build list, opens an
 * XServer, then calls Once for every combination of Case, build and round before summarising. Once
 * passes the game a throwaway data directory and reads the first-frame timestamp from its standard
 * output through the FirstFrameEnd pattern. The builds must exist before anything is timed, so a
 * failed publish or a missing program ends the run early.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Bonecrash.Bench;

/// <summary>
/// How soon the game shows its first frame: the build this bench runs (JIT, as <c>dotnet run</c>),
/// ReadyToRun and NativeAOT, published as the README says, each started as its own process in
/// interleaved rounds (the order turns every round), in the window and headless. The time runs
/// from just before the process is spawned to the end of its first frame, both read on the
/// monotonic clock, so the kernel's 10 ms process start tick does not round it.
/// </summary>
internal static partial class StartBench
{
    private const double WindowGoalMs = 400;
    private const double HeadlessGoalMs = 50;

    /// <summary>
    /// Prefix holds arguments that go before the game's own: the dll path when Program is dotnet,
    /// nothing for a published executable.
    /// </summary>
    private sealed record Build(string Name, string Program, string[] Prefix);

    /// <summary>
    /// Record equality compares the Args array by reference, so the dictionary lookups in Run work
    /// because the same instances serve as keys throughout.
    /// </summary>
    private sealed record Case(string Label, bool Window, string[] Args);

    /// <summary>
    /// Returns 1 when a publish fails, a published build is missing or any run yields NaN; a missed
    /// goal is only printed. It needs at least one round, because the summary takes the minimum of
    /// each list and Min throws on an empty one.
    /// </summary>
    public static int Run(int rounds, bool publish)
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "start-builds");
        var rid = RuntimeInformation.RuntimeIdentifier;
        var builds = new List<Build> { new("JIT", "dotnet", [Path.Combine(AppContext.BaseDirectory, "Bonecrash.Desktop.dll")]) };
        foreach (var (name, folder, property) in new[] { ("ReadyToRun", "r2r", "PublishReadyToRun"), ("NativeAOT", "aot", "PublishAot") })
        {
            var dir = Path.Combine(outDir, folder);
            var program = Path.Combine(dir, "Bonecrash.Desktop");
            if (publish && !Publish(rid, dir, property))
            {
                return 1;
            }

            if (!File.Exists(program))
            {
                Console.WriteLine($"{name}: no published build at {dir} (run without --no-publish)");
                return 1;
            }

            builds.Add(new Build(name, program, []));
        }

        // Opened only after the builds are known to exist, so the early returns above leave no
        // display server behind; it lives until Run returns.
        using var display = XServer.ForWindows();
        var cases = new Case[]
        {
            new("window, default start (splash)", true, []),
            new("window, LVL1", true, ["--scene", "LVL1"]),
            new("headless, default start (splash)", false, ["--headless"]),
            new("headless, LVL1", false, ["--headless", "--scene", "LVL1"]),
        };

        Console.WriteLine($"Start-up: spawn to the end of the first frame, {rounds} interleaved rounds; load average {LoadAverage()}");
        foreach (var build in builds)
        {
            Once(build, cases[0], display.Name); // warm-up: the file cache and the GL shader cache
        }

        var times = cases.ToDictionary(c => c, _ => builds.ToDictionary(b => b, _ => new List<double>()));
        for (var round = 0; round < rounds; round++)
        {
            foreach (var c in cases)
            {
                for (var k = 0; k < builds.Count; k++)
                {
                    // Rotates the starting build so that none always runs first: with three
                    // builds, round 0 runs 0, 1, 2 and round 1 runs 1, 2, 0.
                    var build = builds[(round + k) % builds.Count];
                    times[c][build].Add(Once(build, c, display.Name));
                }
            }
        }

        var failed = false;
        foreach (var c in cases)
        {
            var jit = times[c][builds[0]];
            Console.WriteLine($"  {c.Label}");
            foreach (var build in builds)
            {
                var t = times[c][build];
                failed |= t.Any(double.IsNaN);
                // Each list gains one entry per round, so Zip pairs runs of the same round and
                // load that drifts between rounds largely cancels. For example, 100 ms against a
                // JIT time of 400 ms gives 0.25 for that round.
                var ratio = build == builds[0] ? "" : FormattableString.Invariant($"   / JIT {FrameBench.Median(t.Zip(jit, (a, j) => a / j).ToList()):F2} (median of the rounds' ratios)");
                Console.WriteLine(FormattableString.Invariant($"    {build.Name,-10} {FrameBench.Median(t),6:F0} ms  ({t.Min(),4:F0} to {t.Max(),4:F0}){ratio}"));
            }
        }

        // Relies on NativeAOT being the last entry of the publish loop; the goals are checked
        // against this build only.
        var aot = builds[^1];
        // Takes the winner by median in each case, then merges repeats: one name is printed if the
        // same build wins all four cases.
        var fastest = cases.Select(c => builds.MinBy(b => FrameBench.Median(times[c][b]))!.Name).Distinct().ToList();
        Console.WriteLine($"  fastest start: {string.Join(", ", fastest)}");
        foreach (var (c, goal) in new[] { (cases[0], WindowGoalMs), (cases[1], WindowGoalMs), (cases[2], HeadlessGoalMs), (cases[3], HeadlessGoalMs) })
        {
            var median = FrameBench.Median(times[c][aot]);
            Console.WriteLine(FormattableString.Invariant($"  goal: {c.Label} at most {goal:F0} ms with {aot.Name}: {median:F0} ms, {(median <= goal ? "met" : "NOT MET")}"));
        }

        Console.WriteLine($"  load average at the end {LoadAverage()}");
        if (failed)
        {
            Console.WriteLine("  some runs reported no first frame (NaN above)");
        }

        return failed ? 1 : 0;
    }

    private static bool Publish(string rid, string dir, string property)
    {
        var project = FindUp(Path.Combine("src", "Bonecrash.Desktop", "Bonecrash.Desktop.csproj"));
        // The composite option belongs to ReadyToRun compilation, so only that publish gets it.
        string[] args = property == "PublishAot"
            ? ["publish", project, "-c", "Release", "-r", rid, $"-p:{property}=true", "-o", dir]
            : ["publish", project, "-c", "Release", "-r", rid, "--self-contained", $"-p:{property}=true", "-p:PublishReadyToRunComposite=true", "-o", dir];
        Console.WriteLine($"dotnet {string.Join(' ', args)}");
        var start = new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        // Both pipes are drained while the child runs; waiting for exit first could hang once a
        // full pipe buffer blocks the child.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode == 0)
        {
            return true;
        }

        Console.WriteLine($"the publish failed (exit {p.ExitCode}):");
        // Errors are appended after the output, so they take precedence in the last 30 lines.
        Console.WriteLine(string.Join('\n', (output.Result + errors.Result).Split('\n').TakeLast(30)));
        return false;
    }

    private static string FindUp(string relative)
    {
        // Climbs from the bench's output directory to the file system root, where Parent is null,
        // and returns the nearest match.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>One run: milliseconds from the spawn to the end of the first frame, NaN when the game reported none.</summary>
    private static double Once(Build build, Case c, string display)
    {
        // A new directory per run keeps files written there by one run from influencing the next;
        // the finally block removes it even when the run throws.
        var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "bonecrash-bench-start", Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            var start = new ProcessStartInfo(build.Program) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in build.Prefix.Concat(["--data-dir", data, "--frame-stats", Path.Combine(data, "frames.csv"), "--frames", "2"]).Concat(c.Args))
            {
                start.ArgumentList.Add(a);
            }

            if (c.Window)
            {
                // Set for window cases only; headless runs inherit the bench's environment
                // unchanged.
                start.Environment["DISPLAY"] = display;
            }

            // Read before Process.Start so that the cost of creating the process counts towards
            // the result.
            var spawned = Stopwatch.GetTimestamp();
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            var m = FirstFrameEnd().Match(output.Result);
            // Both values are nanoseconds on the monotonic clock: a spawn at 5,000,000,000 and a
            // frame end at 5,120,000,000 give 120 ms.
            return m.Success
                ? (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) - Desktop.FrameStats.MonotonicNs(spawned)) / 1e6
                : double.NaN;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Must match the line the game prints word for word; if that wording changes, every run
    /// becomes NaN and Run returns 1.
    /// </summary>
    [GeneratedRegex(@"first frame done \d+ ms after the process started \(at (\d+) ns on the monotonic clock\)")]
    private static partial Regex FirstFrameEnd();

    /// <summary>The X display the window runs use: a private Xvfb when none is set, shared by every run as a desktop's server is.</summary>
    private sealed class XServer : IDisposable
    {
        /// <summary>
        /// Null when DISPLAY was already set, in which case Dispose leaves that server running.
        /// </summary>
        private readonly Process? _xvfb;

        private XServer(string name, Process? xvfb) => (Name, _xvfb) = (name, xvfb);

        public string Name { get; }

        public static XServer ForWindows()
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } set)
            {
                return new XServer(set, null);
            }

            // Xvfb picks a free display and writes its number once it takes clients
            var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var xvfb = Process.Start(start)!;
            _ = xvfb.StandardError.ReadToEndAsync();
            var line = xvfb.StandardOutput.ReadLineAsync();
            // Gives up after 30 seconds, or at once if Xvfb closes its output, since a null line
            // fails to parse; both end in the kill and the exception below.
            if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                return new XServer($":{n}", xvfb);
            }

            xvfb.Kill();
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb did not start (apt-get install xvfb, or set DISPLAY)");
        }

        public void Dispose()
        {
            if (_xvfb is { HasExited: false })
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }

            _xvfb?.Dispose();
        }
    }
}
