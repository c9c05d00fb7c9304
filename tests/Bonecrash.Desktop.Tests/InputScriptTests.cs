/*
 * Checks scripted input at two levels. LaunchScriptTests hosts the game in the test process and
 * steps it frame by frame, once driven by Autoplay and once by the shipped script, then compares
 * launch force and scores. InputScriptCommandTests passes scripts to the app as a child process
 * and looks at exit codes, log lines and pictures. The in-process runs read the game's static
 * state, so they are kept from running in parallel with other tests, while the window runs share
 * one X display.
 */
using System.Numerics;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Desktop.Tests;

/// <summary>The shipped launch script against an automatic attempt: one attempt, played alike.</summary>
[Collection("Game in this process")]
public class LaunchScriptTests
{
    public static string LaunchScript => Path.Combine(AppContext.BaseDirectory, "examples", "launch.jsonl");

    /// <summary>
    /// Scores holds one entry for each frame run, taken after that frame, so the score after frame
    /// n is at index n - 1. Force is read once, when the run has ended.
    /// </summary>
    private sealed record Trace(float Force, List<int> Scores);

    /// <summary>
    /// Plays LVL1 with the given seed and records it. The drive callback runs after the scene load
    /// call and before the first frame, so it can set up what done later reads. Force and score
    /// live in statics that the next run changes, so both are copied into the Trace before
    /// returning.
    /// </summary>
    private static Trace Run(int seed, Action<Host, ScriptedInput> drive, Func<bool> done, int maxFrames)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input, seed);
        GameSetup.Register(host);
        host.Scenes.Load("LVL1");
        drive(host, input);
        var scores = new List<int>();
        // Asking done before each frame means that a finished run adds no further score, so the
        // list can be shorter than maxFrames.
        for (var frame = 0; frame < maxFrames && !done(); frame++)
        {
            // Both runs step by the same frame time instead of the real clock; otherwise their
            // scores could not be compared frame by frame.
            host.RunFrame(DesktopApp.HeadlessFrameTime);
            scores.Add(UIControllerGame.ScoreGame);
        }

        return new Trace(ButtonStart.Force, scores);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void The_launch_script_plays_the_attempt_autoplay_plays_with_the_same_charge(int seed)
    {
        // Filled in by the drive callback, which Run calls before it first asks done; the
        // null-forgiving marks rely on that order.
        Autoplay? autoplay = null;
        var auto = Run(seed, (host, input) => autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = 0.6f }), () => autoplay!.IsDone, 900);
        var result = autoplay!.Result;
        Assert.NotNull(result);

        // With done fixed to false this run lasts all 900 frames, so it is at least as long as the
        // automatic one. It needs the same seed for the two to be comparable.
        var scripted = Run(seed, (host, input) => input.Play(InputScriptFile.Read(LaunchScript), host.Screen), () => false, 900);

        // Without this floor, two runs that never charged the launch would also pass the equality
        // check below.
        Assert.True(auto.Force > 0.3f, $"autoplay launched with {auto.Force}");
        Assert.Equal(auto.Force, scripted.Force);
        Assert.True(result.Score > 0, result.ToJson());
        // frame by frame the same score up to the frame the automatic attempt reported
        var frames = (int)result.Frames;
        // If the attempt reported 400 frames, entries 0 to 399 must agree and entry 399 must equal
        // the reported score. What the script run does afterwards is ignored.
        Assert.Equal(auto.Scores.Take(frames), scripted.Scores.Take(frames));
        Assert.Equal(result.Score, scripted.Scores[frames - 1]);
    }
}

/// <summary>
/// Carries no fixture; it exists to switch off parallel running for tests that share the game's
/// process-wide statics.
/// </summary>
[CollectionDefinition("Game in this process", DisableParallelization = true)]
public sealed class GameInProcessCollection
{
}

/// <summary>--input as a command: the shipped script, a bad script, and a click at another window size, headless and in the window.</summary>
[Collection("Window")]
public class InputScriptCommandTests(XDisplay display)
{
    [Fact]
    public void The_launch_script_runs_headless_to_the_frame_limit()
    {
        var data = Child.NewDataDirectory();
        using var app = Child.StartApp("", data, "--headless", "--scene", "LVL1", "--input", LaunchScriptTests.LaunchScript, "--frames", "900");
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("headless run ended after 900 frames", run.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The faulty line is never the first one, so the reported number has to be worked out. Lines
    /// count from 1 although frames count from 0: the third line of the second script lacks a comma
    /// after its frame number.
    /// </summary>
    [Theory]
    [InlineData("{\"frame\": 0, \"key\": \"Space\", \"down\": true}\n{\"frame\": 3, \"key\": \"Jump\", \"down\": true}\n", "line 2: unknown key \"Jump\"")]
    [InlineData("{\"frame\": 0, \"wheel\": 1}\n{\"frame\": 1, \"wheel\": 1}\n{\"frame\": 2 \"wheel\": 1}\n", "line 3: not a JSON object")]
    public void A_malformed_script_stops_before_the_game_with_the_line_and_exit_2(string script, string says)
    {
        var data = Child.NewDataDirectory();
        var path = Path.Combine(data, "bad.jsonl");
        File.WriteAllText(path, script);
        using var app = Child.StartApp("", data, "--headless", "--input", path, "--frames", "30");
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains(path + " " + says, run.Errors, StringComparison.Ordinal);
        // Runs that do play leave a settings.json in the data folder, so its absence is the sign
        // that the script was refused first.
        Assert.False(File.Exists(Path.Combine(data, "settings.json")), "the game started");
    }

    [Fact]
    public void A_missing_script_is_an_error_too()
    {
        var data = Child.NewDataDirectory();
        using var app = Child.StartApp("", data, "--headless", "--input", Path.Combine(data, "none.jsonl"), "--frames", "30");
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains("cannot be read", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The script always speaks in pixels of a 1280 by 720 canvas, so the other sizes check the
    /// conversion to a narrower and a wider window shape.
    /// </summary>
    [Theory]
    [InlineData(true, "1280x720")]
    [InlineData(true, "960x720")]
    [InlineData(false, "960x720")]
    [InlineData(false, "1400x600")]
    public void A_scripted_click_in_canvas_pixels_presses_the_demo_button_at_any_size(bool headless, string size)
    {
        if (!headless)
        {
            display.Require();
        }

        // the demo button's centre in canvas pixels, from the centre with y turned down
        var at = new Vector2(640 + DemoScene.ButtonAt.X, 360 - DemoScene.ButtonAt.Y);
        // A button at (100, 50) would give the canvas point (740, 310).
        var data = Child.NewDataDirectory();
        var path = Path.Combine(data, "click.jsonl");
        // The pointer is moved one frame before the press, and the button is held for two frames
        // before release. Invariant formatting keeps a decimal point in the numbers, since a
        // decimal comma would break the JSON.
        File.WriteAllText(path, FormattableString.Invariant(
            $"{{\"frame\": 5, \"pointer\": [{at.X}, {at.Y}]}}\n{{\"frame\": 6, \"button\": \"left\", \"down\": true}}\n{{\"frame\": 8, \"button\": \"left\", \"down\": false}}\n"));
        // No scene is named, so Child.StartApp adds the demo scene, which has the button. The
        // empty display name used for headless runs removes DISPLAY from the child's environment.
        string[] mode = headless ? ["--headless"] : [];
        using var app = Child.StartApp(headless ? "" : display.Name, data, [.. mode, "--size", size, "--input", path, "--frames", "20"]);
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains(DemoScene.ClickLogPrefix + "1", run.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void F12_keeps_the_frame_on_screen_in_the_data_folder_and_never_over_an_earlier_picture()
    {
        display.Require();
        var data = Child.NewDataDirectory();
        // F12 is let go on frame 4 so that frame 9 brings a new press. Frames count from 0, so
        // with a limit of 10 that is the last one.
        var path = Path.Combine(data, "shots.jsonl");
        // two pictures within a second (same stamp), the second in the last frame, which --screenshot also keeps
        File.WriteAllText(path, "{\"frame\": 3, \"key\": \"F12\", \"down\": true}\n{\"frame\": 4, \"key\": \"F12\", \"down\": false}\n{\"frame\": 9, \"key\": \"F12\", \"down\": true}\n");
        var last = Path.Combine(data, "last.png");
        using var app = Child.StartApp(display.Name, data, "--size", "960x540", "--input", path, "--frames", "10", "--screenshot", last);
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());

        var shots = Directory.GetFiles(Path.Combine(data, "screenshots"), "bonecrash-*.png").Order(StringComparer.Ordinal).ToArray();
        // Two files show that the second picture took a name of its own instead of replacing the
        // first.
        Assert.True(shots.Length == 2, run.Describe());
        foreach (var shot in shots)
        {
            Assert.Contains("screenshot written: " + shot, run.Log, StringComparison.Ordinal);
            var picture = Shot.Load(shot);
            Assert.Equal((960, 540), (picture.Width, picture.Height));
        }

        // the picture of the last frame is the very frame --screenshot keeps
        var lastBytes = File.ReadAllBytes(last);
        // Either file may match, because the names of two pictures with the same stamp need not
        // sort in the order they were taken.
        Assert.Contains(shots, s => File.ReadAllBytes(s).AsSpan().SequenceEqual(lastBytes));
    }
}
