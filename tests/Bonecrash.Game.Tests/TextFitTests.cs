using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>
/// Every text of every scene, in both languages and at the window sizes the game supports, stays
/// inside the plate or control that carries it with <see cref="TextFit.SideMargin"/> canvas pixels
/// clear at the sides (and <see cref="TextFit.EndMargin"/> above and below), inside its own
/// rectangle, and shrunk to fit by no more than to <see cref="TextFit.SmallestShare"/> of its
/// designed size, measured with the labels' own layout. Closed panels, drawers and questions are
/// walked as well, and the screens that set texts when they open are opened.
/// </summary>
public class TextFitTests
{
    /// <summary>16:9 at full and half size (the canvas scales the same), a squarer and a wider screen.</summary>
    private static readonly (int Width, int Height)[] Screens = [(1280, 720), (640, 360), (1024, 768), (2560, 1080)];

    private static readonly string[] Languages = ["ru", "en"];

    public static TheoryData<string, string, int, int> ScenesLanguagesAndScreens()
    {
        var rows = new TheoryData<string, string, int, int>();
        string[] scenes = [SceneNames.Splash, SceneNames.MainMenu, SceneNames.Editor, .. GameSetup.PreparedLevels().Select(SettingsKeys.Level)];
        foreach (var scene in scenes)
        {
            foreach (var language in Languages)
            {
                foreach (var (w, h) in Screens)
                {
                    rows.Add(scene, language, w, h);
                }
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(ScenesLanguagesAndScreens))]
    public void Every_text_of_the_scene_fits_its_plate_with_a_margin(string scene, string language, int width, int height)
    {
        MainMenuUI.DeveloperTools = true; // its "More coins" button is a text too
        using var host = TestHosts.Create(device: new MenuDevice { SystemLanguage = language });
        GameSetup.Register(host);
        host.Screen.Resize(width, height);
        host.Settings.SetInt(SettingsKeys.Money, 9_999_999); // the longest balance a player plausibly has
        host.Settings.SetInt(SettingsKeys.Tutor, 1);
        foreach (var level in GameSetup.PreparedLevels().Select(SettingsKeys.Level).Append(SceneNames.Editor))
        {
            host.Settings.SetInt(SettingsKeys.BestScore(level), 99_999); // and a best score of five digits
        }

        host.Scenes.Load(scene);
        PlayScene.Frames(host, 3);

        var faults = new List<TextFit.Fault>();
        void Look(string state) => faults.AddRange(TextFit.Faults(host).Select(f => f with { Path = state + ": " + f.Path }));
        Look("start");
        foreach (var (state, open) in States(scene))
        {
            open(host);
            PlayScene.Frames(host, 40);
            Look(state);
        }

        var distinct = faults.DistinctBy(f => (f.Path, f.Text, f.What)).ToList();
        Assert.True(distinct.Count == 0, $"{scene} in {language} at {width}x{height}:\n" + string.Join("\n", distinct));
    }

    /// <summary>The screens of a scene that set their texts when they open, opened the way the game opens them.</summary>
    private static IEnumerable<(string State, Action<Host> Open)> States(string scene)
    {
        if (scene == SceneNames.Splash)
        {
            yield break;
        }

        if (scene == SceneNames.MainMenu)
        {
            yield return ("settings", h => h.FindComponent<MainMenuUI>()!.OpenSettings());
            yield return ("settings, every switch the other way", h =>
            {
                var menu = h.FindComponent<MainMenuUI>()!;
                menu.BGMOnOff();
                menu.BloobOnOff();
                menu.SlowmoOnOff();
                menu.ShakeOnOff();
            });
            yield return ("levels", h => h.FindComponent<MainMenuUI>()!.OpenLVL());
            yield break;
        }

        if (scene == SceneNames.Editor)
        {
            yield return ("notice", h => h.DropFile("/nonexistent/level.xml"));
            yield return ("edit view", h =>
            {
                var c = h.FindComponent<RedactorController>()!;
                c.CloseNotice();
                c.OpenRedactor();
            });
            yield return ("catalogue", h => h.FindComponent<UIRedactor>()!.OpenCloseTop());
            yield return ("palette", h => h.FindComponent<UIRedactor>()!.OpenCloseBottom());
            yield return ("tutorial", h => h.FindComponent<RedactorController>()!.GoTutor());
            yield return ("delete all", h =>
            {
                var c = h.FindComponent<RedactorController>()!;
                c.NonTutor();
                c.DeleteAllObj();
            });
            yield return ("prepared level", h =>
            {
                var c = h.FindComponent<RedactorController>()!;
                c.NoDeleteAllObj();
                c.OpenLevels();
            });
            yield return ("replace", h => h.FindComponent<RedactorController>()!.StartFromLevel(10));
            yield return ("leave", h =>
            {
                var c = h.FindComponent<RedactorController>()!;
                c.ConfirmNo();
                c.GoMenu();
            });
            yield return ("save refused", h =>
            {
                var c = h.FindComponent<RedactorController>()!;
                c.LeaveCancel();
                Directory.CreateDirectory(Path.Combine(h.DataDirectory, LevelFile.EditorFileName)); // a folder where the level file goes
                c.SaveLevel();
            });
            yield break;
        }

        yield return ("pause", h => h.FindComponent<PauseMenu>()!.Pause());
        yield return ("pause settings", h => h.FindComponent<PauseMenu>()!.OpenSettings());
        yield return ("pause settings, every switch the other way", h =>
        {
            var pause = h.FindComponent<PauseMenu>()!;
            pause.ToggleSlowmo();
            pause.ToggleBlood();
            pause.ToggleSound();
            pause.ToggleShake();
        });
        yield return ("shop, too few coins", h =>
        {
            var pause = h.FindComponent<PauseMenu>()!;
            pause.CloseSettings();
            pause.Resume();
            var game = h.FindComponent<UIControllerGame>()!;
            game.OpenShopSkin();
            Buy<ButtonShopSkin>(h, game.PanelShopSkin!, money: 1);
        });
        yield return ("shop, bought", h =>
        {
            var game = h.FindComponent<UIControllerGame>()!;
            game.CloseShopSkin();
            game.OpenShopCar();
            Buy<ButtonShopCar>(h, game.PanelShopCar!, money: 9_999_999);
        });
        yield return ("attempt", h =>
        {
            h.FindComponent<UIControllerGame>()!.CloseShopCar();
            UIControllerGame.isGameStart = true;
            UIControllerGame.Ushibov = 99; // two-digit counts, as a long tumble gives
            UIControllerGame.Perelomov = 99;
        });
        yield return ("result", h => h.FindComponent<UIControllerGame>()!.StopGame());
        // what the prize reads while the disk refuses it (these settings live in memory and never fail)
        yield return ("result, prize not saved", h => h.FindComponent<UIControllerGame>()!.MoneyWin!.Text = Texts.Pick(h, Texts.PrizeNotSaved));
    }

    /// <summary>Presses the dearest card of a shop with <paramref name="money"/> coins, so its message shows.</summary>
    private static void Buy<T>(Host host, SceneObject panel, int money) where T : PurchaseButton
    {
        host.Settings.SetInt(SettingsKeys.Money, money);
        host.RunFrame(PlayScene.Dt);
        panel.GetComponentsBelow<T>().MaxBy(b => b.MyCost)!.BuyThisObj();
    }
}

/// <summary>The rule itself on small screens of one plate and one text.</summary>
public class TextFitRuleTests
{
    [Theory]
    [InlineData("Vehicles", 360f, 0f, true)] // plenty of room
    [InlineData("Тяните, чтобы осмотреться", 340f, 0f, false)] // shrinks to fill the label, so it runs into the plate's ends
    [InlineData("Тяните, чтобы осмотреться", 340f, 16f, true)] // the label inset as the game insets it: it shrinks a little more
    [InlineData("Тяните, чтобы осмотреться", 340f, -40f, false)] // a label wider than its plate
    public void A_text_must_keep_clear_of_its_plates_sides(string text, float plateWidth, float inset, bool fits)
    {
        using var host = TestHosts.Create();
        var canvas = UiKit.Canvas("Canvas");
        var plate = UiKit.Panel(canvas, "Plate", Anchors.Centre, Vector2.Zero, new Vector2(plateWidth, 44), UiKit.PanelColor, 22);
        var label = UiKit.Text(plate, "Caption", text, 24, Anchors.Centre, Vector2.Zero, new Vector2(plateWidth - (2 * inset), 40));
        label.Wrap = false;
        host.MakeLive(canvas);
        host.RunFrame(1f / 60f);

        var faults = TextFit.Faults(host);

        Assert.True(fits == (faults.Count == 0), string.Join("\n", faults));
    }

    [Fact]
    public void A_caption_beside_its_button_is_held_to_the_screen_not_to_the_button()
    {
        using var host = TestHosts.Create();
        var canvas = UiKit.Canvas("Canvas");
        var button = UiKit.Button(canvas, "Arrow", Anchors.BottomLeft, new Vector2(70, 70), new Vector2(90, 90), UiKit.ButtonColor);
        UiKit.Text(button, "Beside", "Pose", 30, new Vector2(1, 0.5f), new Vector2(65, 0), new Vector2(110, 50));
        var inside = UiKit.Text(button, "Inside", "Pose and more", 30, Anchors.Centre, Vector2.Zero, new Vector2(160, 50));
        host.MakeLive(canvas);
        host.RunFrame(1f / 60f);

        var fault = Assert.Single(TextFit.Faults(host));

        Assert.Contains("Inside", fault.Path);
        Assert.Contains("inside Arrow", fault.What);
    }
}
