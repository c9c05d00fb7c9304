using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Bonecrash.Engine;

/// <summary>An sRGB colour with straight alpha, 0..255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>The colour with its alpha multiplied by <paramref name="opacity"/> (0..1).</summary>
    public Color WithOpacity(float opacity) =>
        this with { A = (byte)Math.Clamp(MathF.Round(A * Math.Clamp(opacity, 0f, 1f)), 0, 255) };

    // white is all four channels at 255: one test of their bits, not a field-by-field equality
    public Color Multiply(Color tint) => (tint.R & tint.G & tint.B & tint.A) == 255 ? this : new(
        (byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));

    public static Color FromHex(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}

/// <summary>RGBA pixels made by the game or decoded from a download. Backends cache textures by Id and Version.</summary>
public sealed class Bitmap
{
    private static int s_nextId;

    public Bitmap(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Bitmaps need a positive size.");
        }

        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        }

        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA, top row first.</summary>
    public byte[] Rgba { get; }

    /// <summary>Bump after changing pixels so backends upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Rgba[i] = c.R;
        Rgba[i + 1] = c.G;
        Rgba[i + 2] = c.B;
        Rgba[i + 3] = c.A;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

public enum DrawKind
{
    /// <summary>Convex polygon filled with one colour: <see cref="DrawCommand.VertexCount"/> points from <see cref="DrawCommand.VertexStart"/>.</summary>
    Polygon,

    /// <summary>Filled circle at <see cref="DrawCommand.Center"/> with <see cref="DrawCommand.Radius"/>.</summary>
    Circle,

    /// <summary>Line of <see cref="DrawCommand.Width"/> pixels between the two vertices at <see cref="DrawCommand.VertexStart"/>.</summary>
    Line,

    /// <summary>
    /// <see cref="DrawCommand.Bitmap"/>'s <see cref="DrawCommand.Source"/> rectangle (pixels) mapped onto the quad of
    /// four vertices (top-left, top-right, bottom-right, bottom-left), tinted with <see cref="DrawCommand.Color"/>.
    /// </summary>
    Bitmap,

    /// <summary>One line of <see cref="DrawCommand.TextSpan"/>, top-left at <see cref="DrawCommand.Center"/>, <see cref="DrawCommand.FontSize"/> pixels high.</summary>
    Text,
}

/// <summary>Which pass a command belongs to: the world through the main camera, the screen canvas, or advert overlays.</summary>
public enum DrawLayer
{
    World,
    Screen,
    Overlay,
}

/// <summary>One primitive in window pixels (origin top-left, y down). Layout and camera maths are already done.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawLayer Layer;
    public Color Color;
    public int VertexStart;
    public int VertexCount;
    public Vector2 Center;
    public float Radius;
    public float Width;
    public Bitmap? Bitmap;

    /// <summary>Source rectangle in bitmap pixels: x, y, width, height.</summary>
    public Vector4 Source;
    public string? Text;

    /// <summary>
    /// The line's characters when they live in a kept buffer (a counter's digits) rather than in
    /// <see cref="Text"/>, which is then null; valid until the game's next update.
    /// </summary>
    public ReadOnlyMemory<char> Chars;
    public float FontSize;

    /// <summary>The line's characters, from <see cref="Text"/> or <see cref="Chars"/>.</summary>
    public readonly ReadOnlySpan<char> TextSpan => Text != null ? Text.AsSpan() : Chars.Span;
}

/// <summary>
/// A command as a view keeps it between frames, only what replay needs to make the
/// <see cref="DrawCommand"/> again: 8 bytes for a polygon (colour, vertex count, kind, pass), with a
/// <see cref="KeptExtra"/> besides for the other kinds, against a whole command's 88, since every
/// view keeps room for its pictures' commands from the start, hidden ones included. Vertex starts
/// are not kept: an emission's vertices follow one another, so each start is the sum of the counts before it.
/// </summary>
internal struct KeptCommand
{
    private const byte CharsFlag = 0x80;

    private Color _color;

    // vertex count, or a text's length when its characters are kept in an array
    private ushort _count;
    private byte _kind;
    private byte _layer;

    public readonly bool HasExtra => _kind != (byte)DrawKind.Polygon;

    /// <summary>
    /// Packs <paramref name="c"/>, whose vertices must start at <paramref name="vertexAt"/>;
    /// false for a command the form cannot make again exactly (characters not kept in an array,
    /// vertices out of order, a count past 65,535).
    /// </summary>
    public static bool TryPack(in DrawCommand c, int vertexAt, out KeptCommand kept, out KeptExtra extra)
    {
        kept = new KeptCommand { _color = c.Color, _kind = (byte)c.Kind, _layer = (byte)c.Layer, _count = (ushort)c.VertexCount };
        extra = default;
        if (c.VertexCount > ushort.MaxValue || c.VertexStart != (c.VertexCount > 0 ? vertexAt : 0))
        {
            return false;
        }

        switch (c.Kind)
        {
            case DrawKind.Polygon:
                return true;
            case DrawKind.Line:
                extra.Data.X = c.Width;
                return true;
            case DrawKind.Circle:
                extra.Data = new Vector4(c.Center, c.Radius, 0);
                return true;
            case DrawKind.Bitmap:
                extra.Ref = c.Bitmap;
                extra.Data = c.Source;
                return true;
            case DrawKind.Text:
                extra.Data = new Vector4(c.Center, c.FontSize, 0);
                if (c.Text != null || c.Chars.IsEmpty)
                {
                    extra.Ref = c.Text;
                    return true;
                }

                if (!MemoryMarshal.TryGetArray(c.Chars, out var segment) || segment.Count > ushort.MaxValue)
                {
                    return false;
                }

                extra.Ref = segment.Array;
                extra.Data.W = BitConverter.Int32BitsToSingle(segment.Offset);
                kept._count = (ushort)segment.Count;
                kept._kind |= CharsFlag;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Writes the command as it was emitted into <paramref name="c"/>, its vertices from
    /// <paramref name="vertexAt"/> (moved on past them) and, when <paramref name="moved"/>, a circle
    /// moved by <paramref name="move"/> (points move with the vertices); <paramref name="extras"/> at
    /// <paramref name="extra"/> holds the rest of a command that has one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Unpack(ref DrawCommand c, ref int vertexAt, ReadOnlySpan<KeptExtra> extras, ref int extra, bool moved, Vector2 move)
    {
        // Cleared and then set field by field: copying a whole command would put each of its three
        // references through the collector's write barrier. Polygons and circles, nearly all of a
        // replay, stay here; the other kinds go out of line.
        c = default;
        c.Color = _color;
        c.Layer = (DrawLayer)_layer;
        if (_kind == (byte)DrawKind.Polygon)
        {
            c.VertexStart = vertexAt;
            c.VertexCount = _count;
            vertexAt += _count;
            return;
        }

        ref readonly var x = ref extras[extra++];
        if (_kind == (byte)DrawKind.Circle)
        {
            // not even a zero added when still: -0 + 0 is +0
            c.Kind = DrawKind.Circle;
            c.Center = moved ? new Vector2(x.Data.X, x.Data.Y) + move : new Vector2(x.Data.X, x.Data.Y);
            c.Radius = x.Data.Z;
            return;
        }

        UnpackOther(ref c, ref vertexAt, x);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void UnpackOther(ref DrawCommand c, ref int vertexAt, in KeptExtra x)
    {
        c.Kind = (DrawKind)(_kind & ~CharsFlag);
        switch (c.Kind)
        {
            case DrawKind.Line:
                c.VertexStart = vertexAt;
                c.VertexCount = _count;
                vertexAt += _count;
                c.Width = x.Data.X;
                break;
            case DrawKind.Bitmap:
                c.VertexStart = vertexAt;
                c.VertexCount = _count;
                vertexAt += _count;
                c.Bitmap = Unsafe.As<Bitmap>(x.Ref);
                c.Source = x.Data;
                break;
            default:
                // text is never moved: its corner is not a transformed point
                c.Center = new Vector2(x.Data.X, x.Data.Y);
                c.FontSize = x.Data.Z;
                if ((_kind & CharsFlag) != 0)
                {
                    c.Chars = new ReadOnlyMemory<char>(Unsafe.As<char[]>(x.Ref), BitConverter.SingleToInt32Bits(x.Data.W), _count);
                }
                else
                {
                    c.Text = Unsafe.As<string>(x.Ref);
                }

                break;
        }
    }
}

/// <summary>The rest of a kept command other than a polygon: a circle's centre and radius, a quad's bitmap and source, a text's corner, size and characters, a line's width.</summary>
internal struct KeptExtra
{
    public object? Ref;
    public Vector4 Data;
}

/// <summary>Room for one emission's kept commands: all of them, those that are not polygons, and their vertices.</summary>
internal readonly record struct EmitSize(int Commands, int Extras, int Vertices);

/// <summary>Everything a backend draws for one frame, in order, in window pixels.</summary>
public sealed class DrawList
{
    // Room for a busy frame from the start (a hard hit's blood drops, fireworks, a full heads-up
    // display): the lists only grow past it, so a level's first hard hit does not grow them mid-flight.
    private const int InitialCommands = 8192;
    private const int InitialVertices = 32768;

    private readonly List<DrawCommand> _commands = new(InitialCommands);
    private readonly List<Vector2> _vertices = new(InitialVertices);

    public int Width { get; private set; } = 1;
    public int Height { get; private set; } = 1;

    /// <summary>Clear colour of the frame (the main camera's background).</summary>
    public Color Background { get; set; } = Black;

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public IReadOnlyList<Vector2> Vertices => _vertices;

    /// <summary>The commands as a span, for a backend that walks them every frame (valid until the list changes).</summary>
    public ReadOnlySpan<DrawCommand> CommandSpan => CollectionsMarshal.AsSpan(_commands);

    /// <summary>The vertices as a span (valid until the list changes).</summary>
    public ReadOnlySpan<Vector2> VertexSpan => CollectionsMarshal.AsSpan(_vertices);

    /// <summary>
    /// False: every picture is emitted afresh (no replay of a view's last commands, no remembered
    /// round outlines), the reference the caches are checked against.
    /// </summary>
    internal bool UseCaches { get; set; } = true;

    internal int CommandCount => _commands.Count;

    /// <summary>Commands of this frame that came from views' kept commands rather than a fresh emission.</summary>
    internal int ReplayedCommands { get; private set; }

    internal int VertexCount => _vertices.Count;

    private static Color Black => Color.Black;

    public void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        _commands.Clear();
        _vertices.Clear();
        ReplayedCommands = 0;
    }

    public void AddPolygon(DrawLayer layer, ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.A == 0)
        {
            return;
        }

        points.CopyTo(Grow(_vertices, points.Length, out var start));
        _commands.Add(new DrawCommand { Kind = DrawKind.Polygon, Layer = layer, Color = color, VertexStart = start, VertexCount = points.Length });
    }

    /// <summary>A convex polygon given in local units, mapped to pixels by <paramref name="toPixels"/> straight into the list.</summary>
    internal void AddPolygon(DrawLayer layer, ReadOnlySpan<Vector2> local, in Matrix3x2 toPixels, Color color)
    {
        if (local.Length < 3 || color.A == 0)
        {
            return;
        }

        Geometry.TransformAll(local, toPixels, Grow(_vertices, local.Length, out var start));

        _commands.Add(new DrawCommand { Kind = DrawKind.Polygon, Layer = layer, Color = color, VertexStart = start, VertexCount = local.Length });
    }

    /// <summary>Commands from <paramref name="start"/> to the end.</summary>
    internal ReadOnlySpan<DrawCommand> CommandsSince(int start) => CollectionsMarshal.AsSpan(_commands)[start..];

    /// <summary>Vertices from <paramref name="start"/> to the end.</summary>
    internal ReadOnlySpan<Vector2> VerticesSince(int start) => CollectionsMarshal.AsSpan(_vertices)[start..];

    /// <summary>
    /// Appends commands kept from an earlier list with their vertices, moved by <paramref name="move"/>
    /// pixels; the commands' vertices follow one another from where <paramref name="vertices"/> land.
    /// </summary>
    internal void Replay(ReadOnlySpan<KeptCommand> commands, ReadOnlySpan<KeptExtra> extras, ReadOnlySpan<Vector2> vertices, Vector2 move)
    {
        var placed = Grow(_vertices, vertices.Length, out var vertexAt);
        var moved = move != Vector2.Zero;
        if (moved)
        {
            Add(vertices, move, placed);
        }
        else
        {
            vertices.CopyTo(placed);
        }

        var added = Grow(_commands, commands.Length, out _);
        var extra = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            commands[i].Unpack(ref added[i], ref vertexAt, extras, ref extra, moved, move);
        }

        ReplayedCommands += commands.Length;
    }

    /// <summary>Moves the commands from <paramref name="commandStart"/> and the vertices from <paramref name="vertexStart"/> by <paramref name="move"/> pixels.</summary>
    internal void MoveSince(int commandStart, int vertexStart, Vector2 move) =>
        Move(CollectionsMarshal.AsSpan(_commands)[commandStart..], CollectionsMarshal.AsSpan(_vertices)[vertexStart..], move);

    // only polygons, lines, quads and circles are ever moved: a text's corner is not a transformed point
    private static void Move(Span<DrawCommand> commands, Span<Vector2> vertices, Vector2 move)
    {
        if (move == Vector2.Zero)
        {
            return;
        }

        Add(vertices, move, vertices);
        foreach (ref var c in commands)
        {
            if (c.Kind == DrawKind.Circle)
            {
                c.Center += move;
            }
        }
    }

    // to = from + move, two points at a time: each coordinate is the same single addition either way
    private static void Add(ReadOnlySpan<Vector2> from, Vector2 move, Span<Vector2> to)
    {
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var src = MemoryMarshal.Cast<Vector2, float>(from);
            var dst = MemoryMarshal.Cast<Vector2, float>(to);
            var step = Vector128.Create(move.X, move.Y, move.X, move.Y);
            for (; i + 4 <= src.Length; i += 4)
            {
                (Vector128.Create(src.Slice(i, 4)) + step).CopyTo(dst.Slice(i, 4));
            }

            i /= 2;
        }

        for (; i < from.Length; i++)
        {
            to[i] = from[i] + move;
        }
    }

    // room for n more items at the end, capacity doubling as List.Add would
    private static Span<T> Grow<T>(List<T> list, int n, out int start)
    {
        start = list.Count;
        CollectionsMarshal.SetCount(list, start + n);
        return CollectionsMarshal.AsSpan(list).Slice(start, n);
    }

    public void AddCircle(DrawLayer layer, Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A == 0)
        {
            return;
        }

        _commands.Add(new DrawCommand { Kind = DrawKind.Circle, Layer = layer, Color = color, Center = center, Radius = radius });
    }

    public void AddLine(DrawLayer layer, Vector2 a, Vector2 b, float width, Color color)
    {
        if (width <= 0 || color.A == 0)
        {
            return;
        }

        var start = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _commands.Add(new DrawCommand { Kind = DrawKind.Line, Layer = layer, Color = color, VertexStart = start, VertexCount = 2, Width = width });
    }

    /// <summary>Corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddBitmap(DrawLayer layer, Bitmap bitmap, Vector4 source, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint)
    {
        if (tint.A == 0 || source.Z <= 0 || source.W <= 0)
        {
            return;
        }

        var start = _vertices.Count;
        _vertices.Add(tl);
        _vertices.Add(tr);
        _vertices.Add(br);
        _vertices.Add(bl);
        _commands.Add(new DrawCommand { Kind = DrawKind.Bitmap, Layer = layer, Color = tint, VertexStart = start, VertexCount = 4, Bitmap = bitmap, Source = source });
    }

    public void AddText(DrawLayer layer, string text, Vector2 topLeft, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A == 0)
        {
            return;
        }

        _commands.Add(new DrawCommand { Kind = DrawKind.Text, Layer = layer, Color = color, Center = topLeft, Text = text, FontSize = fontSize });
    }

    /// <summary>A line whose characters stay in the caller's buffer (see <see cref="DrawCommand.Chars"/>).</summary>
    public void AddText(DrawLayer layer, ReadOnlyMemory<char> chars, Vector2 topLeft, float fontSize, Color color)
    {
        if (chars.IsEmpty || fontSize <= 0 || color.A == 0)
        {
            return;
        }

        _commands.Add(new DrawCommand { Kind = DrawKind.Text, Layer = layer, Color = color, Center = topLeft, Chars = chars, FontSize = fontSize });
    }
}
