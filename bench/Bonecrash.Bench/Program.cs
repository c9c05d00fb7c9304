/*
 * Picks one benchmark from the command line, runs it and turns its outcome into the process exit
 * code. The flag checks run from top to bottom and each branch returns, so when two flags are
 * given the one tested first here wins, whatever their order on the command line. With no mode
 * flag, control falls through to the comparison at the end, which runs two ragdoll scenes on bare
 * Aether and on the engine and fails if their final body states differ. Some modes hand back their
 * bench's own code, and others return 0 once they have run.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Bonecrash.Bench;

// Default: a stopwatch harness that prints the ratios (engine ÷ bare), including the slowest 1% of
// steps. "--bdn" runs the BenchmarkDotNet suite instead (totals and allocation per 1,000 steps).
if (args.Contains("--bdn"))
{
    // In process: one short job, so a run takes a minute or two and needs no generated project.
    var job = Job.Default
        .WithToolchain(InProcessEmitToolchain.Instance)
        .WithLaunchCount(1)
        .WithWarmupCount(2)
        .WithIterationCount(7)
        .WithInvocationCount(1)
        .WithUnrollFactor(1);
    // The job's single invocation goes with its unroll factor of 1, because BenchmarkDotNet wants
    // the invocation count to be a multiple of that factor.
    BenchmarkRunner.Run<PhysicsStepBenchmarks>(DefaultConfig.Instance.AddJob(job));
    return 0;
}

if (args.Contains("--window"))
{
    // Reads the word after the flag; a missing word or one that is not a number gives 0, which the
    // call below turns into 7. So "--window 12" runs 12 pairs, while "--window --only x" runs 7.
    var pairs = args.SkipWhile(a => a != "--window").Skip(1).Select(a => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0).FirstOrDefault();
    // Null when the flag is absent or is the last word; otherwise the next word is taken as it
    // stands.
    var baseline = args.SkipWhile(a => a != "--baseline").Skip(1).FirstOrDefault();
    var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
    return WindowBench.Run(pairs >= 1 ? pairs : 7, baseline, only);
}

if (args.Contains("--transitions"))
{
    // Parsed as for "--window", but anything below 1 falls back to 3.
    var pairs = args.SkipWhile(a => a != "--transitions").Skip(1).Select(a => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0).FirstOrDefault();
    var baseline = args.SkipWhile(a => a != "--baseline").Skip(1).FirstOrDefault();
    return TransitionBench.Run(pairs >= 1 ? pairs : 3, baseline);
}

if (args.Contains("--start"))
{
    var rounds = args.SkipWhile(a => a != "--start").Skip(1).Select(a => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0).FirstOrDefault();
    return StartBench.Run(rounds >= 1 ? rounds : 7, publish: !args.Contains("--no-publish"));
}

if (args.Contains("--sweep"))
{
    var pairs = args.SkipWhile(a => a != "--sweep").Skip(1).Select(a => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0).FirstOrDefault();
    var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
    return SweepBench.Run(pairs >= 1 ? pairs : 7, only);
}

if (args.Contains("--one"))
{
    // One side of one sweep scene, for an instruction counter (valgrind --tool=callgrind): KIND BODIES SIDE STEPS.
    var rest = args.SkipWhile(a => a != "--one").Skip(1).ToArray();
    return SweepBench.RunOne(rest);
}

if (args.Contains("--frames"))
{
    // Two separate verdicts: this one covers all bytes of a frame and sets the exit code, while
    // gameFree leaves out World.Step and only chooses a message.
    var allocationFree = true;
    var gameFree = true;
    var libraryFrames = 0;
    Console.WriteLine("Whole frames, headless at 1/60 s (steady frames: after 4 s standing, or in flight from half a second after the launch to the stop; without objects made or removed)");
    Console.WriteLine("Bytes of steady frames: the game's own (everything outside the physics library's World.Step) and the library's (Aether.Physics2D's World.Step, which the game does not change)");
    var rows = FrameBench.Run();
    foreach (var f in rows)
    {
        allocationFree &= f.AllocatingFrames == 0;
        gameFree &= f.AllocatingOutsideNative == 0;
        libraryFrames += f.AllocatingInsideNative;
        // Math.Max keeps a row without steady frames from dividing by zero, so its means print as
        // 0. The time ratios are floating-point divisions, so a zero median below the line prints
        // NaN or infinity instead of throwing.
        Console.WriteLine(FormattableString.Invariant(
            $"  {f.Scene,-15} {f.SteadyFrames,4} steady frames, {f.AllocatingFrames,4} allocate; game's own: {f.AllocatingOutsideNative,3} frames, max {f.MaxOutsideNative,6} B, mean {(double)f.TotalOutsideNative / Math.Max(1, f.SteadyFrames),6:F0} B/frame; library's World.Step: {f.AllocatingInsideNative,4} frames, max {f.MaxInsideNative,6} B, mean {(double)f.TotalInsideNative / Math.Max(1, f.SteadyFrames),6:F0} B/frame  frame {f.FrameUs,7:F1} us  Renderer.Build {f.BuildUs,6:F1} us, afresh {f.BuildFreshUs,6:F1} us (ratio {f.BuildUs / f.BuildFreshUs:F2}, {f.BuildAllocatingFrames} allocate)  starts: scan {f.StartsScanUs,6:F2} us / after-change {f.StartsFlagUs,5:F2} us ({f.PendingStarts} pending, ratio {f.StartsFlagUs / f.StartsScanUs:F3})"));
    }

    PanelFrames.Report(rows);
    Console.WriteLine(gameFree
        ? "  the game's own share: every steady frame allocation-free, in every row (standing, in flight, paused in flight, panels and views)"
        : "  THE GAME ALLOCATES in steady frames (outside the library's World.Step; --allocs names the types, --allocs paused and --allocs panels list the paused and the panel rows' frames)");
    Console.WriteLine(allocationFree
        ? "  every steady frame allocation-free"
        : FormattableString.Invariant($"  STEADY FRAMES ALLOCATE: goal is 0 bytes; {libraryFrames} frames allocate inside the library's World.Step (its continuous-collision pass copies each shape's vertices for every contact it checks, see bench/README.md)"));
    // Library bytes alone are enough to fail: a row with 0 frames allocating outside World.Step
    // and 5 inside it reports the game's share as free and still returns 1.
    return allocationFree ? 0 : 1;
}

if (args.Contains("--render-work"))
{
    RenderWork.Run(args.SkipWhile(a => a != "--render-work").Skip(1).ToArray());
    return 0;
}

if (args.Contains("--build-cost"))
{
    var rest = args.SkipWhile(a => a != "--build-cost").Skip(1).ToList();
    // Only the first word can set the rounds, whereas the names below are all the words that are
    // not integers. "20 LVL2 LVL3" gives 20 rounds of two scenes; "LVL2 5" gives 10 rounds of
    // LVL2, and the 5 is dropped.
    var rounds = rest.Count > 0 && int.TryParse(rest[0], out var buildRounds) ? buildRounds : 10;
    var named = rest.Where(a => !int.TryParse(a, out _)).ToList();
    BuildProbe.Run(named.Count > 0 ? named : new List<string> { "LVL1", "Redactor" }, rounds);
    return 0;
}

if (args.Contains("--allocs"))
{
    AllocProbe.Run(args.SkipWhile(a => a != "--allocs").Skip(1).FirstOrDefault() ?? "LVL1");
    return 0;
}

if (args.Contains("--draw-hashes"))
{
    DrawHashes.Write(args.SkipWhile(a => a != "--draw-hashes").Skip(1).FirstOrDefault() ?? "draw-hashes.txt");
    return 0;
}

if (args.Contains("--editor-cap"))
{
    EditorCapBenchmark.Run();
    return 0;
}

if (args.Contains("--check"))
{
    // Finds where the two sides part, when the hashes differ.
    foreach (var spec in new[] { SceneSpec.RagdollIntoBoxes(), SceneSpec.RagdollRain() })
    {
        // A null from FindFirst means no difference was found. The result is only printed; the
        // exit code stays 0 either way.
        Console.WriteLine(Divergence.FindFirst(spec, StepHarness.Steps) ?? "identical for every step");
    }

    return 0;
}

var repeats = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 3;
var ok = true;
foreach (var (name, make) in new (string, Func<SceneSpec>)[]
{
    ("a: ragdoll into 300 boxes", SceneSpec.RagdollIntoBoxes),
    ("b: 100 ragdolls raining", () => SceneSpec.RagdollRain()),
})
{
    var spec = make();

    // warm-up: JIT and tiering on both paths
    StepHarness.RunBare(spec, 200);
    StepHarness.RunEngine(spec, physicsOnly: false, 200);
    StepHarness.RunEngine(spec, physicsOnly: true, 200);

    var bare = new List<SideResult>();
    var frame = new List<SideResult>();
    var step = new List<SideResult>();
    for (var i = 0; i < repeats; i++)
    {
        // The three sides take turns within each repeat, so a slow change in the machine's speed
        // is spread over them instead of falling on one.
        bare.Add(StepHarness.RunBare(spec));
        frame.Add(StepHarness.RunEngine(spec, physicsOnly: false));
        step.Add(StepHarness.RunEngine(spec, physicsOnly: true));
    }

    static double Median(IEnumerable<double> xs)
    {
        // Takes the upper middle value: of 1, 2, 3 and 4, index 2 gives 3. It needs at least one
        // value.
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    // Pools every repeat of all three sides, nine hashes for 3 repeats, so a side that disagrees
    // with itself between repeats also counts as a difference.
    var hashes = bare.Concat(frame).Concat(step).Select(x => x.Hash).Distinct().ToList();
    var same = hashes.Count == 1;
    ok &= same;
    var bareTotal = Median(bare.Select(x => x.TotalMs));
    var bareP99 = Median(bare.Select(x => x.P99Ms));
    var bareAlloc = Median(bare.Select(x => x.BytesPerStep));
    Console.WriteLine(FormattableString.Invariant($"{name}: {spec.Pieces.Count} bodies, {StepHarness.Steps} steps, median of {repeats}"));
    Console.WriteLine(FormattableString.Invariant($"  bare Aether       total {bareTotal,8:F1} ms  slowest 1% {bareP99,7:F3} ms/step  alloc {bareAlloc,8:F0} B/step"));
    foreach (var (label, runs) in new[] { ("engine frame", frame), ("engine step path", step) })
    {
        // Each figure has its own median, so the total and the slowest 1% printed together may
        // come from different repeats.
        var total = Median(runs.Select(x => x.TotalMs));
        var p99 = Median(runs.Select(x => x.P99Ms));
        var alloc = Median(runs.Select(x => x.BytesPerStep));
        // Ratios divide the engine's median by the bare one: 210 ms against 200 ms prints 1.050x.
        // Extra allocation is a difference, so it can be negative.
        Console.WriteLine(FormattableString.Invariant(
            $"  {label,-17} total {total,8:F1} ms  slowest 1% {p99,7:F3} ms/step  alloc {alloc,8:F0} B/step  ratio total {total / bareTotal:F3}x  slowest 1% {p99 / bareP99:F3}x  extra alloc {alloc - bareAlloc:F0} B/step"));
    }

    Console.WriteLine(same
        ? FormattableString.Invariant($"  final body-state hash equal on both sides: {hashes[0]:X16}")
        : "  FINAL BODY-STATE HASH DIFFERS: the ratios above compare different simulations");
}

// Only the hashes decide this: one differing scene gives 1, and no ratio, however high, fails the
// run.
return ok ? 0 : 1;
