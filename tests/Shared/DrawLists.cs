/*
 * Compares two draw lists exactly, with no tolerance, and fails the test at the first mismatch.
 * AssertSame checks size and background, then walks the commands in pairs; Difference returns a
 * short reason for the first field group that differs, or null when the pair matches. Equal
 * vertices at a different offset in the buffer also count as a difference.
 */
using Bonecrash.Engine;
using Xunit;

namespace Bonecrash.Tests;

/// <summary>Draw-list comparison: two lists draw the same pixels when every command and every vertex is equal.</summary>
public static class DrawLists
{
    /// <summary>Fails at the first command that differs, naming it; floats compare as numbers (0 and -0 are one position).</summary>
    public static void AssertSame(DrawList expected, DrawList actual, string where)
    {
        Assert.True(expected.Width == actual.Width && expected.Height == actual.Height, $"{where}: size differs");
        Assert.True(expected.Background == actual.Background, $"{where}: background differs");
        var e = expected.CommandSpan;
        var a = actual.CommandSpan;
        // Only the shared length is walked and the counts are compared afterwards, so an extra
        // command in the middle is reported at the index where the lists part, not just as a wrong
        // total.
        for (var i = 0; i < Math.Min(e.Length, a.Length); i++)
        {
            var why = Difference(e[i], a[i], expected.VertexSpan, actual.VertexSpan);
            Assert.True(why == null, $"{where}: command {i} of {e.Length} ({e[i].Kind}, {e[i].Layer}) differs in its {why}");
        }

        Assert.True(e.Length == a.Length, $"{where}: {e.Length} commands expected, {a.Length} drawn");
    }

    private static string? Difference(in DrawCommand e, in DrawCommand a, ReadOnlySpan<System.Numerics.Vector2> ev, ReadOnlySpan<System.Numerics.Vector2> av)
    {
        // A layer mismatch is reported as "kind" too.
        if (e.Kind != a.Kind || e.Layer != a.Layer)
        {
            return "kind";
        }

        if (e.Color != a.Color)
        {
            return "colour";
        }

        if (!Same(e.Center.X, a.Center.X) || !Same(e.Center.Y, a.Center.Y) || !Same(e.Radius, a.Radius) || !Same(e.Width, a.Width) || !Same(e.FontSize, a.FontSize))
        {
            return "place or size";
        }

        // Bitmaps match by identity, so both lists must be drawn from the same bitmap objects;
        // equal pixels in two instances fail.
        if (!ReferenceEquals(e.Bitmap, a.Bitmap) || e.Source != a.Source || !e.TextSpan.SequenceEqual(a.TextSpan))
        {
            return "bitmap or text";
        }

        // Must come before the vertex loop, which uses the expected count to index both spans.
        if (e.VertexCount != a.VertexCount || e.VertexStart != a.VertexStart)
        {
            return "vertex range";
        }

        for (var k = 0; k < e.VertexCount; k++)
        {
            var p = ev[e.VertexStart + k];
            var q = av[a.VertexStart + k];
            if (!Same(p.X, q.X) || !Same(p.Y, q.Y))
            {
                return $"vertex {k}: {p} against {q}";
            }
        }

        return null;
    }

    /// <summary>
    /// NaN never equals itself under ==, so without the second test a list holding NaN would differ
    /// from an identical one.
    /// </summary>
    private static bool Same(float x, float y) => x == y || (float.IsNaN(x) && float.IsNaN(y));
}
