using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The level's pause: P, the pause button or the window losing the focus stops game time (physics,
/// frame timers and effects stand still; the host's pause leaves slow motion as it was) and silences
/// the sound, and a small menu offers resume, restart, settings and the main menu.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The pause screen: a backdrop over the level and the menu card.</summary>
    public SceneObject? Panel;

    /// <summary>The settings card shown in place of the menu card.</summary>
    public SceneObject? SettingsPanel;

    public SceneObject? MenuCard;
    public UIControllerGame? Game;
    public Label? SlowmoText;
    public Label? BloodText;
    public Label? SoundText;
    public Label? ShakeText;
    public Slider? MusicVolume;
    public Slider? EffectsVolume;
    public Label? MusicValue;
    public Label? EffectsValue;

    private bool _mutedBefore;

    /// <summary>The game stands paused by this menu.</summary>
    public bool IsPaused { get; private set; }

    public override void OnStart()
    {
        Panel?.SetActive(false);
        IsPaused = false;
        ShowSettings(); // the hidden card's texts given now, with the scene, not when it first opens
    }

    public override void OnFrame()
    {
        if (!IsPaused && Host.Input.FocusLost)
        {
            Pause();
        }
    }

    public override void OnDestroyed()
    {
        if (IsPaused)
        {
            Host.Audio.Muted = _mutedBefore; // a scene left while paused hands the sound back
        }
    }

    /// <summary>P and the pause button: pauses, or resumes when paused.</summary>
    public void TogglePause()
    {
        if (IsPaused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        Host.Time.Paused = true;
        _mutedBefore = Host.Audio.Muted;
        Host.Audio.Muted = true;
        Panel?.SetActive(true);
        MenuCard?.SetActive(true);
        SettingsPanel?.SetActive(false);
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Host.Time.Paused = false;
        Host.Audio.Muted = _mutedBefore;
        Panel?.SetActive(false);
    }

    public void Restart()
    {
        Resume();
        Game?.RestartGame();
    }

    public void GoMenu()
    {
        Resume(); // the fade to the menu runs on game time
        Game?.GoMenu();
    }

    public void OpenSettings()
    {
        MenuCard?.SetActive(false);
        SettingsPanel?.SetActive(true);
        ShowSettings();
    }

    public void CloseSettings()
    {
        SettingsPanel?.SetActive(false);
        MenuCard?.SetActive(true);
    }

    /// <summary>Slow motion is on at exactly 1.</summary>
    public void ToggleSlowmo() => Flip(SettingsKeys.Slowmo, on: 1, off: 0);

    /// <summary>Blood is on at 0.</summary>
    public void ToggleBlood() => Flip(SettingsKeys.Blood, on: 0, off: 1);

    /// <summary>Sound is on at 0.</summary>
    public void ToggleSound() => Flip(SettingsKeys.BGM, on: 0, off: 1);

    /// <summary>Screen shake is on at 0.</summary>
    public void ToggleShake() => Flip(SettingsKeys.Shake, on: 0, off: 1);

    /// <summary>Bound to the music slider: stores its value; the sound follows in the same frame.</summary>
    public void StoreMusicVolume(float value) => StoreVolume(SettingsKeys.MusicVolume, value);

    /// <summary>Bound to the effects slider.</summary>
    public void StoreEffectsVolume(float value) => StoreVolume(SettingsKeys.EffectsVolume, value);

    private void StoreVolume(string key, float value)
    {
        Host.Settings.SetFloat(key, value);
        ShowSettings();
    }

    private void Flip(string key, int on, int off)
    {
        var settings = Host.Settings;
        settings.SetInt(key, settings.GetInt(key) == on ? off : on);
        ShowSettings();
    }

    private void ShowSettings()
    {
        var settings = Host.Settings;
        Show(SlowmoText, Texts.SlowMotion, settings.GetInt(SettingsKeys.Slowmo) == 1);
        Show(BloodText, Texts.BloodCaption, settings.GetInt(SettingsKeys.Blood) == 0);
        Show(SoundText, Texts.SoundCaption, SoundSwitch.IsOn(Host));
        Show(ShakeText, Texts.ShakeCaption, CameraShake.IsOn(Host));
        ShowVolume(MusicVolume, MusicValue, SettingsKeys.MusicVolume);
        ShowVolume(EffectsVolume, EffectsValue, SettingsKeys.EffectsVolume);
    }

    private void ShowVolume(Slider? slider, Label? value, string key)
    {
        var volume = SoundVolumes.Of(Host, key);
        if (slider is { IsDragging: false })
        {
            slider.SetValueWithoutNotify(volume);
        }

        if (value != null)
        {
            value.Text = MainMenuUI.Percent(volume);
        }
    }

    private void Show(Label? label, SwitchCaption caption, bool on)
    {
        if (label != null)
        {
            label.Text = Texts.State(Host, caption, on);
        }
    }
}
