/*
 * Checks that the stored choice of skin, car and pose reaches the objects that show it. Figure
 * builds a stickman whose sprite names carry set and skin number, so AssertSkin can read from a
 * name what each part wears. The list and pose tests hang entries under one root and look at which
 * are active. Starting choices are stored before the objects go live, and later changes are
 * followed by a frame or an explicit refresh. The pose is kept in the static PoseButton._Pose
 * rather than in a host, so its test sets a known value first.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class LooksTests
{
    /// <summary>
    /// The order is a contract: SpriteSets and the Parts indexes in Figure's constructor follow it,
    /// so a name moved here must move there too.
    /// </summary>
    private static readonly string[] PartNames =
    {
        "Head", "BodyUp", "BobyDown", "HendUp1", "HendUp2", "HendDown1", "HendDown2", "LegUp1", "LegUp2", "LegDown1", "LegDown2",
    };

    // Which per-skin sprite list dresses each part, in PartNames order.
    private static readonly string[] SpriteSets =
    {
        "Heads", "BodyUp", "BobyDown", "HendUp", "HendUp", "HendDown", "HendDown", "LegUp", "LegUp", "LegDown", "LegDown",
    };

    private sealed class Figure
    {
        public Figure(int sceneSkin, Vector2 headVelocity)
        {
            Root = new SceneObject("figure");
            foreach (var name in PartNames)
            {
                // Parts.Count grows with each pass, so the head is at height 0 and the last part
                // at 10, one unit apart. Only the head gets the given velocity.
                var (obj, part, _) = PlayScene.Part(name, new Vector2(0, Parts.Count), name == "Head" ? headVelocity : Vector2.Zero, head: name == "Head");
                Root.AddChild(obj);
                Parts.Add(part);
            }

            // Makes one named sprite per skin: "Heads" gives Heads0, Heads1 and Heads2.
            Sprite[] Skins(string set) => Enumerable.Range(0, 3).Select(k => (Sprite)PlayScene.Look($"{set}{k}")).ToArray();
            Controller = Root.AddComponent(new StickmanController
            {
                StickmanScin = sceneSkin,
                PlayerHead = Parts[0].Object, PlayerBodyUp = Parts[1].Object, PlayerBobyDown = Parts[2].Object,
                PlayerHendUp1 = Parts[3].Object, PlayerHendUp2 = Parts[4].Object,
                PlayerHendDown1 = Parts[5].Object, PlayerHendDown2 = Parts[6].Object,
                PlayerLegUp1 = Parts[7].Object, PlayerLegUp2 = Parts[8].Object,
                PlayerLegDown1 = Parts[9].Object, PlayerLegDown2 = Parts[10].Object,
                Heads = Skins("Heads"), BodyUp = Skins("BodyUp"), BobyDown = Skins("BobyDown"),
                HendUp = Skins("HendUp"), HendDown = Skins("HendDown"), LegUp = Skins("LegUp"), LegDown = Skins("LegDown"),
            });
        }

        public SceneObject Root { get; }
        public List<StickmanPart> Parts { get; } = new();
        public StickmanController Controller { get; }

        /// <summary>
        /// The digit at the end is the skin, not the side of the body: with skin 2, both HendUp1
        /// and HendUp2 must wear the sprite "HendUp2".
        /// </summary>
        public void AssertSkin(int skin)
        {
            for (var n = 0; n < Parts.Count; n++)
            {
                Assert.Equal($"{SpriteSets[n]}{skin}", Parts[n].Look?.Name);
            }
        }
    }

    [Fact]
    public void The_stored_skin_dresses_all_eleven_parts_and_a_new_choice_shows_in_the_next_step()
    {
        var host = PlayScene.Running(out _);
        host.Settings.SetInt(SettingsKeys.Skin, 1);
        var figure = new Figure(0, new Vector2(8, 0));
        host.MakeLive(figure.Root);
        host.MakeLive(PlayScene.Wall(1.0f));
        // No frame has run since the figure went live, so going live must be enough to replace the
        // scene's skin 0 with the stored 1.
        Assert.Equal(1, figure.Controller.StickmanScin);
        figure.AssertSkin(1);

        // The head is bruised, then the skin changes while the bruise shows.
        var head = figure.Parts[0];
        Assert.True(PlayScene.FramesUntil(host, () => head.dmg, 10) > 0);
        Assert.Same(head.Ushib, head.Look);
        host.Settings.SetInt(SettingsKeys.Skin, 2);
        host.RunFrame(PlayScene.Dt);
        // Covers the head as well: the new skin's sprite takes the place of the bruised look at
        // once.
        figure.AssertSkin(2);

        Assert.True(PlayScene.FramesUntil(host, () => !head.dmg, 100) > 0);
        Assert.Equal("Heads2", head.Look?.Name);
        // When the bruise ends the head goes back to Normal, which must by now hold the new skin
        // and not the one it had when it was hit.
        Assert.Same(head.Normal, head.Look);
    }

    [Fact]
    public void In_the_splash_the_scene_skin_stays()
    {
        var host = TestHosts.Create(out _);
        host.Settings.SetInt(SettingsKeys.Skin, 2);
        Figure? figure = null;
        // The figure is built inside the scene's callback, so the variable stays null until the
        // load runs it.
        host.Scenes.Register(SceneNames.Splash, b => b.Add((figure = new Figure(1, Vector2.Zero)).Root));
        host.Scenes.Load(SceneNames.Splash);
        PlayScene.Frames(host, 3);

        Assert.NotNull(figure);
        // The stored 2 differs from the scene's 1, so a 1 here shows that the setting was passed
        // over.
        Assert.Equal(1, figure.Controller.StickmanScin);
        figure.AssertSkin(1);
    }

    /// <summary>
    /// ToArray matters: the query is lazy, and without it each new pass over the result would add
    /// another set of children to the root.
    /// </summary>
    private static SceneObject[] Entries(SceneObject root, int count) =>
        Enumerable.Range(0, count).Select(n => root.AddChild(new SceneObject($"entry{n}"))).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Lists_show_only_the_entry_of_the_stored_choice(int chosen)
    {
        var host = TestHosts.Create(out _);
        // Skin and car get the same number, so one expected pattern serves all three lists; a
        // choice of 2 gives false, false, true.
        host.Settings.SetInt(SettingsKeys.Skin, chosen);
        host.Settings.SetInt(SettingsKeys.Car, chosen);
        var root = new SceneObject("lists");
        var skins = root.AddComponent(new SetSkins { SkinsSet = Entries(root, 3) });
        var cars = root.AddComponent(new SetCars { CarSet = Entries(root, 3) });
        var spawner = root.AddComponent(new SpawnerControl { _PosesStickman = Entries(root, 3) });
        host.MakeLive(root);
        host.RunFrame(PlayScene.Dt);

        foreach (var list in new[] { skins.SkinsSet, cars.CarSet, spawner._PosesStickman })
        {
            Assert.Equal(Enumerable.Range(0, 3).Select(n => n == chosen), list.Select(o => o.ActiveSelf));
        }

        // Shown once at start; a button refreshes after the choice changes.
        host.Settings.SetInt(SettingsKeys.Car, 1);
        host.RunFrame(PlayScene.Dt);
        Assert.True(cars.CarSet[chosen].ActiveSelf);
        cars.ResetSetSkin();
        Assert.Equal(new[] { false, true, false }, cars.CarSet.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void Pose_buttons_cycle_and_the_pose_object_follows_in_the_next_frame()
    {
        var host = TestHosts.Create(out _);
        // Starts away from 0, so the 0 read after the first frame must have been set by the button
        // component.
        PoseButton._Pose = 1;
        var root = new SceneObject("poses");
        var poses = Entries(root, 3);
        // Leaves two poses visible, a pattern the component does not make when it shows one pose,
        // so finding it unchanged proves that nothing was touched.
        poses[1].SetActive(false);
        var shown = root.AddComponent(new SetCurPose { Poses = poses, CurPose = 0 });
        var button = root.AddComponent(new PoseButton());
        host.MakeLive(root);
        host.RunFrame(PlayScene.Dt);

        // The scene's visibility stands until the pose first changes.
        Assert.Equal(0, PoseButton._Pose);
        Assert.Equal(new[] { true, false, true }, poses.Select(o => o.ActiveSelf));

        // Going back from pose 0 wraps round to the last, 2; SetPlus wraps from 2 to 0 in the same
        // way.
        button.SetMinus();
        Assert.Equal(2, PoseButton._Pose);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(2, shown.CurPose);
        Assert.Equal(new[] { false, false, true }, poses.Select(o => o.ActiveSelf));

        button.SetPlus();
        Assert.Equal(0, PoseButton._Pose);
        button.SetPlus();
        button.SetPlus();
        Assert.Equal(2, PoseButton._Pose);
        button.SetPlus();
        Assert.Equal(0, PoseButton._Pose);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(new[] { true, false, false }, poses.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void Tag_test_tags_its_object_car()
    {
        var host = TestHosts.Create(out _);
        var obj = new SceneObject("vehicle");
        obj.AddComponent(new TagTest());
        host.MakeLive(obj);
        host.RunFrame(PlayScene.Dt);

        // The lookup must return this very object, which proves that the component tagged its
        // owner during the first frame.
        Assert.Same(obj, host.FindWithTag("Car"));
    }
}
