using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Builds the frame's <see cref="DrawList"/> once per frame: every shown <see cref="SpriteView"/> by
/// sorting order, then lines, through the main camera; then the screen canvases, with the sprites that
/// have a <see cref="SpriteView.ScreenOrder"/> among them; then a showing overlay.
/// </summary>
public sealed class Renderer
{
    private readonly Host _host;
    private readonly List<Camera> _cameras = new();
    private readonly List<SpriteView> _sprites = new();
    private readonly List<LineView> _lines = new();
    private readonly List<SpriteView> _sorted = new();
    private readonly List<SpriteView> _front = new();
    private readonly Action<DrawList, int> _drawFrontBelow;

    // the last picture a view emitted afresh, kept for the next view that shows it the same way
    private readonly EmitCache _neighbour = new(new EmitSize(64, 64, 512));
    private int _frontDrawn;
    private Matrix3x2 _toPixels;

    internal Renderer(Host host)
    {
        _host = host;
        _drawFrontBelow = DrawFrontBelow;
    }

    public DrawList Current { get; } = new();

    /// <summary>The shown camera with the lowest depth (ties: the first created), or null when none is shown.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (Shown(c) && (best == null || c.Depth < best.Depth))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>Sorting order of the sprite that draws the object (its own, else its nearest ancestor's); 0 without one.</summary>
    internal static int SortingOrderOf(SceneObject o) => DrawRankOf(o).Order;

    /// <summary>Draw rank of an object's sprite: later ranks draw on top (order first, then creation sequence).</summary>
    internal static (int Order, long Sequence) DrawRankOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<SpriteView>() is { } view)
            {
                return (view.SortingOrder, view.Sequence);
            }
        }

        return (0, 0);
    }

    internal void Register(Camera c) => InsertBySequence(_cameras, c);
    internal void Unregister(Camera c) => _cameras.Remove(c);
    internal void Register(SpriteView v) => _sprites.Add(v);
    internal void Unregister(SpriteView v) => _sprites.Remove(v);
    internal void Register(LineView v) => _lines.Add(v);
    internal void Unregister(LineView v) => _lines.Remove(v);

    /// <summary>False: every frame is emitted afresh, without the views' kept commands (the reference the caches are checked against).</summary>
    internal bool UseCaches { get; set; } = true;

    /// <summary>Stopwatch ticks the last <see cref="Build()"/> took.</summary>
    internal long LastBuildTicks { get; private set; }

    /// <summary>Hears each frame's list right after its build, before the frame goes on (a check run in that same state).</summary>
    internal Action<DrawList>? Built { get; set; }

    /// <summary>Bytes the last <see cref="Build()"/> allocated on this thread.</summary>
    internal long LastBuildBytes { get; private set; }

    internal void Build()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BuildInto(Current, UseCaches);
        LastBuildTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        LastBuildBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Built?.Invoke(Current);
    }

    /// <summary>Builds the frame into <paramref name="list"/>; without caches nothing kept is used or changed.</summary>
    internal void BuildInto(DrawList list, bool useCaches)
    {
        list.UseCaches = useCaches;
        list.Reset(_host.Screen.Width, _host.Screen.Height);
        var camera = MainCamera;
        list.Background = camera?.Background ?? Color.Black;
        _front.Clear();
        _frontDrawn = 0;
        if (camera != null)
        {
            DrawWorld(list, camera);
        }

        _host.Ui.Draw(list, _front.Count > 0 ? _drawFrontBelow : null);
        DrawFrontBelow(list, int.MaxValue);

        foreach (var overlay in _host.Ui.ShowingOverlays())
        {
            try
            {
                overlay.Draw(list, _host.Screen);
            }
            catch (Exception ex)
            {
                _host.Ui.ReportOverlayFailure(overlay, "Draw", ex);
            }
        }
    }

    private void DrawWorld(DrawList list, Camera camera)
    {
        var toPixels = camera.WorldToPixels();
        _toPixels = toPixels;
        SortByRank(_sprites);
        _sorted.Clear();
        foreach (var v in _sprites)
        {
            if (v.Sprite != null && Shown(v))
            {
                (v.ScreenOrder == null ? _sorted : _front).Add(v);
            }
        }

        _front.Sort(static (a, b) => a.ScreenOrder != b.ScreenOrder ? a.ScreenOrder!.Value.CompareTo(b.ScreenOrder!.Value) : s_bySortingOrder(a, b));
        foreach (var v in _sorted)
        {
            Emit(list, v, toPixels);
        }

        var ppu = camera.PixelsPerUnit;
        foreach (var line in _lines)
        {
            if (!Shown(line) || line.PositionCount < 2)
            {
                continue;
            }

            var width = line.Width * ppu;
            for (var i = 0; i + 1 < line.PositionCount; i++)
            {
                list.AddLine(DrawLayer.World,
                    Vector2.Transform(line.WorldPoint(i), toPixels),
                    Vector2.Transform(line.WorldPoint(i + 1), toPixels),
                    width, line.Color);
            }
        }
    }

    private static readonly Comparison<SpriteView> s_bySortingOrder = static (a, b) => a.SortingOrder != b.SortingOrder
        ? a.SortingOrder.CompareTo(b.SortingOrder)
        : a.Sequence.CompareTo(b.Sequence);

    // The views stay in draw order from frame to frame, so this pass only moves new ones and any
    // whose sorting order changed; ranks are unique (creation sequence), so the order is the sort's.
    private static void SortByRank(List<SpriteView> views)
    {
        for (var i = 1; i < views.Count; i++)
        {
            var v = views[i];
            var j = i - 1;
            while (j >= 0 && DrawsBefore(v, views[j]))
            {
                views[j + 1] = views[j];
                j--;
            }

            views[j + 1] = v;
        }
    }

    // s_bySortingOrder(a, b) < 0, without a delegate call for every view every frame
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool DrawsBefore(SpriteView a, SpriteView b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.Sequence < b.Sequence;

    private void Emit(DrawList list, SpriteView v, in Matrix3x2 toPixels)
    {
        var m = v.LocalToWorld() * toPixels;
        var sprite = v.Sprite!;
        if (!OffScreen(sprite, m, list.Width, list.Height))
        {
            v.EmitCache.Emit(list, sprite, DrawLayer.World, m, v.Color, _neighbour);
        }
    }

    // the in-front sprites whose screen order is at most the canvas order about to draw
    private void DrawFrontBelow(DrawList list, int canvasOrder)
    {
        while (_frontDrawn < _front.Count && _front[_frontDrawn].ScreenOrder!.Value <= canvasOrder)
        {
            Emit(list, _front[_frontDrawn++], _toPixels);
        }
    }

    private static bool OffScreen(Sprite sprite, in Matrix3x2 m, int width, int height)
    {
        sprite.CullBounds(out var min, out var max);
        var c0 = Vector2.Transform(min, m);
        var c1 = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c2 = Vector2.Transform(max, m);
        var c3 = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var lo = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var hi = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        return hi.X < 0 || hi.Y < 0 || lo.X > width || lo.Y > height;
    }

    private static bool Shown(Component c) => c.IsLive && !c.Object.IsDestroying && c.Object.ActiveInHierarchy;

    private static void InsertBySequence(List<Camera> list, Camera c)
    {
        var i = list.Count;
        while (i > 0 && list[i - 1].CreationId > c.CreationId)
        {
            i--;
        }

        list.Insert(i, c);
    }
}
