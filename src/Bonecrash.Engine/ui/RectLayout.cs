using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>An axis-aligned rectangle in some local space, y up.</summary>
public readonly record struct LayoutRect(Vector2 Min, Vector2 Max)
{
    public float Width => Max.X - Min.X;
    public float Height => Max.Y - Min.Y;
    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) / 2f;
}

/// <summary>
/// The layout rectangle of an object.
/// <para>Under a <see cref="Canvas"/> it places the object, in reference pixels: the anchors pick a
/// point or an area of the parent's rectangle (0..1 from its lower-left), <see cref="AnchoredPosition"/>
/// moves the pivot from there and <see cref="SizeDelta"/> is the size beyond the anchored area. The
/// object's transform adds only its scale and z rotation about the pivot; its position is not used.</para>
/// <para>On a world object it is a rectangle of <see cref="SizeDelta"/> world units with the pivot at
/// the object's origin, moved, turned and scaled with the object (camera bounds, for example).</para>
/// </summary>
public sealed class RectLayout : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);

    public RectLayout()
    {
    }

    /// <summary>A world rectangle of <paramref name="width"/> × <paramref name="height"/> units centred on the object.</summary>
    public RectLayout(float width, float height) => SizeDelta = new Vector2(width, height);

    /// <summary>Lower-left anchor, 0..1 of the parent's rectangle; (0.5, 0.5) is its centre.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor, 0..1 of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of this rectangle that is placed, 0..1 from its lower-left; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Pivot offset from the anchors' reference point, in reference pixels (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the anchored area in reference pixels; with equal anchors it is the size itself. World objects: width and height in world units.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The rectangle in the object's own space (pivot at the origin), as laid out now.</summary>
    public LayoutRect Rect
    {
        get
        {
            if (IsOnCanvas(out _))
            {
                return UiLayout.Resolve(Object).Rect;
            }

            var min = -Pivot * SizeDelta;
            return new LayoutRect(min, min + SizeDelta);
        }
    }

    /// <summary>Laid-out width: reference pixels on a canvas, world units elsewhere.</summary>
    public float Width => Rect.Width;

    /// <summary>Laid-out height: reference pixels on a canvas, world units elsewhere.</summary>
    public float Height => Rect.Height;

    /// <summary>Places at a single anchor point with a fixed size.</summary>
    public RectLayout Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f);
        return this;
    }

    /// <summary>Fills the parent's rectangle between two anchors, inset by the given margins (reference pixels).</summary>
    public RectLayout Stretch(Vector2? anchorMin = null, Vector2? anchorMax = null, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = anchorMin ?? Vector2.Zero;
        AnchorMax = anchorMax ?? Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>
    /// Writes the four corners in the order lower-left, upper-left, upper-right, lower-right: in world
    /// units (z from the transform) for a world object, in window pixels (origin top-left, y down,
    /// z 0) for a canvas control.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        LayoutRect r;
        Matrix3x2 m;
        float z;
        if (IsOnCanvas(out _))
        {
            var placed = UiLayout.Resolve(Object);
            r = placed.Rect;
            m = placed.ToPixels;
            z = 0;
        }
        else
        {
            r = Rect;
            m = Transform.WorldMatrix;
            z = Transform.Position.Z;
        }

        corners[0] = Lift(Vector2.Transform(r.Min, m), z);
        corners[1] = Lift(Vector2.Transform(new Vector2(r.Min.X, r.Max.Y), m), z);
        corners[2] = Lift(Vector2.Transform(r.Max, m), z);
        corners[3] = Lift(Vector2.Transform(new Vector2(r.Max.X, r.Min.Y), m), z);
    }

    /// <summary>Lays this rectangle out inside a parent rectangle: returns its own rectangle and its pivot's place in the parent's space.</summary>
    internal (LayoutRect Rect, Vector2 PivotPosition) LayOut(LayoutRect parent) => LayOut(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);

    internal static (LayoutRect Rect, Vector2 PivotPosition) LayOut(LayoutRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
    {
        var a0 = parent.Min + anchorMin * parent.Size;
        var a1 = parent.Min + anchorMax * parent.Size;
        var size = a1 - a0 + sizeDelta;
        var pivotPos = a0 + (a1 - a0) * pivot + anchored;
        var min = -pivot * size;
        return (new LayoutRect(min, min + size), pivotPos);
    }

    internal bool IsOnCanvas(out Canvas? canvas)
    {
        canvas = UiLayout.RootCanvasOf(Object);
        return canvas != null;
    }

    // a control's own change makes the kept layout of the screen controls stale
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (UiSystem.SameBits(field, value))
        {
            return;
        }

        field = value;
        if (OwnerObject is { Host: { } host } o)
        {
            host.Ui.PlacedAnew(o.Transform);
        }
    }

    private static Vector3 Lift(Vector2 p, float z) => new(p.X, p.Y, z);
}
