using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The main menu's controller. At every creation it picks the text language from the device,
/// decides whether today's daily bonus is offered and applies the first-run defaults; before its
/// first frame it shows the three toggles and the camera-size slider as stored and opens the main
/// panel. Its public operations are bound to the menu's buttons and slider.
/// </summary>
public sealed class MainMenuUI : Component
{
    // handed to the advert at every press on the slot button: one delegate, made with the menu
    private readonly Action _openSlot;

    public MainMenuUI() => _openSlot = openSlot;

    /// <summary>Coins added by <see cref="SetMoneyBTN"/>.</summary>
    public const int MoneyButtonCoins = 1000000;

    public SceneObject PanelMain = null!;
    public SceneObject PanelLVL = null!;
    public SceneObject PanelSettings = null!;
    public SceneObject PanelSlots = null!;
    public SceneObject PanelDayBonus = null!;

    /// <summary>Sound and slow-motion toggle picture while their key is 0.</summary>
    public Sprite On = null!;

    /// <summary>Sound and slow-motion toggle picture while their key is not 0.</summary>
    public Sprite Off = null!;

    /// <summary>Blood toggle picture while "Blood" is 0.</summary>
    public Sprite On2 = null!;

    /// <summary>Blood toggle picture while "Blood" is not 0.</summary>
    public Sprite Off2 = null!;

    /// <summary>Slow-motion toggle picture while slow motion is on ("Slowmo" not 0); <see cref="Off"/> when unset.</summary>
    public Sprite? SlowmoOnLook;

    /// <summary>Slow-motion toggle picture while slow motion is off; <see cref="On"/> when unset.</summary>
    public Sprite? SlowmoOffLook;

    /// <summary>Captions that name each switch and its state ("Slow motion: on"), and the sliders' values.</summary>
    public Label? SoundCaption;
    public Label? BloodCaption;
    public Label? SlowmoCaption;
    public Label? ShakeCaption;
    public Label? CamValue;
    public Label? MusicValue;
    public Label? EffectsValue;

    /// <summary>Music and effects volume sliders, 0..1.</summary>
    public Slider? MusicVolume;
    public Slider? EffectsVolume;

    private (int Sound, int Blood, int Slowmo, int Shake, float Cam, float Music, float Effects, int Language)? _captionsShown;

    /// <summary>The level list's purchase answers.</summary>
    public PurchaseFeedback? LevelFeedback;

    public Image SoundBtn = null!;

    /// <summary>The speaker beside the sound switch, with its waves while sound is on and crossed out while off.</summary>
    public Image? SoundIcon;
    public Sprite? SpeakerOn;
    public Sprite? SpeakerOff;
    public Image SlowmoBtn = null!;
    public Image BloodBtn = null!;
    public Image? ShakeBtn;
    public Label MoneyText = null!;
    public Slider CamSize = null!;

    /// <summary>Shows the developer's tools (the "More coins" button); off unless the game was started for development.</summary>
    public static bool DeveloperTools;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => DeveloperTools = false;

    /// <summary>Set in the scene; nothing reads it.</summary>
    public int MoreCoins;

    /// <summary>True for the system languages that get the Russian texts (Russian, Ukrainian, Belarusian).</summary>
    public static bool IsRussianSpeaking(string systemLanguage) =>
        systemLanguage is "ru" or "uk" or "be";

    public override void OnCreate()
    {
        var settings = Host.Settings;
        Texts.DecideLanguage(Host);

        // Only the day of the month is kept, so the same date a month later counts as the same day.
        var today = Host.Device.Today.Day;
        var lastDay = settings.GetInt(SettingsKeys.TheDay);
        if (lastDay == 0)
        {
            settings.SetInt(SettingsKeys.TheDay, today);
            settings.SetInt(SettingsKeys.Day, 1);
            PanelDayBonus.SetActive(true);
        }
        else if (lastDay != today)
        {
            settings.SetInt(SettingsKeys.TheDay, today);
            if (settings.GetInt(SettingsKeys.Day) == 6)
            {
                settings.SetInt(SettingsKeys.Day, 1);
            }

            PanelDayBonus.SetActive(true);
        }

        if (settings.GetInt(SettingsKeys.Raiting) == 0)
        {
            settings.SetInt(SettingsKeys.Blood, 1);
            settings.SetInt(SettingsKeys.Raiting, 1);
        }
    }

    public override void OnStart()
    {
        var settings = Host.Settings;
        SlowmoBtn.Sprite = SlowmoLook(settings.GetInt(SettingsKeys.Slowmo) != 0);
        ShowSound(settings.GetInt(SettingsKeys.BGM) != 0);
        BloodBtn.Sprite = settings.GetInt(SettingsKeys.Blood) != 0 ? Off2 : On2;
        if (ShakeBtn != null)
        {
            ShakeBtn.Sprite = settings.GetInt(SettingsKeys.Shake) != 0 ? Off : On;
        }

        if (ViewSize.Stored(settings) is { } size)
        {
            CamSize.Value = size;
        }
        else
        {
            settings.SetFloat(SettingsKeys.Camsize, CamSize.Value);
        }

        if (MusicVolume != null)
        {
            MusicVolume.Value = SoundVolumes.Of(Host, SettingsKeys.MusicVolume);
        }

        if (EffectsVolume != null)
        {
            EffectsVolume.Value = SoundVolumes.Of(Host, SettingsKeys.EffectsVolume);
        }

        BackTomainMenu();
    }

    public override void OnFrame()
    {
        var settings = Host.Settings;
        MoneyText.SetNumber(settings.GetInt(SettingsKeys.Money));

        var now = (settings.GetInt(SettingsKeys.BGM), settings.GetInt(SettingsKeys.Blood), settings.GetInt(SettingsKeys.Slowmo), settings.GetInt(SettingsKeys.Shake), CamSize.Value,
            SoundVolumes.Of(Host, SettingsKeys.MusicVolume), SoundVolumes.Of(Host, SettingsKeys.EffectsVolume), settings.GetInt(SettingsKeys.Language));
        if (_captionsShown == now)
        {
            return;
        }

        _captionsShown = now;
        SetText(SoundCaption, Texts.State(Host, Texts.SoundCaption, now.Item1 == 0));
        SetText(BloodCaption, Texts.State(Host, Texts.BloodCaption, now.Item2 == 0));
        SetText(SlowmoCaption, Texts.State(Host, Texts.SlowMotion, now.Item3 == 1));
        SetText(ShakeCaption, Texts.State(Host, Texts.ShakeCaption, now.Item4 == 0));
        Span<char> shown = stackalloc char[16];
        SetText(CamValue, CameraValue(now.Item5, shown));
        SetText(MusicValue, Percent(now.Item6, shown));
        SetText(EffectsValue, Percent(now.Item7, shown));
    }

    // A slider moves its value every frame it is dragged, the shown text only now and then: the text
    // is written on the stack and looked up among the texts a slider can show (made with the menu:
    // every tenth of the camera's range, every whole percent), so a drag makes no strings.
    private void SetText(Label? label, ReadOnlySpan<char> text)
    {
        if (label == null || label.Text.AsSpan().SequenceEqual(text))
        {
            return;
        }

        var known = _valueTexts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!known.TryGetValue(text, out var shown))
        {
            shown = text.ToString();
            known.Add(shown);
        }

        label.Text = shown;
    }

    private readonly HashSet<string> _valueTexts = ValueTexts();

    private static HashSet<string> ValueTexts()
    {
        var texts = new HashSet<string>(StringComparer.Ordinal);
        for (var tenth = (int)MathF.Floor(ViewSize.Min * 10f); tenth <= (int)MathF.Ceiling(ViewSize.Max * 10f); tenth++)
        {
            texts.Add(CameraValue(tenth / 10f));
        }

        for (var percent = 0; percent <= 100; percent++)
        {
            texts.Add(Percent(percent / 100f));
        }

        return texts;
    }

    private static ReadOnlySpan<char> CameraValue(float size, Span<char> into) =>
        size.TryFormat(into, out var n, "0.0", System.Globalization.CultureInfo.InvariantCulture) ? into[..n] : CameraValue(size);

    private static ReadOnlySpan<char> Percent(float volume, Span<char> into)
    {
        if (!PercentOf(volume).TryFormat(into, out var n, default, System.Globalization.CultureInfo.InvariantCulture) || n >= into.Length)
        {
            return Percent(volume);
        }

        into[n] = '%';
        return into[..(n + 1)];
    }

    private static int PercentOf(float volume) => (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f);

    /// <summary>The camera slider's value as shown beside it: the view's half height, one decimal.</summary>
    public static string CameraValue(float size) => size.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A volume as shown beside its slider, "70%" (a kept string: a slider dragged in play makes none).</summary>
    public static string Percent(float volume) => Percents[float.IsFinite(volume) ? PercentOf(volume) : 0];

    private static readonly string[] Percents =
        Enumerable.Range(0, 101).Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private Sprite SlowmoLook(bool stored) => stored ? SlowmoOnLook ?? Off : SlowmoOffLook ?? On;

    /// <summary>Bound to the music slider: stores its value.</summary>
    public void MusicVolumeFunc()
    {
        if (MusicVolume != null)
        {
            Host.Settings.SetFloat(SettingsKeys.MusicVolume, MusicVolume.Value);
        }
    }

    /// <summary>Bound to the effects slider: stores its value.</summary>
    public void EffectsVolumeFunc()
    {
        if (EffectsVolume != null)
        {
            Host.Settings.SetFloat(SettingsKeys.EffectsVolume, EffectsVolume.Value);
        }
    }

    public void BackTomainMenu()
    {
        Reset();
        PanelMain.SetActive(true);
    }

    public void OpenLVL()
    {
        Reset();
        PanelLVL.SetActive(true);
    }

    public void OpenSettings()
    {
        Reset();
        PanelSettings.SetActive(true);
    }

    /// <summary>Opens the slot machine once a rewarded advert has been watched to its reward.</summary>
    public void OpenSlots() => ADSManager.instance?.ShowRewardwdAd(_openSlot);

    public void BGMOnOff() => ShowSound(Toggle(SettingsKeys.BGM));

    private void ShowSound(bool off)
    {
        SoundBtn.Sprite = off ? Off : On;
        if (SoundIcon != null)
        {
            SoundIcon.Sprite = off ? SpeakerOff : SpeakerOn;
        }
    }

    public void BloobOnOff() => BloodBtn.Sprite = Toggle(SettingsKeys.Blood) ? Off2 : On2;

    // A stored 1 switches slow motion on, so the toggle shows Off while it is on: the same
    // picture-for-value pairing as the other two toggles.
    public void SlowmoOnOff() => SlowmoBtn.Sprite = SlowmoLook(Toggle(SettingsKeys.Slowmo));

    /// <summary>The screen shake switch: on at 0, like sound and blood.</summary>
    public void ShakeOnOff()
    {
        var off = Toggle(SettingsKeys.Shake);
        if (ShakeBtn != null)
        {
            ShakeBtn.Sprite = off ? Off : On;
        }
    }

    /// <summary>Bound to the slider's value change: stores its value as the level camera's size.</summary>
    public void CamSizeFunc() => Host.Settings.SetFloat(SettingsKeys.Camsize, CamSize.Value);

    public void LoadRedactor() => SplashUpDown.Request(SceneNames.Editor);

    public void Exit() => Host.Device.Quit();

    public void SetMoneyBTN() => Coins.Add(Host.Settings, MoneyButtonCoins);

    // The slot panel opens over whatever panel is showing.
    private void openSlot() => PanelSlots.SetActive(true);

    // Never touches the daily bonus panel: it stays until collected.
    private void Reset()
    {
        PanelMain.SetActive(false);
        PanelLVL.SetActive(false);
        PanelSettings.SetActive(false);
        PanelSlots.SetActive(false);
    }

    /// <summary>Flips a 0/1 switch: any non-zero value becomes 0, 0 becomes 1. Returns true when 1 was stored.</summary>
    private bool Toggle(string key)
    {
        var settings = Host.Settings;
        if (settings.GetInt(key) != 0)
        {
            settings.SetInt(key, 0);
            return false;
        }

        settings.SetInt(key, 1);
        return true;
    }
}
