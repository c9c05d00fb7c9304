using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Root of screen controls, laid out against a reference resolution (1280 × 720) and scaled to the
/// window by the smaller of the two ratios, so the whole reference area stays visible at any aspect:
/// a wider or taller window only adds room at the sides or at the top and bottom. Controls anchored
/// to an edge or corner follow that edge; controls inside the reference area are never cut off.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The reference resolution every screen of the game is laid out against.</summary>
    public const float DefaultReferenceWidth = 1280f;

    public const float DefaultReferenceHeight = 720f;

    private float _referenceWidth = DefaultReferenceWidth;
    private float _referenceHeight = DefaultReferenceHeight;
    private int _sortingOrder;

    /// <summary>Reference width in pixels the layout is designed for, usually 1280.</summary>
    public float ReferenceWidth
    {
        get => _referenceWidth;
        set => Set(ref _referenceWidth, value);
    }

    /// <summary>Reference height in pixels the layout is designed for, usually 720.</summary>
    public float ReferenceHeight
    {
        get => _referenceHeight;
        set => Set(ref _referenceHeight, value);
    }

    /// <summary>Its controls take the pointer but do not keep shortcut keys from the buttons under them (a scene fader's cover).</summary>
    public bool PassesKeys { get; set; }

    /// <summary>Higher canvases draw later (on top) and are hit first; ties go by creation order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                OwnerObject?.Host?.Ui.LayoutChanged();
            }
        }
    }

    /// <summary>Window pixels per reference pixel: min(width / 1280, height / 720); 1 at 1280 × 720.</summary>
    public float ScaleFactor
    {
        get
        {
            var (w, h) = ScreenSize();
            var s = Math.Min(w / Math.Max(ReferenceWidth, 1f), h / Math.Max(ReferenceHeight, 1f));
            return s > 0 ? s : 1f;
        }
    }

    /// <summary>The canvas's extent in reference pixels (at least 1280 × 720).</summary>
    public Vector2 Size
    {
        get
        {
            var (w, h) = ScreenSize();
            return new Vector2(w, h) / ScaleFactor;
        }
    }

    internal long Sequence => CreationId;

    /// <summary>Reference pixels (y up, origin lower-left) to window pixels (y down, origin top-left).</summary>
    internal Matrix3x2 ToPixels()
    {
        var s = ScaleFactor;
        var (_, h) = ScreenSize();
        return new Matrix3x2(s, 0, 0, -s, 0, h);
    }

    public override void OnCreate() => Host.Ui.Register(this);

    public override void OnDestroyed() => Host.Ui.Unregister(this);

    private void Set(ref float field, float value)
    {
        if (BitConverter.SingleToInt32Bits(field) != BitConverter.SingleToInt32Bits(value))
        {
            field = value;
            OwnerObject?.Host?.Ui.LayoutChanged();
        }
    }

    private (float W, float H) ScreenSize()
    {
        var screen = Object.Host?.Screen;
        return screen == null ? (ReferenceWidth, ReferenceHeight) : (screen.Width, screen.Height);
    }
}

/// <summary>Where a control sits: its rectangle in its own space and the matrices to canvas units and window pixels.</summary>
internal readonly record struct UiPlacement(LayoutRect Rect, Matrix3x2 ToCanvas, Matrix3x2 ToPixels);

/// <summary>Layout maths shared by the draw walk, hit testing and <see cref="RectLayout"/> queries.</summary>
internal static class UiLayout
{
    /// <summary>The outermost canvas above (or on) the object, or null for a world object.</summary>
    public static Canvas? RootCanvasOf(SceneObject o)
    {
        Canvas? found = null;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<Canvas>() is { } c)
            {
                found = c;
            }
        }

        return found;
    }

    public static UiPlacement OfCanvas(Canvas canvas)
    {
        var size = canvas.Size;
        return new UiPlacement(new LayoutRect(Vector2.Zero, size), Matrix3x2.Identity, canvas.ToPixels());
    }

    /// <summary>Places a child inside its parent's placement; objects without a layout fill their parent.</summary>
    public static UiPlacement Child(SceneObject o, in UiPlacement parent, in Matrix3x2 canvasToPixels)
    {
        var layout = o.GetComponent<RectLayout>();
        var (rect, pivot) = layout != null
            ? layout.LayOut(parent.Rect)
            : RectLayout.LayOut(parent.Rect, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var t = o.Transform;
        var scale = t.LocalScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y)
            * Matrix3x2.CreateRotation(t.LocalEulerAngles.Z * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(pivot);
        var toCanvas = local * parent.ToCanvas;
        return new UiPlacement(rect, toCanvas, toCanvas * canvasToPixels);
    }

    /// <summary>Resolves an object's placement from its root canvas down (for queries outside the frame walk).</summary>
    public static UiPlacement Resolve(SceneObject o)
    {
        var root = RootCanvasOf(o) ?? throw new InvalidOperationException($"{o.Name} is not on a canvas.");
        var canvas = OfCanvas(root);
        return PlaceDown(o.Transform, root.Object, canvas, canvas.ToPixels);
    }

    // From the canvas down to t, each object inside its parent's placement, without a list of the chain.
    private static UiPlacement PlaceDown(Transform t, SceneObject root, in UiPlacement canvas, in Matrix3x2 toPixels) =>
        t.Object == root ? canvas : Child(t.Object, PlaceDown(t.Parent!, root, canvas, toPixels), toPixels);
}
