using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Keyboard and gamepad focus: the arrow keys (a desktop backend reports a pad's d-pad and stick as
/// them) move a focus between the buttons and sliders a player can reach, Enter (a pad's A) holds
/// the focused button down like a press and clicks it on release. A focused slider takes the arrows
/// along its own direction (Left and Right for a level one): each press moves its value by
/// <see cref="Slider.KeyStep"/>, and a held key repeats; the other two arrows move the focus on.
/// A control is reachable when it is shown, interactable and the topmost control at its centre, so
/// controls under an open panel or a backdrop are skipped. The focus starts on a
/// <see cref="Button.DefaultFocus"/> button (else the control highest on screen) and is outlined
/// only while the keys are in use; moving the pointer hides the outline.
/// </summary>
public sealed partial class UiSystem
{
    private static readonly Color s_focusColour = new(255, 214, 64);

    /// <summary>Seconds an arrow is held on a focused slider before it repeats, and between repeats (real time: it works while paused).</summary>
    public const float SliderRepeatDelay = 0.4f, SliderRepeatInterval = 0.08f;

    private readonly List<(Component Control, Vector2 Centre)> _reachable = new();
    private Component? _focused;
    private Button? _enterHeld;
    private Vector2 _lastPointer;
    private Key? _repeatKey;
    private double _repeatAt;

    /// <summary>The button the keys act on, or null (also while the focus is on a slider).</summary>
    public Button? FocusedButton => _focused as Button;

    /// <summary>The button or slider the keys act on, or null.</summary>
    public Component? FocusedControl => _focused;

    /// <summary>The focus outline is showing: the keys or a pad moved it or pressed it since the pointer last moved.</summary>
    public bool FocusVisible { get; private set; }

    private void Navigate(InputState input)
    {
        if (input.PointerPosition != _lastPointer || input.PointerDown)
        {
            _lastPointer = input.PointerPosition;
            FocusVisible = false;
        }

        if (_focused != null && !_placed.ContainsKey(_focused.Object))
        {
            _focused = null; // hidden or gone: the next key picks afresh
        }

        var key = input.GetKeyDown(Key.Left) ? Key.Left
            : input.GetKeyDown(Key.Right) ? Key.Right
            : input.GetKeyDown(Key.Up) ? Key.Up
            : input.GetKeyDown(Key.Down) ? Key.Down
            : (Key?)null;
        var enterDown = input.GetKeyDown(Key.Enter) && !EnterIsAShortcut();
        if (key != null || enterDown)
        {
            _repeatKey = null;
            FindReachable();
            if (_focused == null || !IsReachable(_focused) || !FocusVisible)
            {
                _focused = _focused != null && IsReachable(_focused) ? _focused : DefaultFocus();
            }
            else if (key is { } k && _focused is Slider slider && SliderStepsFor(slider, k) is var steps && steps != 0)
            {
                slider.StepBy(steps);
                _repeatKey = k;
                _repeatAt = _host.Time.UnscaledTime + SliderRepeatDelay;
            }
            else if (key is { } k2)
            {
                _focused = Neighbour(_focused, Direction(k2)) ?? _focused;
            }

            FocusVisible = _focused != null;
        }
        else
        {
            RepeatSliderKey(input);
        }

        if (enterDown && _focused is Button { Interactable: true } pressed)
        {
            _enterHeld = pressed;
            pressed.IsPressed = true;
            pressed.HeldByKey = true;
            pressed.RaiseDown();
        }

        if (_enterHeld is { } held && (input.GetKeyUp(Key.Enter) || !input.GetKey(Key.Enter)))
        {
            _enterHeld = null;
            held.HeldByKey = _keyPresses.ContainsValue(held);
            held.IsPressed = _pressed == held || held.HeldByKey;
            if (_placed.TryGetValue(held.Object, out var place))
            {
                held.RaiseUp();
                if (held.Interactable && TopmostAtCentre(held, place))
                {
                    held.RaiseClick(); // not when a panel opened over it since the press
                }
            }
        }
    }

    /// <summary>A held arrow keeps moving the focused slider's value, after a delay, until it is let go.</summary>
    private void RepeatSliderKey(InputState input)
    {
        if (_repeatKey is not { } key)
        {
            return;
        }

        if (!input.GetKey(key) || !FocusVisible || _focused is not Slider { IsLive: true, Interactable: true } slider || !_placed.ContainsKey(slider.Object))
        {
            _repeatKey = null;
            return;
        }

        var now = _host.Time.UnscaledTime;
        if (now < _repeatAt)
        {
            return;
        }

        slider.StepBy(SliderStepsFor(slider, key));
        _repeatAt = Math.Max(_repeatAt + SliderRepeatInterval, now - SliderRepeatInterval); // a long frame gives one step, not a burst
    }

    /// <summary>Steps an arrow moves a slider by: +1 towards its maximum, -1 towards its minimum, 0 across it.</summary>
    private static int SliderStepsFor(Slider slider, Key key) => (slider.Direction, key) switch
    {
        (SliderDirection.LeftToRight, Key.Right) or (SliderDirection.RightToLeft, Key.Left) => 1,
        (SliderDirection.LeftToRight, Key.Left) or (SliderDirection.RightToLeft, Key.Right) => -1,
        (SliderDirection.BottomToTop, Key.Up) or (SliderDirection.TopToBottom, Key.Down) => 1,
        (SliderDirection.BottomToTop, Key.Down) or (SliderDirection.TopToBottom, Key.Up) => -1,
        _ => 0,
    };

    // window pixels, y down
    private static Vector2 Direction(Key key) => key switch
    {
        Key.Left => new Vector2(-1, 0),
        Key.Right => new Vector2(1, 0),
        Key.Up => new Vector2(0, -1),
        _ => new Vector2(0, 1),
    };

    /// <summary>
    /// Outlines the focused control just after its own graphics, so the panels above it still cover
    /// it; a slider's outline stands off its track so it clears the handle that rides over the edges.
    /// </summary>
    private void DrawFocus(DrawList list, SceneObject drawn, in UiPlacement place)
    {
        if (!FocusVisible || _focused == null || _focused.Object != drawn)
        {
            return;
        }

        var width = Math.Max(3f, 5f * _host.Screen.Height / 720f);
        var r = place.Rect;
        var m = place.ToPixels;
        if (_focused is Slider)
        {
            var perUnit = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            var pad = new Vector2(2f * width) / Vector2.Max(perUnit, new Vector2(1e-4f));
            r = new LayoutRect(r.Min - pad, r.Max + pad);
        }

        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.Max.X, r.Min.Y), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.Min.X, r.Max.Y), m);
        list.AddLine(DrawLayer.Screen, a, b, width, s_focusColour);
        list.AddLine(DrawLayer.Screen, b, c, width, s_focusColour);
        list.AddLine(DrawLayer.Screen, c, d, width, s_focusColour);
        list.AddLine(DrawLayer.Screen, d, a, width, s_focusColour);
    }

    private bool EnterIsAShortcut()
    {
        foreach (var e in _elements)
        {
            if (e.Object.GetComponent<Button>() is { IsLive: true, Interactable: true, Shortcut: Key.Enter })
            {
                return true;
            }
        }

        return false;
    }

    private void FindReachable()
    {
        _reachable.Clear();
        foreach (var e in _elements)
        {
            Component? control = e.Object.GetComponent<Button>() is { IsLive: true, Interactable: true } b ? b
                : e.Object.GetComponent<Slider>() is { IsLive: true, Interactable: true } s ? s
                : null;
            if (control == null)
            {
                continue;
            }

            var centre = Vector2.Transform((e.Place.Rect.Min + e.Place.Rect.Max) / 2f, e.Place.ToPixels);
            if (HitTest(centre).Control == control)
            {
                _reachable.Add((control, centre));
            }
        }
    }

    private bool IsReachable(Component c)
    {
        foreach (var (r, _) in _reachable)
        {
            if (r == c)
            {
                return true;
            }
        }

        return false;
    }

    private Component? DefaultFocus()
    {
        Component? best = null;
        var bestAt = Vector2.Zero;
        foreach (var (c, at) in _reachable)
        {
            if (c is Button { DefaultFocus: true })
            {
                return c;
            }

            // else reading order: the highest, then the leftmost
            if (best == null || at.Y < bestAt.Y - 1 || (Math.Abs(at.Y - bestAt.Y) <= 1 && at.X < bestAt.X))
            {
                best = c;
                bestAt = at;
            }
        }

        return best;
    }

    // the nearest reachable control in the direction (window pixels, y down), straying sideways counting double
    private Component? Neighbour(Component from, Vector2 direction)
    {
        var origin = Vector2.Zero;
        foreach (var (b, at) in _reachable)
        {
            if (b == from)
            {
                origin = at;
            }
        }

        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var (b, at) in _reachable)
        {
            var d = at - origin;
            var along = Vector2.Dot(d, direction);
            if (b == from || along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        return best;
    }
}
