using System.Numerics;

namespace Bonecrash.Engine;

public enum Key
{
    None,
    Space,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Plus,
    Minus,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger: screen position in window pixels (origin top-left, y down) and its movement since the last frame.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>What an input source reports for one frame. Edges that happened between polls are flagged explicitly.</summary>
public sealed class InputFrame
{
    /// <summary>Primary pointer position in window pixels (origin top-left, y down).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Primary button held at the time of the poll.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Primary button went down since the last poll (also when it was released again before the poll).</summary>
    public bool PointerWentDown { get; set; }

    /// <summary>Primary button went up since the last poll.</summary>
    public bool PointerWentUp { get; set; }

    /// <summary>Secondary (right) button held at the time of the poll.</summary>
    public bool SecondaryHeld { get; set; }

    /// <summary>Secondary button went down since the last poll (also when it was released again before the poll).</summary>
    public bool SecondaryWentDown { get; set; }

    /// <summary>Secondary button went up since the last poll.</summary>
    public bool SecondaryWentUp { get; set; }

    /// <summary>Wheel movement since the last poll, in notches (positive away from the player).</summary>
    public float Wheel { get; set; }

    /// <summary>The window has the keyboard focus (true where a source cannot tell).</summary>
    public bool WindowFocused { get; set; } = true;

    public HashSet<Key> KeysHeld { get; } = new();
    public HashSet<Key> KeysWentDown { get; } = new();
    public HashSet<Key> KeysWentUp { get; } = new();

    /// <summary>Explicit touches (multi-touch sources); when null, touch 0 is derived from the pointer.</summary>
    public List<Touch>? Touches { get; set; }

    /// <summary>Back to a frame where nothing is held or happened, keeping the sets' storage (a source reuses its frames).</summary>
    public void Clear()
    {
        PointerPosition = default;
        PointerHeld = PointerWentDown = PointerWentUp = false;
        SecondaryHeld = SecondaryWentDown = SecondaryWentUp = false;
        Wheel = 0;
        WindowFocused = true;
        KeysHeld.Clear();
        KeysWentDown.Clear();
        KeysWentUp.Clear();
        Touches = null;
    }
}

/// <summary>
/// Two frames a source hands out in turn: the host reads a polled frame only until the next poll,
/// so filling the other one each time makes polling allocation-free.
/// </summary>
public sealed class InputFramePair
{
    private readonly InputFrame _a = new();
    private readonly InputFrame _b = new();
    private bool _useB;

    /// <summary>The frame not handed out last time, cleared.</summary>
    public InputFrame Next()
    {
        _useB = !_useB;
        var f = _useB ? _b : _a;
        f.Clear();
        return f;
    }
}

/// <summary>Supplies one <see cref="InputFrame"/> per host frame.</summary>
public interface IInputSource
{
    InputFrame Poll();
}

/// <summary>An input source that never reports anything.</summary>
public sealed class NoInput : IInputSource
{
    private readonly InputFrame _empty = new();

    public InputFrame Poll() => _empty;
}
