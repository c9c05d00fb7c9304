using System.Numerics;

namespace Bonecrash.Desktop;

/// <summary>
/// Filled shapes that carry their own smooth edges: an outline becomes a core shrunk by half a pixel
/// and a one-pixel fringe across the true edge that fades from the shape's colour to transparent.
/// Edges look as smooth as with multisampling while a software renderer pays only for a thin ring of
/// triangles, instead of rasterising every pixel of the frame four times. Level and upright edges,
/// which the pixel grid draws crisp anyway, get no fringe: pieces that meet along them (a sky of
/// bands, a panel of parts) show no seam there.
/// </summary>
internal sealed class SmoothEdges
{
    /// <summary>Width of the fading ring in pixels.</summary>
    public const float FringeWidth = 1f;

    // Pixels an edge may lean and still count as level or upright.
    private const float StraightTolerance = 0.01f;

    // Pixels two corners may lie apart and still count as the same corner of a shared edge.
    private const float SharedTolerance = 0.05f;

    // Most circles need far fewer; the cap keeps a huge radius from asking for thousands.
    private const int MaxCircleSegments = 256;

    // room for the roundest circle from the start, so the first big one on screen grows nothing mid-flight
    private Vector2[] _outline = new Vector2[MaxCircleSegments];
    private Vector2[] _inner = new Vector2[MaxCircleSegments];
    private Vector2[] _outer = new Vector2[MaxCircleSegments];
    private bool[] _fringed = new bool[MaxCircleSegments];

    /// <summary>Points of the last shape built: the shrunk core's outline.</summary>
    public ReadOnlySpan<Vector2> Inner => _inner.AsSpan(0, Count);

    /// <summary>Points of the last shape built: the fringe's transparent outer edge, one per inner point.</summary>
    public ReadOnlySpan<Vector2> Outer => _outer.AsSpan(0, Count);

    /// <summary>Per edge of the last shape (from point i to i + 1): whether it has a fringe.</summary>
    public ReadOnlySpan<bool> Fringed => _fringed.AsSpan(0, Count);

    /// <summary>Plain hard-edged shapes, for a window that multisamples instead.</summary>
    public bool Off { get; init; }

    /// <summary>Points in the last shape built; 0 when it had no area.</summary>
    public int Count { get; private set; }

    /// <summary>Alpha factor of the last shape: below 1 for a line thinner than a pixel, drawn a pixel wide and fainter.</summary>
    public float Coverage { get; private set; } = 1f;

    /// <summary>
    /// Builds a convex outline given in either winding. An edge that <paramref name="before"/> or
    /// <paramref name="after"/> (same-coloured neighbours) also has is inside a larger shape: it gets no fringe.
    /// </summary>
    public void Polygon(ReadOnlySpan<Vector2> outline, ReadOnlySpan<Vector2> before = default, ReadOnlySpan<Vector2> after = default)
    {
        Coverage = 1f;
        Build(outline, fringeStraight: false, before, after);
    }

    /// <summary>Builds a filled circle with enough segments that no flat stretch shows at this radius.</summary>
    public void Circle(Vector2 center, float radius)
    {
        Coverage = 1f;
        if (!(radius > 0) || !float.IsFinite(radius))
        {
            Count = 0;
            return;
        }

        var n = CircleSegments(radius);
        var outline = Room(ref _outline, n);
        for (var i = 0; i < n; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / n);
            outline[i] = center + new Vector2(cos * radius, sin * radius);
        }

        Build(outline[..n], fringeStraight: true); // a circle stands alone: all round it is smoothed
    }

    /// <summary>Builds a straight line of <paramref name="width"/> pixels with flat ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width)
    {
        var along = b - a;
        var length = along.Length();
        if (!(length > 1e-6f) || !(width > 0) || !float.IsFinite(length + width))
        {
            Count = 0;
            return;
        }

        // a line thinner than the fringe would have no core: drawn one pixel wide, with the ink it has
        Coverage = Off ? 1f : Math.Min(1f, width / FringeWidth);
        var half = Off ? width / 2f : Math.Max(width, FringeWidth) / 2f;
        var side = new Vector2(-along.Y, along.X) / length * half;
        var outline = Room(ref _outline, 4);
        outline[0] = a + side;
        outline[1] = b + side;
        outline[2] = b - side;
        outline[3] = a - side;
        Build(outline[..4], fringeStraight: true); // a line stands alone: every side of it is smoothed
    }

    /// <summary>Segments for a circle of <paramref name="radius"/> pixels: the chord strays at most a quarter pixel from the arc.</summary>
    public static int CircleSegments(float radius)
    {
        if (radius <= 0.5f)
        {
            return 8;
        }

        var step = 2f * MathF.Acos(1f - Math.Min(1f, 0.25f / radius));
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / step), 8, MaxCircleSegments);
    }

    private void Build(ReadOnlySpan<Vector2> p, bool fringeStraight, ReadOnlySpan<Vector2> before = default, ReadOnlySpan<Vector2> after = default)
    {
        var n = p.Length;
        Count = 0;
        if (n < 3)
        {
            return;
        }

        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        if (!(MathF.Abs(area) > 1e-9f))
        {
            return;
        }

        // outward normal of edge i (from point i to i + 1); which side is out follows the winding
        var sign = area > 0 ? 1f : -1f;
        var inner = Room(ref _inner, n);
        var outer = Room(ref _outer, n);
        if (_fringed.Length < n)
        {
            _fringed = new bool[Math.Max(n, _fringed.Length * 2)];
        }

        for (var i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            var d = b - a;
            _fringed[i] = !Off && (fringeStraight || (MathF.Abs(d.X) > StraightTolerance && MathF.Abs(d.Y) > StraightTolerance))
                && !HasEdge(before, a, b) && !HasEdge(after, a, b);
        }

        var previous = EdgeNormal(p[n - 1], p[0], sign, _fringed[n - 1]);
        for (var i = 0; i < n; i++)
        {
            var next = EdgeNormal(p[i], p[(i + 1) % n], sign, _fringed[i]);

            Vector2 m;
            if (previous == Vector2.Zero && next == Vector2.Zero)
            {
                m = Vector2.Zero;
            }
            else if (previous == Vector2.Zero || next == Vector2.Zero)
            {
                // beside an edge without a fringe the corner slides along that edge, so the core and the
                // fringe stay flush with it and no sliver opens towards the shape that shares it
                var plain = previous == Vector2.Zero ? p[i] - p[(i + n - 1) % n] : p[(i + 1) % n] - p[i];
                var normal = previous == Vector2.Zero ? next : previous;
                var along = plain.LengthSquared() > 1e-12f ? Vector2.Normalize(plain) : Vector2.Zero;
                var lean = Vector2.Dot(along, normal);
                m = MathF.Abs(lean) > 0.1f ? along / lean : normal;
            }
            else
            {
                // the corner moves along the mitre of its two edges, so both edges shift by the same distance
                m = (previous + next) * 0.5f;
                var m2 = m.LengthSquared();
                if (m2 > 1e-6f)
                {
                    m *= Math.Min(1f / m2, 100f); // a needle-sharp corner is cut at ten times the fringe
                }
            }

            var offset = m * (FringeWidth / 2f);
            inner[i] = p[i] - offset;
            outer[i] = p[i] + offset;
            previous = next;
        }

        Count = n;
    }

    // Whether the outline has the edge a-b in either direction.
    private static bool HasEdge(ReadOnlySpan<Vector2> outline, Vector2 a, Vector2 b)
    {
        var m = outline.Length;
        for (var i = 0; i < m; i++)
        {
            var p = outline[i];
            var q = outline[i + 1 == m ? 0 : i + 1];
            if ((Near(p, a) && Near(q, b)) || (Near(p, b) && Near(q, a)))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Near(Vector2 p, Vector2 q) => Vector2.DistanceSquared(p, q) < SharedTolerance * SharedTolerance;

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign, bool fringed)
    {
        var d = b - a;
        var length = d.Length();
        return fringed && length > 1e-9f ? new Vector2(d.Y, -d.X) * (sign / length) : Vector2.Zero;
    }

    private static Span<Vector2> Room(ref Vector2[] buffer, int n)
    {
        if (buffer.Length < n)
        {
            buffer = new Vector2[Math.Max(n, buffer.Length * 2)];
        }

        return buffer;
    }
}
