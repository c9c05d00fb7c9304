using System.Globalization;

namespace Bonecrash.Bench;

/// <summary>
/// Engine over bare Aether from 100 to 3,000 bodies, dense box piles and ragdolls. Each pair runs the
/// bare world, the engine's step path and the engine's whole frame back to back (the order turning
/// from pair to pair); a scene's ratio is the median of its pairs' ratios, of the stepping thread's
/// processor time.
/// </summary>
internal static class SweepBench
{
    public static readonly int[] BodyCounts = { 100, 300, 1000, 3000 };

    /// <summary>Runs the sweep; <paramref name="only"/> (such as "ragdolls 3000" or "boxes") keeps the scenes whose name starts with it.</summary>
    public static int Run(int pairs, string? only = null)
    {
        var ok = true;
        Console.WriteLine(FormattableString.Invariant($"Body-count sweep, engine ÷ bare Aether (same contact filter and callbacks), processor time of the stepping thread, median of {pairs} interleaved pairs (then the wall clock's medians, step path / whole frame); load average {LoadAverage()}"));
        foreach (var bodies in BodyCounts)
        {
            foreach (var kind in new[] { "boxes", "ragdolls" })
            {
                var name = $"{kind} {bodies}";
                if (only == null || name.StartsWith(only, StringComparison.Ordinal))
                {
                    ok &= RunScene(name, kind == "boxes" ? SceneSpec.BoxPile(bodies) : SceneSpec.RagdollRain(bodies / 11), pairs);
                }
            }
        }

        Console.WriteLine($"load average {LoadAverage()}");
        return ok ? 0 : 1;
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Runs one side of one scene (kind "boxes", "ragdolls" or "launch", a body count, side "bare", "step" or
    /// "frame", a step count) and prints its hash, so an instruction counter can compare the sides.
    /// </summary>
    public static int RunOne(string[] args)
    {
        if (args.Length < 4 || args[0] is not ("boxes" or "ragdolls" or "launch") || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var bodies)
            || args[2] is not ("bare" or "step" or "frame") || !int.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var steps) || bodies < 2 || steps < 1)
        {
            Console.Error.WriteLine("usage: --one boxes|ragdolls|launch BODIES bare|step|frame STEPS (launch: the figure into 300 crates, BODIES ignored)");
            return 2;
        }

        var spec = args[0] switch
        {
            "boxes" => SceneSpec.BoxPile(bodies),
            "ragdolls" => SceneSpec.RagdollRain(bodies / 11),
            _ => SceneSpec.RagdollIntoBoxes(),
        };
        var result = args[2] switch
        {
            "bare" => StepHarness.RunBare(spec, steps),
            "step" => StepHarness.RunEngine(spec, physicsOnly: true, steps),
            _ => StepHarness.RunEngine(spec, physicsOnly: false, steps),
        };
        Console.WriteLine(FormattableString.Invariant($"{args[0]} {spec.Pieces.Count} bodies, {args[2]}, {steps} steps: {result.TotalMs:F1} ms, hash {result.Hash:X16}"));
        return 0;
    }

    private static bool RunScene(string name, SceneSpec spec, int pairs)
    {
        // A few seconds per scene: fewer steps as the scene grows.
        var steps = Math.Clamp(200_000 / spec.Pieces.Count, 60, 600);
        // Warm-up: at least a second of each side, so the JIT's tiers have settled before a pair runs.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            StepHarness.RunBare(spec, steps / 4);
            StepHarness.RunEngine(spec, physicsOnly: true, steps / 4);
            StepHarness.RunEngine(spec, physicsOnly: false, steps / 4);
        }
        while (warm.Elapsed.TotalSeconds < 3);

        var stepRatios = new double[pairs];
        var frameRatios = new double[pairs];
        var stepWall = new double[pairs];
        var frameWall = new double[pairs];
        var bareMs = new double[pairs];
        var hashes = new HashSet<ulong>();
        for (var i = 0; i < pairs; i++)
        {
            // each side built just before it runs, as a scene is built just before it plays
            var cpu = new double[3];
            var wall = new double[3];
            for (var k = 0; k < 3; k++)
            {
                var which = (i + k) % 3;
                using var side = which switch
                {
                    0 => StepHarness.Side.Bare(spec),
                    1 => StepHarness.Side.Engine(spec, physicsOnly: true),
                    _ => StepHarness.Side.Engine(spec, physicsOnly: false),
                };
                side.Run(steps);
                cpu[which] = side.CpuMs;
                wall[which] = side.TotalMs;
                hashes.Add(side.Hash);
            }

            stepRatios[i] = cpu[1] / cpu[0];
            frameRatios[i] = cpu[2] / cpu[0];
            stepWall[i] = wall[1] / wall[0];
            frameWall[i] = wall[2] / wall[0];
            bareMs[i] = cpu[0] / steps;
        }

        var same = hashes.Count == 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-14} {spec.Pieces.Count,5} bodies {steps,4} steps  bare {Median(bareMs),7:F3} ms/step  step path {Median(stepRatios):F3}x ({stepRatios.Min():F3}-{stepRatios.Max():F3})  whole frame {Median(frameRatios):F3}x ({frameRatios.Min():F3}-{frameRatios.Max():F3})  wall clock {Median(stepWall):F3}x / {Median(frameWall):F3}x{(same ? "" : "  FINAL BODY-STATE HASH DIFFERS")}"));
        return same;
    }

    private static double Median(double[] xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
