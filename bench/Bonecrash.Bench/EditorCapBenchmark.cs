using System.Diagnostics;
using System.Numerics;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Bench;

/// <summary>
/// The editor's level at the instance cap, played headless: the editor scene with 2,000 loose objects
/// (every one falling once the attempt starts) against the same scene with an empty level, frame by
/// frame at 1/60 s. Prints frames per second of both, the ratio and the slowest 1% of frames.
/// </summary>
internal static class EditorCapBenchmark
{
    private static readonly string[] s_kinds = [Obstacles.Crate, Obstacles.Ball, Obstacles.Barrel, Obstacles.Box];

    public static void Run(int frames = 600)
    {
        var empty = Measure(0, frames);
        var full = Measure(LevelFile.MaxInstances, frames);
        Console.WriteLine(FormattableString.Invariant($"editor level, {frames} frames of 1/60 s, attempt running"));
        foreach (var (label, r) in new[] { ("empty level", empty), ($"{LevelFile.MaxInstances} objects", full) })
        {
            Console.WriteLine(FormattableString.Invariant($"  {label,-14} {r.Fps,8:F1} frames/s  slowest 1% {r.P99Ms,7:F2} ms/frame  loaded {r.Loaded}"));
        }

        Console.WriteLine(FormattableString.Invariant($"  ratio (full / empty frame time) {empty.Fps / full.Fps:F2}x; 60 frames/s needs {1000 / 60.0:F1} ms a frame, the full level takes {1000 / full.Fps:F1}"));
    }

    private static (double Fps, double P99Ms, int Loaded) Measure(int count, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var entries = new List<LevelEntry>();
            for (var i = 0; i < count; i++)
            {
                // a grid of loose things 1.2 m apart above the ground: they fall and heap up in play
                var x = -15f + (i % 80 * 1.2f);
                var y = 1.5f + (i / 80 * 1.2f);
                entries.Add(new LevelEntry(s_kinds[i % s_kinds.Length], new Vector3(x, y, 0), Vector3.Zero));
            }

            File.WriteAllText(Path.Combine(dir, LevelFile.EditorFileName), LevelFile.Write(entries));
            using var host = new Host(new HostOptions { DataDirectory = dir, InMemorySettings = true, Log = new MemoryLog() });
            GameSetup.Register(host);
            host.Scenes.Load(SceneNames.Editor);
            host.RunFrame(1f / 60f);
            host.RunFrame(1f / 60f);
            var loaded = host.FindComponent<SaverLoader>()?.objects.Count ?? -1;
            UIControllerGame.isGameStart = true;
            var times = new double[frames];
            var clock = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                var t0 = clock.Elapsed.TotalMilliseconds;
                host.RunFrame(1f / 60f);
                times[f] = clock.Elapsed.TotalMilliseconds - t0;
            }

            var total = clock.Elapsed.TotalSeconds;
            Array.Sort(times);
            return (frames / total, times[(int)(frames * 0.99)], loaded);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
