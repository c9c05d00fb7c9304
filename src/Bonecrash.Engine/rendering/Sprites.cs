using System.Numerics;
using System.Runtime.InteropServices;

namespace Bonecrash.Engine;

/// <summary>
/// A picture with a size in world units and a pivot. Sprite-local coordinates are y up with the pivot
/// at the origin, so the picture spans <see cref="BoundsMin"/> to <see cref="BoundsMax"/>.
/// </summary>
public abstract class Sprite
{
    public string Name { get; set; } = "Sprite";

    /// <summary>Width and height in world units (sprite-local units).</summary>
    public abstract Vector2 Size { get; }

    /// <summary>Where the origin sits inside the picture, 0..1 from the lower-left corner; (0.5, 0.5) is the centre.</summary>
    public abstract Vector2 Pivot { get; }

    public Vector2 BoundsMin => -Pivot * Size;
    public Vector2 BoundsMax => (Vector2.One - Pivot) * Size;

    public override string ToString() => Name;

    /// <summary><see cref="BoundsMin"/> and <see cref="BoundsMax"/>, worked out once where the picture allows.</summary>
    internal virtual void CullBounds(out Vector2 min, out Vector2 max)
    {
        min = BoundsMin;
        max = BoundsMax;
    }

    /// <summary>Changes whenever what <see cref="Emit"/> draws changes, so a view's kept commands are dropped.</summary>
    internal virtual int Version => 0;

    /// <summary>
    /// True when every command <see cref="Emit"/> makes is a polygon, circle or quad of points put through
    /// the matrix, so commands emitted without its translation can be moved by it afterwards.
    /// </summary>
    internal virtual bool Movable => false;

    /// <summary>Commands and vertices one emission usually makes, so a view keeps room for them from the start.</summary>
    internal virtual EmitSize UsualSize => new(1, 1, 4);

    /// <summary>Adds the picture to <paramref name="list"/>; <paramref name="toPixels"/> maps sprite-local units to window pixels.</summary>
    internal abstract void Emit(DrawList list, DrawLayer layer, in Matrix3x2 toPixels, Color tint, ClipRegions? clip = null);
}

/// <summary>A sprite made of flat coloured shapes (convex polygons, circles, capsules), drawn in the order added.</summary>
public sealed class VectorSprite : Sprite
{
    private readonly List<SpriteShape> _shapes = new();

    // round outlines already worked out, per shape and per number of sides: each is computed as the
    // uncached path would, once; entries are replaced whole, so hosts on other threads may share a sprite
    private Vector2[]?[]?[] _round = [];
    private Vector2 _min;
    private Vector2 _max;
    private bool _boundsSet;
    private int _boundsEdits;
    private bool _frozen;

    // BoundsMin and BoundsMax as those properties work them out, kept up to date with every change
    private Vector2 _cullMin;
    private Vector2 _cullMax;

    public VectorSprite(string name = "VectorSprite")
    {
        Name = name;
        KeepCullBounds();
    }

    public IReadOnlyList<SpriteShape> Shapes => _shapes;

    /// <summary>True once <see cref="Freeze"/> was called: the picture is shared and takes no more shapes or extents.</summary>
    public bool IsFrozen => _frozen;

    /// <summary>
    /// Makes the picture final, so one instance can be drawn by every view that shows it (art built
    /// once, not per control or object); a shape or extent added later throws instead of changing
    /// every view at once.
    /// </summary>
    public VectorSprite Freeze()
    {
        _frozen = true;
        return this;
    }

    private void ThrowIfFrozen()
    {
        if (_frozen)
        {
            throw new InvalidOperationException($"{Name} is shared art and cannot change; build a new sprite.");
        }
    }

    // shapes and fixed extents are only ever added or set, so the sum grows with every change
    internal override int Version => _shapes.Count + _boundsEdits;

    internal override bool Movable => true;

    // Room for a capsule's outline as drawn at up to this many pixels a sprite unit (its own radius
    // sets the sides, not the largest outline's 96 points): the game's figure portraits, its
    // largest-drawn capsules, come to about 750 in a 4K window. One drawn larger grows its view's
    // room once, as a circle under an uneven scale does.
    private const float RoomPixelsPerUnit = 800f;

    // circles under an even scale are one command without vertices
    internal override EmitSize UsualSize
    {
        get
        {
            var circles = 0;
            var vertices = 0;
            foreach (var s in _shapes)
            {
                switch (s.Kind)
                {
                    case ShapeKind.Polygon:
                        vertices += s.Points!.Length;
                        break;
                    case ShapeKind.Capsule:
                        vertices += Geometry.CapsulePointCount(Geometry.RoundSegments(s.Radius * RoomPixelsPerUnit));
                        break;
                    default:
                        circles++;
                        break;
                }
            }

            return new EmitSize(_shapes.Count, circles, vertices);
        }
    }

    public override Vector2 Size => _max - _min;

    public override Vector2 Pivot
    {
        get
        {
            var size = Size;
            return new Vector2(size.X > 0 ? -_min.X / size.X : 0.5f, size.Y > 0 ? -_min.Y / size.Y : 0.5f);
        }
    }

    /// <summary>Fixes the picture's extent (sprite-local units) instead of taking it from the shapes; useful for padding.</summary>
    public VectorSprite SetBounds(Vector2 min, Vector2 max)
    {
        ThrowIfFrozen();
        _min = Vector2.Min(min, max);
        _max = Vector2.Max(min, max);
        _boundsSet = true;
        _boundsEdits++;
        KeepCullBounds();
        return this;
    }

    internal override void CullBounds(out Vector2 min, out Vector2 max)
    {
        min = _cullMin;
        max = _cullMax;
    }

    private void KeepCullBounds()
    {
        _cullMin = BoundsMin;
        _cullMax = BoundsMax;
    }

    /// <summary>A filled convex polygon, points in order (either winding).</summary>
    public VectorSprite AddPolygon(Color color, params Vector2[] points)
    {
        if (points.Length < 3)
        {
            throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        }

        if (!Geometry.IsConvex(points))
        {
            throw new ArgumentException("Sprite polygons must be convex; split the shape.", nameof(points));
        }

        return Add(new SpriteShape(ShapeKind.Polygon, color, (Vector2[])points.Clone(), default, 0, default, default));
    }

    /// <summary>A rectangle of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="angleDegrees"/>.</summary>
    public VectorSprite AddRect(Vector2 center, Vector2 size, Color color, float angleDegrees = 0f)
    {
        var h = size / 2f;
        var rot = Matrix3x2.CreateRotation(angleDegrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(center);
        return AddPolygon(color,
            Vector2.Transform(new Vector2(-h.X, -h.Y), rot),
            Vector2.Transform(new Vector2(h.X, -h.Y), rot),
            Vector2.Transform(new Vector2(h.X, h.Y), rot),
            Vector2.Transform(new Vector2(-h.X, h.Y), rot));
    }

    public VectorSprite AddCircle(Vector2 center, float radius, Color color)
    {
        if (!(radius > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), "A circle needs a positive radius.");
        }

        return Add(new SpriteShape(ShapeKind.Circle, color, null, center, radius, default, default));
    }

    /// <summary>An ellipse with half-axes <paramref name="radii"/>, as a polygon of <paramref name="segments"/> sides.</summary>
    public VectorSprite AddEllipse(Vector2 center, Vector2 radii, Color color, int segments = 32)
    {
        segments = Math.Clamp(segments, 8, 128);
        var pts = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            pts[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }

        return AddPolygon(color, pts);
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> thick, with round ends.</summary>
    public VectorSprite AddCapsule(Vector2 a, Vector2 b, float width, Color color)
    {
        if (!(width > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A capsule needs a positive width.");
        }

        return Add(new SpriteShape(ShapeKind.Capsule, color, null, default, width / 2f, a, b));
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> thick, with square ends.</summary>
    public VectorSprite AddLine(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        var len = d.Length();
        if (len <= 0 || !(width > 0))
        {
            throw new ArgumentException("A line needs two distinct points and a positive width.");
        }

        var n = new Vector2(-d.Y, d.X) / len * (width / 2f);
        return AddPolygon(color, a - n, b - n, b + n, a + n);
    }

    internal override void Emit(DrawList list, DrawLayer layer, in Matrix3x2 toPixels, Color tint, ClipRegions? clip = null)
    {
        var uniform = Geometry.UniformScale(toPixels, out var scale);
        // only the fresh path works round outlines out here; the cached one remembers them
        Span<Vector2> buffer = list.UseCaches ? default : stackalloc Vector2[Geometry.MaxRoundPoints + 2];
        var shapes = CollectionsMarshal.AsSpan(_shapes);
        var white = (tint.R & tint.G & tint.B & tint.A) == 255; // Multiply's own test, once per picture
        for (var i = 0; i < shapes.Length; i++)
        {
            ref readonly var s = ref shapes[i];
            var color = white ? s.Color : s.Color.Multiply(tint);
            if (color.A == 0)
            {
                continue;
            }

            if (s.Kind == ShapeKind.Circle && uniform && clip == null)
            {
                list.AddCircle(layer, Vector2.Transform(s.Center, toPixels), s.Radius * scale, color);
                continue;
            }

            var local = s.Kind == ShapeKind.Polygon
                ? s.Points!
                : RoundPoints(i, s, Geometry.RoundSegments(s.Radius * Geometry.MaxScale(toPixels)), buffer);
            if (clip == null)
            {
                list.AddPolygon(layer, local, toPixels, color);
            }
            else
            {
                Geometry.EmitPolygon(list, layer, local, toPixels, color, clip);
            }
        }
    }

    /// <summary>The outline of a circle or capsule with <paramref name="segments"/> sides: into <paramref name="buffer"/> when given, else remembered.</summary>
    private ReadOnlySpan<Vector2> RoundPoints(int index, in SpriteShape s, int segments, Span<Vector2> buffer)
    {
        if (!buffer.IsEmpty)
        {
            return Outline(s, segments, buffer);
        }

        var round = _round;
        if (round.Length <= index)
        {
            Array.Resize(ref round, _shapes.Count);
            _round = round;
        }

        var bySides = round[index] ??= new Vector2[]?[Geometry.MaxRoundPoints];
        if (bySides[segments] is { } known)
        {
            return known;
        }

        Span<Vector2> fresh = stackalloc Vector2[Geometry.MaxRoundPoints + 2];
        return bySides[segments] = Outline(s, segments, fresh).ToArray();
    }

    private static ReadOnlySpan<Vector2> Outline(in SpriteShape s, int segments, Span<Vector2> buffer) => s.Kind == ShapeKind.Circle
        ? Geometry.CirclePoints(buffer, s.Center, s.Radius, segments)
        : Geometry.CapsulePoints(buffer, s.A, s.B, s.Radius, segments);

    private VectorSprite Add(SpriteShape shape)
    {
        ThrowIfFrozen();
        _shapes.Add(shape);
        if (!_boundsSet)
        {
            var (min, max) = shape.Bounds();
            if (_shapes.Count == 1)
            {
                _min = min;
                _max = max;
            }
            else
            {
                _min = Vector2.Min(_min, min);
                _max = Vector2.Max(_max, max);
            }
        }

        KeepCullBounds();
        return this;
    }
}

public enum ShapeKind
{
    Polygon,
    Circle,
    Capsule,
}

/// <summary>One flat shape of a <see cref="VectorSprite"/>, in sprite-local units.</summary>
public readonly record struct SpriteShape(ShapeKind Kind, Color Color, Vector2[]? Points, Vector2 Center, float Radius, Vector2 A, Vector2 B)
{
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        switch (Kind)
        {
            case ShapeKind.Polygon:
                var min = Points![0];
                var max = min;
                foreach (var p in Points)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }

                return (min, max);
            case ShapeKind.Circle:
                return (Center - new Vector2(Radius), Center + new Vector2(Radius));
            default:
                var r = new Vector2(Radius);
                return (Vector2.Min(A, B) - r, Vector2.Max(A, B) + r);
        }
    }
}

/// <summary>A rectangle of a <see cref="Bitmap"/> shown at <see cref="PixelsPerUnit"/> bitmap pixels per world unit.</summary>
public sealed class BitmapSprite : Sprite
{
    // the clipped pieces of a part-filled picture, kept between draws (drawing runs on one thread)
    [ThreadStatic] private static List<Vector2>? s_pieces;

    private readonly Vector2 _pivot;

    /// <param name="bitmap">The pixels.</param>
    /// <param name="pixelsPerUnit">Bitmap pixels per world unit, usually 100.</param>
    /// <param name="pivot">Origin inside the picture, 0..1 from the lower-left; null for the centre.</param>
    /// <param name="source">Sub-rectangle in bitmap pixels (x, y from the top-left, width, height); null for all of it.</param>
    public BitmapSprite(Bitmap bitmap, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4? source = null)
    {
        if (!(pixelsPerUnit > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        }

        Bitmap = bitmap;
        PixelsPerUnit = pixelsPerUnit;
        _pivot = pivot ?? new Vector2(0.5f);
        Source = source ?? new Vector4(0, 0, bitmap.Width, bitmap.Height);
        Name = "Bitmap" + bitmap.Id;
    }

    public Bitmap Bitmap { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Rectangle in bitmap pixels: x, y (from the top-left), width, height.</summary>
    public Vector4 Source { get; }

    public override Vector2 Size => new Vector2(Source.Z, Source.W) / PixelsPerUnit;
    public override Vector2 Pivot => _pivot;

    internal override bool Movable => true;


    internal override void Emit(DrawList list, DrawLayer layer, in Matrix3x2 toPixels, Color tint, ClipRegions? clip = null)
    {
        var min = BoundsMin;
        var max = BoundsMax;
        if (clip == null)
        {
            EmitPart(list, layer, toPixels, tint, min, max, min, max);
            return;
        }

        // The draw list maps a texture only onto quads, so a clipped picture is drawn as axis-aligned
        // strips: exact for straight fills, a fine staircase along the edge of a radial one.
        Span<Vector2> rect = stackalloc Vector2[4];
        var pieces = s_pieces ??= new List<Vector2>();
        foreach (var region in clip.Regions)
        {
            rect[0] = min;
            rect[1] = new Vector2(max.X, min.Y);
            rect[2] = max;
            rect[3] = new Vector2(min.X, max.Y);
            pieces.Clear();
            if (!Geometry.ClipConvex(rect, region, pieces))
            {
                continue;
            }

            if (Geometry.IsAxisAlignedRect(pieces, out var pMin, out var pMax))
            {
                EmitPart(list, layer, toPixels, tint, min, max, pMin, pMax);
                continue;
            }

            const int strips = 32;
            var (bMin, bMax) = Geometry.BoundsOf(pieces);
            var step = (bMax.Y - bMin.Y) / strips;
            for (var i = 0; i < strips; i++)
            {
                var y0 = bMin.Y + i * step;
                var yMid = y0 + step / 2f;
                if (Geometry.SpanAtY(pieces, yMid, out var x0, out var x1) && x1 > x0)
                {
                    EmitPart(list, layer, toPixels, tint, min, max, new Vector2(x0, y0), new Vector2(x1, y0 + step));
                }
            }
        }
    }

    private void EmitPart(DrawList list, DrawLayer layer, in Matrix3x2 m, Color tint, Vector2 min, Vector2 max, Vector2 pMin, Vector2 pMax)
    {
        var size = max - min;
        var u0 = (pMin.X - min.X) / size.X;
        var u1 = (pMax.X - min.X) / size.X;
        var v0 = (max.Y - pMax.Y) / size.Y; // bitmap rows run top down
        var v1 = (max.Y - pMin.Y) / size.Y;
        var src = new Vector4(Source.X + u0 * Source.Z, Source.Y + v0 * Source.W, (u1 - u0) * Source.Z, (v1 - v0) * Source.W);
        list.AddBitmap(layer, Bitmap, src,
            Vector2.Transform(new Vector2(pMin.X, pMax.Y), m),
            Vector2.Transform(pMax, m),
            Vector2.Transform(new Vector2(pMax.X, pMin.Y), m),
            Vector2.Transform(pMin, m),
            tint);
    }
}
