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
        if (scene == "paused")
        {
            Paused();
            return;
        }

        if (scene == "panels")
        {
            Panels();
            return;
        }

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

    // The frame bench's paused row (LVL10 on foot and in each vehicle, building with kept commands
    // and afresh in turns): every steady frame in flight whose game's own share allocates, by its
    // frame in flight and the panel call before it, with the part the draw-list build allocated.
    // The panels' bytes are a few hundred per frame in a dozen frames, too few for the sampler's
    // 100 KB ticks, so the frames are listed instead; a first round brings the code to its tier.
    private static void Paused()
    {
        var rides = new[] { 0 }.Concat(FrameBench.Vehicles).ToArray();
        long bytes = 0;
        var frames = 0;
        var allocating = 0;
        for (var round = 0; round < 2; round++)
        {
            foreach (var vehicle in rides)
            {
                var flown = 0;
                var lastCall = "none";
                var wasInFlight = false;
                using var host = FrameBench.Attempt(SettingsKeys.Level(10), vehicle, (host, i, inFlight) =>
                {
                    var call = wasInFlight && host.FindComponent<PauseMenu>() is { } pause ? FrameBench.PauseCall(pause, ++flown) : null;
                    if (call != null)
                    {
                        lastCall = FormattableString.Invariant($"{FrameBench.PauseSteps.First(s => s.Frame == flown).Name} at {flown}");
                    }

                    var events = host.ObjectsMadeOrRemoved;
                    var native = host.Physics.NativeStepBytes;
                    host.Renderer.UseCaches = i % 2 == 0;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    call?.Invoke();
                    host.RunFrame(Dt);
                    var own = GC.GetAllocatedBytesForCurrentThread() - before - (host.Physics.NativeStepBytes - native);
                    host.Renderer.UseCaches = true;
                    wasInFlight = inFlight();
                    if (round == 0 || !wasInFlight || host.ObjectsMadeOrRemoved != events)
                    {
                        return;
                    }

                    frames++;
                    bytes += own;
                    if (own > 0)
                    {
                        allocating++;
                        Console.WriteLine(FormattableString.Invariant($"  vehicle set {vehicle}, frame {flown} in flight (last panel call: {lastCall}): {own} B of the game's own, {host.Renderer.LastBuildBytes} B of them in Renderer.Build"));
                    }
                });
            }
        }

        Console.WriteLine(FormattableString.Invariant($"paused: {allocating} of {frames} steady frames in flight allocate {bytes} B of the game's own in all"));
    }

    // The frame bench's panel and view rows, played twice (the first round brings the code to its
    // tier): every steady frame of the second whose game's own share allocates, with the player's
    // last action before it. Like the paused row's, these are a few frames each, too few for the sampler.
    private static void Panels()
    {
        FrameBench.PanelRows();
        Thread.Sleep(500); // the JIT's background tier-up
        var allocating = 0;
        long bytes = 0;
        FrameBench.TourAllocated = (row, frame, action, own, build) =>
        {
            allocating++;
            bytes += own;
            Console.WriteLine(FormattableString.Invariant($"  {row}, frame {frame} (after {action}): {own} B of the game's own, {build} B of them in Renderer.Build"));
        };
        try
        {
            var rows = FrameBench.PanelRows();
            Console.WriteLine(FormattableString.Invariant($"panels: {allocating} of {rows.Sum(r => r.SteadyFrames)} steady frames in {rows.Count} rows allocate {bytes} B of the game's own in all"));
        }
        finally
        {
            FrameBench.TourAllocated = null;
        }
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
