using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Bonecrash.Engine;

/// <summary>Keeps the points p with Normal · p ≤ Offset.</summary>
internal readonly record struct HalfPlane(Vector2 Normal, float Offset)
{
    /// <summary>
    /// Negative inside, zero on the edge, positive outside. It is a true length only for a unit
    /// Normal, but ClipConvex uses only signs and ratios, where the length of Normal cancels out.
    /// </summary>
    public float Distance(Vector2 p) => Vector2.Dot(Normal, p) - Offset;
}

/// <summary>A union of convex regions (each the intersection of its half-planes) that a drawing is clipped to.</summary>
internal sealed class ClipRegions
{
    // arrays handed out before, by place, so a fill redrawn every frame (a charging ring) allocates nothing
    private readonly List<HalfPlane[]> _kept = new();

    /// <summary>
    /// EmitPolygon clips against each region separately, so an area covered by two regions is
    /// emitted twice, and an empty list draws nothing.
    /// </summary>
    public List<HalfPlane[]> Regions { get; } = new();

    public void Clear() => Regions.Clear();

    /// <summary>Adds a region of <paramref name="planes"/> half-planes and returns it to be filled.</summary>
    public HalfPlane[] Add(int planes)
    {
        var i = Regions.Count;
        if (i >= _kept.Count)
        {
            _kept.Add(new HalfPlane[planes]);
        }
        else if (_kept[i].Length != planes)
        {
            _kept[i] = new HalfPlane[planes];
        }

        Regions.Add(_kept[i]);
        return _kept[i];
    }
}

/// <summary>Shared maths of the draw passes: convex clipping, round shapes as polygons, matrix scale checks.</summary>
internal static class Geometry
{
    /// <summary>Whether <see cref="TransformAll"/>'s two and four points at a time give what <see cref="Vector2.Transform(Vector2, Matrix3x2)"/> gives, on this machine.</summary>
    internal static readonly bool BatchIsExact = CheckBatchIsExact();

    /// <summary>
    /// <paramref name="to"/>[i] = Vector2.Transform(<paramref name="from"/>[i], <paramref name="m"/>), bit for bit: the
    /// runtime computes each coordinate as y * M21 fused onto x * M11, then adds M31; here the same
    /// operations run on several points at once (checked at start, else one at a time).
    /// </summary>
    public static void TransformAll(ReadOnlySpan<Vector2> from, in Matrix3x2 m, Span<Vector2> to)
    {
        if (BatchIsExact)
        {
            TransformBatch(from, m, to);
            return;
        }

        for (var i = 0; i < from.Length; i++)
        {
            to[i] = Vector2.Transform(from[i], m);
        }
    }

    private static void TransformBatch(ReadOnlySpan<Vector2> from, in Matrix3x2 m, Span<Vector2> to)
    {
        var i = 0;
        if (from.Length >= 2)
        {
            var src = MemoryMarshal.Cast<Vector2, float>(from);
            var dst = MemoryMarshal.Cast<Vector2, float>(to);
            var m1 = Vector128.Create(m.M11, m.M12, m.M11, m.M12);
            var m2 = Vector128.Create(m.M21, m.M22, m.M21, m.M22);
            var m3 = Vector128.Create(m.M31, m.M32, m.M31, m.M32);
            if (Vector256.IsHardwareAccelerated && from.Length >= 4)
            {
                var w1 = Vector256.Create(m1, m1);
                var w2 = Vector256.Create(m2, m2);
                var w3 = Vector256.Create(m3, m3);
                for (; i + 4 <= from.Length; i += 4)
                {
                    var v = Vector256.Create(src.Slice(2 * i, 8));
                    var x = Vector256.Shuffle(v, Vector256.Create(0, 0, 2, 2, 4, 4, 6, 6));
                    var y = Vector256.Shuffle(v, Vector256.Create(1, 1, 3, 3, 5, 5, 7, 7));
                    (Vector256.FusedMultiplyAdd(y, w2, x * w1) + w3).CopyTo(dst.Slice(2 * i, 8));
                }
            }

            for (; i + 2 <= from.Length; i += 2)
            {
                var v = Vector128.Create(src.Slice(2 * i, 4));
                var x = Vector128.Shuffle(v, Vector128.Create(0, 0, 2, 2));
                var y = Vector128.Shuffle(v, Vector128.Create(1, 1, 3, 3));
                (Vector128.FusedMultiplyAdd(y, m2, x * m1) + m3).CopyTo(dst.Slice(2 * i, 4));
            }
        }

        for (; i < from.Length; i++)
        {
            to[i] = Vector2.Transform(from[i], m);
        }
    }

    // Only where fused multiply-adds are the hardware's own (elsewhere they are slow, and the runtime
    // may not fuse); and only when random points and matrices come out as the runtime's transform.
    private static bool CheckBatchIsExact()
    {
        if (!Vector128.IsHardwareAccelerated || !(System.Runtime.Intrinsics.X86.Fma.IsSupported || System.Runtime.Intrinsics.Arm.AdvSimd.IsSupported))
        {
            return false;
        }

        var random = new Random(2468);
        float Next() => (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-4, 6)));
        Span<Vector2> points = stackalloc Vector2[11];
        Span<Vector2> batch = stackalloc Vector2[11];
        for (var round = 0; round < 512; round++)
        {
            var m = new Matrix3x2(Next(), Next(), Next(), Next(), Next(), Next());
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = new Vector2(Next(), Next());
            }

            TransformBatch(points, m, batch);
            for (var i = 0; i < points.Length; i++)
            {
                var one = Vector2.Transform(points[i], m);
                if (BitConverter.SingleToInt32Bits(one.X) != BitConverter.SingleToInt32Bits(batch[i].X)
                    || BitConverter.SingleToInt32Bits(one.Y) != BitConverter.SingleToInt32Bits(batch[i].Y))
                {
                    return false;
                }
            }
        }

        return true;
    }
    public const int MaxRoundPoints = 96;

    public static bool IsConvex(ReadOnlySpan<Vector2> pts)
    {
        var sign = 0;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var c = pts[(i + 2) % pts.Length];
            var cross = Cross(b - a, c - b);
            // Nearly straight or repeated corners have no reliable turn direction, so they neither
            // set nor contradict the sign.
            if (MathF.Abs(cross) < 1e-9f)
            {
                continue;
            }

            var s = cross > 0 ? 1 : -1;
            if (sign != 0 && s != sign)
            {
                return false;
            }

            sign = s;
        }

        return true;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>True when the matrix scales both axes alike (rotation and mirroring allowed); <paramref name="scale"/> is that factor.</summary>
    public static bool UniformScale(in Matrix3x2 m, out float scale)
    {
        var x = new Vector2(m.M11, m.M12);
        var y = new Vector2(m.M21, m.M22);
        var lx = x.Length();
        var ly = y.Length();
        scale = (lx + ly) / 2f;
        // The tolerance is 0.1% of the longer axis. Axis lengths 100 and 100.05 pass, as 0.05 is
        // below about 0.1; the dot product also rejects skewed axes, while mirroring changes
        // neither test.
        var tolerance = 1e-3f * Math.Max(lx, ly);
        return MathF.Abs(lx - ly) <= tolerance && MathF.Abs(Vector2.Dot(x, y)) <= tolerance * Math.Max(lx, ly);
    }

    /// <summary>
    /// The longer axis decides how many sides a round shape gets, so a stretched one stays smooth
    /// along its larger direction.
    /// </summary>
    public static float MaxScale(in Matrix3x2 m) =>
        Math.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    /// <summary>Sides for a round edge of <paramref name="pixelRadius"/>: smooth on screen, cheap when small.</summary>
    public static int RoundSegments(float pixelRadius) =>
        Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(Math.Max(pixelRadius, 0f)) * 4f), 12, MaxRoundPoints - 2);

    /// <summary>
    /// The buffer must hold at least segments points. The result is a slice of it, so it is valid
    /// only until the buffer is reused.
    /// </summary>
    public static ReadOnlySpan<Vector2> CirclePoints(Span<Vector2> buffer, Vector2 center, float radius, int segments)
    {
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            buffer[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }

        return buffer[..segments];
    }

    /// <summary>How many points <see cref="CapsulePoints"/> gives for <paramref name="segments"/>.</summary>
    public static int CapsulePointCount(int segments) => 2 * (Math.Max(segments / 2, 6) + 1);

    public static ReadOnlySpan<Vector2> CapsulePoints(Span<Vector2> buffer, Vector2 a, Vector2 b, float radius, int segments)
    {
        var d = b - a;
        // When both ends coincide there is no direction, so angle 0 is used and the two caps form
        // a full circle.
        var baseAngle = d.LengthSquared() > 0 ? MathF.Atan2(d.Y, d.X) : 0f;
        // Each cap has half + 1 points, both ends included. The RoundSegments limit of 94 gives
        // half = 47 and 2 × 48 = 96 points, exactly MaxRoundPoints.
        var half = Math.Max(segments / 2, 6);
        var n = 0;
        // b's cap from +90° to -90° around the direction a->b, then a's cap on the other side.
        for (var i = 0; i <= half; i++)
        {
            var t = baseAngle + MathF.PI / 2f - i * MathF.PI / half;
            buffer[n++] = b + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius;
        }

        // The straight sides come from joining the caps. With a = (0,0), b = (2,0) and radius 1,
        // b's cap ends at (2,-1) and this one starts at (0,-1).
        for (var i = 0; i <= half; i++)
        {
            var t = baseAngle - MathF.PI / 2f - i * MathF.PI / half;
            buffer[n++] = a + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius;
        }

        return buffer[..n];
    }

    /// <summary>Transforms a local convex polygon to pixels and adds it, clipped to <paramref name="clip"/> if given.</summary>
    public static void EmitPolygon(DrawList list, DrawLayer layer, ReadOnlySpan<Vector2> local, in Matrix3x2 toPixels, Color color, ClipRegions? clip)
    {
        if (clip == null)
        {
            Span<Vector2> px = local.Length <= 128 ? stackalloc Vector2[local.Length] : new Vector2[local.Length];
            for (var i = 0; i < local.Length; i++)
            {
                px[i] = Vector2.Transform(local[i], toPixels);
            }

            list.AddPolygon(layer, px, color);
            return;
        }

        var piece = s_piece ??= new List<Vector2>();
        Span<Vector2> room = stackalloc Vector2[128];
        foreach (var region in clip.Regions)
        {
            piece.Clear();
            if (!ClipConvex(local, region, piece))
            {
                continue;
            }

            var px = piece.Count <= room.Length ? room[..piece.Count] : new Vector2[piece.Count];
            for (var i = 0; i < px.Length; i++)
            {
                px[i] = Vector2.Transform(piece[i], toPixels);
            }

            list.AddPolygon(layer, px, color);
        }
    }

    // scratch of the clipping passes (drawing runs on one thread; thread-static all the same)
    [ThreadStatic] private static List<Vector2>? s_piece;
    [ThreadStatic] private static List<Vector2>? s_clipScratch;

    /// <summary>Sutherland-Hodgman: the part of a convex polygon inside every half-plane; false when nothing is left.</summary>
    public static bool ClipConvex(ReadOnlySpan<Vector2> polygon, HalfPlane[] planes, List<Vector2> result)
    {
        result.Clear();
        foreach (var p in polygon)
        {
            result.Add(p);
        }

        var scratch = s_clipScratch ??= new List<Vector2>(16);
        foreach (var plane in planes)
        {
            scratch.Clear();
            for (var i = 0; i < result.Count; i++)
            {
                var a = result[i];
                var b = result[(i + 1) % result.Count];
                var da = plane.Distance(a);
                var db = plane.Distance(b);
                if (da <= 0)
                {
                    scratch.Add(a);
                }

                if ((da < 0 && db > 0) || (da > 0 && db < 0))
                {
                    scratch.Add(a + (b - a) * (da / (da - db)));
                }
            }

            result.Clear();
            result.AddRange(scratch);
            if (result.Count < 3)
            {
                result.Clear();
                return false;
            }
        }

        return PolygonArea(result) > 1e-12f;
    }

    /// <summary>
    /// Shoelace formula; the absolute value makes the winding irrelevant.
    /// </summary>
    public static float PolygonArea(IReadOnlyList<Vector2> pts)
    {
        var a = 0f;
        for (var i = 0; i < pts.Count; i++)
        {
            a += Cross(pts[i], pts[(i + 1) % pts.Count]);
        }

        return MathF.Abs(a) / 2f;
    }

    /// <summary>
    /// An empty list returns Min above Max, as the starting values are never replaced.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) BoundsOf(IReadOnlyList<Vector2> pts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }

    public static bool IsAxisAlignedRect(IReadOnlyList<Vector2> pts, out Vector2 min, out Vector2 max)
    {
        (min, max) = BoundsOf(pts);
        // A convex polygon fills its bounding box only if it is that box, so comparing areas
        // within 0.01% works whatever the corner order or extra points along the sides.
        var area = (max.X - min.X) * (max.Y - min.Y);
        return area > 0 && MathF.Abs(PolygonArea(pts) - area) <= area * 1e-4f;
    }

    /// <summary>Where the horizontal line at <paramref name="y"/> crosses a convex polygon.</summary>
    public static bool SpanAtY(IReadOnlyList<Vector2> pts, float y, out float x0, out float x1)
    {
        x0 = float.MaxValue;
        x1 = float.MinValue;
        for (var i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            if (y < Math.Min(a.Y, b.Y) || y > Math.Max(a.Y, b.Y))
            {
                continue;
            }

            var dy = b.Y - a.Y;
            var xa = MathF.Abs(dy) < 1e-12f ? a.X : a.X + (b.X - a.X) * ((y - a.Y) / dy);
            var xb = MathF.Abs(dy) < 1e-12f ? b.X : xa; // a level edge on the line counts whole
            x0 = Math.Min(x0, Math.Min(xa, xb));
            x1 = Math.Max(x1, Math.Max(xa, xb));
        }

        // With no edge reached, x0 still exceeds x1 and the result is false. Touching a single
        // corner gives true with x0 equal to x1.
        return x1 >= x0;
    }

    /// <summary>Point in a convex quad (or any convex polygon) in either winding.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> convex, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < convex.Length; i++)
        {
            var a = convex[i];
            var b = convex[(i + 1) % convex.Length];
            var c = Cross(b - a, p - a);
            // A point on an edge's line is left to the other edges, so points on the border count
            // as inside.
            if (MathF.Abs(c) < 1e-6f)
            {
                continue;
            }

            var s = c > 0 ? 1 : -1;
            if (sign != 0 && s != sign)
            {
                return false;
            }

            sign = s;
        }

        // No sign at all means the polygon has collapsed to a line or point with p on it, or is
        // empty, and contains nothing.
        return sign != 0;
    }
}
