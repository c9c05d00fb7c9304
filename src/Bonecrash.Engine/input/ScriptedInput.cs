using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Input for tests, autoplay and input scripts: set the state before a frame; edges since the last
/// poll are derived, and a press and release between two polls still reports both edges.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputFramePair _frames = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private bool _pointerHeld;
    private bool _pointerDown;
    private bool _pointerUp;
    private bool _secondaryHeld;
    private bool _secondaryDown;
    private bool _secondaryUp;
    private float _wheel;
    private List<Touch>? _touches;
    private InputEvent[] _script = [];
    private int _nextEvent;
    private Screen? _window;
    private long _polls;

    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the window has the focus (true until told otherwise).</summary>
    public bool WindowFocused { get; set; } = true;

    public ScriptedInput MoveTo(Vector2 position)
    {
        PointerPosition = position;
        return this;
    }

    public ScriptedInput Press()
    {
        if (!_pointerHeld)
        {
            _pointerHeld = true;
            _pointerDown = true;
        }

        return this;
    }

    public ScriptedInput Press(Vector2 position) => MoveTo(position).Press();

    public ScriptedInput Release()
    {
        if (_pointerHeld)
        {
            _pointerHeld = false;
            _pointerUp = true;
        }

        return this;
    }

    /// <summary>Press and release before the next poll.</summary>
    public ScriptedInput Tap(Vector2 position) => Press(position).Release();

    public ScriptedInput PressSecondary()
    {
        if (!_secondaryHeld)
        {
            _secondaryHeld = true;
            _secondaryDown = true;
        }

        return this;
    }

    public ScriptedInput ReleaseSecondary()
    {
        if (_secondaryHeld)
        {
            _secondaryHeld = false;
            _secondaryUp = true;
        }

        return this;
    }

    public ScriptedInput KeyDown(Key key)
    {
        if (_held.Add(key))
        {
            _down.Add(key);
        }

        return this;
    }

    public ScriptedInput KeyUp(Key key)
    {
        if (_held.Remove(key))
        {
            _up.Add(key);
        }

        return this;
    }

    public ScriptedInput Scroll(float notches)
    {
        _wheel += notches;
        return this;
    }

    /// <summary>Reports these touches from the next poll on (null returns to pointer-derived touch 0).</summary>
    public ScriptedInput SetTouches(params Touch[]? touches)
    {
        _touches = touches?.ToList();
        return this;
    }

    /// <summary>
    /// Plays <paramref name="events"/> from now on: each applies just before the poll of its frame
    /// (counted from this source's first poll), events of one frame in their order. Pointer positions
    /// are canvas pixels, placed in <paramref name="window"/> by <see cref="CanvasToWindow"/> at the
    /// size it has when the event applies.
    /// </summary>
    public ScriptedInput Play(IEnumerable<InputEvent> events, Screen window)
    {
        _script = events.OrderBy(e => e.Frame).ToArray(); // a stable sort keeps the order within a frame
        _nextEvent = 0;
        _window = window;
        return this;
    }

    /// <summary>
    /// Canvas pixels (1280 x 720, origin top left) to window pixels: the canvas area scaled as the
    /// screen canvases scale it (by the smaller ratio) and centred, so a script hits the same control
    /// at any window size.
    /// </summary>
    public static Vector2 CanvasToWindow(Vector2 canvas, int windowWidth, int windowHeight) =>
        Fit(windowWidth, windowHeight) is var (scale, margin) ? margin + canvas * scale : canvas;

    /// <summary>Window pixels to canvas pixels: the inverse of <see cref="CanvasToWindow"/>.</summary>
    public static Vector2 WindowToCanvas(Vector2 window, int windowWidth, int windowHeight) =>
        Fit(windowWidth, windowHeight) is var (scale, margin) ? (window - margin) / scale : window;

    // the canvas's scale in the window and the margin that centres it; null for an empty window
    private static (float Scale, Vector2 Margin)? Fit(int windowWidth, int windowHeight)
    {
        var size = new Vector2(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);
        var scale = Math.Min(windowWidth / size.X, windowHeight / size.Y);
        return scale > 0 ? (scale, (new Vector2(windowWidth, windowHeight) - size * scale) / 2f) : null;
    }

    public InputFrame Poll()
    {
        while (_nextEvent < _script.Length && _script[_nextEvent].Frame <= _polls)
        {
            Apply(_script[_nextEvent++]);
        }

        _polls++;
        var f = _frames.Next(); // the host reads a frame only until the next poll
        f.PointerPosition = PointerPosition;
        f.PointerHeld = _pointerHeld;
        f.PointerWentDown = _pointerDown;
        f.PointerWentUp = _pointerUp;
        f.SecondaryHeld = _secondaryHeld;
        f.SecondaryWentDown = _secondaryDown;
        f.SecondaryWentUp = _secondaryUp;
        f.Wheel = _wheel;
        f.WindowFocused = WindowFocused;
        f.Touches = _touches?.ToList();
        foreach (var key in _held) // UnionWith would box the set's enumerator every frame a key is held
        {
            f.KeysHeld.Add(key);
        }
        f.KeysWentDown.UnionWith(_down);
        f.KeysWentUp.UnionWith(_up);
        _pointerDown = _pointerUp = false;
        _secondaryDown = _secondaryUp = false;
        _wheel = 0;
        _down.Clear();
        _up.Clear();
        return f;
    }

    private void Apply(InputEvent e)
    {
        if (e.Pointer is { } canvas)
        {
            PointerPosition = _window is { } w ? CanvasToWindow(canvas, w.Width, w.Height) : canvas;
        }

        switch (e.Kind)
        {
            case InputEventKind.Button when e.Button == PointerButton.Left:
                if (e.Down)
                {
                    Press();
                }
                else
                {
                    Release();
                }

                break;
            case InputEventKind.Button:
                if (e.Down)
                {
                    PressSecondary();
                }
                else
                {
                    ReleaseSecondary();
                }

                break;
            case InputEventKind.Key:
                if (e.Down)
                {
                    KeyDown(e.Key);
                }
                else
                {
                    KeyUp(e.Key);
                }

                break;
            case InputEventKind.Wheel:
                Scroll(e.Wheel);
                break;
        }
    }
}

/// <summary>What an <see cref="InputEvent"/> does after its optional pointer move.</summary>
public enum InputEventKind
{
    /// <summary>Only the pointer move.</summary>
    Pointer,
    Button,
    Wheel,
    Key,
}

public enum PointerButton
{
    Left,
    Right,
}

/// <summary>
/// One scripted input event, applied before the poll of <see cref="Frame"/> (0: the run's first
/// frame): first the pointer moves to <see cref="Pointer"/> when it is given (canvas pixels,
/// 1280 x 720, top left 0, 0), then the button, key or wheel acts.
/// </summary>
public readonly record struct InputEvent(long Frame, InputEventKind Kind, Vector2? Pointer = null, PointerButton Button = PointerButton.Left, Key Key = Key.None, bool Down = false, float Wheel = 0f)
{
    public static InputEvent Move(long frame, Vector2 pointer) => new(frame, InputEventKind.Pointer, pointer);

    public static InputEvent OfButton(long frame, PointerButton button, bool down, Vector2? pointer = null) =>
        new(frame, InputEventKind.Button, pointer, Button: button, Down: down);

    public static InputEvent OfKey(long frame, Key key, bool down, Vector2? pointer = null) =>
        new(frame, InputEventKind.Key, pointer, Key: key, Down: down);

    public static InputEvent OfWheel(long frame, float notches, Vector2? pointer = null) =>
        new(frame, InputEventKind.Wheel, pointer, Wheel: notches);
}
