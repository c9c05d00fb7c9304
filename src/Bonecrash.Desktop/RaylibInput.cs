using System.Numerics;
using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// Turns raylib's mouse and keyboard into the engine's input frame. The left button is the primary
/// pointer, the right one the secondary button; either dragging is touch 0 and the wheel a pinch (the
/// engine's input model makes those touches). A touch screen's own fingers, where raylib reports
/// them, go through as they are. Positions are in render pixels, the space the draw list uses.
/// The devices are sampled after every event poll (<see cref="Sample"/>), also between frames, and
/// each key and button keeps its changes in an <see cref="EdgeQueue"/>, so a tap shorter than a frame
/// still reaches the game as a press and then a release. raylib keeps a queue of key presses, so a
/// key tapped inside one event poll is seen too; a mouse button pressed and released inside one poll
/// leaves no trace in raylib and cannot be.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] s_keys = BuildKeyMap();
    private static readonly Key[] s_engineKeys = s_keys.Select(k => k.Engine).Distinct().ToArray();
    private static readonly Dictionary<int, Key> s_byRaylib = s_keys.ToDictionary(k => (int)k.Raylib, k => k.Engine);

    private readonly InputFramePair _frames = new();

    private readonly EdgeQueue[] _keys = s_engineKeys.Select(_ => new EdgeQueue()).ToArray();
    private readonly bool[] _pressed = new bool[s_engineKeys.Length];
    private readonly bool[] _down = new bool[s_engineKeys.Length];
    private readonly Dictionary<Key, int> _slot = s_engineKeys.Select((k, i) => (k, i)).ToDictionary(p => p.k, p => p.i);
    private readonly EdgeQueue _left = new();
    private readonly EdgeQueue _right = new();
    private float _wheel;
    private readonly TouchTracker _touchScreen = new();
    private readonly List<(int, Vector2)> _points = new();

    /// <summary>raylib keys and the engine key each one reports as (several raylib keys may share one).</summary>
    internal static IReadOnlyList<(KeyboardKey Raylib, Key Engine)> KeyMap => s_keys;

    /// <summary>Reads raylib's input since its last event poll into the queues; call it after every poll.</summary>
    public void Sample()
    {
        Array.Clear(_pressed);
        Array.Clear(_down);
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            if (s_byRaylib.TryGetValue(k, out var key))
            {
                _pressed[_slot[key]] = true;
            }
        }

        // two raylib keys may be one engine key (Enter and keypad Enter): it is down while either is
        foreach (var (rk, key) in s_keys)
        {
            _down[_slot[key]] |= Rl.IsKeyDown(rk);
        }

        SampleGamepad();

        for (var i = 0; i < _keys.Length; i++)
        {
            _keys[i].Sample(_pressed[i], _down[i]);
        }

        _left.Sample(false, Rl.IsMouseButtonDown(MouseButton.Left));
        _right.Sample(false, Rl.IsMouseButtonDown(MouseButton.Right));
        _wheel += Rl.GetMouseWheelMove();
    }

    public InputFrame Poll()
    {
        Sample();

        // The host reads a frame until the next poll, so two frames taken in turn are enough.
        var f = _frames.Next();
        var scale = RenderScale();
        f.PointerPosition = Rl.GetMousePosition() * scale;
        f.Touches = TouchScreen(scale);
        (f.PointerHeld, f.PointerWentDown, f.PointerWentUp) = _left.Next();
        (f.SecondaryHeld, f.SecondaryWentDown, f.SecondaryWentUp) = _right.Next();
        f.Wheel = _wheel;
        _wheel = 0;
        f.WindowFocused = Rl.IsWindowFocused();
        for (var i = 0; i < _keys.Length; i++)
        {
            var (held, wentDown, wentUp) = _keys[i].Next();
            if (held)
            {
                f.KeysHeld.Add(s_engineKeys[i]);
            }

            if (wentDown)
            {
                f.KeysWentDown.Add(s_engineKeys[i]);
            }

            if (wentUp)
            {
                f.KeysWentUp.Add(s_engineKeys[i]);
            }
        }

        return f;
    }

    /// <summary>
    /// The first gamepad plays as the keys it stands for: A is Enter (it presses the focused button,
    /// GO on the level's display), B is Escape (back), Y is R (restart), Start is P (pause), and the
    /// d-pad and the left stick are the arrow keys that move the focus (and step a focused slider).
    /// </summary>
    private void SampleGamepad()
    {
        const int pad = 0;
        if (!Rl.IsGamepadAvailable(pad))
        {
            return;
        }

        var stick = new Vector2(Rl.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Rl.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        foreach (var key in s_padKeys)
        {
            _down[_slot[key]] |= PadHolds(key, s_padButtonDown, stick);
        }
    }

    private static readonly Func<GamepadButton, bool> s_padButtonDown = static b => Rl.IsGamepadButtonDown(0, b);

    /// <summary>
    /// Whether a pad reading holds <paramref name="key"/>: a button mapped to it is down, or for an
    /// arrow the left stick (x right, y down, -1..1) leans that way past <see cref="StickThreshold"/>.
    /// </summary>
    internal static bool PadHolds(Key key, Func<GamepadButton, bool> buttonDown, Vector2 stick)
    {
        foreach (var (button, mapped) in s_pad)
        {
            if (mapped == key && buttonDown(button))
            {
                return true;
            }
        }

        return key switch
        {
            Key.Left => stick.X < -StickThreshold,
            Key.Right => stick.X > StickThreshold,
            Key.Up => stick.Y < -StickThreshold,
            Key.Down => stick.Y > StickThreshold,
            _ => false,
        };
    }

    /// <summary>How far (0..1) the stick must lean to count as a direction.</summary>
    internal const float StickThreshold = 0.5f;

    /// <summary>Gamepad buttons and the engine keys they report as.</summary>
    internal static IReadOnlyList<(GamepadButton Button, Key Engine)> PadMap => s_pad;

    private static readonly (GamepadButton, Key)[] s_pad =
    [
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.RightFaceUp, Key.R),
        (GamepadButton.MiddleRight, Key.P),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
    ];

    /// <summary>The engine keys a pad can hold (after <see cref="s_pad"/>: static fields start in order).</summary>
    private static readonly Key[] s_padKeys = s_pad.Select(p => p.Item2).Distinct().ToArray();

    /// <summary>
    /// The fingers of a touch screen where raylib reports them apart from the mouse: from the second
    /// finger until every finger is lifted. One finger alone is the mouse raylib makes of it.
    /// </summary>
    private List<Touch>? TouchScreen(Vector2 scale)
    {
        var count = Rl.GetTouchPointCount();
        if (count < 2 && !_touchScreen.Active)
        {
            return null;
        }

        _points.Clear();
        for (var i = 0; i < count; i++)
        {
            _points.Add((Rl.GetTouchPointId(i), Rl.GetTouchPosition(i) * scale));
        }

        return _touchScreen.Update(_points);
    }

    /// <summary>Render pixels per window unit (1 unless the platform scales the framebuffer).</summary>
    internal static Vector2 RenderScale()
    {
        var sw = Rl.GetScreenWidth();
        var sh = Rl.GetScreenHeight();
        if (sw <= 0 || sh <= 0)
        {
            return Vector2.One;
        }

        return new Vector2((float)Rl.GetRenderWidth() / sw, (float)Rl.GetRenderHeight() / sh);
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Equal, Key.Plus), // '+' shares the '=' key on most layouts
            (KeyboardKey.KpAdd, Key.Plus),
            (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.KpSubtract, Key.Minus),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt),
        };

        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.D0 + i));
            map.Add((KeyboardKey.Kp0 + i, Key.D0 + i));
        }

        return map.ToArray();
    }
}
