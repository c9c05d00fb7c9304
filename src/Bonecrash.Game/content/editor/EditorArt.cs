using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The editor's own drawings: the start flag, palette pictures, selection outline, turn buttons and toolbar icons.</summary>
public static class EditorArt
{
    public static readonly Color Selection = FigureArt.Hex(0xFFC93C);
    public static readonly Color Ink = Color.White;
    private static readonly Color Pole = FigureArt.Hex(0xDEE2E6);
    private static readonly Color Cloth = FigureArt.Hex(0x3CC46B);

    private static readonly Lazy<VectorSprite> s_flag = new(() =>
    {
        var s = new VectorSprite("StartFlag");
        s.AddRect(new Vector2(-0.25f, 0.8f), new Vector2(0.08f, 1.6f), Pole);
        s.AddPolygon(Cloth, new Vector2(-0.21f, 1.55f), new Vector2(0.65f, 1.3f), new Vector2(-0.21f, 1.02f));
        s.AddEllipse(new Vector2(-0.25f, 0.02f), new Vector2(0.35f, 0.07f), Pole.WithOpacity(0.6f));
        return s.SetBounds(new Vector2(-0.6f, 0), new Vector2(0.7f, 1.6f)).Freeze();
    });

    private static readonly Lazy<VectorSprite> s_ground = new(() =>
    {
        var s = new VectorSprite("GroundPicture");
        s.AddRect(new Vector2(0, -0.25f), new Vector2(2f, 1.1f), Obstacles.Dirt);
        s.AddRect(new Vector2(0, 0.4f), new Vector2(2f, 0.2f), Obstacles.Grass);
        return s.SetBounds(new Vector2(-1f, -0.8f), new Vector2(1f, 0.5f)).Freeze();
    });

    private static readonly Lazy<VectorSprite> s_piston = new(() =>
    {
        var s = new VectorSprite("PistonPicture");
        s.AddRect(new Vector2(0, -0.55f), new Vector2(1f, 0.5f), FigureArt.Hex(0x5C677D));
        s.AddRect(new Vector2(0, 0.05f), new Vector2(0.16f, 0.8f), HazardArt.PistonRod);
        s.AddRect(new Vector2(0, 0.5f), new Vector2(1.4f, 0.3f), FigureArt.Hex(0xE63946));
        return s.SetBounds(new Vector2(-0.7f, -0.8f), new Vector2(0.7f, 0.7f)).Freeze();
    });

    public static VectorSprite StartFlag => s_flag.Value;

    public static VectorSprite GroundPicture => s_ground.Value;

    public static VectorSprite PistonPicture => s_piston.Value;

    /// <summary>A thin frame around the box from <paramref name="min"/> to <paramref name="max"/>, a little outside it.</summary>
    public static VectorSprite Outline(Vector2 min, Vector2 max)
    {
        const float pad = 0.08f;
        const float w = 0.06f;
        min -= new Vector2(pad);
        max += new Vector2(pad);
        var s = new VectorSprite("Outline");
        var c = Selection.WithOpacity(0.9f);
        s.AddLine(new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), w, c);
        s.AddLine(new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), w, c);
        s.AddLine(new Vector2(max.X, max.Y), new Vector2(min.X, max.Y), w, c);
        s.AddLine(new Vector2(min.X, max.Y), new Vector2(min.X, min.Y), w, c);
        return s.SetBounds(min, max);
    }

    /// <summary>A round turn button with a curved arrow that turns to the left (counter-clockwise); drawn mirrored for the right.</summary>
    public static VectorSprite TurnIcon()
    {
        var s = new VectorSprite("TurnLeft");
        s.AddCircle(Vector2.Zero, 0.42f, FigureArt.Hex(0x1D2433).WithOpacity(0.85f));
        s.AddRing(Vector2.Zero, 0.36f, 0.42f, Selection);
        // an open arc from the bottom round by the right to the top left, its head pointing left
        s.AddRing(Vector2.Zero, 0.16f, 0.24f, Ink, -110, 150, 20);
        var a = 150f * MathF.PI / 180f;
        var mid = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.2f;
        var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var side = new Vector2(MathF.Cos(a), MathF.Sin(a));
        s.AddPolygon(Ink, mid + (along * 0.16f), mid + (side * 0.13f), mid - (side * 0.13f));
        return s.SetBounds(new Vector2(-0.42f), new Vector2(0.42f));
    }

    /// <summary>A drawer arrow pointing down (up when <paramref name="up"/>); a toggle flips it by its y scale.</summary>
    public static VectorSprite DrawerArrow(bool up)
    {
        var s = new VectorSprite(up ? "ArrowUp" : "ArrowDown");
        var k = up ? 1f : -1f;
        s.AddPolygon(Ink, new Vector2(-0.45f, -0.2f * k), new Vector2(0.45f, -0.2f * k), new Vector2(0, 0.3f * k));
        return s.SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
    }

    /// <summary>Toolbar icon: a floppy disk.</summary>
    public static VectorSprite Save()
    {
        var s = new VectorSprite("Save");
        s.AddRect(Vector2.Zero, new Vector2(0.9f, 0.9f), Ink);
        s.AddRect(new Vector2(0, 0.26f), new Vector2(0.5f, 0.3f), FigureArt.Hex(0x2F6FDB));
        s.AddRect(new Vector2(0, -0.2f), new Vector2(0.6f, 0.34f), FigureArt.Hex(0x2F6FDB));
        return s.SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
    }

    /// <summary>Toolbar icon: a curved arrow back (undo) or forward (redo).</summary>
    public static VectorSprite UndoArrow(bool redo)
    {
        var s = new VectorSprite(redo ? "Redo" : "Undo");
        var sign = redo ? -1f : 1f;
        s.AddRing(new Vector2(0, -0.08f), 0.24f, 0.36f, Ink, redo ? 90 : -90, redo ? 270 + 180 : 90, 20);
        var tip = new Vector2(-0.02f * sign, 0.22f);
        s.AddPolygon(Ink, tip + new Vector2(-0.26f * sign, 0), tip + new Vector2(0.04f * sign, 0.22f), tip + new Vector2(0.04f * sign, -0.22f));
        return s.SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
    }

    /// <summary>Toolbar icon: a bin.</summary>
    public static VectorSprite Trash()
    {
        var s = new VectorSprite("Trash");
        s.AddPolygon(Ink, new Vector2(-0.3f, 0.25f), new Vector2(0.3f, 0.25f), new Vector2(0.24f, -0.45f), new Vector2(-0.24f, -0.45f));
        s.AddRect(new Vector2(0, 0.35f), new Vector2(0.8f, 0.1f), Ink);
        s.AddRect(new Vector2(0, 0.45f), new Vector2(0.26f, 0.1f), Ink);
        return s.SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
    }

    /// <summary>Toolbar icon: a grid of dots.</summary>
    public static VectorSprite Grid()
    {
        var s = new VectorSprite("Grid");
        for (var x = -1; x <= 1; x++)
        {
            for (var y = -1; y <= 1; y++)
            {
                s.AddRect(new Vector2(x * 0.32f, y * 0.32f), new Vector2(0.2f), Ink);
            }
        }

        return s.SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
    }

    /// <summary>Toolbar icon: two overlapping squares.</summary>
    public static VectorSprite Copy()
    {
        var s = new VectorSprite("Copy");
        s.AddRect(new Vector2(-0.1f, 0.1f), new Vector2(0.55f), Ink.WithOpacity(0.6f));
        s.AddRect(new Vector2(0.12f, -0.12f), new Vector2(0.55f), Ink);
        return s.SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
    }

    /// <summary>Toolbar icon: a play triangle.</summary>
    public static VectorSprite Play()
    {
        var s = new VectorSprite("Play");
        s.AddPolygon(Ink, new Vector2(-0.3f, 0.4f), new Vector2(0.42f, 0), new Vector2(-0.3f, -0.4f));
        return s.SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
    }

    /// <summary>Toolbar icon: a page with lines, for starting from a prepared level.</summary>
    public static VectorSprite Page()
    {
        var s = new VectorSprite("Page");
        s.AddRect(Vector2.Zero, new Vector2(0.7f, 0.9f), Ink);
        for (var i = 0; i < 3; i++)
        {
            s.AddRect(new Vector2(0, 0.22f - (i * 0.2f)), new Vector2(0.45f, 0.07f), FigureArt.Hex(0x2F6FDB));
        }

        return s.SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
    }

    /// <summary>A faint grid line sprite for the snap grid: one horizontal or vertical line.</summary>
    public static VectorSprite GridLine(float length, bool vertical, float width)
    {
        var s = new VectorSprite("GridLine");
        var half = length / 2f;
        var c = Color.White.WithOpacity(0.12f);
        s.AddLine(vertical ? new Vector2(0, -half) : new Vector2(-half, 0), vertical ? new Vector2(0, half) : new Vector2(half, 0), width, c);
        return s;
    }
}
