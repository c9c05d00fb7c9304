using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Touches made from the mouse when the input source reports none of its own: the left or the right
/// button dragging is touch 0, and the wheel is a two-finger pinch centred on the pointer. A pinch
/// lands both fingers <see cref="PinchStartSpread"/> pixels apart, spreads them by
/// <see cref="WheelSpread"/> pixels per notch away from the player (closes them for notches towards
/// the player) and lifts them in the first frame without wheel movement.
/// </summary>
public sealed class PointerTouches
{
    internal PointerTouches()
    {
    }

    /// <summary>Pixels the fingers of a wheel pinch spread per notch; a pinch camera's zoom per pixel so keeps its meaning.</summary>
    public const float WheelSpread = 60f;

    /// <summary>Pixels between the fingers of a wheel pinch when they land.</summary>
    public const float PinchStartSpread = 400f;

    /// <summary>The fingers of a wheel pinch never come closer than this many pixels.</summary>
    public const float PinchMinSpread = 20f;

    private Vector2 _lastPointer;
    private bool _hadPointer;
    private bool _tapToEnd;
    private bool _beginNext;
    private PinchState _pinch;
    private Vector2 _centre;
    private float _spread;
    private float _pending;

    private enum PinchState
    {
        None,
        Landed,
        Moving,
    }

    internal void Derive(InputFrame frame, List<Touch> into)
    {
        var held = frame.PointerHeld || frame.SecondaryHeld;
        var buttons = held || frame.PointerWentDown || frame.PointerWentUp || frame.SecondaryWentDown || frame.SecondaryWentUp;
        if (_pinch != PinchState.None)
        {
            if (buttons || (_pinch == PinchState.Moving && frame.Wheel == 0))
            {
                // a press during the pinch lifts it; that drag begins in the next frame
                Fingers(into, TouchPhase.Ended, _spread, 0);
                _pinch = PinchState.None;
                _beginNext = held;
            }
            else
            {
                var spread = Math.Max(PinchMinSpread, _spread + _pending + (frame.Wheel * WheelSpread));
                Fingers(into, spread != _spread ? TouchPhase.Moved : TouchPhase.Stationary, spread, spread - _spread);
                _spread = spread;
                _pending = 0;
                _pinch = PinchState.Moving;
            }
        }
        else if (frame.Wheel != 0 && !buttons && !_tapToEnd)
        {
            _pinch = PinchState.Landed;
            _centre = frame.PointerPosition;
            _spread = PinchStartSpread;
            _pending = frame.Wheel * WheelSpread;
            Fingers(into, TouchPhase.Began, _spread, 0);
        }
        else if (buttons || _tapToEnd)
        {
            var down = frame.PointerWentDown || frame.SecondaryWentDown || (_beginNext && held);
            var delta = _hadPointer ? frame.PointerPosition - _lastPointer : Vector2.Zero;
            var phase = down ? TouchPhase.Began
                : !held ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved
                : TouchPhase.Stationary;
            into.Add(new Touch(0, phase, frame.PointerPosition, down ? Vector2.Zero : delta));

            // A press and release between two polls shows as Began now and Ended next frame, so a finger never stays down.
            _tapToEnd = down && !held;
            _beginNext = false;
        }
        else
        {
            _tapToEnd = false;
            _beginNext = false;
        }

        _lastPointer = frame.PointerPosition;
        _hadPointer = true;
    }

    /// <summary>A frame whose touches came from the source itself: the mouse's own gestures start afresh after it.</summary>
    internal void Skip(InputFrame frame)
    {
        _pinch = PinchState.None;
        _tapToEnd = _beginNext = false;
        _lastPointer = frame.PointerPosition;
        _hadPointer = true;
    }

    private void Fingers(List<Touch> into, TouchPhase phase, float spread, float change)
    {
        var half = new Vector2(spread / 2f, 0);
        var moved = new Vector2(change / 2f, 0);
        into.Add(new Touch(0, phase, _centre - half, -moved));
        into.Add(new Touch(1, phase, _centre + half, moved));
    }
}
