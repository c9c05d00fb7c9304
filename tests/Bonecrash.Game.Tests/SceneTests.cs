/*
 * Loads the game's real scenes into a test host and checks that their objects are wired together,
 * that stored settings take effect, and that play moves between scenes. Most tests go through
 * Start, which registers the game, lets the test change settings, loads a scene and runs one
 * frame. Input goes through ScriptedInput and is seen only when a frame runs, so taps and key
 * presses are spread over frames. Log lines serve as evidence too: several tests require an empty
 * error log.
 */
using System.Numerics;
using System.Reflection;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class SceneTests
{
    /// <summary>
    /// The before callback runs after registration but ahead of the load, so the scene's objects
    /// find the changed settings when they start. The caller disposes the host.
    /// </summary>
    private static Host Start(string scene, out MemoryLog log, ScriptedInput? input = null, Action<Host>? before = null)
    {
        var host = TestHosts.Create(out log, input);
        GameSetup.Register(host);
        before?.Invoke(host);
        host.Scenes.Load(scene);
        host.RunFrame(1f / 60f);
        return host;
    }

    private static Vector2 CentreOf(SceneObject control)
    {
        var corners = new Vector3[4];
        control.GetComponent<RectLayout>()!.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their mean is the centre: (10, 10) and (30, 20) give
        // (20, 15).
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// Press and release each get a frame of their own; done within one frame, the control might
    /// never see the pointer down.
    /// </summary>
    private static void Tap(Host host, ScriptedInput input, SceneObject control)
    {
        input.Press(CentreOf(control));
        host.RunFrame(1f / 60f);
        input.Release();
        host.RunFrame(1f / 60f);
    }

    private static void Frames(Host host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void Every_prepared_level_names_only_registered_templates_and_reads_completely()
    {
        using var host = TestHosts.Create(out _);
        GameSetup.Register(host);
        var levels = GameSetup.PreparedLevels();
        // Also keeps the loop below from passing on an empty list of levels.
        Assert.Contains(1, levels);
        foreach (var n in levels)
        {
            var read = LevelFile.Load(Path.Combine(GameSetup.LevelsDirectory, $"LVL{n}.xml"));
            Assert.True(read.Complete, read.Error);
            // A misspelt template name would otherwise show up only when that level is played.
            Assert.All(read.Entries, e => Assert.True(host.Templates.Contains(e.Name), e.Name));
            Assert.True(host.Scenes.Contains($"LVL{n}"));
        }

        Assert.True(host.Scenes.Contains("Splash") && host.Scenes.Contains("MainMenu"));
        Assert.True(host.Templates.Contains("Blood") && host.Templates.Contains("Stickman"));
    }

    [Fact]
    public void A_level_wires_every_field_of_its_controller_and_follows_the_figure()
    {
        using var host = Start("LVL1", out var log);
        Frames(host, 2);
        Assert.Empty(log.LinesOf("error"));

        var game = host.FindComponent<UIControllerGame>()!;
        Assert.Equal("LVL1", game.LVLName);
        // Reflection covers fields added later as well: a public reference field left null is
        // reported by name. Value types are skipped because they cannot be null.
        var unset = typeof(UIControllerGame).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.GetValue(game) == null).Select(f => f.Name).ToList();
        Assert.Empty(unset);

        var follow = host.FindComponent<Camera2DFollow>()!;
        Assert.Same(host.FindWithTag("Player")!.Transform, follow.target);
        Assert.Equal(5.5f, follow.FlightSize); // a fresh data folder stores no camera size
        Assert.NotNull(host.FindComponent<FXPL>()!.audUsh);
        Assert.Equal(3, host.FindComponent<NewRecord>()!.Salut.Length);
        // The figure is looked up by this tag, so a second holder would make the camera's target
        // ambiguous.
        Assert.Single(host.FindAllWithTag("Player"));
    }

    [Fact]
    public void A_stored_camera_size_wins_over_the_scene_size()
    {
        using var host = Start("LVL1", out _, before: h => h.Settings.SetFloat(SettingsKeys.Camsize, 7.5f));
        Assert.Equal(7.5f, host.FindComponent<Camera2DFollow>()!.FlightSize);
        Assert.True(Camera.Main(host)!.OrthographicSize >= 7.5f); // the opening view is never closer
    }

    [Fact]
    public void The_shops_sell_every_index_the_level_can_show()
    {
        using var host = Start("LVL1", out _);
        var game = host.FindComponent<UIControllerGame>()!;
        game.OpenShopCar(); // the buttons prepare themselves when their panel first shows
        host.RunFrame(1f / 60f);
        var skins = game.PanelShopSkin!.GetComponentsBelow<ButtonShopSkin>();
        var cars = game.PanelShopCar!.GetComponentsBelow<ButtonShopCar>();
        var looks = host.FindComponent<StickmanController>()!;
        // Ids must run from 0 without gaps and in display order, because they serve as indices
        // into the arrays of looks and vehicles.
        Assert.Equal(Enumerable.Range(0, looks.Heads.Length), skins.Select(b => b.MyId));
        Assert.Equal(Enumerable.Range(0, host.FindComponent<SetCars>()!.CarSet.Length), cars.Select(b => b.MyId));
        // Vehicle and rider share one index, so a vehicle added without its rider pose fails here.
        Assert.Equal(host.FindComponent<SetCars>()!.CarSet.Length, host.FindComponent<SpawnerControl>()!._PosesStickman.Length);
        Assert.Equal(0, skins[0].MyCost);
        Assert.Equal(0, cars[0].MyCost);
        // Index 0 is the free default that invalid stored choices fall back to; everything after
        // it must cost something.
        Assert.All(skins.Skip(1).Concat<PurchaseButton>(cars.Skip(1)), b => Assert.True(b.MyCost > 0));
        Assert.All(cars, b => Assert.NotNull(b.costText)); // found in the lock's "Text" child
        Assert.Equal(3, host.FindComponent<SetCurPose>()!.Poses.Length);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void The_chosen_vehicle_set_shows_its_vehicle_and_rider(int car, int shown)
    {
        using var host = Start("LVL1", out var log, before: h => h.Settings.SetInt(SettingsKeys.Car, car));
        Frames(host, 2);
        Assert.Empty(log.LinesOf("error"));
        var sets = host.FindComponent<SetCars>()!.CarSet;
        var riders = host.FindComponent<SpawnerControl>()!._PosesStickman;
        // FindIndex returns the first active set only; the Single check after it proves that no
        // other is showing.
        Assert.Equal(shown, Array.FindIndex(sets, s => s.ActiveSelf));
        Assert.Single(sets, s => s.ActiveSelf);
        Assert.Single(riders, s => s.ActiveSelf);
        Assert.True(riders[shown].ActiveSelf);
        Assert.Single(host.FindAllWithTag("Player"));
    }

    /// <summary>
    /// Rows cover values just outside the set and at both ends of int, for both keys and in the
    /// menu as well as in levels.
    /// </summary>
    [Theory]
    [InlineData("Car", 9, "LVL1")]
    [InlineData("Car", -1, "LVL2")]
    [InlineData("Car", int.MaxValue, "LVL1")]
    [InlineData("Skin", 9, "LVL1")]
    [InlineData("Skin", int.MinValue, "LVL3")]
    [InlineData("Skin", 9, "MainMenu")]
    public void A_stored_choice_outside_its_set_falls_back_to_0_once_with_a_log_line(string key, int stored, string scene)
    {
        using var host = Start(scene, out var log, before: h => h.Settings.SetInt(key, stored));
        Frames(host, 3);

        // The stored value itself is corrected, not just the one in use, so the next start finds a
        // valid choice.
        Assert.Equal(0, host.Settings.GetInt(key));
        // Single demands one warning over all the frames, even if several components read the same
        // key.
        Assert.Single(log.LinesOf("warn"), l => l.Contains($"stored {key} {stored}", StringComparison.Ordinal));
        Assert.Empty(log.LinesOf("error"));
        // The menu row checks only the setting and the log, as the vehicle and rider checks belong
        // to levels.
        if (scene != "MainMenu")
        {
            Assert.Equal(0, Array.FindIndex(host.FindComponent<SetCars>()!.CarSet, s => s.ActiveSelf));
            Assert.Single(host.FindComponent<SpawnerControl>()!._PosesStickman, s => s.ActiveSelf);
            Assert.Single(host.FindAllWithTag("Player"));
        }
    }

    [Fact]
    public void Selecting_an_owned_vehicle_in_the_shop_shows_it_and_its_rider_at_once()
    {
        var input = new ScriptedInput();
        using var host = Start("LVL1", out var log, input, h => h.Settings.SetInt(SettingsKeys.Money, 1000));
        Frames(host, 60); // past the fade
        var game = host.FindComponent<UIControllerGame>()!;
        game.OpenShopCar();
        host.RunFrame(1f / 60f);
        // Takes vehicle 1, the first that has a price; the 1000 stored coins have to cover it.
        var cart = game.PanelShopCar!.GetComponentsBelow<ButtonShopCar>().Single(b => b.MyId == 1).Object;

        Tap(host, input, cart); // buys
        // Buying does not select: the choice stays at 0 until the second tap, on the vehicle now
        // owned.
        Assert.Equal(0, host.Settings.GetInt(SettingsKeys.Car));
        Tap(host, input, cart); // selects
        Assert.Equal(1, host.Settings.GetInt(SettingsKeys.Car));

        var sets = host.FindComponent<SetCars>()!.CarSet;
        var riders = host.FindComponent<SpawnerControl>()!._PosesStickman;
        // The scene has not been reloaded, so the selection itself must have swapped both vehicle
        // and rider.
        Assert.Equal(1, Array.FindIndex(sets, s => s.ActiveSelf));
        Assert.Single(sets, s => s.ActiveSelf);
        Assert.True(riders[1].ActiveSelf);
        Assert.Single(riders, s => s.ActiveSelf);
        Assert.Single(host.FindAllWithTag("Player"));
        Assert.Empty(log.LinesOf("error"));
    }

    [Theory]
    [InlineData("ru", "ПУСК", "Счет: 0")]
    [InlineData("en", "GO", "Score: 0")]
    public void Fixed_labels_follow_the_device_language(string system, string go, string score)
    {
        using var host = TestHosts.Create(device: new MenuDevice { SystemLanguage = system });
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.Language, system == "ru" ? 1 : 0); // a stale stored choice does not count
        host.Scenes.Load("LVL1");
        Frames(host, 3);
        var game = host.FindComponent<UIControllerGame>()!;
        // Covers a fixed caption here and, on the next line, a text put together with a number.
        Assert.Equal(go, game.BTNStart!.Transform.Find("Caption")!.Object.GetComponent<Label>()!.Text);
        Assert.Equal(score, game.ScoreText!.Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_vehicle_start_keeps_the_camera_still_until_the_launch(int set)
    {
        using var host = Start("LVL2", out _, before: h => h.Settings.SetInt(SettingsKeys.Car, set));
        var follow = host.FindComponent<Camera2DFollow>()!;
        // Taken after the one frame Start has run, so placing the camera at load is not counted as
        // drift.
        var start = follow.Transform.Position;
        for (var n = 0; n < 120; n++)
        {
            host.RunFrame(1f / 60f);
            // A negative look-ahead would pull the view backwards; it is checked on each of the
            // 120 frames because a brief swing could be over by the end.
            Assert.True(follow.LookAhead.X >= 0, $"frame {n}: look-ahead {follow.LookAhead.X}");
        }

        // Only leftward drift is limited, with half a unit of tolerance.
        Assert.True(follow.Transform.Position.X >= start.X - 0.5f, $"drifted from {start.X} to {follow.Transform.Position.X}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1024, 768)]
    public void Record_fireworks_go_off_beside_the_result_panel_and_draw_behind_it(int width, int height)
    {
        using var host = Start("LVL1", out _, before: h => h.Screen.Resize(width, height));
        Frames(host, 5);
        UIControllerGame.isGameStart = true;
        host.FindComponent<UIControllerGame>()!.StopGame(); // a score of 0 ties the best of 0: a record
        Assert.True(NewRecord.isNewRecord);
        var camera = Camera.Main(host)!;
        var panelBox = UiBox.Of(host.Objects.Single(o => o.Name == "EndPanel" && o.IsAlive));
        // Add returns true only for a burst not seen before, so each one is judged once, in the
        // first frame it appears.
        var seen = new HashSet<FireworkBurst>();
        for (var n = 0; n < 60 * 6; n++)
        {
            host.RunFrame(1f / 60f);
            foreach (var burst in host.FindComponents<FireworkBurst>().Where(seen.Add))
            {
                var at = camera.WorldToScreen(burst.Transform.Position);
                // Only the horizontal position counts: a burst above or below the panel but within
                // its width fails too.
                Assert.True(at.X < panelBox.Min.X || at.X > panelBox.Max.X, $"a firework went off at {at}, on the panel {panelBox}");
                Assert.InRange(at.Y, 0, height);
            }
        }

        Assert.True(seen.Count >= 6, $"{seen.Count} fireworks in six seconds");
        // Both sides must get fireworks; the checks in the loop would pass with all of them on one
        // side.
        Assert.Contains(seen.Select(b => camera.WorldToScreen(b.Transform.Position).X), x => x < panelBox.Min.X);
        Assert.Contains(seen.Select(b => camera.WorldToScreen(b.Transform.Position).X), x => x > panelBox.Max.X);

        // the sparks draw over the level and under the display: the panel's numbers stay on top
        var commands = host.DrawList.Commands.ToList();
        // The panel is recognised by its layer and colour, and its place in the command list is
        // its place in the drawing order.
        var panel = commands.FindIndex(c => c.Layer == DrawLayer.Screen && c.Color == UiKit.PanelColor);
        Assert.True(panel >= 0, "the result panel is drawn");
        // Later commands paint over earlier ones, so no world drawing may follow the panel.
        Assert.DoesNotContain(commands.Skip(panel + 1), c => c.Layer == DrawLayer.World);
    }

    [Fact]
    public void Splash_drops_its_figure_then_the_menu_opens_a_level_and_escape_goes_back()
    {
        var input = new ScriptedInput();
        // today's bonus already offered, so no bonus panel covers the menu
        using var host = Start("Splash", out var log, input, h => h.Settings.SetInt(SettingsKeys.TheDay, h.Device.Today.Day));
        var torso = host.FindWithTag("Player")!;
        var top = torso.Transform.Position.Y;
        Frames(host, 30);
        // Half a second has passed, and a fall of more than one unit shows the figure is moving
        // without any input.
        Assert.True(torso.Transform.Position.Y < top - 1, "the splash figure falls at once");

        // the splash covers itself and loads the menu on its own
        for (var i = 0; i < 60 * 6 && host.Scenes.Current != "MainMenu"; i++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.Equal("MainMenu", host.Scenes.Current);
        Frames(host, 60); // the menu's cover fades away
        Tap(host, input, host.Objects.First(o => o.Name == "BTNPlay"));
        // The level button is picked by its number, not its place, so reordering the level list
        // does not break the test.
        Tap(host, input, host.FindComponents<BTNLVL>().Single(b => b.MyLVL == 1).Object);
        for (var i = 0; i < 120 && host.Scenes.Current != "LVL1"; i++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.Equal("LVL1", host.Scenes.Current);
        // Lets the level settle for a second before Escape is pressed.
        Frames(host, 60);
        input.KeyDown(Key.Escape);
        host.RunFrame(1f / 60f);
        input.KeyUp(Key.Escape);
        for (var i = 0; i < 120 && host.Scenes.Current != "MainMenu"; i++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.Equal("MainMenu", host.Scenes.Current);
        Assert.Empty(log.LinesOf("error"));
        // The menu has been entered twice by now, so a manager created afresh on each visit would
        // show up as a duplicate.
        Assert.Single(host.FindComponents<ADSManager>());
        Assert.Single(host.FindComponents<AnalyticsController>());
    }
}

internal static class SceneObjectExtensions
{
    /// <summary>
    /// Includes the root itself and keeps the order of SelfAndDescendants, which the id checks on
    /// the shop buttons rely on. OfType also matches derived classes, so T may be a base class.
    /// </summary>
    public static List<T> GetComponentsBelow<T>(this SceneObject root) where T : class =>
        root.SelfAndDescendants().SelectMany(o => o.Components.OfType<T>()).ToList();
}
