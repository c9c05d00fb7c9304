/*
 * Runs the engine's physics world and a bare library world built from the same spec side by side,
 * comparing them before any step and again after each one. FindFirst drives the loop and stops at
 * the first mismatch that Compare describes; null from either means none was found.
 */
using Bonecrash.Engine;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace Bonecrash.Bench;

/// <summary>Steps both sides in lock step and reports the first body whose state differs.</summary>
internal static class Divergence
{
    public static string? FindFirst(SceneSpec spec, int steps)
    {
        using var host = StepHarness.CreateHost(spec);
        var (bare, _) = spec.BuildBare();
        var engine = host.Physics.Native;
        // Compared before stepping, so a mismatch in construction is not mistaken for one in
        // stepping.
        var difference = Compare(engine, bare);
        if (difference != null)
        {
            return $"before the first step: {difference}";
        }

        for (var i = 0; i < steps; i++)
        {
            // One frame of exactly FixedStep must advance the host by one physics step to match
            // the single step below.
            host.RunFrame(GameTime.FixedStep);
            PhysicsWorld.StepNative(bare, GameTime.FixedStep);
            difference = Compare(engine, bare);
            if (difference != null)
            {
                return $"after step {i + 1}: {difference}";
            }
        }

        return null;
    }

    private static string? Compare(World a, World b)
    {
        // Equal counts also keep the index into b's list in range below.
        if (a.BodyList.Count != b.BodyList.Count)
        {
            return $"body count {a.BodyList.Count} vs {b.BodyList.Count}";
        }

        if (a.ContactCount != b.ContactCount)
        {
            return $"contact count {a.ContactCount} vs {b.ContactCount}";
        }

        for (var i = 0; i < a.BodyList.Count; i++)
        {
            var x = a.BodyList[i];
            var y = b.BodyList[i];
            // Bodies pair by list position, so both sides must add them in the same order.
            // Equality is exact: a last-digit rounding difference counts, and so does NaN on both
            // sides.
            if (x.Position != y.Position || x.Rotation != y.Rotation || x.LinearVelocity != y.LinearVelocity
                || x.AngularVelocity != y.AngularVelocity || x.Mass != y.Mass || x.Inertia != y.Inertia || x.Awake != y.Awake)
            {
                return $"body {i}: pos {x.Position}/{y.Position} rot {x.Rotation}/{y.Rotation} vel {x.LinearVelocity}/{y.LinearVelocity} " +
                    $"w {x.AngularVelocity}/{y.AngularVelocity} mass {x.Mass}/{y.Mass} inertia {x.Inertia}/{y.Inertia} awake {x.Awake}/{y.Awake}";
            }
        }

        return null;
    }
}
