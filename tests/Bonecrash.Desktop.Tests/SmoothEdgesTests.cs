/*
 * Checks the outlines that SmoothEdges computes for polygons, circles and lines, as plain geometry
 * with no window. Polygon, Circle and Line each replace the previous shape in the object, so the
 * results have to be read before the next call. Inner and Outer hold the moved corners in outline
 * order, and Fringed[i] belongs to the edge from corner i to the next one, wrapping at the end.
 * Coverage tells how strongly a line is to be drawn.
 */
using System.Numerics;

namespace Bonecrash.Desktop.Tests;

/// <summary>Shapes with their own smooth edges: where the core and the fading fringe lie.</summary>
public class SmoothEdgesTests
{
    /// <summary>
    /// The diamond's four edges all slant at 45 degrees around the centre (10, 10), while the
    /// square's are all level or upright, so the two call for opposite results.
    /// </summary>
    private static readonly Vector2[] s_diamond = [new(10, 0), new(20, 10), new(10, 20), new(0, 10)];
    private static readonly Vector2[] s_square = [new(0, 0), new(8, 0), new(8, 8), new(0, 8)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_slanted_edge_gets_a_fringe_from_half_a_pixel_inside_to_half_a_pixel_outside_in_either_winding(bool reversed)
    {
        // Reverse and ToArray build a new array, so the shared diamond keeps its order for the
        // other tests.
        var outline = reversed ? s_diamond.Reverse().ToArray() : s_diamond;
        var smooth = new SmoothEdges();
        smooth.Polygon(outline);

        Assert.Equal(4, smooth.Count);
        Assert.All(smooth.Fringed.ToArray(), Assert.True);
        var centre = new Vector2(10, 10);
        for (var i = 0; i < 4; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % 4];
            // Each corner is measured against both edges that meet in it, so it must move along
            // the line between them. The corner (10, 0) goes to about (10, 0.707) inside and (10,
            // -0.707) outside, which is half a pixel from either edge.
            foreach (var (p, expected) in new[] { (smooth.Inner[i], -0.5f), (smooth.Inner[(i + 1) % 4], -0.5f), (smooth.Outer[i], 0.5f), (smooth.Outer[(i + 1) % 4], 0.5f) })
            {
                Assert.Equal(expected, OutsideOf(a, b, centre, p), 3);
            }
        }
    }

    [Fact]
    public void Level_and_upright_edges_get_no_fringe_and_keep_their_place()
    {
        var smooth = new SmoothEdges();
        smooth.Polygon(s_square);

        Assert.All(smooth.Fringed.ToArray(), Assert.False);
        // Compared without a tolerance: a corner between two unfringed edges must not move at all.
        Assert.Equal(s_square, smooth.Inner.ToArray());
        Assert.Equal(s_square, smooth.Outer.ToArray());
    }

    [Fact]
    public void An_edge_shared_with_a_same_coloured_neighbour_has_no_fringe_and_its_corners_stay_on_it()
    {
        // the diamond cut along its slanted diagonal into two triangles drawn one after the other
        Vector2[] left = [new(10, 0), new(10, 20), new(0, 10)];
        Vector2[] right = [new(10, 0), new(20, 10), new(10, 20)];
        Vector2[] slantedLeft = [new(0, 0), new(20, 20), new(0, 20)];
        Vector2[] slantedRight = [new(0, 0), new(20, 0), new(20, 20)];
        var smooth = new SmoothEdges();

        // The diagonal slants and would have a fringe if the shape stood alone; the neighbour
        // drawn next takes it away. The two triangles list that edge in opposite directions, so
        // the match cannot depend on direction.
        smooth.Polygon(slantedLeft, after: slantedRight);
        Assert.Equal([false, false, false], smooth.Fringed.ToArray()); // the diagonal is shared, the other two are straight

        smooth.Polygon(right, before: left);
        Assert.Equal([true, true, false], smooth.Fringed.ToArray());

        // the shared edge is the line x = 10: both of its corners slide along it, so no sliver opens there
        Assert.Equal(10f, smooth.Inner[0].X, 3);
        Assert.Equal(10f, smooth.Outer[0].X, 3);
        Assert.Equal(10f, smooth.Inner[2].X, 3);
        Assert.Equal(10f, smooth.Outer[2].X, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(6f)]
    [InlineData(40f)]
    [InlineData(300f)]
    public void A_circle_strays_at_most_a_quarter_pixel_from_its_arc(float radius)
    {
        var n = SmoothEdges.CircleSegments(radius);
        // The sagitta is the widest gap between a chord and its arc. For radius 40 it stays within
        // 0.25 only from 29 segments up, since 40 * (1 - cos(pi / 29)) is about 0.23.
        var sagitta = radius * (1 - MathF.Cos(MathF.PI / n));
        Assert.InRange(sagitta, 0f, 0.25f);

        var smooth = new SmoothEdges();
        smooth.Circle(new Vector2(50, 50), radius);
        Assert.Equal(n, smooth.Count);
        Assert.All(smooth.Outer.ToArray(), p => Assert.True(Vector2.Distance(p, new Vector2(50, 50)) > radius));
    }

    [Theory]
    [InlineData(3f, 1f, 4f, 2f)]
    [InlineData(1f, 1f, 2f, 0f)]
    [InlineData(0.5f, 0.5f, 2f, 0f)]
    public void A_line_keeps_its_width_and_one_thinner_than_a_pixel_is_drawn_fainter(float width, float coverage, float outerWidth, float innerWidth)
    {
        var smooth = new SmoothEdges();
        // The line runs at 45 degrees, so its sides and its ends all slant and get fringes. Width
        // 3 becomes 4 outside and 2 inside, half a pixel on each side. Width 0.5 is widened to 1,
        // giving 2 and 0, and coverage 0.5 makes up for the extra width.
        smooth.Line(new Vector2(0, 0), new Vector2(30, 30), width);

        Assert.Equal(coverage, smooth.Coverage, 3);
        Assert.All(smooth.Fringed.ToArray(), Assert.True);
        // Corners 0 and 3 lie at the same end of the line, so their distance is its width.
        Assert.Equal(outerWidth, Vector2.Distance(smooth.Outer[0], smooth.Outer[3]), 3);
        Assert.Equal(innerWidth, Vector2.Distance(smooth.Inner[0], smooth.Inner[3]), 3);
    }

    [Fact]
    public void Switched_off_for_a_multisampled_window_every_shape_keeps_its_hard_outline()
    {
        var smooth = new SmoothEdges { Off = true };
        smooth.Polygon(s_diamond);
        Assert.All(smooth.Fringed.ToArray(), Assert.False);
        Assert.Equal(s_diamond, smooth.Inner.ToArray());
        Assert.Equal(s_diamond, smooth.Outer.ToArray());

        // The same thin line that is widened and faded above now keeps its true width of 0.5 at
        // full coverage.
        smooth.Line(new Vector2(0, 0), new Vector2(30, 30), 0.5f);
        Assert.Equal(1f, smooth.Coverage);
        Assert.Equal(0.5f, Vector2.Distance(smooth.Inner[0], smooth.Inner[3]), 3);
    }

    [Fact]
    public void Shapes_without_area_build_nothing()
    {
        // Points on one line, a circle of radius zero and a line whose ends coincide have no area.
        // The last has no direction either: normalising its zero length would give NaN corners, so
        // Count must stay 0.
        var smooth = new SmoothEdges();
        smooth.Polygon([new(0, 0), new(5, 5), new(10, 10)]);
        Assert.Equal(0, smooth.Count);
        smooth.Circle(Vector2.Zero, 0f);
        Assert.Equal(0, smooth.Count);
        smooth.Line(new Vector2(3, 3), new Vector2(3, 3), 2f);
        Assert.Equal(0, smooth.Count);
    }

    // Signed distance of p from the line a-b, positive on the side away from the centre.
    private static float OutsideOf(Vector2 a, Vector2 b, Vector2 centre, Vector2 p)
    {
        // The points a and b must differ, or there is no direction to normalise. With a unit
        // normal, the dot product at the end is a distance in pixels.
        var d = Vector2.Normalize(b - a);
        var normal = new Vector2(d.Y, -d.X);
        // Which side the normal points to depends on the winding. From (10, 0) to (20, 10) it
        // already points away from the centre; from (20, 10) to (10, 0) it points inward and is
        // flipped, so both windings give the same sign.
        if (Vector2.Dot(centre - a, normal) > 0)
        {
            normal = -normal;
        }

        return Vector2.Dot(p - a, normal);
    }
}
