/*
 * Plays the shipped editor script in the app and compares the level file it saves, character for
 * character, with the expected text. The headless class holds the script path and that text; the
 * window class reuses both and adds a look at the pixels of a screenshot. Each test starts the app
 * as a child process on a new data folder. Where a test starts it more than once, the runs share
 * that folder and their order matters, because a later run reads what an earlier one saved.
 */
using System.Numerics;
using Bonecrash.Game;

namespace Bonecrash.Desktop.Tests;

/// <summary>The editor tour in the real window: the same script, the same saved level, and the ramp where it was put.</summary>
[Collection("Window")]
public class EditorTourWindowTests(XDisplay display)
{
    [Fact]
    public void The_tour_in_the_window_saves_the_same_level_and_shows_the_turned_ramp()
    {
        display.Require();
        var data = Child.NewDataDirectory();
        var shot = Path.Combine(data, "tour.png");
        using var app = Child.StartApp(display.Name, data, "--set", "Money=100000", "--scene", "Redactor", "--input", EditorTourTests.Tour, "--frames", "360", "--screenshot", shot);
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(EditorTourTests.Saved, File.ReadAllText(Path.Combine(data, LevelFile.EditorFileName)));

        // the edit camera shows 14 m of height around (6, 4): the ramp's middle at (9, 1.5) is stone
        var picture = Shot.Load(shot);
        // The full picture height stands for 14 m, so this is pixels per metre. The ramp lies 9 -
        // 6 = 3 m right of the centre and 4 - 1.5 = 2.5 m below it, and y is added because picture
        // rows count downwards. At 1280 by 720 that is about 51.4 pixels per metre and the point
        // (794, 489).
        var ppu = picture.Height / 14f;
        var ramp = new Vector2((picture.Width / 2f) + (3 * ppu), (picture.Height / 2f) + (2.5f * ppu));
        Assert.True(Shot.Near(picture.At(ramp), Obstacles.Stone, 20) || Shot.Near(picture.At(ramp), Obstacles.StoneDark, 20),
            $"no ramp at {ramp}: {picture.At(ramp)}");
    }
}

/// <summary>The shipped editor tour, run as a player would start it: a fresh data folder, coins, the editor scene, the script.</summary>
public class EditorTourTests
{
    internal static string Tour => Path.Combine(AppContext.BaseDirectory, "examples", "editor-tour.jsonl");

    /// <summary>
    /// Compared as raw text, so indentation, attribute order, "\n" line ends and the missing
    /// newline after the last tag all count. The ramp's 330 is the same angle as a turn of -30
    /// degrees.
    /// </summary>
    internal const string Saved =
        "<root>\n"
        + "  <instance xP=\"2\" yP=\"0.5\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Box</instance>\n"
        + "  <instance xP=\"9\" yP=\"1.5\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"330\">Ramp</instance>\n"
        + "  <instance xP=\"14\" yP=\"3\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Saw</instance>\n"
        + "</root>";

    [Fact]
    public void The_tour_buys_places_turns_and_saves_three_objects_in_the_exact_text_form()
    {
        var data = Child.NewDataDirectory();
        using var app = Child.StartApp("", data, "--headless", "--set", "Money=100000", "--scene", "Redactor", "--input", Tour, "--frames", "360");
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Describe());

        Assert.Equal(Saved, File.ReadAllText(Path.Combine(data, LevelFile.EditorFileName)));
        Assert.Contains("level saved: 3 objects", run.Log, StringComparison.Ordinal);

        // the next start of the editor rebuilds exactly those three and says so
        using var again = Child.StartApp("", data, "--headless", "--scene", "Redactor", "--frames", "5");
        // This start gets neither the script nor the coins, so its three objects can only come
        // from the file the first run left.
        var second = again.WaitForExit();
        Assert.True(second.ExitCode == 0, second.Describe());
        Assert.Contains("level loaded: 3 objects", second.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void Import_and_export_from_the_command_line_exit_with_what_happened()
    {
        var data = Child.NewDataDirectory();
        Directory.CreateDirectory(data);
        var bad = Path.Combine(data, "bad.xml");
        File.WriteAllText(bad, "<root><instance xP=\"1\">Box</instance></root>");
        using (var refused = Child.StartApp("", data, "--import-level", bad))
        {
            var run = refused.WaitForExit();
            Assert.True(run.ExitCode == 1, run.Describe());
            // Instances are counted from 1, and the message names the first attribute missing
            // after xP.
            Assert.Contains("level load stopped at instance 1: no yP", run.Errors, StringComparison.Ordinal);
        }

        // Has to be checked before the good import, which works in the same folder.
        Assert.False(File.Exists(Path.Combine(data, LevelFile.EditorFileName)));
        var good = Path.Combine(data, "good.xml");
        // Written just as the app writes a level, with two-space indents and no final newline, so
        // the exported copy can be compared as raw text.
        File.WriteAllText(good, "<root>\n  <instance xP=\"1.5\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"330\">Saw</instance>\n</root>");
        using (var imported = Child.StartApp("", data, "--import-level", good))
        {
            var run = imported.WaitForExit();
            Assert.True(run.ExitCode == 0, run.Describe());
            Assert.Contains("imported 1 objects", run.Output, StringComparison.Ordinal);
        }

        var copy = Path.Combine(data, "copy.xml");
        // Export is given only the data folder and a target, so it relies on the import before it
        // having finished and stored its level there.
        using (var exported = Child.StartApp("", data, "--export-level", copy))
        {
            Assert.True(exported.WaitForExit().ExitCode == 0);
        }

        Assert.Equal(File.ReadAllText(good), File.ReadAllText(copy));
    }
}
