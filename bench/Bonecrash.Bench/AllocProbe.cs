using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Bench;

/// <summary>
/// What a standing scene's frames allocate, by type, or attempts' in flight ("flight": attempts on
/// every level, on foot and in each vehicle, from half a second after the launch to the stop): the
/// runtime reports one sampled allocation per about 100 KB, so thousands of frames name the types
/// behind a few hundred bytes a frame. Only the game thread's allocations are counted, the physics
/// library's inside its step among them (its continuous-collision pass: Vector2[] and Body[]);
/// --frames splits the bytes between the two.
/// </summary>
internal static class AllocProbe
{
    private const int Frames = 6000;
    private const float Dt = 1f / 60f;

    public static void Run(string scene)
    {
        using var sampler = new AllocationSampler();
        sampler.MeasureThisThread();
        var (frames, bytes) = scene switch
        {
            "flight" => Flights(sampler),
            "charge" => Charge(sampler),
            _ => Standing(scene, sampler),
        };
        Thread.Sleep(500); // the samples arrive on the listener's thread
        sampler.Active = false;
        Console.WriteLine(FormattableString.Invariant($"{scene}: {bytes / Math.Max(1, frames)} B a frame on the game's thread over {frames} frames; sampled allocations by type (the physics library's included, and in flight the frames that make objects too; --frames splits steady frames' bytes):"));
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

    // LVL1 with the start key held: the power swings up and down for as long as it is held.
    private static (int Frames, long Bytes) Charge(AllocationSampler sampler)
    {
        var input = new ScriptedInput();
        using var host = NewHost(input);
        host.Scenes.Load(SceneNames.Level(1));
        for (var i = 0; i < 240; i++)
        {
            host.RunFrame(Dt);
        }

        input.KeyDown(Key.Space);
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame(Dt);
        }

        sampler.Active = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames * 10; i++)
        {
            host.RunFrame(Dt);
        }

        return (Frames * 10, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Attempts in turn on every level, on foot and in each vehicle, until enough frames in flight are seen.
    private static (int Frames, long Bytes) Flights(AllocationSampler sampler)
    {
        long bytes = 0;
        var frames = 0;
        var rides = GameSetup.PreparedLevels().SelectMany(l => new[] { 0 }.Concat(FrameBench.Vehicles).Select(v => (Level: SettingsKeys.Level(l), Vehicle: v))).ToList();
        for (var attempt = 0; frames < Frames && attempt < 400 && rides.Count > 0; attempt++)
        {
            var (level, vehicle) = rides[attempt % rides.Count];
            var wasInFlight = false;
            using var host = FrameBench.Attempt(level, vehicle, (host, i, inFlight) =>
            {
                // a frame counts when the one before it was in flight, as the sampler must be on before it runs
                sampler.Active = wasInFlight;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(Dt);
                if (wasInFlight)
                {
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    frames++;
                }

                sampler.Active = false;
                wasInFlight = inFlight();
            });
        }

        sampler.Active = true; // samples of the last frames may still be on their way
        return (frames, bytes);
    }
}
