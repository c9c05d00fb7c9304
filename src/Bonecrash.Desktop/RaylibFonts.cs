using System.Numerics;
using System.Text;
using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// The bundled font rasterised at a ladder of pixel sizes, each loaded the first time text needs it.
/// Text is drawn at the size asked from the next larger rasterisation (downscaled bilinearly, so it
/// stays crisp), glyph by glyph at the advances the engine measured with, so layout matches exactly.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Rasterised sizes in pixels; text larger than the last one is scaled up from it.</summary>
    internal static readonly int[] Sizes = [14, 18, 24, 32, 40, 48, 64, 80, 96, 128, 160];

    private readonly byte[] _ttf;
    private readonly FontMetrics _metrics;
    private readonly int[] _codepoints;
    private readonly Font?[] _fonts = new Font?[Sizes.Length];

    public RaylibFonts(byte[] ttf, FontMetrics metrics)
    {
        _ttf = ttf;
        _metrics = metrics;
        _codepoints = Codepoints().Where(metrics.HasGlyph).ToArray();
    }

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
    public void DrawLine(string text, Vector2 topLeft, float pixelSize, Bonecrash.Engine.Color color)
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
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f)
            {
                Rl.UnloadFont(f);
                _fonts[i] = null;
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

        var font = Rl.LoadFontFromMemory(".ttf", _ttf, Sizes[i], _codepoints, _codepoints.Length);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[i] = font;
        return font;
    }
}
