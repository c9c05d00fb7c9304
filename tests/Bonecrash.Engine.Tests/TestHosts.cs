/*
 * Fills in HostOptions for tests; the short Create forwards to the long one and drops the log, so
 * tests that check log lines need the long one.
 */
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>A headless host on a temporary data folder with in-memory settings.</summary>
public static class TestHosts
{
    public static Host Create(out MemoryLog log, IInputSource? input = null, int seed = 1)
    {
        log = new MemoryLog();
        // Each call gets its own path, so hosts share no data.
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-tests", Guid.NewGuid().ToString("N"));
        return new Host(new HostOptions
        {
            DataDirectory = dir,
            InMemorySettings = true,
            Log = log,
            Input = input,
            Seed = seed,
        });
    }

    public static Host Create(IInputSource? input = null) => Create(out _, input);
}
