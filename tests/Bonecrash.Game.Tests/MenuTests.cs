/*
 * Exercises the main menu, its stored settings and its sound components on test hosts. The menu
 * tests seed Settings first, since bringing a MenuFixture live is what prepares the panels,
 * pictures and first-run values from them, then call menu methods and read back both the stored
 * key and what is shown. The sound tests skip the menu and build a small scene object with a BGM
 * component and sound sources. Each test has its own host, and only the restart test passes a data
 * folder on from one host to the next.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public sealed class MenuTests
{
    /// <summary>
    /// The menu stores the day of the month, so this date is kept as 15 under TheDay.
    /// </summary>
    private static readonly DateTime Jan15 = new(2026, 1, 15);

    [Fact]
    public void First_run_stores_today_day_one_blood_off_and_offers_the_bonus()
    {
        var device = new MenuDevice { Today = Jan15 };
        using var host = TestHosts.Create(device: device);
        var f = new MenuFixture().Live(host);
        var s = host.Settings;

        Assert.Equal(15, s.GetInt(SettingsKeys.TheDay));
        Assert.Equal(1, s.GetInt(SettingsKeys.Day));
        Assert.True(f.Menu.PanelDayBonus.ActiveSelf);
        // A stored 1 means off for these switches, so Blood at 1 goes with the Off2 picture. Sound
        // and slow motion are not set here and show On.
        Assert.Equal(1, s.GetInt(SettingsKeys.Blood));
        Assert.Equal(1, s.GetInt(SettingsKeys.Raiting));
        Assert.Same(f.Menu.Off2, f.Menu.BloodBtn.Sprite);
        Assert.Same(f.Menu.On, f.Menu.SoundBtn.Sprite);
        Assert.Same(f.Menu.On, f.Menu.SlowmoBtn.Sprite);
        Assert.True(f.Menu.PanelMain.ActiveSelf);
        Assert.Equal(0, s.GetInt(SettingsKeys.Money));
    }

    [Fact]
    public void First_run_defaults_are_applied_once()
    {
        var device = new MenuDevice();
        using var host = TestHosts.Create(device: device);
        // Loading the scene builds the fixture, so it arrives through the callback and f stays
        // null until the first Load.
        MenuFixture? f = null;
        MenuFixture.Register(host, x => f = x);
        host.Scenes.Load("MainMenu");
        host.RunFrame(1f / 60f);
        // Blood starts at the first-run value 1, and this flips it to 0. If the second load
        // applied the defaults again it would return to 1 and the checks below would fail.
        f!.Menu.BloobOnOff();
        Assert.Equal(0, host.Settings.GetInt(SettingsKeys.Blood));

        host.Scenes.Load("MainMenu");
        host.RunFrame(1f / 60f);

        Assert.Equal(0, host.Settings.GetInt(SettingsKeys.Blood));
        Assert.Same(f.Menu.On2, f.Menu.BloodBtn.Sprite);
    }

    // (stored TheDay, stored Day, today, shown, TheDay after, Day after)
    [Theory]
    [InlineData(15, 3, 15, false, 15, 3)] // same day: nothing
    [InlineData(14, 6, 15, true, 15, 1)] // new day after the sixth: back to 1
    [InlineData(14, 1, 15, true, 15, 1)] // new day, 1..5 stay
    [InlineData(31, 5, 1, true, 1, 5)]
    [InlineData(15, 6, 15, false, 15, 6)] // 6 only restarts on a new day
    public void Daily_bonus_is_offered_on_a_new_day_of_the_month(int theDay, int day, int today, bool shown, int theDayAfter, int dayAfter)
    {
        // Only the day varies. The row with 31 stored and 1 today shows that a smaller number also
        // counts as a new day, so the menu has to test for a different day and not for a later
        // one.
        var device = new MenuDevice { Today = new DateTime(2026, 3, today) };
        using var host = TestHosts.Create(device: device);
        host.Settings.SetInt(SettingsKeys.TheDay, theDay);
        host.Settings.SetInt(SettingsKeys.Day, day);
        // The first run leaves Raiting at 1. Setting it beforehand makes this a later run, so the
        // seeded values are not replaced by first-run defaults.
        host.Settings.SetInt(SettingsKeys.Raiting, 1);

        var f = new MenuFixture().Live(host);

        Assert.Equal(shown, f.Menu.PanelDayBonus.ActiveSelf);
        Assert.Equal(theDayAfter, host.Settings.GetInt(SettingsKeys.TheDay));
        Assert.Equal(dayAfter, host.Settings.GetInt(SettingsKeys.Day));
    }

    [Fact]
    public void Same_day_after_a_restart_or_a_month_offers_no_bonus()
    {
        // The hosts below share this folder, which is how TheDay survives a restart. Each using
        // block disposes its host before the next one opens the same folder.
        var dir = TestHosts.NewDataDir();
        var device = new MenuDevice { Today = Jan15 };
        using (var first = TestHosts.Create(device: device, dataDir: dir))
        {
            Assert.True(new MenuFixture().Live(first).Menu.PanelDayBonus.ActiveSelf);
        }

        using (var restarted = TestHosts.Create(device: device, dataDir: dir))
        {
            Assert.False(new MenuFixture().Live(restarted).Menu.PanelDayBonus.ActiveSelf);
        }

        // 15 February has the same day number as the stored 15, so a whole month away looks like
        // the same day: no bonus, and Day stays 1.
        device.Today = Jan15.AddMonths(1);
        using var monthLater = TestHosts.Create(device: device, dataDir: dir);
        Assert.False(new MenuFixture().Live(monthLater).Menu.PanelDayBonus.ActiveSelf);
        Assert.Equal(1, monthLater.Settings.GetInt(SettingsKeys.Day));
    }

    [Theory]
    [InlineData("BGM", 0, 1, "Off")]
    [InlineData("BGM", 1, 0, "On")]
    [InlineData("BGM", 2, 0, "On")]
    [InlineData("Slowmo", 0, 1, "Off")] // slow motion on shows Off
    [InlineData("Slowmo", 1, 0, "On")]
    [InlineData("Blood", 1, 0, "On2")]
    [InlineData("Blood", 0, 1, "Off2")]
    public void Toggles_flip_their_key_and_picture(string key, int before, int after, string picture)
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        host.Settings.SetInt(SettingsKeys.Raiting, 1);
        // The row's key is the settings key itself. Rows starting at 2 show that sound treats any
        // value tried here other than 0 as off, so a press leads to 0 and not to 1.
        host.Settings.SetInt(key, before);
        var f = new MenuFixture().Live(host);
        var m = f.Menu;
        // Blood takes the discard arm, so a row with a misspelt key would quietly test the blood
        // switch.
        var (toggle, image) = key switch
        {
            "BGM" => ((Action)m.BGMOnOff, m.SoundBtn),
            "Slowmo" => (m.SlowmoOnOff, m.SlowmoBtn),
            _ => (m.BloobOnOff, m.BloodBtn),
        };

        toggle();

        Assert.Equal(after, host.Settings.GetInt(key));
        Assert.Equal(picture, image.Sprite!.Name);

        // The preparation pairs picture and value the same way.
        var again = new MenuFixture().Live(host);
        var preparedImage = key switch { "BGM" => again.Menu.SoundBtn, "Slowmo" => again.Menu.SlowmoBtn, _ => again.Menu.BloodBtn };
        Assert.Equal(picture, preparedImage.Sprite!.Name);
    }

    [Theory]
    [InlineData(0f, 6f, 6f)]
    [InlineData(-2f, 4.5f, 4.5f)]
    [InlineData(float.NaN, 6f, 6f)]
    [InlineData(9f, 6f, 9f)]
    public void Camera_size_unset_takes_the_slider_value_else_moves_the_slider(float stored, float slider, float expected)
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        // 0, -2 and NaN all count as unset. NaN needs its own row because comparisons with it are
        // false, so a plain "stored <= 0" check would let it through.
        host.Settings.SetFloat(SettingsKeys.Camsize, stored);

        var f = new MenuFixture(slider).Live(host);

        // Setting and slider must agree whichever side won: stored -2 with the slider at 4.5 gives
        // 4.5 in both, stored 9 with the slider at 6 gives 9 in both.
        Assert.Equal(expected, host.Settings.GetFloat(SettingsKeys.Camsize));
        Assert.Equal(expected, f.Menu.CamSize.Value);

        f.Menu.CamSize.Value = 10f;
        f.Menu.CamSizeFunc();
        Assert.Equal(10f, host.Settings.GetFloat(SettingsKeys.Camsize));
    }

    [Fact]
    public void Panels_switch_and_leave_the_daily_bonus_alone()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        var m = new MenuFixture().Live(host).Menu;
        Assert.True(m.PanelDayBonus.ActiveSelf);

        m.OpenLVL();
        Assert.Equal([false, true, false, false], Shown(m));
        m.OpenSettings();
        Assert.Equal([false, false, true, false], Shown(m));
        // Opened directly, without the advert, to show that going back closes the slot panel as
        // well as the settings.
        m.PanelSlots.SetActive(true);
        m.BackTomainMenu();
        Assert.Equal([true, false, false, false], Shown(m));
        Assert.True(m.PanelDayBonus.ActiveSelf);
    }

    [Fact]
    public void Balance_editor_request_coins_button_and_exit()
    {
        var device = new MenuDevice();
        using var host = TestHosts.Create(device: device);
        var m = new MenuFixture().Live(host).Menu;
        // Set after the menu is live, so the presses must add to the current balance: 250 + 2 ×
        // 1,000,000 = 2,000,250.
        host.Settings.SetInt(SettingsKeys.Money, 250);

        m.SetMoneyBTN();
        m.SetMoneyBTN();
        host.RunFrame(1f / 60f);
        Assert.Equal(2000250, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal("2000250", m.MoneyText.Text);

        m.LoadRedactor();
        // These two members are static and belong to no host, so their values outlive this test's
        // host.
        Assert.Equal("Redactor", SplashUpDown.LoadedScene);
        Assert.True(SplashUpDown.startTimer);

        m.Exit();
        Assert.True(device.QuitRequested);
    }

    [Fact]
    public void Slot_panel_opens_over_the_current_panel_only_after_a_watched_rewarded_advert()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(device: new MenuDevice(), input: input);
        GameServices.Ensure(host);
        var m = new MenuFixture().Live(host).Menu;
        MenuHosts.Run(host, 1f); // the rewarded advert loads
        m.OpenSettings();

        m.OpenSlots();
        MenuHosts.Run(host, 1f);
        Assert.False(m.PanelSlots.ActiveSelf); // the advert is still showing

        // With the second already run, Escape comes 3.5 s after OpenSlots. The key is held for one
        // frame and released before the next, so the host sees a full press.
        MenuHosts.Run(host, 2.5f);
        input.KeyDown(Key.Escape);
        host.RunFrame(1f / 60f);
        input.KeyUp(Key.Escape);
        host.RunFrame(1f / 60f);

        Assert.True(m.PanelSlots.ActiveSelf);
        // The settings panel is still active underneath: the slot panel is laid over it and does
        // not replace it.
        Assert.True(m.PanelSettings.ActiveSelf);
        m.BackTomainMenu();
        Assert.False(m.PanelSlots.ActiveSelf);
    }

    [Fact]
    public void Slot_button_without_an_advert_manager_does_nothing()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        var m = new MenuFixture().Live(host).Menu;

        // GameServices.Ensure was not called on this host, so the press has no advert to show and
        // must neither throw nor open the panel.
        m.OpenSlots();
        host.RunFrame(1f / 60f);

        Assert.False(m.PanelSlots.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Music_and_clicks_follow_the_sound_switch(int bgm, bool plays)
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        host.Settings.SetInt(SettingsKeys.BGM, bgm);
        var root = new SceneObject("Sound");
        var music = root.AddComponent(new SoundSource { Clip = new SoundClip("music", new float[44100 * 4]), Loop = true });
        var click = root.AddComponent(new SoundSource { Clip = new SoundClip("click", new float[4410]) });
        var bgmPlayer = root.AddComponent(new BGM { aud = music });
        var clicker = root.AddComponent(new BTNClick { aud = click });
        host.MakeLive(root);
        host.RunFrame(1f / 60f);

        clicker.Click();

        // No frame runs between Click and these checks, so the short click clip cannot have ended
        // yet.
        Assert.Equal(plays, music.IsPlaying);
        Assert.Equal(plays, click.IsPlaying);

        // The toggle's press also runs PlayStop: sound off stops the music, on starts it.
        host.Settings.SetInt(SettingsKeys.BGM, plays ? 1 : 0);
        bgmPlayer.PlayStop();
        Assert.Equal(!plays, music.IsPlaying);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Music_still_being_made_starts_the_frame_it_is_done_and_only_with_sound_on(int bgm, bool plays)
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        host.Settings.SetInt(SettingsKeys.BGM, bgm);
        // Lets the test decide when the clip is finished. Until SetResult is called the task stays
        // pending, and half a second of frames must leave the source without a clip.
        var made = new TaskCompletionSource<SoundClip>();
        var root = new SceneObject("Sound");
        var music = root.AddComponent(new SoundSource { Loop = true });
        root.AddComponent(new BGM { aud = music, pendingClip = made.Task });
        host.MakeLive(root);
        MenuHosts.Run(host, 0.5f);
        Assert.False(music.IsPlaying);
        Assert.Null(music.Clip);

        var clip = new SoundClip("music", new float[44100 * 4]);
        made.SetResult(clip);
        host.RunFrame(1f / 60f);

        // The clip is handed over even with sound off; only starting it depends on the switch.
        // That way a later switch to on has something to play.
        Assert.Same(clip, music.Clip);
        Assert.Equal(plays, music.IsPlaying);
    }

    [Fact]
    public void Music_that_fails_to_be_made_is_reported_and_the_menu_goes_on_silent()
    {
        using var host = TestHosts.Create(out var log, device: new MenuDevice());
        var root = new SceneObject("Sound");
        var music = root.AddComponent(new SoundSource { Loop = true });
        // The task has already failed before the first frame. BGM is unset, which means sound on,
        // so the silence comes from the failure and not from the switch.
        root.AddComponent(new BGM { aud = music, pendingClip = Task.FromException<SoundClip>(new InvalidOperationException("no notes")) });
        host.MakeLive(root);
        MenuHosts.Run(host, 0.5f);

        Assert.False(music.IsPlaying);
        // About thirty frames have run by now, so a single line also proves that the failure is
        // not reported again on each frame.
        Assert.Single(log.LinesOf("error"), l => l.Contains("no notes", StringComparison.Ordinal));
    }

    [Fact]
    public void Music_keeps_playing_when_sound_stays_on()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        var root = new SceneObject("Sound");
        var music = root.AddComponent(new SoundSource { Clip = new SoundClip("music", new float[44100 * 4]), Loop = true });
        var bgm = root.AddComponent(new BGM { aud = music });
        host.MakeLive(root);
        MenuHosts.Run(host, 1f);
        var position = music.Position;

        bgm.PlayStop();

        Assert.True(music.IsPlaying);
        // PlayStop must leave music that is already playing alone. A restart would put the
        // position back to the beginning, below the value taken after one second.
        Assert.True(music.Position >= position);
    }

    /// <summary>
    /// The order is main, levels, settings, slots, and the expected arrays above rely on it. The
    /// daily bonus panel is left out because it is checked separately.
    /// </summary>
    private static bool[] Shown(MainMenuUI m) =>
        [m.PanelMain.ActiveSelf, m.PanelLVL.ActiveSelf, m.PanelSettings.ActiveSelf, m.PanelSlots.ActiveSelf];
}
