using Bonecrash.Engine;

namespace Bonecrash.Desktop.Tests;

/// <summary>The backend's own tables and conversions, checked without a window.</summary>
public class BackendTests
{
    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        var mapped = RaylibInput.KeyMap.Select(k => k.Engine).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "unmapped: " + string.Join(", ", missing));
        Assert.Equal(RaylibInput.KeyMap.Count, RaylibInput.KeyMap.Select(k => k.Raylib).Distinct().Count());
    }

    [Fact]
    public void The_bundled_font_has_every_code_point_the_window_loads()
    {
        var metrics = FontMetrics.Default;
        var codepoints = RaylibFonts.Codepoints().ToList();
        int[] mustHave = ['A', 'z', '0', 0x00E9, 0x0410, 0x044F, 0x0401, 0x0451, 0x2116, 0x2013, 0x2014, 0x00AB, 0x00BB, 0x201C, 0x201D];
        Assert.All(mustHave, c => Assert.Contains(c, codepoints));
        var absent = codepoints.Where(c => !metrics.HasGlyph(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(absent.Count == 0, "the font lacks " + string.Join(", ", absent));
    }

    [Theory]
    [InlineData(10f, 14)]
    [InlineData(14f, 14)]
    [InlineData(14.4f, 14)]
    [InlineData(15f, 18)]
    [InlineData(44f, 48)]
    [InlineData(160f, 160)]
    [InlineData(400f, 160)]
    public void Text_is_drawn_from_the_next_larger_rasterisation(float size, int rasterised) =>
        Assert.Equal(rasterised, RaylibFonts.Sizes[RaylibFonts.SizeIndexFor(size)]);
}
