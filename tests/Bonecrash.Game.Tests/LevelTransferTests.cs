/*
 * Checks the ways a level gets into and out of the game's data folder. The first tests call
 * LevelTransfer directly on a temporary folder, where code 0 means done and 1 refused, with the
 * reason in the message. The later ones drive the editor through EditorFixture, dropping files or
 * clicking, then running frames before they look. Throughout, a refused level must leave the
 * existing one untouched, and a replaced one must survive beside it with ".bak" added to its name.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>Levels from outside: the command line's import and export, a dropped file and a prepared level as a start.</summary>
public class LevelTransferTests
{
    /// <summary>
    /// The level already in place before an import or a drop. It comes from the game's own writer,
    /// so a plain text comparison shows whether the file was touched.
    /// </summary>
    private static readonly string Mine = LevelFile.Write([new LevelEntry("Box", new Vector3(1, 1, 0), Vector3.Zero)]);

    /// <summary>
    /// One row for each kind of refusal: a missing attribute, an unknown template, a root that is
    /// never closed, and a position of 1E+05, which is a valid number but out of range. In the
    /// first row instance 1 is good and instance 2 is not, so an import that kept what it could
    /// read would be caught; the message counts from 1.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "<root><instance xP=\"1\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Box</instance><instance>Box</instance></root>", "instance 2: no xP" },
        { "<root><instance xP=\"1\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Explosion</instance></root>", "no template named 'Explosion'" },
        { "<root><instance xP=\"1\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Box</instance>", "not well-formed" },
        { "<root><instance xP=\"1E+05\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Box</instance></root>", "beyond" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_import_that_does_not_load_completely_is_refused_whole_and_the_level_stays(string text, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-import").FullName;
        try
        {
            var level = Path.Combine(dir, LevelFile.EditorFileName);
            File.WriteAllText(level, Mine);
            var file = Path.Combine(dir, "from-a-friend.xml");
            File.WriteAllText(file, text);

            var (code, message) = LevelTransfer.Import(file, dir);
            Assert.Equal(1, code);
            Assert.Contains(reason, message, StringComparison.Ordinal);
            Assert.Equal(Mine, File.ReadAllText(level));
            // No backup either: the old level is set aside only once the new one is accepted, so a
            // refusal cannot overwrite an earlier backup.
            Assert.False(File.Exists(level + ".bak"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Import_then_export_gives_back_the_prepared_level_in_the_same_text_keeping_the_old_one_aside()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-export").FullName;
        try
        {
            var level = Path.Combine(dir, LevelFile.EditorFileName);
            // The folder is still empty, so the export has nothing to copy and must say so with
            // code 1.
            var (none, why) = LevelTransfer.Export(Path.Combine(dir, "out.xml"), dir);
            Assert.Equal(1, none);
            Assert.Contains("no level to export", why, StringComparison.Ordinal);

            File.WriteAllText(level, Mine);
            var prepared = Path.Combine(GameSetup.LevelsDirectory, "LVL2.xml");
            var (code, message) = LevelTransfer.Import(prepared, dir);
            Assert.Equal(0, code);
            var count = LevelFile.Load(prepared).Entries.Count;
            // The count comes from loading the prepared file separately, so the message has to
            // report the number of objects really in it.
            Assert.Equal($"imported {count} objects into {level}", message);
            Assert.Equal(Mine, File.ReadAllText(level + ".bak"));

            var copy = Path.Combine(dir, "copy.xml");
            Assert.Equal(0, LevelTransfer.Export(copy, dir).Code);
            Assert.Equal(File.ReadAllBytes(level), File.ReadAllBytes(copy));
            // The expected text is the prepared file loaded and written again, not its raw text,
            // so differences in layout between that file and the game's writer do not matter. The
            // line before shows that the export is a byte for byte copy of the stored level.
            Assert.Equal(LevelFile.Write(LevelFile.Load(prepared).Entries), File.ReadAllText(copy));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_import_into_the_folder_of_a_running_game_is_refused_as_its_next_save_would_write_over_it()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-import").FullName;
        try
        {
            var level = Path.Combine(dir, LevelFile.EditorFileName);
            File.WriteAllText(level, Mine);
            var prepared = Path.Combine(GameSetup.LevelsDirectory, "LVL2.xml");
            // The claim is held until the end of this block. The same import is refused inside it
            // and accepted after it, so the claim alone makes the difference.
            using (DataFolder.Claim(dir)) // what a running game holds
            {
                var (code, message) = LevelTransfer.Import(prepared, dir);
                Assert.Equal(1, code);
                Assert.Contains("running", message, StringComparison.Ordinal);
                Assert.Equal(Mine, File.ReadAllText(level));
                Assert.False(File.Exists(level + ".bak"));
                Assert.Equal(0, LevelTransfer.Export(Path.Combine(dir, "copy.xml"), dir).Code); // reading a copy out harms nothing
            }

            Assert.Equal(0, LevelTransfer.Import(prepared, dir).Code); // closed: it goes in
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_dropped_file_asks_before_it_replaces_the_level_and_a_bad_one_says_why()
    {
        using var f = new EditorFixture(levelText: Mine);
        var bad = Path.Combine(f.Host.DataDirectory, "bad.xml");
        File.WriteAllText(bad, "<root><instance>Box</instance></root>");
        f.Host.DropFile(bad);
        f.Frames(2);
        // The drop alone has brought the player into the editor, where the notice can be shown.
        Assert.True(RedactorController.isRedactor);
        Assert.True(f.Controller.PanelNotice!.ActiveSelf);
        Assert.Contains("no xP", f.Controller.NoticeText!.Text, StringComparison.Ordinal);
        f.Key(Key.Escape);
        Assert.False(f.Controller.PanelNotice.ActiveSelf);
        // Still the single box of the starting level: the bad file added and removed nothing.
        Assert.Single(f.Placed());

        var good = Path.Combine(f.Host.DataDirectory, "good.xml");
        File.WriteAllText(good, LevelFile.Write([
            new LevelEntry("Saw", new Vector3(3, 2, 0), Vector3.Zero),
            new LevelEntry("Ramp", new Vector3(8, 1, 0), new Vector3(0, 0, 330)),
        ]));
        f.Host.DropFile(good);
        f.Frames();
        // There is a level to lose, so the drop only opens the question; the objects change after
        // the click on Yes.
        Assert.True(f.Controller.PanelConfirm!.ActiveSelf);
        f.Click("Box/Yes");
        f.Frames(3);
        Assert.Equal(["Saw", "Ramp"], f.Store.CurrentEntries().Select(e => e.Name));
        // Accepting also saves at once, with no save by the test. The texts match exactly as the
        // dropped file came from the same writer.
        Assert.Equal(File.ReadAllText(good), File.ReadAllText(f.LevelPath));
        Assert.Equal(Mine, File.ReadAllText(f.LevelPath + ".bak"));
    }

    [Fact]
    public void A_prepared_level_the_player_owns_becomes_the_start_of_their_own()
    {
        // No level text is given, so the player starts without a level of their own and choosing a
        // prepared one raises no question to answer.
        using var f = new EditorFixture();
        f.OpenEditView();
        f.Click("Levels");
        Assert.True(f.Controller.PanelLevels!.ActiveSelf);
        f.Click("Level1");
        f.Frames(3);
        var expected = LevelFile.Load(Path.Combine(GameSetup.LevelsDirectory, "LVL1.xml")).Entries;
        Assert.Equal(expected.Select(e => e.Name), f.Store.CurrentEntries().Select(e => e.Name));
        Assert.False(File.Exists(f.LevelPath)); // not saved until the player saves
        f.Frames(12);
        // Loading a prepared level counts as an unsaved change, though the player has moved
        // nothing, because no file holds it yet.
        Assert.True(f.Controller.IsDirty);
    }
    [Fact]
    public void A_dropped_file_that_cannot_be_saved_says_so_and_stays_marked_unsaved()
    {
        using var f = new EditorFixture();
        Directory.CreateDirectory(f.LevelPath); // a folder where the file should go
        var good = Path.Combine(f.Host.DataDirectory, "good.xml");
        File.WriteAllText(good, LevelFile.Write([new LevelEntry("Saw", new Vector3(3, 2, 0), Vector3.Zero)]));
        // With no level of their own to replace, the drop loads without a click on Yes, and the
        // save that follows it runs into the folder.
        f.Host.DropFile(good);
        f.Frames(15);
        Assert.Equal(["Saw"], f.Store.CurrentEntries().Select(e => e.Name)); // in the editor, to save again
        Assert.True(f.Controller.PanelNotice!.ActiveSelf, "the failed save of the dropped level was not reported");
        Assert.True(f.Controller.SaveMark!.ActiveSelf);
        // The level exists only in memory now, so the editor must not let the game quit without
        // asking.
        Assert.False(f.Controller.MayQuit());
    }
}
