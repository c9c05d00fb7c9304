using System.Numerics;
using System.Text;
using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// The bundled font rasterised at a ladder of pixel sizes. Rasterising is CPU work (a large size takes
/// longer than a frame), so <see cref="RasteriseAhead"/> does every size on a worker thread before the
/// window needs it; the first text of a size then only uploads its atlas to the GPU (a size not ready
/// yet is rasterised there and then, as before). Text is drawn at the size asked from the next larger
/// rasterisation (downscaled bilinearly, so it stays crisp), glyph by glyph at the advances the engine
/// measured with, so layout matches exactly.
/// </summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    /// <summary>Rasterised sizes in pixels; text larger than the last one is scaled up from it.</summary>
    internal static readonly int[] Sizes = [14, 18, 24, 32, 40, 48, 64, 80, 96, 128, 160];

    // raylib's padding around each glyph in the atlas (FONT_TTF_DEFAULT_CHARS_PADDING)
    private const int GlyphPadding = 4;

    private readonly byte[] _ttf;
    private readonly FontMetrics _metrics;
    private readonly int[] _codepoints;
    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    private readonly Lazy<Atlas?>[] _atlases;
    private Task? _ahead;

    public RaylibFonts(byte[] ttf, FontMetrics metrics)
    {
        _ttf = ttf;
        _metrics = metrics;
        _codepoints = Codepoints().Where(metrics.HasGlyph).ToArray();
        _atlases = Sizes.Select(size => new Lazy<Atlas?>(() => Rasterise(size))).ToArray();
    }

    /// <summary>Starts rasterising every size on a worker thread, largest (slowest) first; needs no window.</summary>
    public void RasteriseAhead() => _ahead ??= Task.Run(() =>
    {
        for (var i = _atlases.Length - 1; i >= 0; i--)
        {
            _ = _atlases[i].Value;
        }
    });

    /// <summary>Loads the bundled font from the application folder with .NET's file access.</summary>
    public static RaylibFonts LoadBundled()
    {
        var path = Path.Combine(AppContext.BaseDirectory, FontMetrics.DefaultFontPath);
        var bytes = File.ReadAllBytes(path);
        return new RaylibFonts(bytes, FontMetrics.Parse(bytes));
    }

    /// <summary>
    /// Latin, Latin-1, Cyrillic and the punctuation the game's texts use (numero sign, dashes,
    /// typographic quotes, ellipsis, bullet, arrows, multiplication sign).
    /// </summary>
    internal static IEnumerable<int> Codepoints()
    {
        for (var c = 0x20; c <= 0x7E; c++)
        {
            yield return c;
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            yield return c;
        }

        for (var c = 0x400; c <= 0x45F; c++)
        {
            yield return c;
        }

        int[] extra = [0x2116, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2026, 0x2022, 0x2190, 0x2191, 0x2192, 0x2193, 0x20BD, 0x20AC, 0x2122, 0x00D7];
        foreach (var c in extra)
        {
            yield return c;
        }
    }

    /// <summary>Index of the rasterisation used for text of <paramref name="pixelSize"/>.</summary>
    internal static int SizeIndexFor(float pixelSize)
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize - 0.5f)
            {
                return i;
            }
        }

        return Sizes.Length - 1;
    }

    /// <summary>Draws one line of text with its top-left (ascender line) at <paramref name="topLeft"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Bonecrash.Engine.Color color)
    {
        var font = FontFor(pixelSize);
        var tint = Paint.ToRaylib(color);
        var x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp != ' ' && !Rune.IsControl(rune))
            {
                Rl.DrawTextCodepoint(font, cp, new Vector2(x, topLeft.Y), pixelSize, tint);
            }

            x += _metrics.Advance(cp, pixelSize);
        }
    }

    public void Dispose()
    {
        // the worker may still be rasterising: its atlases are freed below once it is done
        try
        {
            _ahead?.Wait();
        }
        catch (AggregateException)
        {
        }

        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f)
            {
                Rl.UnloadFont(f);
                _fonts[i] = null;
            }
            else if (_atlases[i] is { IsValueCreated: true, Value: { } unused })
            {
                unused.Free();
            }
        }
    }

    private Font FontFor(float pixelSize)
    {
        var i = SizeIndexFor(pixelSize);
        if (_fonts[i] is { } loaded)
        {
            return loaded;
        }

        Font font;
        if (_atlases[i].Value is { } atlas)
        {
            // the glyphs keep their own bitmaps and the rectangles stay with the font: UnloadFont frees both
            font = new Font
            {
                BaseSize = Sizes[i],
                GlyphCount = atlas.Count,
                GlyphPadding = GlyphPadding,
                Texture = Rl.LoadTextureFromImage(atlas.Image),
                Recs = atlas.Recs,
                Glyphs = atlas.Glyphs,
            };
            Rl.UnloadImage(atlas.Image);
        }
        else
        {
            font = Rl.LoadFontFromMemory(".ttf", _ttf, Sizes[i], _codepoints, _codepoints.Length);
        }

        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[i] = font;
        return font;
    }

    /// <summary>The glyphs of one size and their atlas image, in CPU memory (what LoadFontFromMemory makes before its upload).</summary>
    private Atlas? Rasterise(int size)
    {
        fixed (byte* ttf = _ttf)
        fixed (int* codepoints = _codepoints)
        {
            var glyphs = Rl.LoadFontData(ttf, _ttf.Length, size, codepoints, _codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return null;
            }

            Rectangle* recs = null;
            var image = Rl.GenImageFontAtlas(glyphs, &recs, _codepoints.Length, size, GlyphPadding, 0);
            if (image.Data == null || recs == null)
            {
                Rl.UnloadFontData(glyphs, _codepoints.Length);
                Rl.MemFree(recs);
                Rl.UnloadImage(image);
                return null;
            }

            return new Atlas(glyphs, recs, image, _codepoints.Length);
        }
    }

    private sealed class Atlas(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image image, int count)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Raylib_cs.Image Image { get; } = image;
        public int Count { get; } = count;

        public void Free()
        {
            Rl.UnloadFontData(Glyphs, Count);
            Rl.MemFree(Recs);
            Rl.UnloadImage(Image);
        }
    }
}
