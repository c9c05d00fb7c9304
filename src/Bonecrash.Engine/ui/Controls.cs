using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// A pressable control. Its rectangle (and any raycast graphic on it or below it) takes the pointer:
/// <see cref="Down"/> on press, <see cref="Up"/> on release to the button that got the press, and
/// <see cref="Click"/> when the release is over it too. A <see cref="Shortcut"/> key presses it the
/// same way while it is shown. Drawn graphics on the same object take its state tint.
/// </summary>
public sealed class Button : Component
{
    public event Action? Down;
    public event Action? Up;
    public event Action? Click;

    /// <summary>False: the button ignores presses and shows <see cref="DisabledTint"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>A key that presses the button: key down is Down, key up is Up and Click. Escape and Space are usual.</summary>
    public Key? Shortcut { get; set; }

    /// <summary>The shortcut presses the button under an open panel too (a pause key that also resumes); else a covered button ignores it. A graphic that blocks shortcuts still holds it.</summary>
    public bool ShortcutUnderPanels { get; set; }

    /// <summary>Where the keyboard's and a gamepad's focus starts among the buttons that can be reached.</summary>
    public bool DefaultFocus { get; set; }

    /// <summary>Tint while pressed with the pointer over it.</summary>
    public Color PressedTint { get; set; } = new(200, 200, 200);

    public Color DisabledTint { get; set; } = new(200, 200, 200, 128);

    /// <summary>Held down by the pointer or the shortcut key right now.</summary>
    public bool IsPressed { get; internal set; }

    internal bool PointerOver { get; set; }

    internal bool HeldByKey { get; set; }

    internal Color StateTint => !Interactable ? DisabledTint : IsPressed && (PointerOver || HeldByKey) ? PressedTint : Color.White;

    internal void RaiseDown() => Raise(Down, nameof(Down));
    internal void RaiseUp() => Raise(Up, nameof(Up));
    internal void RaiseClick() => Raise(Click, nameof(Click));

    private void Raise(Action? handlers, string name)
    {
        if (handlers == null)
        {
            return;
        }

        // each handler on its own, without the invocation list's copy (a press raises three of these)
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Host.ReportFailure(this, name, ex);
            }
        }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along the
/// slider's rectangle, or with the arrow keys while it has the keyboard's focus (<see cref="KeyStep"/>). It lays out its <see cref="Fill"/> (stretched from the start to the value) and
/// its <see cref="Handle"/> (centred on the value) inside their parents' rectangles.
/// </summary>
public sealed class Slider : Component
{
    private float _min;
    private float _max = 1f;
    private float _value;

    /// <summary>Fires with the new value whenever it changes (by the pointer or by code).</summary>
    public event Action<float>? ValueChanged;

    public float Min
    {
        get => _min;
        set
        {
            _min = value;
            SetValueWithoutNotify(_value);
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            SetValueWithoutNotify(_value);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    public SliderDirection Direction { get; set; }

    /// <summary>Stretched from the start of its parent's rectangle to the value; null for none.</summary>
    public RectLayout? Fill { get; set; }

    /// <summary>Placed at the value across its parent's rectangle; null for none.</summary>
    public RectLayout? Handle { get; set; }

    /// <summary>The value, clamped to Min..Max (and rounded when <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set
        {
            var before = _value;
            SetValueWithoutNotify(value);
            if (_value != before)
            {
                RaiseChanged();
            }
        }
    }

    /// <summary>The value as 0..1 between Min and Max.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    /// <summary>True while the pointer drags it.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>How far one arrow press moves the value; 0 (the default) is a tenth of the range (at least 1 with <see cref="WholeNumbers"/>).</summary>
    public float KeyStep { get; set; }

    /// <summary>Moves the value by <paramref name="steps"/> times <see cref="KeyStep"/>, clamped to the range like any value.</summary>
    public void StepBy(int steps)
    {
        if (!Interactable || steps == 0)
        {
            return;
        }

        var step = KeyStep > 0 && float.IsFinite(KeyStep) ? KeyStep : Math.Abs(_max - _min) / 10f;
        if (WholeNumbers)
        {
            step = Math.Max(1f, MathF.Round(step));
        }

        // towards Max, whichever way round the range is given
        Value = _value + (steps * step * (_max >= _min ? 1f : -1f));
    }

    public void SetValueWithoutNotify(float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            var whole = MathF.Round(value);
            value = whole < lo ? MathF.Ceiling(lo) : whole > hi ? MathF.Floor(hi) : whole;
        }

        _value = value;
    }

    /// <summary>Moves the value to where <paramref name="local"/> (a point in the slider's own space) lies along its rectangle.</summary>
    internal void DragTo(Vector2 local, LayoutRect rect)
    {
        var t = Direction switch
        {
            SliderDirection.LeftToRight => rect.Width > 0 ? (local.X - rect.Min.X) / rect.Width : 0,
            SliderDirection.RightToLeft => rect.Width > 0 ? (rect.Max.X - local.X) / rect.Width : 0,
            SliderDirection.BottomToTop => rect.Height > 0 ? (local.Y - rect.Min.Y) / rect.Height : 0,
            _ => rect.Height > 0 ? (rect.Max.Y - local.Y) / rect.Height : 0,
        };
        NormalizedValue = t;
    }

    /// <summary>Sets the fill's and handle's anchors from the value; called before each layout walk.</summary>
    internal void PlaceParts()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (Fill != null)
        {
            var (lo, hi) = reversed ? (1f - n, 1f) : (0f, n);
            Fill.AnchorMin = horizontal ? new Vector2(lo, 0) : new Vector2(0, lo);
            Fill.AnchorMax = horizontal ? new Vector2(hi, 1) : new Vector2(1, hi);
        }

        if (Handle != null)
        {
            var at = reversed ? 1f - n : n;
            Handle.AnchorMin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            Handle.AnchorMax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    private void RaiseChanged()
    {
        if (ValueChanged == null)
        {
            return;
        }

        // each handler on its own, without the invocation list's copy: a drag raises this every frame
        foreach (var handler in Delegate.EnumerateInvocationList(ValueChanged))
        {
            try
            {
                handler(_value);
            }
            catch (Exception ex)
            {
                // a drag changes the value every frame: reported like any failing callback
                OwnerObject?.Host?.ReportFailure(this, nameof(ValueChanged), ex);
            }
        }
    }
}
