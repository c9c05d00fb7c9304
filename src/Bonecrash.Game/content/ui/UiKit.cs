using System.Collections.Concurrent;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Small builders for the screen controls of the game's scenes (reference pixels, y up).</summary>
public static class UiKit
{
    public static readonly Color PanelColor = FigureArt.Hex(0x1D2433).WithOpacity(0.92f);
    public static readonly Color ButtonColor = FigureArt.Hex(0x2F6FDB);
    public static readonly Color GoColor = FigureArt.Hex(0xF28C28);
    public static readonly Color StopColor = FigureArt.Hex(0xD7263D);
    public static readonly Color TextColor = Color.White;
    public static readonly Color GoldColor = FigureArt.Hex(0xFFC93C);

    /// <summary>A root canvas object.</summary>
    public static SceneObject Canvas(string name, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortingOrder = sortingOrder });
        return o;
    }

    /// <summary>An empty control placed at <paramref name="anchor"/> + <paramref name="position"/> with <paramref name="size"/>.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.AddComponent(new RectLayout().Place(anchor, position, size));
        parent.AddChild(o);
        return o;
    }

    /// <summary>A control that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new RectLayout().Stretch(left: inset, bottom: inset, right: inset, top: inset));
        parent.AddChild(o);
        return o;
    }

    /// <summary>A rounded panel with a plain colour.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 18)
    {
        var o = Node(parent, name, anchor, position, size);
        o.AddComponent(new Image(Plate(size, radius)) { Color = color });
        return o;
    }

    /// <summary>A text label.</summary>
    public static Label Text(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.MiddleCenter, Color? color = null)
    {
        var o = Node(parent, name, anchor, position, size);
        var label = new Label(text, fontSize) { Alignment = align, Color = color ?? TextColor, BestFit = true, MinFontSize = 12 };
        o.AddComponent(label);
        return label;
    }

    /// <summary>A rounded button with an optional icon and caption; <paramref name="onClick"/> runs on release over it.</summary>
    public static SceneObject Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        string? caption = null, Sprite? icon = null, Action? onClick = null, Key? shortcut = null, float fontSize = 28)
    {
        var o = Node(parent, name, anchor, position, size);
        o.AddComponent(new Image(Plate(size, Math.Min(size.X, size.Y) * 0.22f)) { Color = color });
        var button = o.AddComponent(new Button { Shortcut = shortcut });
        if (onClick != null)
        {
            button.Click += onClick;
        }

        if (icon != null)
        {
            var iconSide = caption == null ? Math.Min(size.X, size.Y) * 0.62f : size.Y * 0.55f;
            var iconAt = caption == null ? Vector2.Zero : new Vector2((-size.X / 2f) + (size.Y * 0.5f), 0);
            var iconNode = Node(o, "Icon", new Vector2(0.5f), iconAt, new Vector2(iconSide));
            iconNode.AddComponent(new Image(icon) { PreserveAspect = true, RaycastTarget = false });
        }

        if (caption != null)
        {
            var inset = TextInset(size, fontSize);
            var left = icon == null ? inset : size.Y * 0.9f;
            var captionNode = new SceneObject("Caption");
            captionNode.AddComponent(new RectLayout().Stretch(left: left, right: inset, bottom: 4, top: 4));
            captionNode.AddComponent(new Label(caption, fontSize) { BestFit = true, Wrap = false, MinFontSize = 12, Color = TextColor });
            o.AddChild(captionNode);
        }

        return o;
    }

    /// <summary>
    /// Room a text keeps from the sides of a plate of <paramref name="plate"/> size: a third of its
    /// height or an eighth of its width, but no more than the text's size or 16, and at least 8. The
    /// plates round their ends, so a text closer than that runs into the curve.
    /// </summary>
    public static float TextInset(Vector2 plate, float fontSize) =>
        Math.Max(8f, Math.Min(Math.Min(16f, fontSize), Math.Min(plate.Y / 3f, plate.X / 8f)));

    /// <summary>The width a text of <paramref name="fontSize"/> may take on a plate of <paramref name="plate"/> size.</summary>
    public static float TextWidth(Vector2 plate, float fontSize) => plate.X - (2 * TextInset(plate, fontSize));

    /// <summary>A picture control.</summary>
    public static SceneObject Picture(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, bool preserveAspect = true)
    {
        var o = Node(parent, name, anchor, position, size);
        o.AddComponent(new Image(sprite) { PreserveAspect = preserveAspect, RaycastTarget = false });
        return o;
    }

    /// <summary>
    /// The white rounded rectangle of <paramref name="size"/> and corner <paramref name="radius"/> that
    /// panels, buttons and plates tint with their colour: built once per size and radius, frozen and
    /// shared by every control of that shape.
    /// </summary>
    public static VectorSprite Plate(Vector2 size, float radius) =>
        s_plates.GetOrAdd((size, radius), static key => RoundedRect(key.Size, key.Radius, Color.White).Freeze());

    private static readonly ConcurrentDictionary<(Vector2 Size, float Radius), VectorSprite> s_plates = new();

    /// <summary>A rounded rectangle sprite of <paramref name="size"/> (any units) with corner <paramref name="radius"/>; its pieces never overlap, so a see-through colour stays even.</summary>
    public static VectorSprite RoundedRect(Vector2 size, float radius, Color color)
    {
        var s = new VectorSprite("RoundedRect");
        var r = Math.Clamp(radius, 0.01f, Math.Min(size.X, size.Y) / 2f);
        var h = size / 2f;
        s.AddRect(Vector2.Zero, new Vector2(size.X - (2 * r), size.Y), color);
        if (size.Y - (2 * r) > 0.001f)
        {
            s.AddRect(new Vector2(-h.X + (r / 2f), 0), new Vector2(r, size.Y - (2 * r)), color);
            s.AddRect(new Vector2(h.X - (r / 2f), 0), new Vector2(r, size.Y - (2 * r)), color);
        }

        Corner(s, new Vector2(h.X - r, h.Y - r), r, 0, color);
        Corner(s, new Vector2(-h.X + r, h.Y - r), r, 90, color);
        Corner(s, new Vector2(-h.X + r, -h.Y + r), r, 180, color);
        Corner(s, new Vector2(h.X - r, -h.Y + r), r, 270, color);
        s.SetBounds(-h, h);
        return s;
    }

    private static void Corner(VectorSprite s, Vector2 centre, float r, float fromDeg, Color color)
    {
        const int segments = 8;
        var points = new Vector2[segments + 2];
        points[0] = centre;
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDeg + (90f * i / segments)) * MathF.PI / 180f;
            points[i + 1] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }

        s.AddPolygon(color, points);
    }

    /// <summary>Adds a ring (or an arc of one) made of small convex pieces.</summary>
    public static VectorSprite AddRing(this VectorSprite s, Vector2 centre, float inner, float outer, Color color, float fromDeg = 0, float toDeg = 360, int segments = 32)
    {
        var step = (toDeg - fromDeg) / segments;
        for (var i = 0; i < segments; i++)
        {
            var a0 = (fromDeg + (i * step)) * MathF.PI / 180f;
            var a1 = (fromDeg + ((i + 1) * step)) * MathF.PI / 180f;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            s.AddPolygon(color, centre + (d0 * inner), centre + (d0 * outer), centre + (d1 * outer), centre + (d1 * inner));
        }

        return s;
    }
}

/// <summary>Anchor points of a parent rectangle (0..1, y up) that screens place their controls by.</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f);
}
