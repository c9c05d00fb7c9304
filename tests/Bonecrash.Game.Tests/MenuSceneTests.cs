/*
 * Loads the main menu scene in a test host and checks its texts, panels, level entries, settings,
 * slot machine and sounds. NewMenu does the usual setup: it registers the menu and a bare scene
 * per level name, loads the menu and runs it for half a second. Tests that need settings stored
 * before the load, scripted input or the whole game build their host themselves. A test then calls
 * a component's method or presses a key, runs frames so that the change reaches labels, sprites
 * and settings, and reads the outcome from the objects, the draw list or the settings store.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public sealed class MenuSceneTests
{
    /// <summary>
    /// The level names decide what the menu offers: LVL1 or LVL2 becomes an entry in the level
    /// panel and Redactor brings out the editor button. They are registered before the menu loads
    /// so that they are there when it is built. The caller owns the returned host and disposes it.
    /// </summary>
    private static Host NewMenu(MenuDevice device, out MemoryLog log, params string[] levels)
    {
        var host = TestHosts.Create(out log, device: device);
        MenuScene.Register(host);
        foreach (var level in levels)
        {
            // One root object is enough for the load to succeed and for Scenes.Current to change,
            // without building a real level.
            host.Scenes.Register(level, scene => scene.Add(new SceneObject(level + "Root")));
        }

        host.Scenes.Load(SceneNames.MainMenu);
        MenuHosts.Run(host, 0.5f);
        return host;
    }

    private static void NoErrors(MemoryLog log)
    {
        // The logged lines become the failure message, so a failing test shows what went wrong and
        // not just a count.
        var errors = log.LinesOf("error");
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// Single throws on none as well as on two, so a call also checks that the scene holds exactly
    /// one such component. Activity is not looked at, so components on closed panels are candidates
    /// too.
    /// </summary>
    private static T Find<T>(Host host) where T : Component =>
        host.Objects.SelectMany(o => o.Components).OfType<T>().Single();

    /// <summary>
    /// The settings store starts empty, which counts as a first run: the day bonus opens over the
    /// main panel and the default camera size is stored. The wait for the music has a limit, so a
    /// worker that never finishes fails the test instead of hanging it.
    /// </summary>
    [Fact]
    public async Task Menu_scene_runs_with_every_part_wired_and_draws_its_texts()
    {
        using var host = NewMenu(new MenuDevice { SystemLanguage = "en" }, out var log, "LVL1", "LVL2", "LVL10", "Redactor");

        NoErrors(log);
        var menu = Find<MainMenuUI>(host);
        Assert.True(menu.PanelMain.ActiveInHierarchy);
        Assert.True(menu.PanelDayBonus.ActiveInHierarchy); // first run
        Assert.Equal(ViewSize.MenuDefault, host.Settings.GetFloat(SettingsKeys.Camsize));
        // the music is made on a worker thread; the frame after it is done, it plays
        await MenuSounds.MusicReady.WaitAsync(TimeSpan.FromSeconds(30));
        host.RunFrame(1f / 60f);
        // Compared by reference: the player must hold the shared clip itself, not an equal copy.
        Assert.Same(MenuSounds.Music, Find<BGM>(host).aud.Clip);
        Assert.True(Find<BGM>(host).aud.IsPlaying);

        // Read from the draw list, so a text counts only if the last frame drew it, not merely
        // because a label holds it.
        var texts = host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Contains("Play", texts);
        Assert.Contains("Day 1", texts);
        Assert.DoesNotContain("Играть", texts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_more_coins_button_is_a_developer_tool(bool developer)
    {
        using var host = TestHosts.Create(device: new MenuDevice { SystemLanguage = "en" });
        // The flag is static and is set before the scene is registered and loaded, so the menu is
        // built with the value under test.
        MainMenuUI.DeveloperTools = developer;
        MenuScene.Register(host);
        host.Scenes.Load(SceneNames.MainMenu);
        MenuHosts.Run(host, 0.5f);

        // The button object exists in both cases, or Single would throw; the flag decides only
        // whether it is active and drawn.
        var button = host.Objects.Single(o => o.Name == "BTNMoreCoins");
        Assert.Equal(developer, button.ActiveInHierarchy);
        var texts = host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(developer, texts.Contains("More coins"));
    }

    /// <summary>
    /// Registers the whole game rather than the menu alone, because the path from the first scene
    /// to the menu is what is tested. The twelve seconds have to cover the splash and the change of
    /// scene.
    /// </summary>
    [Fact]
    public void The_game_opens_this_menu_after_the_splash()
    {
        using var host = TestHosts.Create(out var log, device: new MenuDevice());
        GameSetup.Register(host);
        host.Scenes.Load(GameSetup.FirstScene);

        MenuHosts.Run(host, 12f);

        Assert.Equal(SceneNames.MainMenu, host.Scenes.Current);
        Assert.NotNull(host.FindComponent<MainMenuUI>());
        NoErrors(log);
    }

    [Fact]
    public void The_editor_button_shows_only_when_there_is_an_editor_scene()
    {
        // The button is part of the scene either way, so it is looked up by name and its
        // visibility is what differs.
        bool EditorShown(Host h) => h.Objects.Single(o => o.Name == "BTNEditor").ActiveInHierarchy;

        using var without = NewMenu(new MenuDevice(), out _, "LVL1");
        Assert.False(EditorShown(without));

        // Differs from the host above only in the Redactor scene, so that name alone must bring
        // the button out.
        using var with = NewMenu(new MenuDevice(), out _, "LVL1", "Redactor");
        Assert.True(EditorShown(with));
    }

    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    public void Every_two_language_label_fits_its_place_readably(string language)
    {
        using var host = NewMenu(new MenuDevice { SystemLanguage = language }, out _, "LVL1");
        var menu = Find<MainMenuUI>(host);
        // Opened all together, though a player would not see them so, to make the labels inside
        // active in the hierarchy when the list is gathered.
        foreach (var panel in new[] { menu.PanelLVL, menu.PanelSettings, menu.PanelSlots, Find<ReturtIMG>(host).BTN })
        {
            panel.SetActive(true);
        }

        host.RunFrame(1f / 60f);
        // Switched on after the panels have run a frame; the frame that follows lays out these
        // labels too before their sizes are read.
        Find<Slots>(host).collectBtn.SetActive(true);
        Find<DayBonus>(host).ButtonCollect.SetActive(true);
        host.RunFrame(1f / 60f);
        var labels = host.Objects.Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components).OfType<TextLanguage>().Select(t => t.GetComponent<Label>()!).ToList();
        // Guards the loop below, which would pass without checking anything if the list came out
        // empty.
        Assert.True(labels.Count >= 20);

        foreach (var label in labels)
        {
            var texts = label.GetComponent<TextLanguage>()!;
            // Only the start is compared, so a label may carry more after its translated text.
            // Ordinal comparison keeps the result independent of the machine's culture.
            Assert.StartsWith(language == "ru" ? texts.RusText : texts.EngText, label.Text, StringComparison.Ordinal);
            // With the largest size equal to the set size, fitting can shrink a text but not
            // enlarge it; the next check limits how far it may shrink.
            Assert.True(label.BestFit && label.MaxFontSize == label.FontSize, label.Object.Name);
            Assert.True(label.ShownFontSize >= 16f, $"{label.Object.Name}: \"{label.Text}\" shrinks to {label.ShownFontSize}");
            Assert.True(label.ShownLines.Count == 1, $"{label.Object.Name}: \"{label.Text}\" breaks into {label.ShownLines.Count} lines");
        }
    }

    [Fact]
    public void Level_panel_has_a_button_per_prepared_level_the_first_free()
    {
        // LVLx has no number after the prefix, so it must give no entry: four names, three
        // buttons.
        using var host = NewMenu(new MenuDevice(), out _, "LVL1", "LVL2", "LVL3", "LVLx");
        var buttons = host.Objects.SelectMany(o => o.Components).OfType<BTNLVL>().OrderBy(b => b.MyLVL).ToList();

        Assert.Equal([1, 2, 3], buttons.Select(b => b.MyLVL));
        // The price rises by 200 a level from a free first one: level 3 costs (3 - 1) * 200 = 400.
        Assert.Equal([0, 200, 400], buttons.Select(b => b.MyCost));

        Find<MainMenuUI>(host).OpenLVL();
        host.RunFrame(1f / 60f);
        Assert.Equal(["200", "400"], buttons.Skip(1).Select(b => b.costText.Text));
        // Level 1 counts as bought by now, stored as 1, which is why its lock alone is hidden in
        // the next check.
        Assert.Equal(1, host.Settings.GetInt("LVL1"));
        Assert.Equal([false, true, true], buttons.Select(b => b.Loock.ActiveInHierarchy));
    }

    [Fact]
    public void Pressing_an_owned_level_fades_out_and_loads_it()
    {
        using var host = NewMenu(new MenuDevice(), out _, "LVL1");
        var menu = Find<MainMenuUI>(host);
        menu.OpenLVL();
        host.RunFrame(1f / 60f);
        var level = host.Objects.SelectMany(o => o.Components).OfType<BTNLVL>().Single();

        // The same method buys and plays: level 1 is already owned, so the call starts the level
        // and asks for no coins. The two seconds after it leave time for the fade and the load.
        level.BuyThisObj();
        MenuHosts.Run(host, 2f);

        Assert.Equal("LVL1", host.Scenes.Current);
    }

    [Theory]
    [InlineData("PanelLVL")]
    [InlineData("PanelSettings")]
    [InlineData("PanelSlots")]
    public void Escape_closes_the_open_panel_back_to_the_main_one(string panelName)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input: input, device: new MenuDevice());
        MenuScene.Register(host);
        host.Scenes.Load(SceneNames.MainMenu);
        MenuHosts.Run(host, 1.5f); // the cover revealed
        var menu = Find<MainMenuUI>(host);
        var panel = panelName switch { "PanelLVL" => menu.PanelLVL, "PanelSettings" => menu.PanelSettings, _ => menu.PanelSlots };
        // A first run opens the day bonus too; closing it leaves the tested panel as the only one
        // over the main panel when Escape arrives.
        menu.PanelDayBonus.SetActive(false);
        panel.SetActive(true);
        host.RunFrame(1f / 60f);

        // Press and release get a frame each, so the host sees both changes of the key.
        input.KeyDown(Key.Escape);
        host.RunFrame(1f / 60f);
        input.KeyUp(Key.Escape);
        host.RunFrame(1f / 60f);

        Assert.False(panel.ActiveSelf);
        Assert.True(menu.PanelMain.ActiveSelf);
        // Escape must be used up by the panel and not also leave the menu.
        Assert.Equal(SceneNames.MainMenu, host.Scenes.Current);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_speaker_beside_the_sound_switch_is_crossed_out_while_the_sound_is_off(int bgmAtStart)
    {
        var device = new MenuDevice();
        using var host = TestHosts.Create(device: device);
        // Stored before the load so that the menu starts from it. Here 0 means sound on and 1
        // means off, so the two cases begin at opposite states and one press swaps each.
        host.Settings.SetInt(SettingsKeys.BGM, bgmAtStart);
        MenuScene.Register(host);
        host.Scenes.Load(SceneNames.MainMenu);
        MenuHosts.Run(host, 0.5f);
        var menu = Find<MainMenuUI>(host);
        menu.OpenSettings();
        host.RunFrame(1f / 60f);
        var icon = menu.PanelSettings.Transform.Find("Card")!.Find("SoundIcon")!.Object.GetComponent<Image>()!;
        Assert.Equal(bgmAtStart == 0 ? "Speaker" : "SpeakerOff", icon.Sprite!.Name);

        menu.BGMOnOff();
        host.RunFrame(1f / 60f);
        Assert.Equal(bgmAtStart == 0 ? "SpeakerOff" : "Speaker", icon.Sprite!.Name);
        Assert.Equal(bgmAtStart == 0 ? menu.Off : menu.On, menu.SoundBtn.Sprite); // the switch beside it agrees
    }

    [Fact]
    public void Slot_machine_of_the_scene_spins_visibly_and_pays()
    {
        using var host = NewMenu(new MenuDevice(), out var log);
        var slots = Find<Slots>(host);
        Find<MainMenuUI>(host).PanelSlots.SetActive(true);
        host.RunFrame(1f / 60f);
        // Hidden children are included so that the label is found whether or not the reel shows it
        // yet.
        var rolling = slots.Slot1.GetComponentInChildren<Label>(includeHidden: true)!;

        slots.Spin();
        host.RunFrame(1f / 60f);
        // The text after the first frame of the spin is kept to compare with the one half a second
        // later; a reel that stands still would show the same.
        var first = rolling.Text;
        MenuHosts.Run(host, 0.5f);
        Assert.NotEqual(first, rolling.Text);
        Assert.True(slots.aud.IsPlaying);

        // Together with the half second above this makes three seconds, past the stop of the last
        // reel, so the prize is settled.
        MenuHosts.Run(host, 2.5f);
        var prize = slots.WinCoins;
        slots.Collect();
        host.RunFrame(1f / 60f);

        // No money was stored before, so the balance equals the prize exactly; paying twice or not
        // at all would show here, unless the prize were 0.
        Assert.Equal(prize, host.Settings.GetInt(SettingsKeys.Money));
        Assert.False(slots.SlotBTN.ActiveSelf);
        NoErrors(log);
    }

    [Fact]
    public void Menu_clips_are_long_enough_and_loop_for_over_a_minute()
    {
        Assert.True(MenuSounds.Music.Length > 60f);
        Assert.InRange(MenuSounds.Click.Length, 0.02f, 0.2f);
        Assert.True(MenuSounds.Reels.Length >= 2.7f); // covers the spin up to the last reel's stop
        // The peak has to reach half of full scale, so the music is audible, and must not pass 1.
        Assert.InRange(Synth.Peak(MenuSounds.Music.Samples), 0.5f, 1f);
    }

    [Theory]
    [InlineData("en", "Sound: on", "Blood: off", "Slow motion: off", "Slow motion: on", "Screen shake: on", "Screen shake: off")]
    [InlineData("ru", "Звук: вкл", "Кровь: выкл", "Замедление: выкл", "Замедление: вкл", "Тряска экрана: вкл", "Тряска экрана: выкл")]
    public void Settings_switches_say_what_they_do_and_their_state_and_follow_a_press(string language, string sound, string blood, string slowOff, string slowOn, string shakeOn, string shakeOff)
    {
        using var host = NewMenu(new MenuDevice { SystemLanguage = language }, out var log);
        var menu = Find<MainMenuUI>(host);
        menu.OpenSettings();
        MenuHosts.Run(host, 0.05f);

        Assert.Equal(sound, menu.SoundCaption!.Text);
        Assert.Equal(blood, menu.BloodCaption!.Text); // the first run stores blood off
        Assert.Equal(slowOff, menu.SlowmoCaption!.Text);
        Assert.Same(menu.Off, menu.SlowmoBtn.Sprite); // the switch shows the state it names

        menu.SlowmoOnOff();
        MenuHosts.Run(host, 0.05f);
        // Slow motion stores 1 for on, while screen shake further down stores 1 for off; mixing
        // the two up would invert a switch.
        Assert.Equal(1, host.Settings.GetInt(SettingsKeys.Slowmo));
        Assert.Equal(slowOn, menu.SlowmoCaption.Text);
        Assert.Same(menu.On, menu.SlowmoBtn.Sprite);
        // The expected text comes from the menu's own formatter, so this checks that the default
        // size is shown, not how it is written.
        Assert.Equal(MainMenuUI.CameraValue(ViewSize.MenuDefault), menu.CamValue!.Text);

        // screen shake: on by default, stored at 0 like sound and blood
        Assert.Equal(shakeOn, menu.ShakeCaption!.Text);
        Assert.Same(menu.On, menu.ShakeBtn!.Sprite);
        menu.ShakeOnOff();
        MenuHosts.Run(host, 0.05f);
        Assert.Equal(1, host.Settings.GetInt(SettingsKeys.Shake));
        Assert.Equal(shakeOff, menu.ShakeCaption.Text);
        Assert.Same(menu.Off, menu.ShakeBtn.Sprite);
        // The question is put to the shake code itself, which must read the stored 1 as off just
        // as the caption does.
        Assert.False(CameraShake.IsOn(host));
        NoErrors(log);
    }

    [Fact]
    public void Music_and_effects_sliders_store_their_volumes_show_them_and_set_the_sound_in_every_scene()
    {
        using var host = NewMenu(new MenuDevice(), out _, "LVL1");
        SoundVolumes.Ensure(host);
        var menu = Find<MainMenuUI>(host);
        Assert.Equal(1f, menu.MusicVolume!.Value); // unset is full
        Assert.Equal("100%", menu.EffectsValue!.Text);

        // Setting the slider's value stands for dragging it; the frames that follow carry it to
        // the settings, the percentage text and the audio. 0.3 shows as 30%.
        menu.MusicVolume.Value = 0.3f;
        menu.EffectsVolume!.Value = 0f;
        MenuHosts.Run(host, 0.05f);
        Assert.Equal(0.3f, host.Settings.GetFloat(SettingsKeys.MusicVolume));
        Assert.Equal(0f, host.Settings.GetFloat(SettingsKeys.EffectsVolume));
        Assert.Equal("30%", menu.MusicValue!.Text);
        Assert.Equal("0%", menu.EffectsValue.Text);
        Assert.Equal(0.3f, host.Audio.MusicVolume);
        Assert.Equal(0f, host.Audio.EffectsVolume);
        Assert.Equal(0, host.Settings.GetInt(SettingsKeys.BGM)); // the sound switch keeps its own meaning

        // Written straight to the store, past the slider. The level loaded next must replace it
        // with 1 while the valid 0.3 for the music stays.
        host.Settings.SetFloat(SettingsKeys.EffectsVolume, float.NaN); // a damaged value plays at full volume
        host.Scenes.Load("LVL1");
        MenuHosts.Run(host, 0.05f);
        Assert.Equal(0.3f, host.Audio.MusicVolume);
        Assert.Equal(1f, host.Audio.EffectsVolume);
    }

    /// <summary>
    /// True only if the boxes cross on both axes. The comparisons are strict, so boxes that merely
    /// touch do not count: with x from 0 to 10 and from 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(SceneObject a, SceneObject b)
    {
        var (p, q) = (UiBox.Of(a), UiBox.Of(b));
        return p.Min.X < q.Max.X && q.Min.X < p.Max.X && p.Min.Y < q.Max.Y && q.Min.Y < p.Max.Y;
    }

    [Theory]
    [InlineData("en", "Best: ", "Not enough coins")]
    [InlineData("ru", "Лучший: ", "Не хватает монет")]
    public void Each_level_entry_shows_its_best_score_its_lock_beside_the_number_and_its_price_clear_of_the_coin(string language, string best, string refused)
    {
        string[] levels = ["LVL1", "LVL2", "LVL3", "LVL4", "LVL5", "LVL6", "LVL7", "LVL8", "LVL9", "LVL10"];
        var device = new MenuDevice { SystemLanguage = language };
        var host = TestHosts.Create(out var log, device: device);
        using var _h = host;
        // The scores and the money are stored before the menu loads, which is why this test does
        // not use NewMenu. Levels 1 and 10 get scores of different length, and the others stay
        // unset to show 0.
        host.Settings.SetInt(SettingsKeys.BestScore("LVL1"), 1234);
        host.Settings.SetInt(SettingsKeys.BestScore("LVL10"), 98765);
        host.Settings.SetInt(SettingsKeys.Money, 50);
        MenuScene.Register(host);
        foreach (var level in levels)
        {
            host.Scenes.Register(level, scene => scene.Add(new SceneObject(level + "Root")));
        }

        host.Scenes.Load(SceneNames.MainMenu);
        MenuHosts.Run(host, 0.1f);
        var menu = Find<MainMenuUI>(host);
        menu.OpenLVL();
        MenuHosts.Run(host, 0.1f);

        var buttons = host.Objects.SelectMany(o => o.Components).OfType<BTNLVL>().OrderBy(b => b.MyLVL).ToList();
        // All ten must be there, or the loop below would pass over a missing entry unnoticed.
        Assert.Equal(10, buttons.Count);
        SceneObject Part(SceneObject o, string name) => o.Transform.Find(name)!.Object;
        foreach (var b in buttons)
        {
            var stored = b.MyLVL switch { 1 => "1234", 10 => "98765", _ => "0" };
            Assert.Equal(best + stored, Part(b.Object, "Best").GetComponent<Label>()!.Text);
            var number = Part(b.Object, "Caption");
            Assert.Equal(SettingsKeys.Number(b.MyLVL), number.GetComponent<Label>()!.Text);
            var lockPicture = Part(b.Loock, "Lock");
            Assert.False(Overlap(lockPicture, number), $"the lock covers the number of level {b.MyLVL}");
            Assert.True(UiBox.Of(lockPicture).Min.X >= UiBox.Of(number).Max.X, "the lock sits to the right of the number");
            // Strictly less, so a price that only touches its coin fails as well, which Overlap
            // would let through.
            Assert.True(UiBox.Of(Part(b.Loock, "Coin")).Max.X < UiBox.Of(Part(b.Loock, "Cost")).Min.X, $"the price of level {b.MyLVL} touches its coin");
            Assert.False(Overlap(Part(b.Object, "Best"), Part(b.Loock, "Cost")));
            Assert.True(UiBox.Of(b.Object).Max.X <= 1280 && UiBox.Of(b.Object).Min.X >= 0, $"level {b.MyLVL} leaves the screen");
        }

        // The list is sorted by level, so index 1 is level 2. The refusal must leave the balance
        // as it was and show its message on the open panel.
        buttons[1].BuyThisObj(); // 200 coins, 50 held
        MenuHosts.Run(host, 0.05f);
        Assert.Equal(50, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal(refused, menu.LevelFeedback!.Message!.Text);
        Assert.True(menu.LevelFeedback.Message.Object.ActiveInHierarchy);
        NoErrors(log);
    }
}
