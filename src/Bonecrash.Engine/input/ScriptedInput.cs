using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Input for tests and autoplay: set the state before a frame; edges since the last poll are
/// derived, and a press and release between two polls still reports both edges.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private bool _pointerHeld;
    private bool _pointerDown;
    private bool _pointerUp;
    private float _wheel;
    private List<Touch>? _touches;

    public Vector2 PointerPosition { get; set; }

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

    public InputFrame Poll()
    {
        var f = new InputFrame
        {
            PointerPosition = PointerPosition,
            PointerHeld = _pointerHeld,
            PointerWentDown = _pointerDown,
            PointerWentUp = _pointerUp,
            Wheel = _wheel,
            Touches = _touches?.ToList(),
        };
        f.KeysHeld.UnionWith(_held);
        f.KeysWentDown.UnionWith(_down);
        f.KeysWentUp.UnionWith(_up);
        _pointerDown = _pointerUp = false;
        _wheel = 0;
        _down.Clear();
        _up.Clear();
        return f;
    }
}
