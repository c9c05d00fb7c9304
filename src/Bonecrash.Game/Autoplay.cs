using System.Numerics;
using System.Text;
using System.Text.Json;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>How an automatic attempt is played.</summary>
public sealed class AutoplayOptions
{
    /// <summary>Game seconds the start button is held; 0.4 s charges the meter to 0.6.</summary>
    public float ChargeSeconds { get; init; } = 0.4f;

    /// <summary>Every part slower than this (m/s) counts as resting.</summary>
    public float RestSpeed { get; init; } = 0.25f;

    /// <summary>Game seconds the figure must rest before the stop.</summary>
    public float RestSeconds { get; init; } = 1f;

    /// <summary>The stop comes at the latest this many game seconds after the launch.</summary>
    public float MaxSeconds { get; init; } = 15f;

    /// <summary>Game seconds to wait for a level scene before giving up (a run started in a menu).</summary>
    public float FindLevelSeconds { get; init; } = 30f;

    /// <summary>Running seconds to wait for the settings holding the prize to be stored before giving up.</summary>
    public float StoreSeconds { get; init; } = 10f;
}

/// <summary>The outcome of an automatic attempt, as printed.</summary>
public sealed record AutoplayResult(string Level, int Score, int Bruises, int Fractures, int Prize, int Coins, long Frames)
{
    /// <summary>One line of JSON: level, score, bruises, fractures, prize, coins, frames.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("level", Level);
            w.WriteNumber("score", Score);
            w.WriteNumber("bruises", Bruises);
            w.WriteNumber("fractures", Fractures);
            w.WriteNumber("prize", Prize);
            w.WriteNumber("coins", Coins);
            w.WriteNumber("frames", Frames);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// Plays one attempt through real input, the way a player would: holds the start button's Space
/// shortcut for the charge time, lets go, waits until the figure rests (or the time is up), presses
/// the stop button with the pointer and reports the result once the settings holding the prize are
/// stored, so a reported total is never lost. It lives across scenes and acts in the first level scene it finds.
/// </summary>
public sealed class Autoplay : Component
{
    // the steps after the stop recompute WinMoney from the counters; the editor's level paid its fixed prize
    private int PaidPrize() => _game?.LVLName == SceneNames.Editor ? UIControllerGame.EditorPrize : UIControllerGame.WinMoney;

    private const int SettleFrames = 3;
    private const float LaunchGrace = 0.5f;

    private ScriptedInput _input = null!;
    private AutoplayOptions _options = new();
    private Action<AutoplayResult>? _done;
    private Action<string>? _failed;
    private float _waited;
    private Phase _phase;
    private UIControllerGame? _game;
    private int _settle;
    private float _held;
    private float _flight;
    private float _rest;
    private long _frames;
    private long _prizeMark;
    private AutoplayResult? _stopped;
    private float _storing;
    private readonly List<SceneObject> _parts = new();
    private readonly Vector3[] _corners = new Vector3[4];

    private enum Phase
    {
        FindLevel,
        Charging,
        Flying,
        StopPressed,
        StopReleased,
        Storing,
        Done,
    }

    /// <summary>True once the result (or the failure) has been reported.</summary>
    public bool IsDone => _phase == Phase.Done;

    /// <summary>Why no attempt was played, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The reported result, or null until the stop's prize is stored.</summary>
    public AutoplayResult? Result { get; private set; }

    /// <summary>
    /// Starts an automatic attempt on <paramref name="host"/>, whose input source must be
    /// <paramref name="input"/>; <paramref name="done"/> gets the result once the attempt is stopped,
    /// <paramref name="failed"/> the reason when no level scene turns up in time.
    /// </summary>
    public static Autoplay Attach(Host host, ScriptedInput input, AutoplayOptions? options = null, Action<AutoplayResult>? done = null, Action<string>? failed = null)
    {
        var o = new SceneObject("Autoplay") { KeepAcrossScenes = true };
        var autoplay = o.AddComponent(new Autoplay { _input = input, _options = options ?? new AutoplayOptions(), _done = done, _failed = failed });
        host.MakeLive(o);
        return autoplay;
    }

    public override void OnFrame()
    {
        _frames++;
        var dt = Host.Time.DeltaTime;
        switch (_phase)
        {
            case Phase.FindLevel:
                _game = Host.FindComponent<UIControllerGame>();
                if (_game?.BTNStart is { ActiveInHierarchy: true } && ++_settle > SettleFrames)
                {
                    _input.KeyDown(Key.Space);
                    _phase = Phase.Charging;
                }
                else if ((_waited += dt) > _options.FindLevelSeconds)
                {
                    Failure = $"no level to play in scene '{Host.Scenes.Current}' after {_options.FindLevelSeconds:0} s";
                    Host.Log.Error("autoplay: " + Failure);
                    _phase = Phase.Done;
                    _failed?.Invoke(Failure);
                }

                break;

            case Phase.Charging:
                // this frame's meter step runs after this component, so it is counted here
                if (_game?.BTNStart?.GetComponent<ButtonStart>() is { isPressed: true })
                {
                    _held += dt;
                    if (_held >= _options.ChargeSeconds - 1e-5f)
                    {
                        _input.KeyUp(Key.Space);
                        _phase = Phase.Flying;
                    }
                }

                break;

            case Phase.Flying:
                if (!UIControllerGame.isGameStart)
                {
                    break;
                }

                _flight += dt;
                _rest = _flight > LaunchGrace && AllResting() ? _rest + dt : 0f;
                if (_rest >= _options.RestSeconds || _flight >= _options.MaxSeconds)
                {
                    _input.Press(StopButtonCentre());
                    _phase = Phase.StopPressed;
                }

                break;

            case Phase.StopPressed:
                _input.Release();
                _phase = Phase.StopReleased;
                break;

            case Phase.StopReleased:
                if (UIControllerGame.isGameStop)
                {
                    _stopped = new AutoplayResult(_game?.LVLName ?? Host.Scenes.Current, UIControllerGame.ScoreGame, UIControllerGame.Ushibov,
                        UIControllerGame.Perelomov, PaidPrize(), Host.Settings.GetInt(SettingsKeys.Money), _frames);
                    _prizeMark = Host.Settings.ChangeMark;
                    _phase = Phase.Storing;
                    goto case Phase.Storing;
                }

                break;

            case Phase.Storing:
                if (Host.Settings.IsStored(_prizeMark))
                {
                    Result = _stopped;
                    _phase = Phase.Done;
                    _done?.Invoke(Result!);
                }
                else if ((_storing += Host.Time.UnscaledDeltaTime) > _options.StoreSeconds)
                {
                    Failure = $"the prize of {_stopped!.Prize} coins could not be saved in {_options.StoreSeconds:0} s";
                    Host.Log.Error("autoplay: " + Failure);
                    _phase = Phase.Done;
                    _failed?.Invoke(Failure);
                }

                break;
        }
    }

    private bool AllResting()
    {
        // asked every frame of a flight: the list is kept, so the question allocates nothing
        var parts = _parts;
        parts.Clear();
        Host.FindAllWithTag(FigureTemplate.PlayerTag, parts);
        Host.FindAllWithTag(FigureTemplate.PartsTag, parts);
        foreach (var part in parts)
        {
            if (part.GetComponent<Body>() is { } body && body.Velocity.Length() >= _options.RestSpeed)
            {
                parts.Clear();
                return false;
            }
        }

        parts.Clear();
        return true;
    }

    private Vector2 StopButtonCentre()
    {
        var layout = _game?.BTNStop?.GetComponent<RectLayout>();
        if (layout == null)
        {
            return Vector2.Zero;
        }

        var corners = _corners;
        layout.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, c.Y);
    }
}
