using System.Globalization;

namespace Bonecrash.Bench;

/// <summary>
/// Engine over bare Aether from 100 to 3,000 bodies, dense box piles and ragdolls. Each pair runs the
/// bare world, the engine's step path and the engine's whole frame back to back (the order turning
/// from pair to pair); a scene's ratio is the median of its pairs' ratios.
/// </summary>
internal static class SweepBench
{
    public static readonly int[] BodyCounts = { 100, 300, 1000, 3000 };

    public static int Run(int pairs)
    {
        var ok = true;
        Console.WriteLine(FormattableString.Invariant($"Body-count sweep, engine ÷ bare Aether (same contact filter and callbacks), median of {pairs} interleaved pairs"));
        foreach (var bodies in BodyCounts)
        {
            foreach (var (kind, spec) in new[] { ("boxes", SceneSpec.BoxPile(bodies)), ("ragdolls", SceneSpec.RagdollRain(bodies / 11)) })
            {
                ok &= RunScene($"{kind} {bodies}", spec, pairs);
            }
        }

        return ok ? 0 : 1;
    }

    private static bool RunScene(string name, SceneSpec spec, int pairs)
    {
        // A few seconds per scene: fewer steps as the scene grows.
        var steps = Math.Clamp(200_000 / spec.Pieces.Count, 60, 600);
        StepHarness.RunBare(spec, steps / 4);
        StepHarness.RunEngine(spec, physicsOnly: true, steps / 4);
        StepHarness.RunEngine(spec, physicsOnly: false, steps / 4);

        var stepRatios = new double[pairs];
        var frameRatios = new double[pairs];
        var bareMs = new double[pairs];
        var hashes = new HashSet<ulong>();
        for (var i = 0; i < pairs; i++)
        {
            SideResult bare = null!, step = null!, frame = null!;
            var runs = new Action[]
            {
                () => bare = StepHarness.RunBare(spec, steps),
                () => step = StepHarness.RunEngine(spec, physicsOnly: true, steps),
                () => frame = StepHarness.RunEngine(spec, physicsOnly: false, steps),
            };
            for (var k = 0; k < runs.Length; k++)
            {
                runs[(i + k) % runs.Length]();
            }

            stepRatios[i] = step.TotalMs / bare.TotalMs;
            frameRatios[i] = frame.TotalMs / bare.TotalMs;
            bareMs[i] = bare.TotalMs / steps;
            hashes.Add(bare.Hash);
            hashes.Add(step.Hash);
            hashes.Add(frame.Hash);
        }

        var same = hashes.Count == 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-14} {spec.Pieces.Count,5} bodies {steps,4} steps  bare {Median(bareMs),7:F3} ms/step  step path {Median(stepRatios):F3}x ({stepRatios.Min():F3}-{stepRatios.Max():F3})  whole frame {Median(frameRatios):F3}x ({frameRatios.Min():F3}-{frameRatios.Max():F3}){(same ? "" : "  FINAL BODY-STATE HASH DIFFERS")}"));
        return same;
    }

    private static double Median(double[] xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
