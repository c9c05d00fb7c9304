using System.Buffers.Binary;
using System.Text;

namespace Bonecrash.Engine;

/// <summary>
/// Horizontal metrics of a TrueType font, read from its 'head', 'hhea', 'hmtx' and 'cmap' tables, so
/// text is measured the same headless and in the window. A font size is the pixel height of one line
/// (ascender to descender), the scale stb_truetype and raylib use; advances are not kerned.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>Path of the bundled font below the application folder.</summary>
    public const string DefaultFontPath = "assets/fonts/DejaVuSans-Bold.ttf";

    private static readonly Lazy<FontMetrics> s_default = new(
        () => Load(Path.Combine(AppContext.BaseDirectory, DefaultFontPath)), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly ushort[] _advances;
    private readonly Dictionary<int, ushort> _glyphs;
    private readonly float[] _asciiAdvance = new float[128];

    private FontMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Dictionary<int, ushort> glyphs)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphs = glyphs;
        for (var c = 0; c < 128; c++)
        {
            _asciiAdvance[c] = AdvanceUnits(c);
        }
    }

    /// <summary>The bundled font, loaded once per process from the application folder.</summary>
    public static FontMetrics Default => s_default.Value;

    /// <summary>Design units per em (2048 for the bundled font).</summary>
    public int UnitsPerEm { get; }

    /// <summary>Top of the line above the baseline, in design units.</summary>
    public int Ascender { get; }

    /// <summary>Bottom of the line below the baseline, in design units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Design units that make one pixel of font size: ascender minus descender.</summary>
    public int LineUnits => Ascender - Descender;

    public static FontMetrics Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font file missing: {path}", path);
        }

        return Parse(File.ReadAllBytes(path));
    }

    /// <summary>Reads a TrueType file held in memory; throws <see cref="InvalidDataException"/> on a damaged one.</summary>
    public static FontMetrics Parse(byte[] data)
    {
        try
        {
            return new Reader(data).Read();
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("Font file is truncated or damaged.", ex);
        }
    }

    /// <summary>True when the font has a glyph of its own for the code point (not the missing-glyph box).</summary>
    public bool HasGlyph(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>Advance of one code point in pixels at <paramref name="fontSize"/> pixels per line.</summary>
    public float Advance(int codePoint, float fontSize) =>
        (codePoint is >= 0 and < 128 ? _asciiAdvance[codePoint] : AdvanceUnits(codePoint)) * fontSize / LineUnits;

    /// <summary>Width in pixels of one line of text (no line breaks) at <paramref name="fontSize"/> pixels per line.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float fontSize)
    {
        var units = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            units += cp < 128 ? _asciiAdvance[cp] : AdvanceUnits(cp);
        }

        return units * fontSize / LineUnits;
    }

    private float AdvanceUnits(int codePoint)
    {
        var glyph = _glyphs.TryGetValue(codePoint, out var g) ? g : 0;
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    private sealed class Reader(byte[] data)
    {
        private readonly Dictionary<string, (int Offset, int Length)> _tables = new(StringComparer.Ordinal);

        public FontMetrics Read()
        {
            var tag = U32(0);
            if (tag != 0x00010000 && tag != 0x74727565)
            {
                throw new InvalidDataException("Not a TrueType font.");
            }

            var count = U16(4);
            for (var i = 0; i < count; i++)
            {
                var at = 12 + i * 16;
                var name = Encoding.ASCII.GetString(data, at, 4);
                _tables[name] = ((int)U32(at + 8), (int)U32(at + 12));
            }

            var head = Table("head");
            var unitsPerEm = U16(head + 18);
            var hhea = Table("hhea");
            var ascender = I16(hhea + 4);
            var descender = I16(hhea + 6);
            var lineGap = I16(hhea + 8);
            var metricCount = U16(hhea + 34);
            if (unitsPerEm == 0 || metricCount == 0 || ascender - descender <= 0)
            {
                throw new InvalidDataException("Font has no usable metrics.");
            }

            var hmtx = Table("hmtx");
            var advances = new ushort[metricCount];
            for (var i = 0; i < metricCount; i++)
            {
                advances[i] = U16(hmtx + i * 4);
            }

            return new FontMetrics(unitsPerEm, ascender, descender, lineGap, advances, ReadCmap());
        }

        private Dictionary<int, ushort> ReadCmap()
        {
            var cmap = Table("cmap");
            var count = U16(cmap + 2);
            int? format4 = null;
            int? format12 = null;
            for (var i = 0; i < count; i++)
            {
                var at = cmap + 4 + i * 8;
                var platform = U16(at);
                var encoding = U16(at + 2);
                var sub = cmap + (int)U32(at + 4);
                var format = U16(sub);
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode)
                {
                    continue;
                }

                if (format == 12)
                {
                    format12 ??= sub;
                }
                else if (format == 4)
                {
                    format4 ??= sub;
                }
            }

            var map = new Dictionary<int, ushort>();
            if (format12 is { } f12)
            {
                ReadFormat12(f12, map);
            }
            else if (format4 is { } f4)
            {
                ReadFormat4(f4, map);
            }
            else
            {
                throw new InvalidDataException("Font has no Unicode character map.");
            }

            return map;
        }

        private void ReadFormat4(int sub, Dictionary<int, ushort> map)
        {
            var segments = U16(sub + 6) / 2;
            var ends = sub + 14;
            var starts = ends + segments * 2 + 2;
            var deltas = starts + segments * 2;
            var rangeOffsets = deltas + segments * 2;
            for (var s = 0; s < segments; s++)
            {
                int end = U16(ends + s * 2);
                int start = U16(starts + s * 2);
                var delta = I16(deltas + s * 2);
                var rangeAt = rangeOffsets + s * 2;
                int rangeOffset = U16(rangeAt);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        glyph = U16(rangeAt + rangeOffset + (c - start) * 2);
                        if (glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }
                    }

                    if (glyph != 0)
                    {
                        map[c] = (ushort)glyph;
                    }
                }
            }
        }

        private void ReadFormat12(int sub, Dictionary<int, ushort> map)
        {
            var groups = (int)U32(sub + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = sub + 16 + g * 12;
                var start = (int)U32(at);
                var end = (int)U32(at + 4);
                var glyph = (int)U32(at + 8);
                if (end < start || end > 0x10FFFF)
                {
                    throw new InvalidDataException("Bad character map group.");
                }

                for (var c = start; c <= end; c++)
                {
                    var id = glyph + (c - start);
                    if (id is > 0 and <= ushort.MaxValue)
                    {
                        map[c] = (ushort)id;
                    }
                }
            }
        }

        private int Table(string name) =>
            _tables.TryGetValue(name, out var t) && t.Offset + t.Length <= data.Length
                ? t.Offset
                : throw new InvalidDataException($"Font lacks its '{name}' table.");

        private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
        private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
        private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
    }
}
