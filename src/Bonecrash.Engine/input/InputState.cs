using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// The input the game reads. Edges are latched once per frame: frame code sees a press in the frame
/// it happened; step code sees it in exactly one step (the next one, even when this frame has none).
/// </summary>
public sealed class InputState
{
    private readonly GameTime _time;
    private readonly List<Touch> _touches = new(4); // room for a pinch before the first press, so no press allocates
    private InputFrame _frame = new();
    private InputFrame _polled = new();
    private readonly InputFrame _swallowed = new();
    private bool _stepDown;
    private bool _stepUp;
    private bool _stepSecondaryDown;
    private bool _stepSecondaryUp;
    private readonly PointerTouches _pointerTouches = new();
    private readonly HashSet<Key> _stepKeysDown = new();
    private readonly HashSet<Key> _stepKeysUp = new();

    internal InputState(GameTime time) => _time = time;

    public Vector2 PointerPosition => _frame.PointerPosition;
    public bool PointerHeld => _frame.PointerHeld;
    public bool PointerDown => _time.InStep ? _stepDown : _frame.PointerWentDown;
    public bool PointerUp => _time.InStep ? _stepUp : _frame.PointerWentUp;
    public float Wheel => _frame.Wheel;

    /// <summary>Secondary (right) button: held, and its edges latched like the primary button's.</summary>
    public bool SecondaryHeld => _frame.SecondaryHeld;
    public bool SecondaryDown => _time.InStep ? _stepSecondaryDown : _frame.SecondaryWentDown;
    public bool SecondaryUp => _time.InStep ? _stepSecondaryUp : _frame.SecondaryWentUp;

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetKey(Key key) => _frame.KeysHeld.Contains(key);
    public bool GetKeyDown(Key key) => _time.InStep ? _stepKeysDown.Contains(key) : _frame.KeysWentDown.Contains(key);
    public bool GetKeyUp(Key key) => _time.InStep ? _stepKeysUp.Contains(key) : _frame.KeysWentUp.Contains(key);

    internal InputFrame Frame => _frame;

    /// <summary>The window has the keyboard focus this frame (false before the first frame).</summary>
    public bool WindowFocused { get; private set; }

    /// <summary>
    /// The window had the focus last frame and has lost it (another window took it): a game pauses
    /// here. A window that never had the focus (a display without a window manager) never loses it.
    /// </summary>
    public bool FocusLost { get; private set; }

    /// <summary>The key went down in this frame's poll, even when an overlay took the frame's input: for keys the backend answers itself, like full screen.</summary>
    public bool PolledKeyDown(Key key) => _polled.KeysWentDown.Contains(key);

    internal void BeginFrame(InputFrame frame)
    {
        _frame = frame;
        _polled = frame;
        FocusLost = WindowFocused && !frame.WindowFocused;
        WindowFocused = frame.WindowFocused;
        _stepDown |= frame.PointerWentDown;
        _stepUp |= frame.PointerWentUp;
        _stepSecondaryDown |= frame.SecondaryWentDown;
        _stepSecondaryUp |= frame.SecondaryWentUp;
        AddAll(_stepKeysDown, frame.KeysWentDown);
        AddAll(_stepKeysUp, frame.KeysWentUp);

        _touches.Clear();
        if (frame.Touches != null)
        {
            _touches.AddRange(frame.Touches);
            _pointerTouches.Skip(frame);
        }
        else
        {
            _pointerTouches.Derive(frame, _touches);
        }
    }

    /// <summary>Hides this frame's pointer, touches, wheel and keys from the game: an overlay took them.</summary>
    internal void Swallow()
    {
        var taken = _frame;
        if (taken.PointerWentDown)
        {
            _stepDown = false;
        }

        if (taken.PointerWentUp)
        {
            _stepUp = false;
        }

        _stepSecondaryDown &= !taken.SecondaryWentDown;
        _stepSecondaryUp &= !taken.SecondaryWentUp;

        RemoveAll(_stepKeysDown, taken.KeysWentDown);
        RemoveAll(_stepKeysUp, taken.KeysWentUp);
        _touches.Clear();
        var at = taken.PointerPosition;
        _swallowed.Clear(); // kept: an advert takes every frame it shows
        _swallowed.PointerPosition = at;
        _frame = _swallowed;
    }

    internal void EndStep()
    {
        _stepDown = _stepUp = false;
        _stepSecondaryDown = _stepSecondaryUp = false;
        _stepKeysDown.Clear();
        _stepKeysUp.Clear();
    }

    // UnionWith and ExceptWith walk their argument as an IEnumerable, which boxes a set's enumerator
    private static void AddAll(HashSet<Key> into, HashSet<Key> keys)
    {
        foreach (var key in keys)
        {
            into.Add(key);
        }
    }

    private static void RemoveAll(HashSet<Key> from, HashSet<Key> keys)
    {
        foreach (var key in keys)
        {
            from.Remove(key);
        }
    }
}
