using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The fixed texts of the scenes in Russian and English, picked by the stored "language" when a scene is built.</summary>
public static class Texts
{
    /// <summary>
    /// Stores the text language from the device: Russian (0) for the Russian-speaking system
    /// languages, English (1) for every other. Every scene decides it before it builds anything.
    /// </summary>
    public static void DecideLanguage(Host host) =>
        host.Settings.SetInt(SettingsKeys.Language, MainMenuUI.IsRussianSpeaking(host.Device.SystemLanguage) ? 0 : 1);

    /// <summary>A scene builder that decides the text language first.</summary>
    public static Action<SceneBuilder> InDeviceLanguage(Action<SceneBuilder> build) => scene =>
    {
        // The setting must be written before build runs, because Pick reads it at the moment a
        // caption is asked for. In the other order the scene would be built in whatever language
        // was stored before, and the new one would show only in the next scene built.
        DecideLanguage(scene.Host);
        build(scene);
    };

    /// <summary>A fixed text: English when the stored "language" is not 0, Russian otherwise.</summary>
    public static string Pick(Host host, string ru, string en) => host.Settings.GetInt(SettingsKeys.Language) != 0 ? en : ru;

    public static readonly (string Ru, string En) Title = ("BONECRASH", "BONECRASH");
    public static readonly (string Ru, string En) Go = ("ПУСК", "GO");
    public static readonly (string Ru, string En) StopCaption = ("СТОП", "STOP");
    public static readonly (string Ru, string En) Hint = ("Зажмите ПУСК (или пробел), отпустите - полёт!", "Hold GO (or Space), let go to fly!");
    public static readonly (string Ru, string En) LookHint = ("Тяните, чтобы осмотреться", "Drag to look around");
    public static readonly (string Ru, string En) Pose = ("Поза", "Pose");
    public static readonly (string Ru, string En) EditorCaption = ("Редактор", "Editor");
    public static readonly (string Ru, string En) Skins = ("Скины", "Skins");
    public static readonly (string Ru, string En) Vehicles = ("Транспорт", "Vehicles");
    public static readonly (string Ru, string En) Result = ("Результат", "Result");
    public static readonly (string Ru, string En) Bruises = ("Ушибы", "Bruises");
    public static readonly (string Ru, string En) Fractures = ("Переломы", "Fractures");
    public static readonly (string Ru, string En) Score = ("Очки", "Score");
    public static readonly (string Ru, string En) Prize = ("Награда", "Prize");
    public static readonly (string Ru, string En) CoinsTotal = ("Монеты", "Coins");

    /// <summary>In place of the prize while the disk refuses the settings holding it.</summary>
    public static readonly (string Ru, string En) PrizeNotSaved = ("не сохранена", "not saved");
    public static readonly (string Ru, string En) NewRecordText = ("Новый рекорд!", "New record!");
    public static readonly (string Ru, string En) Again = ("Ещё раз", "Again");
    public static readonly (string Ru, string En) Replay = ("Повтор", "Replay");
    public static readonly (string Ru, string En) SlowReplay = ("Медленно", "Slow replay");
    public static readonly (string Ru, string En) Menu = ("Меню", "Menu");
    public static readonly (string Ru, string En) Levels = ("Уровни", "Levels");
    public static readonly (string Ru, string En) Level = ("Уровень", "Level");
    public static readonly (string Ru, string En) Loading = ("Загрузка...", "Loading...");
    public static readonly (string Ru, string En) BruisePop = ("Ушиб!", "Bruise!");
    public static readonly (string Ru, string En) FracturePop = ("Перелом!", "Fracture!");
    public static readonly (string Ru, string En) Paused = ("Пауза", "Paused");
    public static readonly (string Ru, string En) Resume = ("Продолжить", "Resume");
    public static readonly (string Ru, string En) Restart = ("Заново", "Restart");
    public static readonly (string Ru, string En) SettingsCaption = ("Настройки", "Settings");
    public static readonly (string Ru, string En) Back = ("Назад", "Back");
    public static readonly (string Ru, string En) On = ("вкл", "on");
    public static readonly (string Ru, string En) Off = ("выкл", "off");
    public static readonly SwitchCaption SlowMotion = new(("Замедление", "Slow motion"));
    public static readonly SwitchCaption BloodCaption = new(("Кровь", "Blood"));
    public static readonly SwitchCaption SoundCaption = new(("Звук", "Sound"));
    public static readonly SwitchCaption ShakeCaption = new(("Тряска экрана", "Screen shake"));
    public static readonly (string Ru, string En) MusicCaption = ("Музыка", "Music");
    public static readonly (string Ru, string En) EffectsCaption = ("Эффекты", "Effects");
    public static readonly (string Ru, string En) CameraCaption = ("Обзор камеры", "Camera view");
    public static readonly (string Ru, string En) TooFewCoins = ("Не хватает монет", "Not enough coins");
    public static readonly (string Ru, string En) Bought = ("Куплено!", "Bought!");
    public static readonly (string Ru, string En) BestCaption = ("Лучший", "Best");
    public static readonly (string Ru, string En) Chosen = ("Выбрано", "Chosen");
    public static readonly (string Ru, string En) Tagline = ("Запусти. Ударь. Сосчитай кости.", "Launch. Crash. Count the bones.");

    /// <summary>Vehicle set names by set index (0: none).</summary>
    public static readonly (string Ru, string En)[] VehicleNames =
    [
        ("Пешком", "No vehicle"),
        ("Тележка", "Cart"),
        ("Мотоцикл", "Motorbike"),
        ("Грузовик", "Truck"),
    ];

    /// <summary>
    /// Unpacks the pair and leaves the choice to the overload with two strings, so the rule that 0
    /// is Russian is read in one place.
    /// </summary>
    public static string Pick(Host host, (string Ru, string En) text) => Pick(host, text.Ru, text.En);

    /// <summary>A switch's caption with its state, "Slow motion: on".</summary>
    public static string State(Host host, SwitchCaption caption, bool on) => caption.Of(host, on);
}

/// <summary>
/// A switch's caption joined with each state in both languages when the texts are made ("Slow
/// motion: on"), so a switch flipped in play shows a kept string instead of joining a new one.
/// </summary>
public sealed class SwitchCaption
{
    private readonly (string Ru, string En) _on;
    private readonly (string Ru, string En) _off;

    public SwitchCaption((string Ru, string En) caption)
    {
        Caption = caption;
        _on = (caption.Ru + ": " + Texts.On.Ru, caption.En + ": " + Texts.On.En);
        _off = (caption.Ru + ": " + Texts.Off.Ru, caption.En + ": " + Texts.Off.En);
    }

    /// <summary>The caption alone.</summary>
    public (string Ru, string En) Caption { get; }

    public string Of(Host host, bool on) => Texts.Pick(host, on ? _on : _off);
}
