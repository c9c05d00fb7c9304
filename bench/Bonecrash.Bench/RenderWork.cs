using System.Diagnostics;
using System.Globalization;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Bench;

/// <summary>
/// A fixed amount of drawing work, for an instruction counter or a profiler, where wall time on a
/// loaded machine says little. "N SCENE..." builds each standing scene's frame N times (after 240
/// frames); "flight N" plays N attempts on LVL1 of 330 frames each (build times from the fourth on), and "twice" builds every one of
/// those frames once more, so the difference to a run without it is one build per frame. "off"
/// builds without the views' kept commands.
/// </summary>
internal static class RenderWork
{
    private const int AttemptFrames = 330;

    // attempts whose build times are not counted (given more): the JIT's tiers settle in them
    private const int WarmAttempts = 3;

    public static void Run(string[] args)
    {
        var caches = !args.Contains("off");
        var count = args.Select(a => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1).FirstOrDefault(n => n >= 0, 2000);
        if (args.Contains("flight"))
        {
            Flight(count, caches, args.Contains("twice"));
            return;
        }

        foreach (var scene in args.Where(a => a == "MainMenu" || a.StartsWith("LVL", StringComparison.Ordinal)))
        {
            using var host = FrameBench.NewHost();
            host.Scenes.Load(scene);
            for (var i = 0; i < 240; i++)
            {
                host.RunFrame(1f / 60f);
            }

            host.Renderer.UseCaches = caches;
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < count; i++)
            {
                host.Renderer.Build();
            }

            Console.WriteLine(FormattableString.Invariant($"{scene}: {count} builds, {Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Math.Max(count, 1):F1} us each"));
        }
    }


    private static void Flight(int attempts, bool caches, bool twice)
    {
        var times = new List<double>();
        for (var k = 0; k < attempts; k++)
        {
            var input = new ScriptedInput();
            using var host = FrameBench.NewHost(input);
            host.Renderer.UseCaches = caches;
            Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = 0.6f, MaxSeconds = 12f });
            host.Scenes.Load("LVL1");

            // a fixed number of frames: when the result panel appears varies with the settings writer's thread
            for (var i = 0; i < AttemptFrames; i++)
            {
                host.RunFrame(1f / 60f);
                if (k >= WarmAttempts || attempts <= WarmAttempts)
                {
                    times.Add(host.Renderer.LastBuildTicks * 1e6 / Stopwatch.Frequency);
                }

                if (twice)
                {
                    host.Renderer.Build();
                }
            }
        }

        Console.WriteLine(FormattableString.Invariant($"flight: {attempts} attempts, {times.Count} frames, build median {FrameBench.Median(times):F1} us"));
    }
}
