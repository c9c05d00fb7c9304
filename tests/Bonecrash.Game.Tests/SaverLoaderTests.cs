/*
 * Runs the level store against real files in the host's data directory. Each test calls Bare for a
 * host with two templates and one scene holding a store, writes a level file if it needs one, then
 * loads the scene and steps frames so that objects can register. The checks compare the store's
 * object list, the log lines and the exact text on disk. The file must be written before the scene
 * loads, because loading is what reads it.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>The editor's level store on a bare scene: registration order, load log lines, save, delete.</summary>
public class SaverLoaderTests
{
    /// <summary>
    /// Loads no scene itself, so a test can still put a file at the returned path first. The scene
    /// name is a parameter because savable objects behave differently outside "Redactor".
    /// </summary>
    private static Host Bare(string scene, out MemoryLog log, out string path)
    {
        var host = TestHosts.Create(out log);
        // Only these two names can be rebuilt, which is what makes "Rocket" an unknown template in
        // the tests below.
        foreach (var name in new[] { "Box", "Saw" })
        {
            var n = name;
            host.Templates.Register(n, () =>
            {
                var o = new SceneObject(n);
                // MyName repeats the template name because it is the text saved in each instance
                // element and the name looked up again on load.
                o.AddComponent(new SavableObj { MyName = n });
                return o;
            });
        }

        host.Scenes.Register(scene, b =>
        {
            var store = new SceneObject("SaverLoader");
            store.AddComponent(new SaverLoader());
            b.Add(store);
        });
        path = Path.Combine(host.DataDirectory, LevelFile.EditorFileName);
        // The directory has to exist before a test writes its level file there.
        Directory.CreateDirectory(host.DataDirectory);
        return host;
    }

    private static void Frame(Host host, int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void A_stored_level_comes_back_first_and_placed_objects_follow_in_placing_order()
    {
        using var host = Bare("Redactor", out var log, out var path);
        // Saw is stored before Box, the reverse of the order the templates were registered in, so
        // the check below shows that the file decides the order.
        File.WriteAllText(path, LevelFile.Write([
            new LevelEntry("Saw", new Vector3(3, 1, 0), new Vector3(0, 0, 330)),
            new LevelEntry("Box", new Vector3(-2, 0.5f, 0), Vector3.Zero),
        ]));
        host.Scenes.Load("Redactor");
        Frame(host, 2);
        var store = host.FindComponent<SaverLoader>()!;
        Assert.True(log.Contains("level loaded: 2 objects"));
        Assert.Equal(["Saw", "Box"], store.objects.Select(o => o.MyName));
        Assert.Equal(330f, store.objects[0].Transform.EulerAngles.Z, 3);

        var placed = host.Clone(host.Templates.Find("Box")!, new Vector3(7, 2, 0));
        // Angles are saved in the range from 0 up to 360, so -30 is expected in the file as -30 +
        // 360 = 330.
        placed.Transform.EulerAngles = new Vector3(0, 0, -30);
        Frame(host);
        // Index 1 is the Box that came from the file, since the clone was added after it. Saw and
        // the placed Box remain, in that order.
        host.Destroy(store.objects[1].Object);
        Frame(host);

        Assert.True(store.Save());
        Assert.Equal(
            "<root>\n  <instance xP=\"3\" yP=\"1\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"330\">Saw</instance>\n"
            + "  <instance xP=\"7\" yP=\"2\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"330\">Box</instance>\n</root>",
            File.ReadAllText(path));
        // After a successful save the store's record of what is on disk matches the live objects
        // entry by entry.
        Assert.Equal(store.CurrentEntries(), store.Stored);
    }

    [Fact]
    public void A_bad_instance_keeps_the_objects_before_it_and_logs_where_it_stopped()
    {
        using var host = Bare("Redactor", out var log, out var path);
        // The third instance is valid but comes after the unknown one, so it shows that loading
        // stops there instead of skipping ahead. Instances are counted from 1 in the log line.
        File.WriteAllText(path, "<root>"
            + "<instance xP=\"1\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Box</instance>"
            + "<instance xP=\"2\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Rocket</instance>"
            + "<instance xP=\"3\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Box</instance></root>");
        host.Scenes.Load("Redactor");
        Frame(host, 2);

        Assert.Single(host.FindComponent<SaverLoader>()!.objects);
        Assert.Contains(log.LinesOf("error"), l => l.Contains("level load stopped at instance 2: no template named 'Rocket'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_read_only_in_part_is_kept_aside_whole_before_a_save_replaces_it()
    {
        using var host = Bare("Redactor", out var log, out var path);
        var original = "<root>"
            + "<instance xP=\"1\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Box</instance>"
            + "<instance xP=\"2\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Rocket</instance>"
            + "<instance xP=\"3\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Saw</instance></root>";
        File.WriteAllText(path, original);
        host.Scenes.Load("Redactor");
        Frame(host, 2);
        var store = host.FindComponent<SaverLoader>()!;
        Assert.Single(store.objects);

        Assert.True(store.Save());
        Assert.True(store.Save()); // the second save replaces the .bak too: the copy aside is what keeps the rest
        // Exactly one match is expected after two saves: the first makes the copy and the second
        // adds no other.
        var aside = Directory.GetFiles(host.DataDirectory, LevelFile.EditorFileName + ".bad-*");
        Assert.Single(aside);
        Assert.Equal(original, File.ReadAllText(aside[0]));
        // The level file itself now holds only the Box that was rebuilt; Rocket and Saw survive
        // only in the copy.
        Assert.Single(LevelFile.Load(path).Entries);
        Assert.Contains(log.LinesOf("warn"), l => l.Contains(Path.GetFileName(aside[0]), StringComparison.Ordinal));

        host.Scenes.Load("Redactor"); // a level that reads whole is not copied again
        Frame(host, 2);
        Assert.True(host.FindComponent<SaverLoader>()!.Save());
        Assert.Single(Directory.GetFiles(host.DataDirectory, LevelFile.EditorFileName + ".bad-*"));
    }

    [Fact]
    public void No_file_rebuilds_nothing_quietly_and_saving_nothing_writes_the_empty_root()
    {
        using var host = Bare("Redactor", out var log, out var path);
        host.Scenes.Load("Redactor");
        Frame(host);
        // A missing file is a normal start, so neither a success line nor an error line may
        // appear.
        Assert.DoesNotContain(log.Lines, l => l.Contains("level load", StringComparison.Ordinal) || l.Contains("level loaded", StringComparison.Ordinal));
        Assert.True(host.FindComponent<SaverLoader>()!.Save());
        Assert.Equal("<root />", File.ReadAllText(path));
    }

    [Fact]
    public void Outside_the_editor_scene_savable_objects_neither_register_nor_look_for_a_store()
    {
        // The scene has a store like the others and differs only in name, so an object that stays
        // unregistered does so because of the scene, not for want of a store.
        using var host = Bare("LVL9", out _, out _);
        host.Scenes.Load("LVL9");
        Frame(host);
        var obj = host.Clone(host.Templates.Find("Box")!, Vector3.Zero);
        Frame(host);
        Assert.Null(obj.GetComponent<SavableObj>()!.SvLd);
        Assert.Empty(host.FindComponent<SaverLoader>()!.objects);
    }
}
