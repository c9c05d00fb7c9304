using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Keyboard and gamepad focus: the arrow keys (a desktop backend reports a pad's d-pad and stick as
/// them) move a focus between the buttons a player can reach, Enter (a pad's A) holds the focused
/// button down like a press and clicks it on release. A button is reachable when it is shown,
/// interactable and the topmost control at its centre, so buttons under an open panel or a backdrop
/// are skipped. The focus starts on a <see cref="Button.DefaultFocus"/> button (else the one highest
/// on screen) and is outlined only while the keys are in use; moving the pointer hides the outline.
/// </summary>
public sealed partial class UiSystem
{
    private static readonly Color s_focusColour = new(255, 214, 64);

    private readonly List<(Button Button, Vector2 Centre)> _reachable = new();
    private Button? _focused;
    private Button? _enterHeld;
    private Vector2 _lastPointer;

    /// <summary>The button the keys act on, or null.</summary>
    public Button? FocusedButton => _focused;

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

        var direction = input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
            : input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : input.GetKeyDown(Key.Up) ? new Vector2(0, -1)
            : input.GetKeyDown(Key.Down) ? new Vector2(0, 1)
            : Vector2.Zero;
        var enterDown = input.GetKeyDown(Key.Enter) && !EnterIsAShortcut();
        if (direction != Vector2.Zero || enterDown)
        {
            FindReachable();
            if (_focused == null || !IsReachable(_focused) || !FocusVisible)
            {
                _focused = _focused != null && IsReachable(_focused) ? _focused : DefaultFocus();
            }
            else if (direction != Vector2.Zero)
            {
                _focused = Neighbour(_focused, direction) ?? _focused;
            }

            FocusVisible = _focused != null;
        }

        if (enterDown && _focused is { Interactable: true } pressed)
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
            if (_placed.ContainsKey(held.Object))
            {
                held.RaiseUp();
                if (held.Interactable)
                {
                    held.RaiseClick();
                }
            }
        }
    }

    /// <summary>Outlines the focused button just after its own graphics, so the panels above it still cover it.</summary>
    private void DrawFocus(DrawList list, SceneObject drawn, in UiPlacement place)
    {
        if (!FocusVisible || _focused == null || _focused.Object != drawn)
        {
            return;
        }

        var r = place.Rect;
        var m = place.ToPixels;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.Max.X, r.Min.Y), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.Min.X, r.Max.Y), m);
        var width = Math.Max(3f, 5f * _host.Screen.Height / 720f);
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
            if (e.Object.GetComponent<Button>() is not { IsLive: true, Interactable: true } b)
            {
                continue;
            }

            var centre = Vector2.Transform((e.Place.Rect.Min + e.Place.Rect.Max) / 2f, e.Place.ToPixels);
            if (HitTest(centre).Control == b)
            {
                _reachable.Add((b, centre));
            }
        }
    }

    private bool IsReachable(Button b)
    {
        foreach (var (r, _) in _reachable)
        {
            if (r == b)
            {
                return true;
            }
        }

        return false;
    }

    private Button? DefaultFocus()
    {
        Button? best = null;
        var bestAt = Vector2.Zero;
        foreach (var (b, at) in _reachable)
        {
            if (b.DefaultFocus)
            {
                return b;
            }

            // else reading order: the highest, then the leftmost
            if (best == null || at.Y < bestAt.Y - 1 || (Math.Abs(at.Y - bestAt.Y) <= 1 && at.X < bestAt.X))
            {
                best = b;
                bestAt = at;
            }
        }

        return best;
    }

    // the nearest reachable button in the direction (window pixels, y down), straying sideways counting double
    private Button? Neighbour(Button from, Vector2 direction)
    {
        var origin = Vector2.Zero;
        foreach (var (b, at) in _reachable)
        {
            if (b == from)
            {
                origin = at;
            }
        }

        Button? best = null;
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
