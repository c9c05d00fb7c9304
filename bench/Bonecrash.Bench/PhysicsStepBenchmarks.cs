/*
 * Times the engine's host frame against a plain Aether step loop on the same scene, under
 * BenchmarkDotNet. Each benchmark reads fields that only its own setup fills, so the setup must
 * run first.
 */
using BenchmarkDotNet.Attributes;
using Bonecrash.Engine;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace Bonecrash.Bench;

/// <summary>1,000 fixed steps of each scene: bare Aether (baseline) against the engine's host frame.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private World? _bare;
    private BareContacts? _contacts;
    private Host? _host;

    [Params("ragdoll-into-boxes", "ragdoll-rain")]
    public string Scene { get; set; } = "ragdoll-into-boxes";

    /// <summary>
    /// Runs before each iteration, not once per run: stepping moves the bodies, so a reused world
    /// would start where the last iteration ended.
    /// </summary>
    [IterationSetup(Target = nameof(Bare))]
    public void SetUpBare() => ((_bare, _), _contacts) = Spec().BuildBareWithContacts();

    [IterationSetup(Target = nameof(Engine))]
    public void SetUpEngine() => _host = StepHarness.CreateHost(Spec());

    [IterationCleanup(Target = nameof(Engine))]
    public void CleanUpEngine() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void Bare()
    {
        for (var i = 0; i < StepHarness.Steps; i++)
        {
            StepHarness.StepBare(_bare!, _contacts!);
        }
    }

    [Benchmark]
    public void Engine()
    {
        for (var i = 0; i < StepHarness.Steps; i++)
        {
            _host!.RunFrame(GameTime.FixedStep);
        }
    }

    /// <summary>
    /// Any name other than "ragdoll-rain" gives the boxes scene.
    /// </summary>
    private SceneSpec Spec() => Scene == "ragdoll-rain" ? SceneSpec.RagdollRain() : SceneSpec.RagdollIntoBoxes();
}
