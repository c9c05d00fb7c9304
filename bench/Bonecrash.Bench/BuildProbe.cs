using System.Diagnostics;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Bench;

/// <summary>
/// What a scene's build costs: the menu and the scene in turn, so each load is a first build of the
/// scene in its host (as a player meets it), and from the fourth round on the frame that builds it is
/// timed (the scene builder alone, and the whole frame) and its bytes counted, with the sampled
/// allocations by type over those frames.
/// </summary>
internal static class BuildProbe
{
    private const float Dt = 1f / 60f;

    public static void Run(IReadOnlyList<string> scenes, int rounds)
    {
        foreach (var scene in scenes)
        {
            using var sampler = new AllocationSampler();
            sampler.MeasureThisThread();
            var dir = Path.Combine(Path.GetTempPath(), "bonecrash-bench-build", Guid.NewGuid().ToString("N"));
            using var host = new Host(new HostOptions { DataDirectory = dir, Log = new CountingLog(), Seed = 3 });
            GameSetup.Register(host);
            var builderTime = new Stopwatch();
            var build = host.Scenes.BuilderOf(scene) ?? throw new ArgumentException($"unknown scene: {scene}");
            host.Scenes.Register(scene, b =>
            {
                builderTime.Start();
                build(b);
                builderTime.Stop();
            });
            var frames = new List<double>();
            var builds = new List<double>();
            var bytes = new List<long>();
            for (var round = 0; round < rounds + 3; round++)
            {
                host.Scenes.Load(SceneNames.MainMenu);
                for (var i = 0; i < 30; i++)
                {
                    host.RunFrame(Dt);
                }

                GC.Collect();
                GC.WaitForPendingFinalizers();
                host.Scenes.Load(scene);
                var counted = round >= 3;
                sampler.Active = counted;

                builderTime.Reset();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                host.RunFrame(Dt);
                sw.Stop();
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                sampler.Active = false;

                if (counted)
                {
                    frames.Add(sw.Elapsed.TotalMilliseconds);
                    builds.Add(builderTime.Elapsed.TotalMilliseconds);
                    bytes.Add(b);
                }

                for (var i = 0; i < 30; i++)
                {
                    host.RunFrame(Dt);
                }
            }

            Thread.Sleep(500);
            frames.Sort();
            builds.Sort();
            bytes.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"{scene}: build frame median {frames[frames.Count / 2]:0.00} ms (max {frames[^1]:0.00}), its builder {builds[builds.Count / 2]:0.00} ms, {bytes[bytes.Count / 2]:N0} B (max {bytes[^1]:N0}) over {frames.Count} builds; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; sampled allocations by type (one about every 100 KB):"));
            foreach (var (type, n) in sampler.Take().Take(25))
            {
                Console.WriteLine(FormattableString.Invariant($"  {n,5}  {type}"));
            }
        }
    }
}
