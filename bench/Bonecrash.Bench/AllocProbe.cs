using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Bench;

/// <summary>
/// What a standing scene's frames allocate, by type, or an attempt's in flight ("flight": repeated
/// LVL1 attempts from half a second after the launch to the stop): the runtime reports one sampled
/// allocation per about 100 KB, so thousands of frames name the types behind a few hundred bytes a
/// frame. Only the game thread's allocations are counted.
/// </summary>
internal static class AllocProbe
{
    private const int Frames = 6000;
    private const float Dt = 1f / 60f;

    public static void Run(string scene)
    {
        using var sampler = new AllocationSampler();
        sampler.MeasureThisThread();
        var (frames, bytes) = scene == "flight" ? Flights(sampler) : Standing(scene, sampler);
        Thread.Sleep(500); // the samples arrive on the listener's thread
        sampler.Active = false;
        Console.WriteLine(FormattableString.Invariant($"{scene}: {bytes / Math.Max(1, frames)} B a frame on the game's thread over {frames} frames; sampled allocations by type:"));
        foreach (var (type, n) in sampler.Take())
        {
            Console.WriteLine(FormattableString.Invariant($"  {n,5}  {type}"));
        }
    }

    private static Host NewHost(IInputSource? input = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-bench-allocs", Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDirectory = dir, Log = new CountingLog(), Input = input, Seed = 3 });
        GameSetup.Register(host);
        return host;
    }

    private static (int Frames, long Bytes) Standing(string scene, AllocationSampler sampler)
    {
        using var host = NewHost();
        host.Scenes.Load(scene);
        for (var i = 0; i < 240; i++)
        {
            host.RunFrame(Dt);
        }

        sampler.Active = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            host.RunFrame(Dt);
        }

        return (Frames, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static (int Frames, long Bytes) Flights(AllocationSampler sampler)
    {
        long bytes = 0;
        var frames = 0;
        for (var attempt = 0; frames < Frames && attempt < 200; attempt++)
        {
            var input = new ScriptedInput();
            using var host = NewHost(input);
            var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = 0.6f, MaxSeconds = 12f });
            host.Scenes.Load("LVL1");
            var launchedFor = 0;
            for (var i = 0; i < 60 * 30 && !UIControllerGame.isGameStop && !autoplay.IsDone; i++)
            {
                var inFlight = launchedFor >= 30;
                sampler.Active = inFlight;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(Dt);
                if (inFlight)
                {
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    frames++;
                }

                sampler.Active = false;
                launchedFor = UIControllerGame.AttemptRunning ? launchedFor + 1 : 0;
            }
        }

        sampler.Active = true; // samples of the last frames may still be on their way
        return (frames, bytes);
    }
}
