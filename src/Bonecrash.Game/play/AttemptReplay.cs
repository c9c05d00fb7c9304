using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>One recorded attempt: the level, its seed, the choices it began with and every frame's input up to the stop.</summary>
public sealed class AttemptRecord
{
    public required string Level { get; init; }
    public required int Seed { get; init; }
    public required int Car { get; init; }
    public required int Skin { get; init; }
    /// <summary>Frames of a level's first three minutes (at 60 a second) fit before the recording first grows.</summary>
    public const int PresizedFrames = 60 * 60 * 3;

    public InputRecording Input { get; } = new(PresizedFrames);

    /// <summary>Physics steps from the level's start to the stop; -1 while the attempt runs.</summary>
    public long StopStep { get; set; } = -1;

    /// <summary>Unlock keys bought while the attempt was recorded: in the replay those clicks buy nothing again.</summary>
    public HashSet<string> Bought { get; } = new(FigureArt.SkinCount + LevelShell.VehicleSetCount); // room for all a level's shops sell: a purchase adds no room

    /// <summary>The attempt's score at the stop.</summary>
    public int Score { get; set; }
}

/// <summary>
/// Records every level attempt and replays the last one: the level is loaded again with the same
/// seed and choices, and the host runs the recorded frames through scripted input, at normal speed
/// or slowed. A replay pays no prize, sends no analytics and buys nothing.
/// </summary>
public static class AttemptReplay
{
    /// <summary>Speed of the slowed replay.</summary>
    public const float SlowSpeed = 0.5f;

    private static AttemptRecord? s_recording;
    private static long s_startStep;
    private static RecordingPlayer? s_player;
    private static HashSet<string> s_boughtAgain = new();

    /// <summary>The last attempt stopped after its launch, or null.</summary>
    public static AttemptRecord? Last { get; private set; }

    /// <summary>The attempt being replayed now, or null.</summary>
    public static AttemptRecord? Playing { get; private set; }

    /// <summary>Puts this class's process-wide state back to its process-start values.</summary>
    internal static void ResetFlags()
    {
        s_recording = null;
        s_player = null;
        Last = null;
        Playing = null;
    }

    /// <summary>Replays <see cref="Last"/> on <paramref name="host"/> from its next frame; false when there is none.</summary>
    public static bool Start(Host host, bool slowed = false)
    {
        if (Last is not { } last || !host.Scenes.Contains(last.Level))
        {
            return false;
        }

        Playing = last;
        s_boughtAgain = new HashSet<string>();
        host.Settings.SetInt(SettingsKeys.Car, last.Car);
        host.Settings.SetInt(SettingsKeys.Skin, last.Skin);
        s_player = new RecordingPlayer(last.Input, host.Screen, slowed ? SlowSpeed : 1f);
        host.FrameSource = s_player;
        host.FramePolled -= Watch;
        host.FramePolled += Watch;
        // the recording's first frame is the one the level loads in
        host.Scenes.Load(last.Level);
        return true;
    }

    /// <summary>Called by the level scene as it is built: reseeds the level's randomness and starts recording, or goes on with the replay.</summary>
    internal static void BeginLevel(Host host, string level)
    {
        host.FramePolled -= Record;
        s_startStep = host.Time.StepCount;
        if (Playing is { } playing && playing.Level == level && ReferenceEquals(host.FrameSource, s_player))
        {
            host.Random.Reseed(playing.Seed);
            s_recording = null;
            return;
        }

        Playing = null;
        s_recording = null;
        if (SceneNames.LevelNumber(level) == null)
        {
            return; // the editor's own level changes under the player: only prepared levels replay
        }

        var seed = host.Random.Range(1, int.MaxValue);
        host.Random.Reseed(seed);
        s_recording = new AttemptRecord
        {
            Level = level,
            Seed = seed,
            Car = host.Settings.GetInt(SettingsKeys.Car),
            Skin = host.Settings.GetInt(SettingsKeys.Skin),
        };
        // the frame the level loads in runs its steps in the level: it is the first recorded one
        s_recording.Input.Add(host.Time.UnscaledDeltaTime, new InputFrame { PointerPosition = host.Input.PointerPosition }, host.Screen);
        host.FramePolled += Record;
    }

    private static void Record(Host host, float dt, InputFrame frame) => s_recording?.Input.Add(dt, frame, host.Screen);

    // Escape ends a replay early and goes to the menu: once another scene runs, nothing is replayed any more
    // (the menu's purchases must not be taken for the replay's)
    private static void Watch(Host host, float dt, InputFrame frame)
    {
        if (Playing is { } playing && (host.Scenes.Current == playing.Level || host.Scenes.Pending == playing.Level))
        {
            return;
        }

        host.FramePolled -= Watch;
        if (Playing != null)
        {
            Playing = null;
            if (ReferenceEquals(host.FrameSource, s_player))
            {
                host.FrameSource = null;
            }
        }
    }

    /// <summary>Called at the stop of an attempt: a launched attempt becomes the last one.</summary>
    internal static void EndAttempt(Host host, bool launched, int score)
    {
        host.FramePolled -= Record;
        if (Playing is { } playing)
        {
            // the replay ends where the attempt did
            Playing = null;
            if (ReferenceEquals(host.FrameSource, s_player))
            {
                host.FrameSource = null;
            }

            return;
        }

        if (s_recording is { } rec && launched)
        {
            rec.StopStep = host.Time.StepCount - s_startStep;
            rec.Score = score;
            Last = rec;
        }

        s_recording = null;
    }

    /// <summary>A replay stops where its attempt stopped, also when the stop came from outside the input (the window losing the focus).</summary>
    internal static bool StopsNow(Host host) =>
        Playing is { StopStep: >= 0 } playing && host.Time.StepCount - s_startStep >= playing.StopStep;

    /// <summary>Whether a shop click on <paramref name="key"/> must do nothing: the replay of the click that bought it.</summary>
    internal static bool SkipsPurchase(string key) => Playing is { } playing && playing.Bought.Contains(key) && s_boughtAgain.Add(key);

    /// <summary>Notes a purchase made while an attempt is recorded.</summary>
    internal static void NoteBought(string key) => s_recording?.Bought.Add(key);

    /// <summary>True while a replay runs.</summary>
    public static bool IsPlaying => Playing != null;
}
