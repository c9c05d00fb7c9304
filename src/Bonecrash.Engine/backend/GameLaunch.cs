namespace Bonecrash.Engine;

/// <summary>What a backend decides before the game starts; <see cref="GameLaunch.Start"/> does the rest.</summary>
public sealed class LaunchOptions
{
    /// <summary>Data folder; null: BONECRASH_DATA_DIR, else the per-user folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Seed of the game's random numbers; null: one from the clock, so that no two runs share their rewards.</summary>
    public int? Seed { get; init; }

    /// <summary>The first scene; it must be one <c>registerScenes</c> adds.</summary>
    public required string Scene { get; init; }

    /// <summary>Screen size in pixels until the backend reports the window's.</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Longest frame the host accepts, in seconds.</summary>
    public float MaxFrameTime { get; init; } = 0.25f;

    /// <summary>The log also goes to standard output.</summary>
    public bool EchoLog { get; init; }

    /// <summary>Stored settings written before the first frame, in order.</summary>
    public IReadOnlyList<SettingOverride> Settings { get; init; } = Array.Empty<SettingOverride>();
}

/// <summary>A started game, or why it could not start with the exit code to end on.</summary>
public sealed record LaunchResult(Host? Host, int ExitCode, string Error);

/// <summary>
/// Starts a game the same way on every backend (see <see cref="IBackend"/>): data folder, log, host,
/// scenes, setting overrides, the first scene.
/// </summary>
public static class GameLaunch
{
    public const string LogFileName = "bonecrash.log";

    /// <summary>
    /// Makes the host for <paramref name="backend"/> and asks for the first scene. On failure nothing
    /// is left open: exit code 1 when the data folder cannot be used (another game holds it, see
    /// <see cref="DataFolder.Claim"/>) or the backend cannot run here,
    /// 2 for an unknown scene.
    /// </summary>
    public static LaunchResult Start(LaunchOptions options, IBackend backend, Action<Host> registerScenes)
    {
        FileSizeLimit.SurviveWritesPastTheLimit();
        string dataDir;
        IDisposable claim;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDirectory);
            DataFolder.CheckWritable(dataDir); // a session that cannot save would lose every coin it earns
            claim = DataFolder.Claim(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new LaunchResult(null, 1, $"The data folder cannot be used: {ex.Message}");
        }

        if (backend.CannotRun() is { } why)
        {
            claim.Dispose();
            return new LaunchResult(null, 1, why);
        }

        var log = new FileLog(Path.Combine(dataDir, LogFileName), echoToConsole: options.EchoLog);
        var host = new Host(new HostOptions
        {
            DataDirectory = dataDir,
            Seed = SeedFor(options.Seed, DateTime.UtcNow.Ticks),
            Log = log,
            SoundDevice = backend.OpenSound(log),
            Input = backend.Input,
            Device = backend.Device,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            MaxFrameTime = options.MaxFrameTime,
            Claim = claim,
        });

        log.Info($"random seed {host.Random.Seed} (--seed {host.Random.Seed} repeats this run)");
        registerScenes(host);
        if (!host.Scenes.Contains(options.Scene))
        {
            var known = string.Join(", ", host.Scenes.Names.Order(StringComparer.Ordinal));
            host.Dispose();
            return new LaunchResult(null, 2, $"Unknown scene '{options.Scene}'. Scenes: {known}.");
        }

        foreach (var setting in options.Settings)
        {
            if (setting.FloatValue is { } f)
            {
                host.Settings.SetFloat(setting.Key, f);
            }
            else
            {
                host.Settings.SetInt(setting.Key, setting.IntValue);
            }
        }

        host.Scenes.Load(options.Scene);
        return new LaunchResult(host, 0, "");
    }

    /// <summary>The seed given, else one made from <paramref name="clockTicks"/>.</summary>
    public static int SeedFor(int? seed, long clockTicks) =>
        seed ?? unchecked((int)clockTicks ^ (int)(clockTicks >> 32));
}
