using Bonecrash.Engine;

namespace Bonecrash.Tests;

/// <summary>
/// The one way tests make a host: headless, on a fresh temporary data folder, logging to a
/// <see cref="MemoryLog"/>, settings in memory unless a data folder is given. A test project that
/// runs the game resets its process-wide flags in <see cref="Prepare"/> first; <c>configure</c>
/// changes any other option before the host is made.
/// </summary>
public static partial class TestHosts
{
    public static Host Create(out MemoryLog log, IInputSource? input = null, int seed = 1, IDevice? device = null,
        string? dataDir = null, bool? inMemorySettings = null, float? maxFrameTime = null, Action<HostOptions>? configure = null)
    {
        Prepare();
        log = new MemoryLog();
        var options = new HostOptions
        {
            DataDirectory = dataDir ?? NewDataDir(),
            InMemorySettings = inMemorySettings ?? dataDir == null,
            Log = log,
            Input = input,
            Device = device,
            Seed = seed,
        };
        if (maxFrameTime is { } max)
        {
            options.MaxFrameTime = max;
        }

        configure?.Invoke(options);
        return new Host(options);
    }

    public static Host Create(IInputSource? input = null, int seed = 1, IDevice? device = null,
        string? dataDir = null, bool? inMemorySettings = null, float? maxFrameTime = null, Action<HostOptions>? configure = null) =>
        Create(out _, input, seed, device, dataDir, inMemorySettings, maxFrameTime, configure);

    /// <summary>A fresh, not yet created folder under the system's temporary folder.</summary>
    public static string NewDataDir() =>
        Path.Combine(Path.GetTempPath(), "bonecrash-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Runs before every host is made.</summary>
    static partial void Prepare();
}
