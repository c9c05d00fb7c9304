using System.Diagnostics;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Bench;

/// <summary>What one scene's frames measured.</summary>
internal sealed record FrameSceneResult(
    string Scene,
    int SteadyFrames,
    int AllocatingFrames,
    long MaxBytes,
    double MedianBytes,
    int AllocatingOutsideNative,
    long MaxOutsideNative,
    long TotalOutsideNative,
    int AllocatingInsideNative,
    long MaxInsideNative,
    long TotalInsideNative,
    double FrameUs,
    double BuildUs,
    double BuildFreshUs,
    int BuildAllocatingFrames,
    double StartsScanUs,
    double StartsFlagUs,
    int PendingStarts,
    double SlowestUs = 0,
    double ColdSlowestUs = 0);

/// <summary>
/// Whole game frames, headless, as the game runs them: the menu, each prepared level standing idle
/// and an attempt in flight; frames that make or remove objects (see <see cref="Events"/>) are not
/// steady frames. Reports bytes allocated per steady frame (any byte fails the run), split into what
/// Aether's own World.Step allocated and everything else, the
/// frame's time and the cost of the draw-list build and of the start pass, with the start pass
/// both as it is (looking only after a change) and forced to walk every pending start. The build is
/// timed inside each frame, frames taking turns with the views' kept commands and without them.
/// </summary>
internal static partial class FrameBench
{
    private const float Dt = 1f / 60f;
    private const int WarmFrames = 240;
    private const int MeasuredFrames = 300;
    private const int CallRepeats = 400;

    /// <summary>Every scene twice: the first pass only brings the code to its optimised tier, as a few seconds of play do (its slowest frames are kept, as a first visit's).</summary>
    public static List<FrameSceneResult> Run()
    {
        var cold = Pass();
        Thread.Sleep(500); // the JIT's background tier-up
        return WithColdSlowest(Pass(), cold);
    }

    private static List<FrameSceneResult> Pass()
    {
        var results = new List<FrameSceneResult>();
        results.Add(Idle("MainMenu"));
        foreach (var level in GameSetup.PreparedLevels())
        {
            results.Add(Idle(SettingsKeys.Level(level)));
        }

        results.Add(Charging("LVL1 charging", SettingsKeys.Level(1)));

        foreach (var level in GameSetup.PreparedLevels())
        {
            var name = SettingsKeys.Level(level);
            results.Add(Flights(name + " on foot", name, [0]));
            results.Add(Flights(name + " vehicles", name, Vehicles));
            results.Add(Replayed(name + " replay", name));
        }

        results.Add(Flights("editor on foot", SceneNames.Editor, [0]));
        results.Add(Flights("editor vehicles", SceneNames.Editor, Vehicles));
        results.Add(Flights(PausedRow, SettingsKeys.Level(10), [0, .. Vehicles], paused: true));
        results.AddRange(PanelRows());

        return results;
    }

    /// <summary>A headless game host on a fresh temporary data folder, seeded alike for every bench.</summary>
    internal static Host NewHost(IInputSource? input = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-bench-frames", Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDirectory = dir, Log = new CountingLog(), Input = input, Seed = 3 });
        GameSetup.Register(host);
        return host;
    }

    private static FrameSceneResult Idle(string scene)
    {
        using var host = NewHost();
        host.Scenes.Load(scene);
        // the warm-up takes the same turns as the measured frames, so the afresh build's own lists are grown before
        for (var i = 0; i < WarmFrames; i++)
        {
            Frame(host, i);
        }

        return Summarise(scene, host, Steady(host));
    }

    // the measured frames of a standing host, events left out
    private static Measured Steady(Host host)
    {
        var m = new Measured();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var before = Events(host);
            var frame = Frame(host, i);
            if (Events(host) == before)
            {
                m.Add(frame);
            }
        }

        return m;
    }

    // The start key held before a launch: the power swings up and down for as long as it is held.
    private static FrameSceneResult Charging(string row, string level)
    {
        var input = new ScriptedInput();
        using var host = NewHost(input);
        host.Scenes.Load(level);
        for (var i = 0; i < WarmFrames; i++)
        {
            Frame(host, i);
        }

        input.KeyDown(Key.Space);
        for (var i = 0; i < WarmFrames; i++)
        {
            Frame(host, i);
        }

        return Summarise(row, host, Steady(host));
    }

    /// <summary>The vehicle sets an attempt can ride (set 0 is on foot).</summary>
    internal static int[] Vehicles => Enumerable.Range(1, LevelShell.VehicleSetCount - 1).ToArray();

    /// <summary>The row of attempts paused in flight, whose pause and settings panels are shown for the first time.</summary>
    internal const string PausedRow = "LVL10 paused";

    // One attempt on each of the vehicle sets given, their steady frames in flight measured together;
    // paused: a second into the flight the pause panel opens, then its settings (slow motion and blood
    // switched), which close, and the attempt goes on.
    private static FrameSceneResult Flights(string row, string level, int[] vehicles, bool paused = false)
    {
        var m = new Measured();
        Host? last = null;
        foreach (var vehicle in vehicles)
        {
            last?.Dispose();
            var flown = 0;
            last = Attempt(level, vehicle, (host, i, inFlight) =>
            {
                // the panel's calls count in the frame they fall in, as a click's would
                var call = paused && inFlight() && host.FindComponent<PauseMenu>() is { } pause ? PauseCall(pause, ++flown) : null;
                var before = Events(host);
                var frame = Frame(host, i, call);
                var steady = inFlight() && Events(host) == before;
                if (steady)
                {
                    m.Add(frame);
                }
            });
        }

        var result = Summarise(row, last!, m);
        last!.Dispose();
        return result;
    }

    /// <summary>
    /// What the paused row does to the pause panel, by its frame in flight: pause, open the settings,
    /// switch slow motion and blood, close them, resume.
    /// </summary>
    internal static readonly (int Frame, string Name, Action<PauseMenu> Call)[] PauseSteps =
    [
        (40, "paused", p => p.Pause()),
        (50, "settings opened", p => p.OpenSettings()),
        (70, "slow motion and blood switched", p =>
        {
            p.ToggleSlowmo();
            p.ToggleBlood();
        }),
        (90, "settings closed", p => p.CloseSettings()),
        (160, "resumed", p => p.Resume()),
    ];

    /// <summary>The paused row's call on <paramref name="pause"/> in its <paramref name="flown"/>th frame in flight, or null.</summary>
    internal static Action? PauseCall(PauseMenu pause, int flown)
    {
        foreach (var (frame, _, call) in PauseSteps)
        {
            if (frame == flown)
            {
                return () => call(pause);
            }
        }

        return null;
    }

    // An attempt on foot, then its replay from the result panel: the replay's steady frames in flight.
    private static FrameSceneResult Replayed(string row, string level)
    {
        var m = new Measured();
        using var host = Attempt(level, 0, (h, i, _) => h.RunFrame(Dt));
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame(Dt); // the result panel comes up
        }

        if (!AttemptReplay.Start(host))
        {
            throw new InvalidOperationException($"{level}: the attempt left nothing to replay");
        }

        var launchedFor = 0;
        var started = false;
        for (var i = 0; i < 60 * 30 && !(started && UIControllerGame.isGameStop); i++)
        {
            var before = Events(host);
            var frame = Frame(host, i);
            started |= UIControllerGame.AttemptRunning;
            if (UIControllerGame.AttemptRunning && launchedFor >= 30 && Events(host) == before)
            {
                m.Add(frame);
            }

            launchedFor = UIControllerGame.AttemptRunning ? launchedFor + 1 : 0;
        }

        return Summarise(row, host, m);
    }

    /// <summary>
    /// Plays one automatic attempt on <paramref name="level"/> riding vehicle set <paramref name="vehicle"/>
    /// (0: on foot), handing every frame to <paramref name="frame"/> to run; its third argument says
    /// whether the frame just run was in flight (from half a second after the launch until the stop).
    /// Returns the host, still open, for the caller to dispose.
    /// </summary>
    internal static Host Attempt(string level, int vehicle, Action<Host, int, Func<bool>> frame)
    {
        var input = new ScriptedInput();
        var host = NewHost(input);
        host.Settings.SetInt(SettingsKeys.Car, vehicle);
        if (SceneNames.LevelNumber(level) == null)
        {
            // the editor's own level, laid out as a prepared one: LVL10 has every kind of hazard
            host.Scenes.Load(SceneNames.Editor);
            Run(host, 30);
            var editor = host.FindComponent<RedactorController>()!;
            editor.NonTutor();
            editor.StartFromLevel(10);
            Run(host, 5);
            editor.ConfirmYes();
            Run(host, 30);
            if (host.FindComponents<RedactorObject>().Count < 30)
            {
                throw new InvalidOperationException("the editor did not take LVL10's objects");
            }
        }

        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = 0.6f, MaxSeconds = 12f });
        if (SceneNames.LevelNumber(level) != null)
        {
            host.Scenes.Load(level);
        }

        var launchedFor = 0;
        // asked after the frame ran: still running, and running for 30 frames before it
        Func<bool> inFlight = () => UIControllerGame.AttemptRunning && launchedFor >= 30;
        for (var i = 0; i < 60 * 30 && !UIControllerGame.isGameStop && !autoplay.IsDone; i++)
        {
            frame(host, i, inFlight);
            launchedFor = UIControllerGame.AttemptRunning ? launchedFor + 1 : 0;
        }

        return host;
    }

    private static void Run(Host host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame(Dt);
        }
    }

    // What makes a frame an event rather than a steady frame: objects made or removed (a spark, a
    // bruise text, fireworks). Showing or hiding objects and changing settings are steady work.
    private static long Events(Host host) => host.ObjectsMadeOrRemoved;

    // Even frames build with the views' kept commands (as the game runs), odd ones afresh; a call
    // given runs just before the frame, counted in its bytes.
    private static FrameSample Frame(Host host, int i, Action? call = null)
    {
        var cached = i % 2 == 0;
        host.Renderer.UseCaches = cached;
        var native = host.Physics.NativeStepBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        call?.Invoke();
        host.RunFrame(Dt);
        var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Renderer.UseCaches = true;
        return new FrameSample(bytes, host.Physics.NativeStepBytes - native, us, host.Renderer.LastBuildTicks * 1e6 / Stopwatch.Frequency, host.Renderer.LastBuildBytes, cached);
    }

    /// <summary>One frame: bytes allocated in all and the part of them allocated inside Aether's World.Step, its time, and its build's.</summary>
    private readonly record struct FrameSample(long Bytes, long NativeBytes, double Us, double BuildUs, long BuildBytes, bool Cached);

    private sealed class Measured
    {
        public List<long> Bytes { get; } = new();
        public List<long> NativeBytes { get; } = new();
        public List<double> Times { get; } = new();
        public List<double> Build { get; } = new();
        public List<double> BuildFresh { get; } = new();
        public int BuildAllocating { get; private set; }

        public void Add(FrameSample f)
        {
            Bytes.Add(f.Bytes);
            NativeBytes.Add(f.NativeBytes);
            (f.Cached ? Build : BuildFresh).Add(f.BuildUs);
            BuildAllocating += f.BuildBytes > 0 ? 1 : 0;
            if (f.Cached)
            {
                Times.Add(f.Us);
            }
        }
    }

    private static FrameSceneResult Summarise(string scene, Host host, Measured m)
    {
        var bytes = m.Bytes;
        var native = m.NativeBytes;
        var outside = bytes.Select((b, i) => b - native[i]).ToList();
        return new FrameSceneResult(
            scene,
            bytes.Count,
            bytes.Count(b => b > 0),
            bytes.Count > 0 ? bytes.Max() : 0,
            Median(bytes.Select(b => (double)b)),
            outside.Count(b => b > 0),
            outside.Count > 0 ? outside.Max() : 0,
            outside.Sum(),
            native.Count(b => b > 0),
            native.Count > 0 ? native.Max() : 0,
            native.Sum(),
            Median(m.Times),
            Median(m.Build),
            Median(m.BuildFresh),
            m.BuildAllocating,
            TimeCalls(() => host.RunStarts(rescan: true)),
            TimeCalls(() => host.RunStarts(rescan: false)),
            host.PendingStartCount);
    }

    private static double TimeCalls(Action call)
    {
        var samples = new double[CallRepeats];
        for (var i = 0; i < CallRepeats; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            call();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }

        return Median(samples);
    }

    internal static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }
}
