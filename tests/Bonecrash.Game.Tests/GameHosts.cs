/*
 * Gives each test a game host of its own: static game flags are cleared first, then the host is
 * built with the test's input, seed and sound device.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>A headless host on a temporary data folder with game flags reset.</summary>
public static class GameHosts
{
    public static Host Create(out MemoryLog log, IInputSource? input = null, int seed = 1, bool inMemorySettings = true, ISoundDevice? sound = null)
    {
        GameFlags.ResetAll();
        log = new MemoryLog();
        // A new GUID in the path keeps files of one test from reaching another.
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-game-tests", Guid.NewGuid().ToString("N"));
        return new Host(new HostOptions
        {
            DataDirectory = dir,
            InMemorySettings = inMemorySettings,
            Log = log,
            Input = input,
            Seed = seed,
            SoundDevice = sound,
        });
    }
}
