/*
 * Checks how the stored language number, 0 for the Russian texts and 1 for the English, is chosen
 * from the device and then reaches the labels. The narrow tests hang one caption on a bare canvas
 * and change the setting, the size or the text under it. The wider ones register the game or the
 * menu, load a scene, run frames and read what the labels hold or what the draw list received.
 * Each test builds its own host, so settings do not carry over from one to the next.
 */
using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public sealed class LanguageTests
{
    /// <summary>
    /// The label starts empty, so any text a test later finds in it was put there by the
    /// TextLanguage component. The canvas goes live only after the size and both texts are set, so
    /// the component never runs half filled in. The size matters to the fitting test, which
    /// compares the shown font size with the default of 32.
    /// </summary>
    private static TextLanguage Caption(Host host, string rus, string eng, Vector2 size, float fontSize = 32f)
    {
        var root = MenuHosts.Canvas();
        var label = MenuHosts.Add(root, "Caption", new Label("", fontSize));
        label.GetComponent<RectLayout>()!.SizeDelta = size;
        var text = label.Object.AddComponent(new TextLanguage { RusText = rus, EngText = eng });
        host.MakeLive(root);
        return text;
    }

    /// <summary>
    /// Ukrainian and Belarusian devices get the Russian texts as a Russian one does; the other
    /// languages tried, Kazakh among them, get the English.
    /// </summary>
    [Theory]
    [InlineData("ru", 0)]
    [InlineData("uk", 0)]
    [InlineData("be", 0)]
    [InlineData("en", 1)]
    [InlineData("de", 1)]
    [InlineData("kk", 1)]
    public void Menu_picks_the_language_from_the_device_every_time(string system, int stored)
    {
        using var host = TestHosts.Create(device: new MenuDevice { SystemLanguage = system });
        // Stores the opposite answer first: for "ru" the expected 0 starts as 1. A menu that kept
        // an already stored choice would fail here.
        host.Settings.SetInt(SettingsKeys.Language, 1 - stored);
        var caption = Caption(host, "Настройки", "Settings", new Vector2(400, 60));

        new MenuFixture().Live(host);

        Assert.Equal(stored, host.Settings.GetInt(SettingsKeys.Language));
        Assert.Equal(stored == 0 ? "Настройки" : "Settings", caption.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData("uk-UA", 0)]
    [InlineData("be-BY", 0)]
    [InlineData("fr-FR", 1)]
    public void The_desktop_device_reads_the_process_culture(string culture, int stored)
    {
        // The culture belongs to the running thread, not to the host, so it is put back in the
        // finally block; otherwise later tests on this thread would see a foreign language.
        var before = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo(culture);
            // No device is passed, unlike in the other tests, so the host's default one has to
            // find the language. The culture is set before this line, so it holds whether the
            // device reads it at creation or later.
            using var host = TestHosts.Create();
            host.Settings.SetInt(SettingsKeys.Language, 1 - stored);

            new MenuFixture().Live(host);

            Assert.Equal(stored, host.Settings.GetInt(SettingsKeys.Language));
        }
        finally
        {
            CultureInfo.CurrentUICulture = before;
        }
    }

    [Fact]
    public void Label_follows_the_stored_language_and_drops_appended_text_each_step()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        var caption = Caption(host, "Уровни", "Levels", new Vector2(400, 60));
        var label = caption.GetComponent<Label>()!;
        host.RunFrame(1f / 60f);
        Assert.Equal("Уровни", label.Text);

        host.Settings.SetInt(SettingsKeys.Language, 1);
        // Stands for code that adds a number to a caption. The label now reads "Уровни 12", and
        // one fixed step later it must read exactly "Levels": the text is written anew from the
        // stored language, not translated in place.
        label.Text += " 12";
        host.RunFrame(GameTime.FixedStep);

        Assert.Equal("Levels", label.Text);
    }

    [Fact]
    public void Longer_text_shrinks_to_fit_and_none_grows_past_the_designed_size()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        // At size 32 the 18 characters of the Russian text do not fit a box of 220 by 40, so the
        // shown size has to drop below 32, though not under the label's minimum.
        var caption = Caption(host, "Замедление времени", "Slow motion", new Vector2(220, 40));
        var label = caption.GetComponent<Label>()!;
        host.RunFrame(1f / 60f);

        Assert.True(label.BestFit);
        Assert.True(label.ShownFontSize < 32f);
        Assert.True(label.ShownFontSize >= label.MinFontSize);

        host.Settings.SetInt(SettingsKeys.Language, 1);
        // Far more room than "Slow motion" needs at size 32. Fitting that only filled the box
        // would enlarge the text, so the exact 32 proves the designed size is the upper limit.
        label.GetComponent<RectLayout>()!.SizeDelta = new Vector2(1000, 200);
        host.RunFrame(GameTime.FixedStep);
        Assert.Equal(32f, label.ShownFontSize);
    }

    /// <summary>
    /// Reads the text commands of the last drawn frame rather than the labels, so a caption
    /// corrected only after drawing still counts as wrong. The checks compare whole strings: "GO"
    /// is not found inside a longer text.
    /// </summary>
    private static List<string?> DrawnTexts(Host host) =>
        host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();

    /// <summary>
    /// The last two columns are the same caption in both languages, so a row fails when the right
    /// one is missing and also when the wrong one is drawn as well.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Splash, "en", "Launch. Crash. Count the bones.", "Запусти. Ударь. Сосчитай кости.")]
    [InlineData(SceneNames.Splash, "ru", "Запусти. Ударь. Сосчитай кости.", "Launch. Crash. Count the bones.")]
    [InlineData("LVL1", "en", "GO", "ПУСК")]
    [InlineData("LVL2", "de", "GO", "ПУСК")]
    [InlineData("LVL3", "uk", "ПУСК", "GO")]
    [InlineData(SceneNames.Editor, "en", "GO", "ПУСК")]
    [InlineData(SceneNames.Editor, "ru", "ПУСК", "GO")]
    public void A_scene_entered_first_speaks_the_device_language_from_its_first_frame(string scene, string system, string shown, string notShown)
    {
        using var host = TestHosts.Create(device: new MenuDevice { SystemLanguage = system });
        GameSetup.Register(host);
        host.Scenes.Load(scene);
        // Exactly one frame, with no menu visited before: a scene that took its language from the
        // menu, or corrected it a frame later, would fail.
        host.RunFrame(1f / 60f);

        var texts = DrawnTexts(host);
        Assert.Contains(shown, texts);
        Assert.DoesNotContain(notShown, texts);
    }

    [Theory]
    [InlineData("daily bonus")]
    [InlineData("lucky spin")]
    public void A_collect_button_shows_the_device_language_in_the_frame_it_appears(string where)
    {
        using var host = TestHosts.Create(device: new MenuDevice { SystemLanguage = "en" });
        MenuScene.Register(host);
        host.Scenes.Load(SceneNames.MainMenu);
        MenuHosts.Run(host, 0.2f);
        var menu = host.FindComponent<MainMenuUI>()!;

        SceneObject button;
        if (where == "daily bonus")
        {
            var bonus = host.FindComponent<DayBonus>()!; // offered on the first run
            bonus.SetBonus1(); // as a click in a frame's input pass does, before that frame draws
            button = bonus.ButtonCollect;
        }
        else
        {
            menu.PanelDayBonus.SetActive(false);
            menu.PanelSlots.SetActive(true);
            host.RunFrame(1f / 60f);
            var slots = host.FindComponent<Slots>()!;
            slots.Spin();
            // Waits at most 600 frames, ten seconds of game time, and stops in the frame the
            // button appears, so the caption is read with no further frame to correct it.
            Assert.True(PlayScene.FramesUntil(host, () => slots.collectBtn.ActiveSelf, 600, 1f / 60f) > 0, "the reels never stopped");
            button = slots.collectBtn;
        }

        var caption = button.Transform.Children.Select(t => t.Object).Single(o => o.Name == "Caption").GetComponent<Label>()!;
        Assert.Equal("Collect", caption.Text);
        // Only the spin's button has been through a drawn frame by now. The daily bonus one was
        // shown between frames, so the draw list still holds the frame before it.
        if (where == "lucky spin")
        {
            Assert.DoesNotContain("Забрать", DrawnTexts(host));
        }
    }

    // the stored language changed under a running menu: every panel then reads as a menu built in it
    [Theory]
    [InlineData("ru", 1)]
    [InlineData("en", 0)]
    public void A_menu_whose_language_changes_reads_on_every_panel_as_one_built_in_it(string system, int switchedTo)
    {
        // Takes one fixed walk through the menu's panels and returns each visible text under its
        // panel and object path. Both hosts take the same walk, so their results can be compared
        // key by key. The action runs after three frames, when the menu already stands in its
        // first language.
        static Dictionary<string, string> Texts(Host host, Action<Host>? before)
        {
            host.Settings.SetInt(SettingsKeys.Money, 250);
            host.Scenes.Load(SceneNames.MainMenu);
            PlayScene.Frames(host, 3);
            before?.Invoke(host);
            PlayScene.Frames(host, 3);
            var menu = host.FindComponent<MainMenuUI>()!;
            var texts = new Dictionary<string, string>();
            // Gives the panel three frames to settle, then records only labels active in the
            // hierarchy, since TextFit.Labels also returns those of closed panels.
            void Look(string panel)
            {
                PlayScene.Frames(host, 3);
                foreach (var label in TextFit.Labels(host).Where(l => l.Object.ActiveInHierarchy))
                {
                    texts[panel + ": " + PathOf(label.Object)] = label.Text;
                }
            }

            static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? PathOf(p.Object) + "/" + o.Name : o.Name;

            Look("main");
            menu.OpenSettings();
            Look("settings");
            menu.BGMOnOff();
            menu.BloobOnOff();
            Look("settings switched");
            menu.BGMOnOff();
            menu.BloobOnOff();
            menu.OpenLVL();
            // With 250 in money level 3 is refused, and with 5000 level 2 is bought, so the texts
            // of both outcomes are compared. Objects without the component yield null, which the
            // pattern skips.
            host.Objects.Select(o => o.GetComponent<BTNLVL>()).First(b => b is { MyLVL: 3 })!.BuyThisObj(); // refused
            Look("levels, refused");
            host.Settings.SetInt(SettingsKeys.Money, 5000);
            host.Objects.Select(o => o.GetComponent<BTNLVL>()).First(b => b is { MyLVL: 2 })!.BuyThisObj();
            Look("levels, bought");
            return texts;
        }

        // Both hosts get the same fixed day, so texts that depend on the date cannot differ
        // between them.
        using var switched = TestHosts.Create(device: new MenuDevice { SystemLanguage = system, Today = new DateTime(2026, 1, 15) });
        GameSetup.Register(switched);
        var shown = Texts(switched, h => h.Settings.SetInt(SettingsKeys.Language, switchedTo));

        // The reference menu starts in the language the other was switched to: for the row "ru", 1
        // it is built on an "en" device.
        using var fresh = TestHosts.Create(device: new MenuDevice { SystemLanguage = switchedTo == 0 ? "ru" : "en", Today = new DateTime(2026, 1, 15) });
        GameSetup.Register(fresh);
        var expected = Texts(fresh, null);

        // Goes through the fresh menu's texts and lists each that is missing or different in the
        // switched one, so a failure names every stale label at once.
        var differ = expected.Where(e => !shown.TryGetValue(e.Key, out var t) || t != e.Value).Select(e => $"{e.Key}: \"{(shown.TryGetValue(e.Key, out var t) ? t : "(none)")}\", a fresh menu \"{e.Value}\"").ToList();
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }
}
