using System.Numerics;
using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Bonecrash.Desktop;

/// <summary>
/// Draws the engine's <see cref="DrawList"/> with raylib, command by command in list order (world,
/// then screen, then overlay, as the list holds them). Bitmaps become textures cached by id and
/// re-uploaded when their version changes; textures unused for a while are let go.
/// </summary>
internal sealed unsafe class Paint : IDisposable
{
    /// <summary>Frames a texture may go unused before it is unloaded (about ten seconds at 60 fps).</summary>
    internal const int TextureIdleFrames = 600;

    private readonly RaylibFonts _fonts;
    private readonly Dictionary<int, CachedTexture> _textures = new();
    private Vector2[] _fan = new Vector2[16];
    private long _frame;

    public Paint(RaylibFonts fonts) => _fonts = fonts;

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
        var vertices = list.Vertices;
        foreach (var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case DrawKind.Polygon:
                    DrawPolygon(vertices, cmd.VertexStart, cmd.VertexCount, ToRaylib(cmd.Color));
                    break;
                case DrawKind.Circle:
                    // 0 segments: raylib picks enough for a smooth edge at this radius
                    Rl.DrawCircleSector(cmd.Center, cmd.Radius, 0, 360, 0, ToRaylib(cmd.Color));
                    break;
                case DrawKind.Line:
                    Rl.DrawLineEx(vertices[cmd.VertexStart], vertices[cmd.VertexStart + 1], cmd.Width, ToRaylib(cmd.Color));
                    break;
                case DrawKind.Bitmap when cmd.Bitmap != null:
                    DrawBitmap(cmd, vertices);
                    break;
                case DrawKind.Text when cmd.Text != null:
                    _fonts.DrawLine(cmd.Text, cmd.Center, cmd.FontSize, cmd.Color);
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

    private void DrawPolygon(IReadOnlyList<Vector2> vertices, int start, int count, RlColor color)
    {
        if (count < 3)
        {
            return;
        }

        if (_fan.Length < count)
        {
            _fan = new Vector2[Math.Max(count, _fan.Length * 2)];
        }

        // raylib expects counter-clockwise on screen; y points down, so that is a negative shoelace sum.
        var area = 0f;
        for (var i = 0; i < count; i++)
        {
            var a = vertices[start + i];
            var b = vertices[start + (i + 1) % count];
            area += a.X * b.Y - b.X * a.Y;
        }

        for (var i = 0; i < count; i++)
        {
            _fan[i] = area > 0 ? vertices[start + count - 1 - i] : vertices[start + i];
        }

        fixed (Vector2* p = _fan)
        {
            Rl.DrawTriangleFan(p, count, color);
        }
    }

    private void DrawBitmap(in DrawCommand cmd, IReadOnlyList<Vector2> v)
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

        foreach (var (id, t) in _textures.ToList())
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
