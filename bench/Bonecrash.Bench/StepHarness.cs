using System.Diagnostics;
using System.Runtime.InteropServices;
using Bonecrash.Engine;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace Bonecrash.Bench;

/// <summary>Keeps the bench's hosts quiet: log lines are counted, not written.</summary>
internal sealed class CountingLog : ILog
{
    public int Lines { get; private set; }

    public void Info(string message) => Lines++;
    public void Warn(string message) => Lines++;
    public void Error(string message) => Lines++;
}

/// <summary>What one side of a run measured.</summary>
internal sealed record SideResult(double TotalMs, double P99Ms, double BytesPerStep, ulong Hash);

/// <summary>
/// Runs a scene for a number of steps through the engine (a host frame of 0.02 s, one step each) and
/// through a bare world, timing every step with a stopwatch.
/// </summary>
internal static class StepHarness
{
    public const int Steps = 1000;

    /// <summary>Steady steps are the second half; allocation is measured over them.</summary>
    private const int SteadyFrom = Steps / 2;

    public static Host CreateHost(SceneSpec spec)
    {
        // As the game does: the figure's parts pass through each other (the bare side uses a collision group).
        PhysicsWorld.IgnoreLayerCollision(SceneSpec.FigureLayer, SceneSpec.FigureLayer);
        var host = new Host(new HostOptions
        {
            InMemorySettings = true,
            DataDirectory = Path.Combine(Path.GetTempPath(), "bonecrash-bench"),
            Log = new CountingLog(),
            MaxStepsPerFrame = 1,
        });
        host.MakeLive(spec.BuildObjects());
        foreach (var (piece, force) in spec.Launches)
        {
            FindBody(host, spec, piece).AddForce(force);
        }

        return host;
    }

    public static SideResult RunEngine(SceneSpec spec, bool physicsOnly, int steps = Steps)
    {
        using var host = CreateHost(spec);
        var times = new double[steps];
        long allocated = 0;
        for (var i = 0; i < steps; i++)
        {
            var before = i == SteadyFrom ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var t0 = Stopwatch.GetTimestamp();
            if (physicsOnly)
            {
                host.Physics.Step(GameTime.FixedStep);
            }
            else
            {
                host.RunFrame(GameTime.FixedStep);
            }

            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i == SteadyFrom)
            {
                allocated -= before;
            }
        }

        allocated += GC.GetAllocatedBytesForCurrentThread();
        return Summarise(times, allocated, steps, SceneSpec.Hash(host.Physics.Native));
    }

    public static SideResult RunBare(SceneSpec spec, int steps = Steps)
    {
        var ((world, _), contacts) = spec.BuildBareWithContacts();
        var times = new double[steps];
        long allocated = 0;
        for (var i = 0; i < steps; i++)
        {
            var before = i == SteadyFrom ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var t0 = Stopwatch.GetTimestamp();
            contacts.Step(world, GameTime.FixedStep);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i == SteadyFrom)
            {
                allocated -= before;
            }
        }

        allocated += GC.GetAllocatedBytesForCurrentThread();
        return Summarise(times, allocated, steps, SceneSpec.Hash(world));
    }

    private static Body FindBody(Host host, SceneSpec spec, int piece)
    {
        // Bodies are listed parents first; pieces were built in that order too.
        var list = host.Physics.Bodies;
        if (list.Count != spec.Pieces.Count)
        {
            throw new InvalidOperationException($"expected {spec.Pieces.Count} bodies, found {list.Count}");
        }

        return list[piece];
    }

    private static SideResult Summarise(double[] times, long allocatedFromSteady, int steps, ulong hash)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        var slowest = Math.Max(1, steps / 100);
        var p99 = sorted.Skip(steps - slowest).Average();
        var steadySteps = Math.Max(1, steps - SteadyFrom);
        return new SideResult(times.Sum(), p99, (double)allocatedFromSteady / steadySteps, hash);
    }

    /// <summary>
    /// One side of a scene built and ready, stepped a block at a time, so the sides of a pair can take
    /// turns. It counts the wall time of its blocks and the processor time its thread spent in them:
    /// on a machine with more runnable threads than cores the wall time also holds the waits for a
    /// core, which fall on either side by chance.
    /// </summary>
    internal sealed class Side : IDisposable
    {
        private readonly Action _step;
        private readonly Func<ulong> _hash;
        private readonly Host? _host;
        private long _ticks;
        private long _cpuNs;

        private Side(Action step, Func<ulong> hash, Host? host)
        {
            _step = step;
            _hash = hash;
            _host = host;
        }

        public static Side Bare(SceneSpec spec)
        {
            var ((world, _), contacts) = spec.BuildBareWithContacts();
            return new Side(() => contacts.Step(world, GameTime.FixedStep), () => SceneSpec.Hash(world), null);
        }

        public static Side Engine(SceneSpec spec, bool physicsOnly)
        {
            var host = CreateHost(spec);
            Action step = physicsOnly ? () => host.Physics.Step(GameTime.FixedStep) : () => host.RunFrame(GameTime.FixedStep);
            return new Side(step, () => SceneSpec.Hash(host.Physics.Native), host);
        }

        public double TotalMs => _ticks * 1000.0 / Stopwatch.Frequency;

        /// <summary>Processor time of this thread in the blocks; the wall time where the system cannot tell it.</summary>
        public double CpuMs => _cpuNs >= 0 ? _cpuNs / 1e6 : TotalMs;

        public ulong Hash => _hash();

        public void Run(int steps)
        {
            var c0 = ThreadCpu.Nanoseconds();
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < steps; i++)
            {
                _step();
            }

            _ticks += Stopwatch.GetTimestamp() - t0;
            var c1 = ThreadCpu.Nanoseconds();
            _cpuNs = c0 < 0 || c1 < 0 || _cpuNs < 0 ? -1 : _cpuNs + (c1 - c0);
        }

        public void Dispose() => _host?.Dispose();
    }

    /// <summary>Steps a bare world once, for the benchmark classes.</summary>
    public static void StepBare(World world, BareContacts contacts) => contacts.Step(world, GameTime.FixedStep);
}

/// <summary>The calling thread's processor time (Linux: CLOCK_THREAD_CPUTIME_ID, nanoseconds), or -1 where it cannot be read.</summary>
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return -1;
        }

        try
        {
            return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1;
        }
        catch (DllNotFoundException)
        {
            return -1;
        }
    }
}
