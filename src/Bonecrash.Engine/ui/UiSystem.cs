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
    private readonly Walked _kept = new();
    private readonly Walked _fresh = new();
    private List<Element> _elements => _kept.Elements;
    private int _walkOrder;
    private Walked _walking;
    private int _layoutVersion;
    private int _keptVersion = -1;

    // controls placed anew since the last walk (a rectangle, scale or turn changed): only their subtrees are laid out again
    private const int MaxPlaced = 16;
    private readonly List<Transform> _placedAnew = new(MaxPlaced);
    private int _keptWidth;
    private int _keptHeight;
    private bool _placedKept;
    private readonly Dictionary<SceneObject, UiPlacement> _placed = new();
    private readonly Dictionary<Key, Button> _keyPresses = new();
    private readonly Dictionary<Key, Button> _keyCandidates = new();
    private readonly List<KeyValuePair<Key, Button>> _heldKeys = new(); // a copy to walk while releases change _keyPresses
    private Component? _pressed;

    internal UiSystem(Host host)
    {
        _host = host;
        _walking = _kept;
    }

    /// <summary>
    /// Something the layout walk reads changed (a control's rectangle, scale or turn, a show or hide, a
    /// parent, a component, a canvas, an object made or removed): the kept layout is walked again.
    /// </summary>
    internal void LayoutChanged() => _layoutVersion++;

    // Controls may have joined a canvas: the next walk makes room in its lists for every control
    // under the canvases, shown or hidden, so showing a panel later (a steady frame) grows none.
    private bool _reserveDue = true;

    /// <summary>Controls were made under a canvas or given a component: <see cref="LayoutChanged"/>, and room for them is made.</summary>
    internal void ControlsAdded()
    {
        _reserveDue = true;
        LayoutChanged();
    }

    /// <summary>
    /// Only where <paramref name="t"/> sits changed (its rectangle, scale or turn), not which controls
    /// there are: its subtree is placed again in the kept layout (many at once: walked again).
    /// </summary>
    internal void PlacedAnew(Transform t)
    {
        if (_placedAnew.Contains(t))
        {
            return;
        }

        if (_placedAnew.Count == MaxPlaced)
        {
            LayoutChanged();
            return;
        }

        _placedAnew.Add(t);
    }

    /// <summary>Layout walks done so far that laid the controls out afresh (a test sees the kept layout used by it).</summary>
    internal int LayoutWalks { get; private set; }

    /// <summary>Controls (with what is under them) placed again in the kept layout without a walk.</summary>
    internal int LayoutPlacements { get; private set; }

    /// <summary>Bit for bit equal, so a value set again unchanged (even -0 for 0, or NaN) keeps the layout.</summary>
    internal static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    internal static bool SameBits(Vector3 a, Vector3 b) =>
        SameBits(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>The pointer is over a control or a raycast graphic (or an overlay took it) this frame; world presses there belong to the UI.</summary>
    public bool IsPointerOverControl { get; private set; }

    /// <summary>The button or slider under the pointer this frame, or null.</summary>
    public Component? ControlUnderPointer { get; private set; }

    /// <summary>The button or slider the pointer is holding down, or null.</summary>
    public Component? PressedControl => _pressed;

    /// <summary>Overlays drawn over everything after the advert service's own (a debug panel, a test); later ones are on top.</summary>
    public IList<IOverlay> Overlays { get; } = new List<IOverlay>();

    private readonly List<IOverlay> _showing = new(4); // room at once: the first advert shown adds none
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

    internal void Register(Canvas canvas)
    {
        _canvases.Add(canvas);
        ControlsAdded();
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        LayoutChanged();
    }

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
            if (e.Button is { } b)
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
        var walked = Walk(byObject: false, list.UseCaches);
        var graphics = walked.Graphics;
        foreach (var e in walked.Elements)
        {
            beforeCanvas?.Invoke(list, e.CanvasOrder);
            var tint = e.Button?.StateTint ?? Color.White;
            for (var i = e.GraphicStart; i < e.GraphicEnd; i++)
            {
                var g = graphics[i];
                if (!g.IsLive)
                {
                    continue;
                }

                try
                {
                    g.Draw(list, e.Place, tint);
                }
                catch (Exception ex)
                {
                    _host.ReportFailure(g, "Draw", ex);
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
    /// Lays out every shown canvas, in draw order, or keeps the last layout while nothing it read has
    /// changed. Only the input pass reads the placements by object, so they are filled for it alone.
    /// Without caches the layout is walked afresh into lists of its own, leaving the kept one as it is.
    /// </summary>
    private Walked Walk(bool byObject = true, bool useCaches = true)
    {
        if (!useCaches)
        {
            WalkInto(_fresh, byObject: false);
            return _fresh;
        }

        // a slider's value places its fill and handle; a change there is a layout change
        foreach (var slider in _kept.Sliders)
        {
            if (slider.IsLive)
            {
                slider.PlaceParts();
            }
        }

        var screen = _host.Screen;
        if (_keptVersion != _layoutVersion || _keptWidth != screen.Width || _keptHeight != screen.Height)
        {
            WalkInto(_kept, byObject);
            LayoutWalks++;
            _placedKept = byObject;

            // what the walk itself set (a slider's parts) is already in the layout it made
            _keptVersion = _layoutVersion;
            _keptWidth = screen.Width;
            _keptHeight = screen.Height;
            _placedAnew.Clear();
        }
        else if (_placedAnew.Count > 0)
        {
            PlaceAgain();
            _placedAnew.Clear();
            if (byObject && !_placedKept)
            {
                FillPlaced();
            }
        }
        else if (byObject && !_placedKept)
        {
            FillPlaced();
        }

        return _kept;
    }

    private void FillPlaced()
    {
        _placed.Clear();
        foreach (var e in _kept.Elements)
        {
            _placed[e.Object] = e.Place;
        }

        _placedKept = true;
    }

    // Each control placed anew and everything under it, from its parent's kept placement down, in
    // walk order (parents first), as the walk would place them; a control not in the layout (hidden,
    // or a canvas itself, which its own rectangle and scale do not move) changes nothing.
    private void PlaceAgain()
    {
        var elements = CollectionsMarshal.AsSpan(_kept.Elements);
        foreach (var t in _placedAnew)
        {
            var at = t.LayoutIndex;
            if ((uint)at >= (uint)elements.Length || elements[at].Object != t.Object || elements[at].Parent < 0)
            {
                continue;
            }

            LayoutPlacements++;
            for (var i = at; i < elements[at].End; i++)
            {
                ref var e = ref elements[i];
                var place = UiLayout.Child(e.Object, elements[e.Parent].Place, elements[e.Root].Place.ToPixels);
                e = e with { Place = place };
                if (_placedKept)
                {
                    _placed[e.Object] = place;
                }
            }
        }
    }

    private void WalkInto(Walked walked, bool byObject)
    {
        if (_reserveDue)
        {
            _reserveDue = false;
            ReserveForEveryControl();
        }

        _walking = walked;
        walked.Clear();
        if (byObject)
        {
            _placed.Clear();
        }

        _roots.Clear();
        foreach (var c in _canvases)
        {
            // a canvas and what holds it: showing or hiding any of them changes the layout
            for (var t = c.OwnerTransform; t != null && !t.InLayout; t = t.Parent)
            {
                t.InLayout = true;
            }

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
            Visit(canvas.Object, place, place.ToPixels, byObject, parent: -1, root: walked.Elements.Count);
        }
    }

    // Room in both walks' lists and the placements for every control under a root canvas, hidden ones too.
    private void ReserveForEveryControl()
    {
        var room = default(Room);
        foreach (var c in _canvases)
        {
            if (c.IsLive && !c.Object.IsDestroying && UiLayout.RootCanvasOf(c.Object) == c)
            {
                Count(c.Object, ref room);
            }
        }

        _kept.Reserve(room);
        _fresh.Reserve(room);
        _placed.EnsureCapacity(room.Controls);
    }

    private static void Count(SceneObject o, ref Room room)
    {
        room.Controls++;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            room.Graphics += components[i] is Graphic ? 1 : 0;
            room.Sliders += components[i] is Slider ? 1 : 0;
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].Object.IsDestroying)
            {
                Count(children[i].Object, ref room);
            }
        }
    }

    private struct Room
    {
        public int Controls;
        public int Graphics;
        public int Sliders;
    }

    private void Visit(SceneObject o, in UiPlacement place, in Matrix3x2 canvasToPixels, bool byObject, int parent, int root)
    {
        var walked = _walking;
        o.Transform.InLayout = true;
        var index = walked.Elements.Count;
        if (walked == _kept)
        {
            o.Transform.LayoutIndex = index; // a fresh walk's lists are its own
        }

        Button? button = null;
        var start = walked.Graphics.Count;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Slider slider:
                    if (slider.IsLive)
                    {
                        slider.PlaceParts();
                    }

                    walked.Sliders.Add(slider);
                    break;
                case Graphic g:
                    walked.Graphics.Add(g);
                    break;
                case Button b:
                    button ??= b;
                    break;
            }
        }

        walked.Elements.Add(new Element(o, place, _walkOrder, button, start, walked.Graphics.Count, parent, root));
        if (byObject)
        {
            _placed[o] = place;
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            child.Transform.InLayout = true; // hidden ones too: showing one changes the layout
            if (!child.ActiveSelf || child.IsDestroying || child.Host == null)
            {
                continue;
            }

            Visit(child, UiLayout.Child(child, place, canvasToPixels), canvasToPixels, byObject, index, root);
        }

        CollectionsMarshal.AsSpan(walked.Elements)[index].End = walked.Elements.Count;
    }

    /// <param name="forKeys">Canvases that let shortcut keys through (<see cref="Canvas.PassesKeys"/>) are looked through.</param>
    private (SceneObject? Hit, Component? Control) HitTest(Vector2 pointer, bool forKeys = false)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!CatchesPointer(e.Object)
                || (forKeys && _elements[e.Root].Object.GetComponent<Canvas>() is { PassesKeys: true }))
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

    /// <summary>
    /// A shortcut key presses the topmost shown, interactable button bound to it that no panel covers
    /// (the topmost control at its centre, as the focus asks) unless it takes its key under panels, and
    /// never one behind a graphic that blocks shortcuts.
    /// </summary>
    private void Shortcuts(InputState input)
    {
        _keyCandidates.Clear();
        var from = -1; // looked for at the first key that went down, not every frame
        for (var i = 0; i < _elements.Count; i++)
        {
            if (_elements[i].Button is { IsLive: true, Interactable: true, Shortcut: { } key } b && input.GetKeyDown(key))
            {
                if (from < 0)
                {
                    from = ShortcutsFrom();
                }

                if (i >= from && Reaches(b, _elements[i].Place))
                {
                    _keyCandidates[key] = b;
                }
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

        _heldKeys.Clear();
        foreach (var held in _keyPresses)
        {
            _heldKeys.Add(held);
        }

        foreach (var (key, b) in _heldKeys)
        {
            // a release an overlay took (an advert opened while the key was held) is found by the key no longer held
            var seen = input.GetKeyUp(key);
            if (!seen && input.GetKey(key))
            {
                continue;
            }

            _keyPresses.Remove(key);
            b.HeldByKey = _keyPresses.ContainsValue(b);
            b.IsPressed = _pressed == b || b.HeldByKey;
            if (!_placed.TryGetValue(b.Object, out var place))
            {
                continue; // hidden since the key went down
            }

            // a panel opened over it since: let go without the click, as a pointer released off it
            b.RaiseUp();
            if (seen && b.Interactable && Reaches(b, place))
            {
                b.RaiseClick();
            }
        }
    }

    private bool Reaches(Button b, in UiPlacement place) => b.ShortcutUnderPanels || TopmostAtCentre(b, place);

    // no panel covers it: the control a key would find at its centre is the button itself
    private bool TopmostAtCentre(Button b, in UiPlacement place) =>
        HitTest(Vector2.Transform((place.Rect.Min + place.Rect.Max) / 2f, place.ToPixels), forKeys: true).Control == b;

    // the topmost shown control whose graphic blocks shortcuts: keys reach it, its children and what lies above
    private int ShortcutsFrom()
    {
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var components = _elements[i].Object.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Graphic { IsLive: true, BlocksShortcuts: true })
                {
                    return i;
                }
            }
        }

        return 0;
    }

    /// <summary>
    /// A laid-out control: its placement, its canvas's order, its first button, its graphics (a range
    /// of <see cref="Walked.Graphics"/>), the indices of its parent (-1 for a canvas) and its canvas,
    /// and the end of its subtree (the controls under it follow it).
    /// </summary>
    private record struct Element(SceneObject Object, UiPlacement Place, int CanvasOrder, Button? Button, int GraphicStart, int GraphicEnd, int Parent, int Root)
    {
        public int End { get; set; }
    }

    /// <summary>What one layout walk found, in draw order.</summary>
    private sealed class Walked
    {
        public List<Element> Elements { get; } = new();
        public List<Graphic> Graphics { get; } = new();
        public List<Slider> Sliders { get; } = new();

        public void Reserve(in Room room)
        {
            Elements.EnsureCapacity(room.Controls);
            Graphics.EnsureCapacity(room.Graphics);
            Sliders.EnsureCapacity(room.Sliders);
        }

        public void Clear()
        {
            Elements.Clear();
            Graphics.Clear();
            Sliders.Clear();
        }
    }
}
