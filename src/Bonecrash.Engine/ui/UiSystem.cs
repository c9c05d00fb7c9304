using System.Numerics;
using System.Runtime.InteropServices;

namespace Bonecrash.Engine;

/// <summary>
/// Hit testing and events of the screen controls, run once per frame right after input is taken, and
/// the screen pass of the draw list. Canvases draw by sorting order; inside one, parents draw before
/// children and siblings in order, so the last drawn control under the pointer is the one hit.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Host _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Element> _elements = new();
    private int _walkOrder;
    private bool _walkByObject;
    private readonly Dictionary<SceneObject, UiPlacement> _placed = new();
    private readonly Dictionary<Key, Button> _keyPresses = new();
    private readonly Dictionary<Key, Button> _keyCandidates = new();
    private Component? _pressed;

    internal UiSystem(Host host) => _host = host;

    /// <summary>The pointer is over a control or a raycast graphic (or an overlay took it) this frame; world presses there belong to the UI.</summary>
    public bool IsPointerOverControl { get; private set; }

    /// <summary>The button or slider under the pointer this frame, or null.</summary>
    public Component? ControlUnderPointer { get; private set; }

    /// <summary>The button or slider the pointer is holding down, or null.</summary>
    public Component? PressedControl => _pressed;

    /// <summary>Overlays drawn over everything after the advert service's own (a debug panel, a test); later ones are on top.</summary>
    public IList<IOverlay> Overlays { get; } = new List<IOverlay>();

    private readonly List<IOverlay> _showing = new();
    private readonly Dictionary<IOverlay, int> _overlayFailures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Showing overlays in draw order: the advert service's first, then <see cref="Overlays"/>.</summary>
    internal List<IOverlay> ShowingOverlays()
    {
        _showing.Clear(); // reused from frame to frame: the frame loop allocates nothing here
        if (_host.Adverts is IOverlay advert && advert.IsShowing)
        {
            _showing.Add(advert);
        }

        for (var i = 0; i < Overlays.Count; i++)
        {
            if (Overlays[i] is { IsShowing: true } o)
            {
                _showing.Add(o);
            }
        }

        return _showing;
    }

    private bool AnyOverlayTakes(InputState input)
    {
        var showing = ShowingOverlays();
        for (var i = showing.Count - 1; i >= 0; i--)
        {
            if (OverlayTakes(showing[i], input))
            {
                return true;
            }
        }

        return false;
    }

    internal void Register(Canvas canvas) => _canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void ProcessInput()
    {
        var input = _host.Input;
        IsPointerOverControl = false;
        ControlUnderPointer = null;

        if (AnyOverlayTakes(input))
        {
            input.Swallow();
            CancelPointerPress();
            IsPointerOverControl = true;
            return;
        }

        Walk();
        if (_pressed != null && !_placed.ContainsKey(_pressed.Object))
        {
            CancelPointerPress(); // hidden or removed while held: it hears no more of this press
        }

        var (hit, control) = HitTest(input.PointerPosition);
        IsPointerOverControl = hit != null;
        ControlUnderPointer = control;

        var down = input.PointerDown;
        var up = input.PointerUp;
        if (down && up && input.PointerHeld)
        {
            Release(control); // released, then pressed again before this poll
            Press(control, input.PointerPosition);
        }
        else
        {
            if (down)
            {
                Press(control, input.PointerPosition);
            }

            if (up)
            {
                Release(control);
            }
        }

        if (_pressed is Slider slider && input.PointerHeld)
        {
            Drag(slider, input.PointerPosition);
        }

        foreach (var e in _elements)
        {
            if (e.Object.GetComponent<Button>() is { } b)
            {
                b.PointerOver = b == control;
            }
        }

        Shortcuts(input);
        Navigate(input);
    }

    /// <summary>Draws every control; <paramref name="beforeCanvas"/> hears each canvas order before that canvas's first control draws.</summary>
    internal void Draw(DrawList list, Action<DrawList, int>? beforeCanvas = null)
    {
        Walk(byObject: false);
        foreach (var e in _elements)
        {
            beforeCanvas?.Invoke(list, e.CanvasOrder);
            var tint = e.Object.GetComponent<Button>()?.StateTint ?? Color.White;
            var components = e.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsLive: true } g)
                {
                    try
                    {
                        g.Draw(list, e.Place, tint);
                    }
                    catch (Exception ex)
                    {
                        _host.ReportFailure(g, "Draw", ex);
                    }
                }
            }

            DrawFocus(list, e.Object, e.Place);
        }
    }

    private bool OverlayTakes(IOverlay overlay, InputState input)
    {
        try
        {
            return overlay.HandleInput(input, _host.Screen);
        }
        catch (Exception ex)
        {
            ReportOverlayFailure(overlay, "HandleInput", ex);
            return true;
        }
    }

    /// <summary>An overlay that fails every frame is reported as a failing component is: in full once, then at 2, 4, 8... failures.</summary>
    internal void ReportOverlayFailure(IOverlay overlay, string callback, Exception ex)
    {
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_overlayFailures, overlay, out _);
        _host.ReportFailure($"{overlay.GetType().Name}.{callback}", ++count, ex);
    }

    /// <summary>
    /// Lays out every shown canvas, in draw order. Only the input pass reads the placements by object
    /// (after its own walk), so the draw pass leaves that table alone.
    /// </summary>
    private void Walk(bool byObject = true)
    {
        _walkByObject = byObject;
        _elements.Clear();
        if (byObject)
        {
            _placed.Clear();
        }

        _roots.Clear();
        foreach (var c in _canvases)
        {
            if (c.IsLive && c.Object.ActiveInHierarchy && !c.Object.IsDestroying && UiLayout.RootCanvasOf(c.Object) == c)
            {
                _roots.Add(c);
            }
        }

        _roots.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        foreach (var canvas in _roots)
        {
            var place = UiLayout.OfCanvas(canvas);
            _walkOrder = canvas.SortingOrder;
            Visit(canvas.Object, place, place.ToPixels);
        }
    }

    private void Visit(SceneObject o, in UiPlacement place, in Matrix3x2 canvasToPixels)
    {
        if (o.GetComponent<Slider>() is { IsLive: true } slider)
        {
            slider.PlaceParts();
        }

        _elements.Add(new Element(o, place, _walkOrder));
        if (_walkByObject)
        {
            _placed[o] = place;
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveSelf || child.IsDestroying || child.Host == null)
            {
                continue;
            }

            Visit(child, UiLayout.Child(child, place, canvasToPixels), canvasToPixels);
        }
    }

    private (SceneObject? Hit, Component? Control) HitTest(Vector2 pointer)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!CatchesPointer(e.Object))
            {
                continue;
            }

            var r = e.Place.Rect;
            var m = e.Place.ToPixels;
            quad[0] = Vector2.Transform(r.Min, m);
            quad[1] = Vector2.Transform(new Vector2(r.Max.X, r.Min.Y), m);
            quad[2] = Vector2.Transform(r.Max, m);
            quad[3] = Vector2.Transform(new Vector2(r.Min.X, r.Max.Y), m);
            if (!Geometry.Contains(quad, pointer))
            {
                continue;
            }

            // The press goes to the nearest control at or above what was hit; a plain graphic just blocks.
            for (var t = e.Object.Transform; t != null; t = t.Parent)
            {
                var components = t.Object.Components;
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is Button or Slider && components[k].IsLive)
                    {
                        return (e.Object, components[k]);
                    }
                }

                if (t.Object.GetComponent<Canvas>() is { } canvas && UiLayout.RootCanvasOf(t.Object) == canvas)
                {
                    break;
                }
            }

            return (e.Object, null);
        }

        return (null, null);
    }

    private static bool CatchesPointer(SceneObject o)
    {
        // indexed: a foreach over the read-only list would box its enumerator for every control, every frame
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsLive)
            {
                continue;
            }

            if (c is Button or Slider || (c is Graphic g && g.RaycastTarget))
            {
                return true;
            }
        }

        return false;
    }

    private void Press(Component? control, Vector2 pointer)
    {
        CancelPointerPress();
        switch (control)
        {
            case Button { Interactable: true } b:
                _pressed = b;
                b.IsPressed = true;
                b.RaiseDown();
                break;
            case Slider { Interactable: true } s:
                _pressed = s;
                s.IsDragging = true;
                Drag(s, pointer);
                break;
        }
    }

    private void Release(Component? control)
    {
        var pressed = _pressed;
        _pressed = null;
        switch (pressed)
        {
            case Button b:
                b.IsPressed = _keyPresses.ContainsValue(b);
                b.RaiseUp();
                if (control == b && b.Interactable)
                {
                    b.RaiseClick();
                }

                break;
            case Slider s:
                s.IsDragging = false;
                break;
        }
    }

    private void CancelPointerPress()
    {
        switch (_pressed)
        {
            case Button b:
                b.IsPressed = _keyPresses.ContainsValue(b);
                break;
            case Slider s:
                s.IsDragging = false;
                break;
        }

        _pressed = null;
    }

    private void Drag(Slider slider, Vector2 pointer)
    {
        if (!_placed.TryGetValue(slider.Object, out var place) || !Matrix3x2.Invert(place.ToPixels, out var inv))
        {
            return;
        }

        slider.DragTo(Vector2.Transform(pointer, inv), place.Rect);
    }

    /// <summary>A shortcut key presses the topmost shown, interactable button bound to it.</summary>
    private void Shortcuts(InputState input)
    {
        _keyCandidates.Clear();
        foreach (var e in _elements)
        {
            if (e.Object.GetComponent<Button>() is { IsLive: true, Interactable: true, Shortcut: { } key } b
                && input.GetKeyDown(key))
            {
                _keyCandidates[key] = b;
            }
        }

        foreach (var (key, b) in _keyCandidates)
        {
            if (_keyPresses.ContainsKey(key))
            {
                continue;
            }

            _keyPresses[key] = b;
            b.IsPressed = true;
            b.HeldByKey = true;
            b.RaiseDown();
        }

        if (_keyPresses.Count == 0)
        {
            return;
        }

        foreach (var (key, b) in _keyPresses.ToList())
        {
            if (!input.GetKeyUp(key))
            {
                continue;
            }

            _keyPresses.Remove(key);
            b.HeldByKey = _keyPresses.ContainsValue(b);
            b.IsPressed = _pressed == b || b.HeldByKey;
            if (!_placed.ContainsKey(b.Object))
            {
                continue; // hidden since the key went down
            }

            b.RaiseUp();
            if (b.Interactable)
            {
                b.RaiseClick();
            }
        }
    }

    private readonly record struct Element(SceneObject Object, UiPlacement Place, int CanvasOrder);
}
