/*
 * Checks GameLaunch.Start, which takes options, a backend and a callback that registers scenes,
 * and hands back a result with either a host or an exit code and an error text. FakeBackend plays
 * the platform's part: it notes each request for sound and can refuse to run. One test starts a
 * game and reads its options back from the host; the others make the start fail and check that no
 * host comes back.
 */
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Starting a game through the backend contract, as any backend does.</summary>
public class LaunchTests
{
    private sealed class FakeBackend(string? cannotRun = null) : IBackend
    {
        public IInputSource? Input { get; } = new ScriptedInput();

        public List<ILog> SoundOpenedWith { get; } = new();

        /// <summary>
        /// Null means the backend can run; a text is the reason it cannot, and Start passes it on
        /// as the error with exit code 1.
        /// </summary>
        public string? CannotRun() => cannotRun;

        public ISoundDevice OpenSound(ILog log)
        {
            SoundOpenedWith.Add(log);
            return new SilentSoundDevice();
        }
    }

    private static void Register(Host host) => host.Scenes.Register("First", scene => scene.Add(new SceneObject("Marker")));

    [Fact]
    public void A_started_game_has_the_backend_devices_its_settings_and_its_first_scene()
    {
        var dir = TestHosts.NewDataDir();
        var backend = new FakeBackend();
        var result = GameLaunch.Start(new LaunchOptions
        {
            DataDirectory = dir,
            Seed = 42,
            Scene = "First",
            ScreenWidth = 800,
            ScreenHeight = 600,
            Settings = [new SettingOverride("Money", 1500, null), new SettingOverride("Camsize", 0, 7.5f)],
        }, backend, Register);

        using var host = result.Host;
        Assert.NotNull(host);
        Assert.Equal((0, ""), (result.ExitCode, result.Error));
        Assert.Same(backend.Input, host.Options.Input);
        // Sound is asked for once and with the host's own log, so that log has to exist before the
        // device is opened.
        Assert.Same(host.Log, Assert.Single(backend.SoundOpenedWith));
        Assert.Equal(42, host.Random.Seed);
        Assert.Equal((800, 600), (host.Screen.Width, host.Screen.Height));
        Assert.Equal((1500, 7.5f), (host.Settings.GetInt("Money"), host.Settings.GetFloat("Camsize")));
        // Scene loads wait for the start of a frame, so one must run before Current and Marker can
        // be checked.
        host.RunFrame(1 / 60f);
        Assert.Equal("First", host.Scenes.Current);
        Assert.NotNull(host.Objects.SingleOrDefault(o => o.Name == "Marker"));
        Assert.True(File.Exists(Path.Combine(dir, GameLaunch.LogFileName)));
    }

    [Theory]
    [InlineData(null, "Elsewhere", 2, "Unknown scene 'Elsewhere'. Scenes: First.")]
    [InlineData("No window can open here.", "First", 1, "No window can open here.")]
    public void A_game_that_cannot_start_says_why_with_its_exit_code(string? cannotRun, string scene, int exitCode, string error)
    {
        var backend = new FakeBackend(cannotRun);
        var result = GameLaunch.Start(new LaunchOptions { DataDirectory = TestHosts.NewDataDir(), Scene = scene }, backend, Register);
        Assert.Null(result.Host);
        Assert.Equal((exitCode, error), (result.ExitCode, result.Error));
        // The unknown scene comes to light only after the sound was opened, hence a count of 1 in
        // that case.
        Assert.Equal(cannotRun == null ? 1 : 0, backend.SoundOpenedWith.Count); // nothing is opened for a backend that cannot run
    }

    [Fact]
    public void A_data_folder_that_is_a_file_stops_the_start_with_exit_1()
    {
        var file = Path.Combine(Path.GetTempPath(), "bonecrash-tests", Guid.NewGuid().ToString("N"));
        // Only the parent folder is made here; the path itself becomes a file, so it cannot serve
        // as a folder.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not a folder");
        var result = GameLaunch.Start(new LaunchOptions { DataDirectory = file, Scene = "First" }, new FakeBackend(), Register);
        Assert.Null(result.Host);
        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("The data folder cannot be used:", result.Error, StringComparison.Ordinal);
    }
}
