using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>The settings screens played with the arrow keys and Enter alone (a pad's d-pad and A report as them).</summary>
public class SettingsFocusTests
{
    private const float Frame = 1f / 60f;

    private sealed class Keys(Host host, ScriptedInput input)
    {
        public string? Tap(Key key)
        {
            input.KeyDown(key);
            host.RunFrame(Frame);
            input.KeyUp(key);
            host.RunFrame(Frame);
            return host.Ui.FocusedControl?.Object.Name;
        }

        /// <summary>Taps <paramref name="key"/> until the focus stops moving; the controls it passed, in order.</summary>
        public List<string> Walk(Key key)
        {
            var path = new List<string>();
            for (var i = 0; i < 20; i++)
            {
                var at = Tap(key);
                if (at == null || (path.Count > 0 && path[^1] == at))
                {
                    break;
                }

                path.Add(at);
            }

            return path;
        }

        public void GoTo(string name, Key key)
        {
            for (var i = 0; i < 20 && host.Ui.FocusedControl?.Object.Name != name; i++)
            {
                Tap(key);
            }

            Assert.Equal(name, host.Ui.FocusedControl?.Object.Name);
        }
    }

    private static (Host Host, Keys Keys) Open(string screen)
    {
        var input = new ScriptedInput();
        var host = TestHosts.Create(input, device: new MenuDevice());
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.TheDay, host.Device.Today.Day); // no daily bonus over the menu
        var keys = new Keys(host, input);
        if (screen == "menu")
        {
            host.Scenes.Load(SceneNames.MainMenu);
            MenuHosts.Run(host, 1f); // the cover fades off the menu
            keys.Tap(Key.Down); // the focus shows on Play
            keys.GoTo("BTNSettings", Key.Down);
        }
        else
        {
            host.Scenes.Load("LVL1");
            MenuHosts.Run(host, 1f);
            keys.Tap(Key.P);
            keys.Tap(Key.Down); // the focus shows on Resume
            keys.GoTo("Settings", Key.Down);
        }

        keys.Tap(Key.Enter);
        return (host, keys);
    }

    // every control of each settings card in the order Down reaches it (by position), and back up with Up
    [Theory]
    [InlineData("menu", "SoundBtn BloodBtn SlowmoBtn ShakeBtn CamSize MusicVolume EffectsVolume BTNBack")]
    [InlineData("pause", "Back EffectsVolume MusicVolume Shake Sound Blood Slowmo")]
    public void The_focus_reaches_every_slider_of_a_settings_screen_in_order_of_position(string screen, string path)
    {
        var (host, keys) = Open(screen);
        using var _ = host;
        var start = keys.Tap(Key.Down); // the focus shows where it starts: the top control, or Back where it is the default
        var walked = (screen == "menu" ? keys.Walk(Key.Down) : keys.Walk(Key.Up)).Prepend(start!).Distinct();
        Assert.Equal(path, string.Join(" ", walked));
        Assert.Equal(screen == "menu" ? "EffectsVolume" : "Blood", keys.Tap(screen == "menu" ? Key.Up : Key.Down)); // and one back
    }

    // (screen, slider, stored key, keys pressed on it, the value stored after them)
    [Theory]
    [InlineData("menu", "CamSize", SettingsKeys.Camsize, "Right", ViewSize.MenuDefault + 1f)] // a tenth of 4..14
    [InlineData("menu", "CamSize", SettingsKeys.Camsize, "Left Left Left Left Left Left", ViewSize.Min)] // clamped at the least view
    [InlineData("menu", "CamSize", SettingsKeys.Camsize, "Right Right Right Right Right Right Right", ViewSize.Max)]
    [InlineData("menu", "MusicVolume", SettingsKeys.MusicVolume, "Left Left Left", 0.7f)]
    [InlineData("menu", "EffectsVolume", SettingsKeys.EffectsVolume, "Left Left Left Left Left Left Left Left Left Left Left Right", 0.1f)] // silent, then one up
    [InlineData("pause", "MusicVolume", SettingsKeys.MusicVolume, "Left Left", 0.8f)]
    [InlineData("pause", "EffectsVolume", SettingsKeys.EffectsVolume, "Left Left Left Left Left Left Left Left Left Left Left", 0f)]
    public void Left_and_right_on_a_focused_slider_store_its_value_by_a_tenth_of_its_range_within_it(string screen, string slider, string key, string pressed, float stored)
    {
        var (host, keys) = Open(screen);
        using var _ = host;
        keys.Tap(Key.Down);
        keys.GoTo(slider, screen == "menu" ? Key.Down : Key.Up);
        var other = screen == "menu" && slider == "CamSize" ? SettingsKeys.MusicVolume : SettingsKeys.Camsize;
        var otherBefore = host.Settings.GetFloat(other);

        foreach (var k in pressed.Split(' '))
        {
            Assert.Equal(slider, keys.Tap(Enum.Parse<Key>(k)));
        }

        Assert.Equal(stored, host.Settings.GetFloat(key), 4);
        Assert.Equal(otherBefore, host.Settings.GetFloat(other));
        var shown = host.Objects.Single(o => o.Name == slider + "Value" && o.ActiveInHierarchy).GetComponent<Label>()!.Text;
        Assert.Equal(key == SettingsKeys.Camsize ? MainMenuUI.CameraValue(stored) : MainMenuUI.Percent(stored), shown);
    }
}
