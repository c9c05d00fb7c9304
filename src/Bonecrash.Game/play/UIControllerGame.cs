using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The level's game controller: resets the attempt at level start, switches the heads-up display to
/// its running layout, turns the damage counts into score and prize every physics step, keeps the
/// level's best score, and pays the prize at the stop.
/// </summary>
public sealed class UIControllerGame : Component
{
    /// <summary>The attempt is running (raised by the start button's release).</summary>
    public static bool isGameStart;

    /// <summary>The attempt was stopped; hazards and scoring no longer act.</summary>
    public static bool isGameStop;

    /// <summary>The attempt has been launched and not yet stopped: hazards act and contacts count.</summary>
    public static bool AttemptRunning => isGameStart && !isGameStop;

    /// <summary>Raise to end the attempt automatically at the end of the next physics step (<see cref="AttemptEndWatcher"/> does once the figure rests).</summary>
    public static bool isPlayerEnd;

    /// <summary>Score of the attempt, recomputed every physics step.</summary>
    public static int ScoreGame;

    /// <summary>Damage points of the attempt.</summary>
    public static int ScoreGamePlay;

    /// <summary>Fractures in the attempt.</summary>
    public static int Perelomov;

    /// <summary>Bruises in the attempt.</summary>
    public static int Ushibov;

    /// <summary>Coin prize of the attempt, recomputed every physics step.</summary>
    public static int WinMoney;

    /// <summary>Body regions the damage is counted in, in this order: head, arm 1, arm 2, leg 1, leg 2, body.</summary>
    public const int BodyRegions = 6;

    /// <summary>Fractures of the attempt by body region.</summary>
    public static readonly int[] FracturesIn = new int[BodyRegions];

    /// <summary>Bruises of the attempt by body region.</summary>
    public static readonly int[] BruisesIn = new int[BodyRegions];

    /// <summary>Puts the attempt's flags and counters back to their start values: at process start and at every level start.</summary>
    internal static void ResetFlags()
    {
        isGameStart = false;
        isGameStop = false;
        isPlayerEnd = false;
        WinMoney = 0;
        Ushibov = 0;
        Perelomov = 0;
        ScoreGamePlay = 0;
        ScoreGame = 0;
        Array.Clear(FracturesIn);
        Array.Clear(BruisesIn);
    }

    /// <summary>Coins paid at the stop of the editor's own level, whatever the score.</summary>
    public const int EditorPrize = 50;

    public string LVLName = "";
    public SceneObject? PanelMain;
    public SceneObject? PanelShopSkin;
    public SceneObject? PanelShopCar;
    public SceneObject? BTNStart;
    public SceneObject? BTNStop;
    public SceneObject? BTNR;
    public SceneObject? BTNL;
    public SceneObject? BTNP;
    public SceneObject? BTNW;
    public SceneObject? EndPanel;

    /// <summary>The replay buttons on the result panel, shown when there is an attempt to replay.</summary>
    public SceneObject? ReplayBTN;
    public SceneObject? MainBTN;
    public SceneObject? EditorBTN;
    public SceneObject? NewRecordText;
    public Label? MoneyText;
    public Label? ScoreText;
    public Label? BestScoreText;
    public Label? UshibText;
    public Label? PerelomText;
    public Label? FullScoreText;
    public Label? MoneyWin;

    /// <summary>The player's coin total on the result panel, counted up with the prize.</summary>
    public Label? CoinsTotalText;

    /// <summary>The launch hint, hidden from the launch on.</summary>
    public SceneObject? Hint;

    /// <summary>Stars and the broken-bones figure of the result panel.</summary>
    public ResultPanel? Result;

    /// <summary>Running seconds the result panel takes to count the score up, and the prize once it is stored.</summary>
    public const float PrizeCountSeconds = 0.6f;

    private bool isGameStarted;

    // The paid prize is shown only once the settings holding it are stored, then counted up.
    private long? _prizeMark;
    private int _paid;
    private int _prizeShown;
    private float _prizeElapsed;
    private bool _notSavedShown;
    private int _finalScore;
    private float _scoreElapsed;
    private int _bestBefore;
    private int? _totalShown;

    // What the live labels show now: the settings are read every step, but a label is only
    // set again when its number or the language changed; the labels write their numbers into kept
    // buffers, so neither a step nor a new score allocates.
    private (int Money, int Score, int Best, bool English)? _shown;
    private string? _bestKey;
    private string? _bestKeyLevel;

    /// <summary>Score: 15 per bruise, 150 per fracture, plus the damage points.</summary>
    public static int ScoreOf(int bruises, int fractures, int damagePoints) =>
        unchecked((15 * bruises) + (150 * fractures) + damagePoints);

    /// <summary>Prize in coins: 3 per bruise, 2 per fracture, plus the damage points up to 100 or half of them above.</summary>
    public static int PrizeOf(int bruises, int fractures, int damagePoints) =>
        unchecked((3 * bruises) + (2 * fractures) + (damagePoints <= 100 ? damagePoints : damagePoints / 2));

    /// <summary>
    /// What a count-up to <paramref name="total"/> shows after <paramref name="elapsed"/> of <paramref name="duration"/> seconds:
    /// rises with the time and is exactly the total from the end on (worked in doubles, so a large total is not rounded).
    /// </summary>
    public static int CountUp(int total, float elapsed, float duration) =>
        elapsed >= duration || duration <= 0 ? total : (int)(total * (Math.Max(0.0, elapsed) / duration));

    public override void OnStart()
    {
        PhysicsWorld.IgnoreLayerCollision(Layers.Vehicle, Layers.Vehicle);
        PhysicsWorld.IgnoreLayerCollision(Layers.PassThrough, Layers.PassThrough);

        ResetFlags();

        Show(PanelMain, true);
        Show(EndPanel, false);
        Show(PanelShopCar, false);
        Show(PanelShopSkin, false);
        Show(BTNStop, false);
        Show(NewRecordText, false);
        Show(MainBTN, true);
        Show(BTNStart, true);
        Show(BTNR, true);
        Show(BTNL, true);
        Show(EditorBTN, true);
        Show(BTNP, true);
        Show(BTNW, true);
        Show(Hint, true);
        _bestBefore = Host.Settings.GetInt(BestKey());

        if (!AttemptReplay.IsPlaying)
        {
            AnalyticsController.instance?.SendLevelStart(LVLName);
        }
    }

    public override void OnStep()
    {
        if (isGameStart && !isGameStarted)
        {
            Show(BTNStop, true);
            Show(BTNStart, false);
            Show(BTNR, false);
            Show(BTNL, false);
            Show(BTNP, false);
            Show(BTNW, false);
            Show(EditorBTN, false);
            Show(Hint, false);
            isGameStarted = true;
        }

        var settings = Host.Settings;
        var money = settings.GetInt(SettingsKeys.Money) - PrizeNotShown;

        ScoreGame = ScoreOf(Ushibov, Perelomov, ScoreGamePlay);
        WinMoney = PrizeOf(Ushibov, Perelomov, ScoreGamePlay);

        var bestKey = BestKey();
        if (settings.GetInt(bestKey) < ScoreGame)
        {
            settings.SetInt(bestKey, ScoreGame);
        }

        var english = settings.GetInt(SettingsKeys.Language) == 1;
        var now = (money, ScoreGame, settings.GetInt(bestKey), english);
        if (_shown != now)
        {
            _shown = now;
            SetText(MoneyText, money);
            ScoreText?.SetNumber(english ? "Score: " : "Счет: ", ScoreGame);
            BestScoreText?.SetNumber(english ? "Best: " : "Лучший: ", now.Item3);
        }

        if (AttemptReplay.StopsNow(Host) && !isGameStop)
        {
            isPlayerEnd = true; // a replay ends on the step its attempt did
        }

        if (isPlayerEnd)
        {
            isPlayerEnd = false;
            var replaying = AttemptReplay.IsPlaying;
            if (Stop() && !replaying)
            {
                AnalyticsController.instance?.SendLevelEnd(LVLName, ScoreGame);
            }
        }
    }

    public override void OnFrame()
    {
        if (_prizeMark is not { } mark)
        {
            return;
        }

        var dt = Host.Time.UnscaledDeltaTime;
        if (_scoreElapsed < PrizeCountSeconds)
        {
            _scoreElapsed += dt;
            SetText(FullScoreText, CountUp(_finalScore, _scoreElapsed, PrizeCountSeconds));
        }

        if (_prizeShown != _paid && Host.Settings.IsStored(mark))
        {
            _prizeElapsed += dt;
            _prizeShown = CountUp(_paid, _prizeElapsed, PrizeCountSeconds);
            SetText(MoneyWin, _prizeShown);
        }
        else if (_prizeShown != _paid && !_notSavedShown && Host.Settings.WritesFailing && MoneyWin != null)
        {
            // a 0 would read as no prize: the player is told it waits for the disk (the count starts once stored)
            MoneyWin.Text = Texts.Pick(Host, Texts.PrizeNotSaved);
            _notSavedShown = true;
        }

        var total = Host.Settings.GetInt(SettingsKeys.Money) - PrizeNotShown;
        if (_totalShown != total)
        {
            _totalShown = total;
            SetText(CoinsTotalText, total);
        }
    }

    // coins already in the balance that the screen does not show yet
    private int PrizeNotShown => _prizeMark == null ? 0 : _paid - _prizeShown;

    /// <summary>Stop button: freezes the attempt, shows the result panel and pays the prize; a later stop of the same attempt does nothing.</summary>
    public void StopGame() => Stop();

    // True when this call stopped the attempt; the stop button and the automatic end may both fire
    // around one step, and the prize is paid once.
    private bool Stop()
    {
        if (isGameStop)
        {
            return false;
        }

        var launched = isGameStart;
        var replaying = AttemptReplay.IsPlaying;
        isGameStart = false;
        isGameStop = true;
        AttemptReplay.EndAttempt(Host, launched, ScoreGame);

        SetText(PerelomText, Perelomov);
        SetText(UshibText, Ushibov);
        _finalScore = ScoreGame;
        _scoreElapsed = 0;
        SetText(FullScoreText, 0);

        if (LVLName == SceneNames.Editor)
        {
            WinMoney = EditorPrize;
        }

        var settings = Host.Settings;
        var before = settings.GetInt(SettingsKeys.Money);
        if (!replaying)
        {
            Coins.Add(settings, WinMoney); // a replay shows the attempt again, it pays nothing
        }

        _paid = settings.GetInt(SettingsKeys.Money) - before;
        _prizeShown = 0;
        _prizeElapsed = 0;
        _notSavedShown = false;
        _totalShown = null;
        _prizeMark = settings.ChangeMark;
        SetText(MoneyWin, 0);

        Show(EndPanel, true);
        Show(PanelMain, false);
        Show(ReplayBTN, AttemptReplay.Last != null);

        if (!replaying && ScoreGame >= settings.GetInt(BestKey()))
        {
            Show(NewRecordText, true);
            NewRecord.isNewRecord = true;
        }

        Result?.Show(ScoreGame, _bestBefore);

        return true;
    }

    public void OpenShopSkin()
    {
        Show(PanelShopSkin, true);
        Show(PanelMain, false);
    }

    public void CloseShopSkin()
    {
        Show(PanelShopSkin, false);
        Show(PanelMain, true);
    }

    public void OpenShopCar()
    {
        Show(PanelShopCar, true);
        Show(PanelMain, false);
    }

    public void CloseShopCar()
    {
        Show(PanelShopCar, false);
        Show(PanelMain, true);
    }

    /// <summary>Reloads this level at once, without the fade.</summary>
    public void RestartGame()
    {
        ShowAds();
        Host.Scenes.Load(LVLName);
    }

    /// <summary>Asks for the main menu through the faded scene change.</summary>
    public void GoMenu()
    {
        SplashUpDown.Request(SceneNames.MainMenu);
        ShowAds();
    }

    // "BestScore" + LVLName, built again only when the level name changes
    private string BestKey()
    {
        if (!ReferenceEquals(_bestKeyLevel, LVLName))
        {
            _bestKeyLevel = LVLName;
            _bestKey = SettingsKeys.BestScore(LVLName);
        }

        return _bestKey!;
    }

    private static void ShowAds() => ADSManager.instance?.ShowInterstitial();

    // A control missing from a scene leaves the rest of the step working.
    private static void Show(SceneObject? obj, bool active) => obj?.SetActive(active);

    private static void SetText(Label? label, int value) => label?.SetNumber("", value);
}
