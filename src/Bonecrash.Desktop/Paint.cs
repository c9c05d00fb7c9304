using System.Numerics;
using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Bonecrash.Desktop;

/// <summary>
/// Draws the engine's <see cref="DrawList"/> with raylib, command by command in list order (world,
/// then screen, then overlay, as the list holds them). Polygons, circles and lines carry their own
/// smooth edges (<see cref="SmoothEdges"/>), so the window needs no multisampling. Bitmaps become textures cached by id and
/// re-uploaded when their version changes; textures unused for a while are let go.
/// </summary>
internal sealed unsafe class Paint : IDisposable
{
    /// <summary>Frames a texture may go unused before it is unloaded (about ten seconds at 60 fps).</summary>
    internal const int TextureIdleFrames = 600;

    private readonly RaylibFonts _fonts;
    private readonly Dictionary<int, CachedTexture> _textures = new();
    private readonly SmoothEdges _smooth;
    private long _frame;

    /// <param name="multisampled">The window multisamples: shapes are drawn with hard edges and the samples smooth them.</param>
    public Paint(RaylibFonts fonts, bool multisampled = false)
    {
        _fonts = fonts;
        _smooth = new SmoothEdges { Off = multisampled };
    }

    /// <summary>Textures held on the GPU now.</summary>
    public int TextureCount => _textures.Count;

    public static RlColor ToRaylib(Bonecrash.Engine.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Clears to the list's background and draws every command. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(DrawList list)
    {
        _frame++;
        Rl.ClearBackground(ToRaylib(list.Background));

        // Either winding comes out of the engine (mirrored sprites flip it), so no face is culled.
        Rlgl.DisableBackfaceCulling();
        var vertices = list.VertexSpan;
        var commands = list.CommandSpan;
        for (var c = 0; c < commands.Length; c++)
        {
            ref readonly var cmd = ref commands[c];
            switch (cmd.Kind)
            {
                case DrawKind.Polygon:
                    // a same-coloured polygon just before or after may share an edge (a ring of pieces): no fringe there
                    _smooth.Polygon(
                        Outline(vertices, cmd),
                        c > 0 ? SameColoured(vertices, commands[c - 1], cmd.Color) : default,
                        c + 1 < commands.Length ? SameColoured(vertices, commands[c + 1], cmd.Color) : default);
                    DrawSmooth(cmd.Color);
                    break;
                case DrawKind.Circle:
                    _smooth.Circle(cmd.Center, cmd.Radius);
                    DrawSmooth(cmd.Color);
                    break;
                case DrawKind.Line:
                    _smooth.Line(vertices[cmd.VertexStart], vertices[cmd.VertexStart + 1], cmd.Width);
                    DrawSmooth(cmd.Color);
                    break;
                case DrawKind.Bitmap when cmd.Bitmap != null:
                    DrawBitmap(cmd, vertices);
                    break;
                case DrawKind.Text when !cmd.TextSpan.IsEmpty:
                    _fonts.DrawLine(cmd.TextSpan, cmd.Center, cmd.FontSize, cmd.Color);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        EvictIdle();
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            Rl.UnloadTexture(t.Texture);
        }

        _textures.Clear();
    }

    private static ReadOnlySpan<Vector2> Outline(ReadOnlySpan<Vector2> vertices, in DrawCommand cmd) =>
        cmd.VertexCount >= 3 ? vertices.Slice(cmd.VertexStart, cmd.VertexCount) : default;

    private static ReadOnlySpan<Vector2> SameColoured(ReadOnlySpan<Vector2> vertices, in DrawCommand other, Bonecrash.Engine.Color color) =>
        other.Kind == DrawKind.Polygon && other.Color == color ? Outline(vertices, other) : default;

    // The core as a fan in the shape's colour, then the fringe as a strip fading to transparent.
    private void DrawSmooth(Bonecrash.Engine.Color color)
    {
        var n = _smooth.Count;
        if (n < 3)
        {
            return;
        }

        var inner = _smooth.Inner;
        var outer = _smooth.Outer;
        var fringed = _smooth.Fringed;
        var a = (byte)Math.Round(color.A * _smooth.Coverage);
        Rlgl.CheckRenderBatchLimit((3 * (n - 2)) + (6 * n));
        Rlgl.Begin(DrawMode.Triangles);

        // rlgl gives each vertex the colour last set, so the colour is set only where the alpha changes
        Rlgl.Color4ub(color.R, color.G, color.B, a);
        for (var i = 1; i < n - 1; i++)
        {
            Vertex(inner[0]);
            Vertex(inner[i]);
            Vertex(inner[i + 1]);
        }

        for (var i = 0; i < n; i++)
        {
            if (!fringed[i])
            {
                continue;
            }

            var j = i + 1 == n ? 0 : i + 1;
            Vertex(inner[i]);
            Vertex(inner[j]);
            Rlgl.Color4ub(color.R, color.G, color.B, 0);
            Vertex(outer[j]);
            Vertex(outer[j]);
            Vertex(outer[i]);
            Rlgl.Color4ub(color.R, color.G, color.B, a);
            Vertex(inner[i]);
        }

        Rlgl.End();
    }

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    private void DrawBitmap(in DrawCommand cmd, ReadOnlySpan<Vector2> v)
    {
        var bitmap = cmd.Bitmap!;
        var texture = TextureOf(bitmap);
        var src = cmd.Source;
        var u0 = src.X / bitmap.Width;
        var v0 = src.Y / bitmap.Height;
        var u1 = (src.X + src.Z) / bitmap.Width;
        var v1 = (src.Y + src.W) / bitmap.Height;
        var tl = v[cmd.VertexStart];
        var tr = v[cmd.VertexStart + 1];
        var br = v[cmd.VertexStart + 2];
        var bl = v[cmd.VertexStart + 3];
        var c = cmd.Color;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Texture2D TextureOf(Bitmap bitmap)
    {
        if (_textures.TryGetValue(bitmap.Id, out var cached))
        {
            if (cached.Version != bitmap.Version)
            {
                // Same size by construction (a bitmap never resizes), so the pixels go up in place.
                fixed (byte* data = bitmap.Rgba)
                {
                    Rl.UpdateTexture(cached.Texture, data);
                }
            }

            _textures[bitmap.Id] = cached with { Version = bitmap.Version, LastUsed = _frame };
            return cached.Texture;
        }

        Texture2D texture;

        // LoadTextureFromImage copies the pixels to the GPU before it returns: the pin ends with the call.
        fixed (byte* data = bitmap.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = bitmap.Width,
                Height = bitmap.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Rl.LoadTextureFromImage(image);
        }

        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[bitmap.Id] = new CachedTexture(texture, bitmap.Version, _frame);
        return texture;
    }

    private void EvictIdle()
    {
        if (_frame % 60 != 0 || _textures.Count == 0)
        {
            return;
        }

        // a dictionary may lose entries while it is walked: no copy, so the check allocates nothing
        foreach (var (id, t) in _textures)
        {
            if (_frame - t.LastUsed > TextureIdleFrames)
            {
                Rl.UnloadTexture(t.Texture);
                _textures.Remove(id);
            }
        }
    }

    private readonly record struct CachedTexture(Texture2D Texture, int Version, long LastUsed);
}
