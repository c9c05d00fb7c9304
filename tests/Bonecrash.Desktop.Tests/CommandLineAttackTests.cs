/*
 * Checks how the desktop game meets bad command lines, unusable data folders and writes that fail.
 * The option tests call DesktopOptions.Parse in-process; the others start the game as a child
 * process on a new data directory, wait for it to exit, then compare its exit code, its messages
 * and the files it left. Exit code 2 stands for a refused command line, 1 for a folder, second
 * copy or requested screenshot that fails, and 0 for a run that carries on although some writes
 * fail. A running game holds its data folder, so successive runs on one folder must each end
 * before the next starts.
 */
namespace Bonecrash.Desktop.Tests;

/// <summary>Hostile command lines: each is refused with a message naming the problem, or runs without losing anything.</summary>
public class CommandLineAttackTests
{
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_data_folder_is_an_error_not_the_default_folder(string dir)
    {
        // Both spellings are tried, because the value arrives as an argument of its own in one and
        // as the tail of the same argument in the other.
        foreach (var args in new[] { new[] { "--data-dir", dir }, new[] { "--data-dir=" + dir } })
        {
            var r = DesktopOptions.Parse(args);
            Assert.Null(r.Options);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("--data-dir", r.Errors, StringComparison.Ordinal);
        }

        Assert.Contains("--data-dir needs a folder name", DesktopOptions.Parse(["--data-dir", dir]).Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--set Car=9", "Car", 9)] // in range or not, the level decides; the option only stores
    [InlineData("--set Money=-2147483648", "Money", int.MinValue)]
    [InlineData("--set Монеты=5", "Монеты", 5)]
    public void Odd_but_well_formed_settings_are_taken_as_given(string line, string key, int value)
    {
        // Splitting at the space gives the two arguments a shell would pass, such as "--set" and
        // "Car=9"; a case whose value held a space would break this.
        var r = DesktopOptions.Parse(line.Split(' '));
        var setting = Assert.Single(r.Options!.Settings);
        Assert.Equal((key, value), (setting.Key, setting.IntValue));
    }

    /// <summary>
    /// Each row is a folder kind, the expected exit code and a text the run must print or log. The
    /// kind is only a label, because the real path depends on a directory made while the test runs.
    /// An empty name is a command-line error (2), while a well-formed name that cannot serve as a
    /// folder fails later (1).
    /// </summary>
    public static TheoryData<string, int, string> DataFolders => new()
    {
        { "file", 1, "The data folder cannot be used" },
        { "under a file", 1, "The data folder cannot be used" },
        { "not writable", 1, "The data folder cannot be used" },
        { "spaces and Cyrillic", 0, "headless run ended after 3 frames" },
        { "empty", 2, "--data-dir needs a folder name" },
    };

    [Theory]
    [MemberData(nameof(DataFolders))]
    public void A_data_folder_that_cannot_hold_saves_stops_the_game_before_it_plays(string kind, int exitCode, string says)
    {
        var root = Child.NewDataDirectory();
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "not a folder");
        // "under a file" asks for a folder whose parent is a regular file, so it cannot be
        // created. The "empty" row falls to the last arm.
        var dir = kind switch
        {
            "file" => file,
            "under a file" => Path.Combine(file, "data"),
            "not writable" => "/proc/self/bonecrash-data", // refused even to root, unlike a chmod
            "spaces and Cyrillic" => Path.Combine(root, "Мои данные", "игра с пробелом"),
            _ => "",
        };

        using var app = Child.StartApp("", dir, "--headless", "--frames", "3", "--scene", "LVL1", "--set", "Money=5");
        var run = app.WaitForExit();

        Assert.True(run.ExitCode == exitCode, run.Describe());
        Assert.Contains(says, run.Output + run.Errors + run.Log, StringComparison.Ordinal);
        // Whatever the outcome, the file standing in the folder's place must keep its content.
        Assert.Equal("not a folder", File.ReadAllText(file));
        if (exitCode == 0)
        {
            // Only the Cyrillic row gets here. The test itself just composes that nested path, so
            // finding Money there shows the saves went to the named folder.
            Assert.Contains("\"Money\": 5", File.ReadAllText(Path.Combine(dir, "settings.json")), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Past_the_file_size_limit_writes_fail_as_errors_and_the_game_goes_on()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // ulimit and SIGXFSZ are Unix things
        }

        var data = Child.NewDataDirectory();
        // Uses the dotnet host named by the environment if that file exists, otherwise the one on
        // the search path. Bash sets the limit and then execs this host, which inherits it.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

        // No file may grow at all, as on a full disk. The runtime's own double-mapped code pages need a
        // file, so they are switched off for this run.
        using var app = new Child.Running(
            "bash",
            ["-c", "ulimit -f 0 && exec \"$@\"", "bash", dotnet, Child.AppPath, "--data-dir", data, "--headless", "--frames", "30", "--scene", "LVL1", "--set", "Money=5"],
            "",
            data,
            new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0" });
        var run = app.WaitForExit();

        // Going past the limit raises SIGXFSZ, which ends a process by default, so exit code 0
        // also shows that the signal did not stop the game.
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("settings.json could not be saved", run.Errors, StringComparison.Ordinal);
        Assert.Contains("logging to the console only", run.Errors, StringComparison.Ordinal);
        Assert.Contains("headless run ended after 30 frames", run.Output + run.Errors, StringComparison.Ordinal);
        // A zero limit forbids growth but not the creation of an empty file, so a leftover
        // temporary file is possible and has to be ruled out.
        Assert.False(File.Exists(Path.Combine(data, "settings.json.tmp")));
    }

    /// <summary>
    /// False ends the first game with signal 15 (SIGTERM), which it can handle; true uses 9
    /// (SIGKILL), which gives it no chance to clean up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_game_on_the_same_data_folder_is_refused_until_the_first_is_gone(bool killed)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // POSIX signals end the first game
        }

        var data = Child.NewDataDirectory();
        // The very long run time keeps this game alive until the signal, so the second start
        // surely overlaps it.
        using var first = Child.StartApp("", data, "--headless", "--scene", "MainMenu", "--seconds", "100000", "--set", "Money=5");
        first.WaitForLog("scene loaded: MainMenu");

        // it would load Money 5 and write its own state over whatever the first one stores later
        using (var second = Child.StartApp("", data, "--headless", "--frames", "3", "--scene", "MainMenu", "--set", "Money=1"))
        {
            var refused = second.WaitForExit();
            Assert.True(refused.ExitCode == 1, refused.Describe());
            Assert.Contains("another copy of the game is running", refused.Errors, StringComparison.Ordinal);
        }

        // the first game's settings are written on a worker after its first frame: a kill before
        // that write would leave nothing to find, which is not what is tested here
        StopSignalTests.WaitForMoneyAbove(4, data, first);
        Assert.Equal(0, StopSignalTests.Kill(first.Id, killed ? 9 : 15)); // a killed game's lock goes with it
        // The process must be gone before the file is read and the third game starts. Its exit
        // code is not checked, since it depends on the signal.
        first.WaitForExit();
        // Still 5 and not 1: the refused second game stored nothing.
        Assert.Contains("\"Money\": 5", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);

        // A third value, 6, tells this run's save apart from both earlier ones.
        using var third = Child.StartApp("", data, "--headless", "--frames", "3", "--scene", "MainMenu", "--set", "Money=6");
        var run = third.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("\"Money\": 6", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void An_analytics_line_cut_off_by_a_full_disk_is_taken_back_so_the_file_still_parses()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // ulimit and SIGXFSZ are Unix things
        }

        // 40 bytes short of an 8 KiB limit: the level's first event fits only in part
        var data = Child.NewDataDirectory();
        var analytics = Path.Combine(data, "analytics.jsonl");
        static string Old(int pad) => "{\"event\":\"old\",\"params\":{\"pad\":\"" + new string('x', pad) + "\"},\"time\":\"2026-12-22T19:40:01.0000000+00:00\"}\n";
        // An unpadded line is 79 characters, so 8152 / 79 gives 103 lines with 15 characters left
        // over. The next statement writes 102 plain lines and one padded by 15: 102 * 79 + 94 =
        // 8152. The text is all ASCII, so characters equal bytes.
        var lines = (8192 - 40) / Old(0).Length;
        var before = string.Concat(Enumerable.Repeat(Old(0), lines - 1)) + Old(8192 - 40 - (lines * Old(0).Length));
        Assert.Equal(8192 - 40, before.Length);
        File.WriteAllText(analytics, before);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var launch = Path.Combine(AppContext.BaseDirectory, "examples", "launch.jsonl");
        // The block disposes of the limited run before the free one starts on the same folder.
        using (var limited = new Child.Running(
            "bash",
            ["-c", "ulimit -f 8 && exec \"$@\"", "bash", dotnet, Child.AppPath, "--data-dir", data, "--headless", "--frames", "900", "--scene", "LVL1", "--input", launch],
            "",
            data,
            new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0" }))
        {
            var run = limited.WaitForExit();
            Assert.True(run.ExitCode == 0, run.Describe());
            Assert.Contains("analytics could not be written", run.Log, StringComparison.Ordinal);
        }

        // Equality with the old text proves that the part of the event that did fit was removed
        // again.
        Assert.Equal(before, File.ReadAllText(analytics));

        // with room again, the next run's events follow on lines of their own
        using (var free = Child.StartApp("", data, "--headless", "--frames", "900", "--scene", "LVL1", "--input", launch))
        {
            var run = free.WaitForExit();
            Assert.True(run.ExitCode == 0, run.Describe());
        }

        // Parse throws on a broken line, so reaching the comparison already means that each line
        // is whole JSON.
        var events = File.ReadAllLines(analytics).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        // Everything before the last two events must be "old", which allows exactly one start and
        // one finish, in that order.
        Assert.Equal([.. Enumerable.Repeat("old", events.Count - 2), "level_start", "level_finish"], events);
    }
}

/// <summary>Odd paths that only show once a window has drawn.</summary>
[Collection("Window")]
public class ScreenshotPathTests(XDisplay display)
{
    /// <summary>
    /// The target lies under /proc/self, where no file can be created, so the run draws its frames
    /// and fails only at the picture. Exit code 1 must not cost the player the settings.
    /// </summary>
    [Fact]
    public void A_screenshot_that_cannot_be_written_says_so_and_the_settings_are_kept()
    {
        var data = Child.NewDataDirectory();
        using var app = Child.StartApp(display.Name, data, "--scene", "LVL1", "--frames", "5", "--set", "Money=7", "--screenshot", "/proc/self/shot.png");
        var run = app.WaitForExit();

        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains("The screenshot /proc/self/shot.png could not be written", run.Errors, StringComparison.Ordinal);
        Assert.Contains("\"Money\": 7", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void An_F12_picture_the_disk_cannot_hold_leaves_no_broken_file_and_the_game_quits_cleanly()
    {
        display.Require();
        if (OperatingSystem.IsWindows())
        {
            return; // ulimit and SIGXFSZ are Unix things
        }

        // the settings and the log fit under 16 KiB, a picture of the menu does not
        var data = Child.NewDataDirectory();
        var input = Path.Combine(data, "f12.jsonl");
        // F12 goes down at frame 20 and up at 21; the run lasts 40 frames, so the game has to keep
        // going after the failed write.
        File.WriteAllLines(input, ["{\"frame\": 20, \"key\": \"F12\", \"down\": true}", "{\"frame\": 21, \"key\": \"F12\", \"down\": false}"]);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        using var app = new Child.Running(
            "bash",
            ["-c", "ulimit -f 16 && exec \"$@\"", "bash", dotnet, Child.AppPath, "--data-dir", data, "--scene", "MainMenu", "--frames", "40", "--input", input, "--set", "Money=7"],
            display.Name,
            data,
            new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0" });
        var run = app.WaitForExit();

        // Unlike a failed --screenshot, a failed F12 picture goes to the log and leaves the exit
        // code at 0.
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("screenshot could not be written", run.Log, StringComparison.Ordinal);
        var shots = Path.Combine(data, "screenshots");
        // The screenshots folder may or may not have been made; what counts is that it holds no
        // partial picture.
        Assert.Empty(Directory.Exists(shots) ? Directory.GetFiles(shots) : []);
        Assert.Contains("\"Money\": 7", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
    }
}
