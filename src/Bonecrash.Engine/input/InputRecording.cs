using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Frames of input as they reached the game, kept as the frame times and the scripted events that
/// reproduce them: pointer moves (canvas pixels), button and key edges and wheel turns.
/// </summary>
public sealed class InputRecording
{
    private readonly List<float> _frameTimes;
    private readonly List<InputEvent> _events;
    private readonly List<Key> _keys = new();
    private InputFrame? _last;

    /// <summary>
    /// An empty recording with room for <paramref name="frameCapacity"/> frames (and an event for
    /// about every tenth of them) before its lists first grow, so recording frames allocates nothing.
    /// </summary>
    public InputRecording(int frameCapacity = 0)
    {
        frameCapacity = Math.Max(0, frameCapacity);
        _frameTimes = new List<float>(frameCapacity);
        _events = new List<InputEvent>(frameCapacity / 10);
    }

    /// <summary>Real seconds of every recorded frame, in order.</summary>
    public IReadOnlyList<float> FrameTimes => _frameTimes;

    /// <summary>The events, each at its frame number (0: the first recorded frame).</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    public int FrameCount => _frameTimes.Count;

    /// <summary>Adds one frame: its real seconds and the input the game read in it, the pointer in <paramref name="window"/> pixels.</summary>
    public void Add(float dt, InputFrame frame, Screen window)
    {
        var n = _frameTimes.Count;
        _frameTimes.Add(dt);
        var canvas = ScriptedInput.WindowToCanvas(frame.PointerPosition, window.Width, window.Height);
        if (_last == null || _last.PointerPosition != frame.PointerPosition)
        {
            _events.Add(InputEvent.Move(n, canvas));
        }

        Edges(frame.PointerWentDown, frame.PointerWentUp, frame.PointerHeld, _last?.PointerHeld ?? false, InputEvent.OfButton(n, PointerButton.Left, false));
        Edges(frame.SecondaryWentDown, frame.SecondaryWentUp, frame.SecondaryHeld, _last?.SecondaryHeld ?? false, InputEvent.OfButton(n, PointerButton.Right, false));

        // every key that moved or is held now or was held before, in key order
        var keys = _keys;
        keys.Clear();
        AddKeys(keys, frame.KeysWentDown);
        AddKeys(keys, frame.KeysWentUp);
        AddKeys(keys, frame.KeysHeld);
        if (_last != null)
        {
            AddKeys(keys, _last.KeysHeld);
        }

        keys.Sort();
        foreach (var key in keys)
        {
            Edges(frame.KeysWentDown.Contains(key), frame.KeysWentUp.Contains(key), frame.KeysHeld.Contains(key), _last?.KeysHeld.Contains(key) ?? false, InputEvent.OfKey(n, key, false));
        }

        if (frame.Wheel != 0)
        {
            _events.Add(InputEvent.OfWheel(n, frame.Wheel));
        }

        _last = frame;
    }

    private static void AddKeys(List<Key> into, HashSet<Key> keys)
    {
        foreach (var key in keys)
        {
            if (!into.Contains(key))
            {
                into.Add(key);
            }
        }
    }

    // the presses and releases that take a button from its held state before to the one after; each is the edge with its Down set
    private void Edges(bool wentDown, bool wentUp, bool held, bool wasHeld, InputEvent edge)
    {
        if (wentDown && wentUp)
        {
            // both in one frame: toggles from the state before until both edges happened and the state is the one held now
            var state = wasHeld;
            var sawDown = false;
            var sawUp = false;
            while (!(sawDown && sawUp) || state != held)
            {
                state = !state;
                _events.Add(edge with { Down = state });
                sawDown |= state;
                sawUp |= !state;
            }
        }
        else if (held != wasHeld || wentDown || wentUp)
        {
            _events.Add(edge with { Down = held });
        }
    }
}

/// <summary>
/// Frames a host runs instead of the device's: each gives the frame's real seconds and its input.
/// Asked once a frame with what the devices report, so a player can still end it.
/// </summary>
public interface IFrameSource
{
    /// <summary>The next frame's seconds and input, or false when the source is done (the devices lead again from this frame).</summary>
    bool TryNext(InputFrame live, out float dt, out InputFrame input);
}

/// <summary>
/// Plays an <see cref="InputRecording"/> back through a <see cref="ScriptedInput"/> with its own frame
/// times, so the host runs exactly the recorded frames. Slowed (<see cref="Speed"/> below 1), it puts
/// still frames between them: no time passes and no edge arrives in those, so the game goes the same way,
/// only drawn more often. Escape on the devices ends it early.
/// </summary>
public sealed class RecordingPlayer : IFrameSource
{
    private readonly InputRecording _recording;
    private readonly ScriptedInput _script = new();
    private int _next;
    private float _owed;
    private InputFrame? _last;

    public RecordingPlayer(InputRecording recording, Screen window, float speed = 1f)
    {
        _recording = recording;
        Speed = float.IsFinite(speed) && speed > 0 ? Math.Min(speed, 1f) : 1f;
        _script.Play(recording.Events, window);
    }

    /// <summary>1: every frame a recorded one; 0.5: every other frame a still one.</summary>
    public float Speed { get; }

    /// <summary>Recorded frames played so far.</summary>
    public int Played => _next;

    public bool Done => _next >= _recording.FrameCount;

    public bool TryNext(InputFrame live, out float dt, out InputFrame input)
    {
        dt = 0;
        input = live;
        if (Done || live.KeysWentDown.Contains(Key.Escape))
        {
            _next = _recording.FrameCount;
            return false;
        }

        _owed += Speed;
        if (_owed < 1f - 1e-4f && _last != null)
        {
            input = Still(_last);
            return true;
        }

        _owed = Math.Max(0, _owed - 1f);
        dt = _recording.FrameTimes[_next++];
        input = _script.Poll();
        _last = input;
        return true;
    }

    // the same held state, without edges or wheel turns
    private static InputFrame Still(InputFrame f)
    {
        var still = new InputFrame
        {
            PointerPosition = f.PointerPosition,
            PointerHeld = f.PointerHeld,
            SecondaryHeld = f.SecondaryHeld,
            WindowFocused = f.WindowFocused,
        };
        still.KeysHeld.UnionWith(f.KeysHeld);
        return still;
    }
}
