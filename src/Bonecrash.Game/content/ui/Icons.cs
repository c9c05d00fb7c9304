/*
 * Draws the game's control icons as vector shapes in code and hands out one cached picture for
 * each. A public method passes its name and a drawing method to Shared, which runs that method
 * only when the cache has no entry for the name and colour, then freezes and stores the result.
 * Each drawing method starts from Box, which fixes the bounds, and layers its shapes in order, so
 * later ones cover earlier ones. Callers share the returned sprite, so any change of look belongs
 * in the drawing methods, before the freeze. Two threads asking first at once may both draw, but
 * both get the single stored sprite.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Flat icons for the controls, each in a unit box centred on the origin.</summary>
public static class Icons
{
    private static readonly Color White = Color.White;
    private static readonly Vector2 Half = new(0.5f);

    // every control showing an icon draws the one frozen picture (a coin alone is 36 shapes)
    private static readonly ConcurrentDictionary<(string Name, Color Color), VectorSprite> s_shared = new();

    /// <summary>
    /// The name is the cache key, so it must be unique: two icons under one name and colour would
    /// both show whichever was drawn first.
    /// </summary>
    public static VectorSprite Coin() => Shared(nameof(Coin), MakeCoin);
    public static VectorSprite Restart() => Shared(nameof(Restart), MakeRestart);
    public static VectorSprite Menu() => Shared(nameof(Menu), MakeMenu);
    public static VectorSprite Stop() => Shared(nameof(Stop), MakeStop);
    public static VectorSprite Close() => Shared(nameof(Close), MakeClose);
    public static VectorSprite Shirt() => Shared(nameof(Shirt), MakeShirt);
    public static VectorSprite Wheel() => Shared(nameof(Wheel), MakeWheel);
    public static VectorSprite Lock() => Shared(nameof(Lock), MakeLock);
    public static VectorSprite Star() => Shared(nameof(Star), MakeStar);
    public static VectorSprite Rim() => Shared(nameof(Rim), MakeRim);

    /// <summary>
    /// Each direction needs its own key, or the first arrow asked for would be served for both.
    /// </summary>
    public static VectorSprite Arrow(bool right) => Shared(right ? "ArrowRight" : "ArrowLeft", () => MakeArrow(right));

    /// <summary>The start button's face: a full disc (its fill shows the power meter).</summary>
    public static VectorSprite Disc(Color color) => Shared("Disc", () => MakeDisc(color), color);

    /// <summary>The picture built once per name (and colour), frozen, for every caller.</summary>
    private static VectorSprite Shared(string name, Func<VectorSprite> make, Color color = default) =>
        s_shared.GetOrAdd((name, color), static (_, make) => make().Freeze(), make);

    private static VectorSprite MakeCoin()
    {
        var s = Box("Coin");
        s.AddCircle(Vector2.Zero, 0.48f, FigureArt.Hex(0xB7791F));
        s.AddCircle(Vector2.Zero, 0.41f, UiKit.GoldColor);
        s.AddRing(Vector2.Zero, 0.27f, 0.32f, FigureArt.Hex(0xE0A526));
        s.AddRect(Vector2.Zero, new Vector2(0.1f, 0.34f), FigureArt.Hex(0xB7791F));
        return s;
    }

    private static VectorSprite MakeRestart()
    {
        var s = Box("Restart");
        // The arc runs from 60 to 350 degrees, leaving a 70 degree gap; the triangle below covers
        // its 60 degree end as the arrowhead.
        s.AddRing(Vector2.Zero, 0.24f, 0.38f, White, 60, 350, 24);
        s.AddPolygon(White, new Vector2(0.08f, 0.46f), new Vector2(0.36f, 0.2f), new Vector2(0.02f, 0.1f));
        return s;
    }

    private static VectorSprite MakeMenu()
    {
        var s = Box("Menu");
        foreach (var y in new[] { -0.26f, 0f, 0.26f })
        {
            s.AddCapsule(new Vector2(-0.3f, y), new Vector2(0.3f, y), 0.12f, White);
        }

        return s;
    }

    private static VectorSprite MakeArrow(bool right)
    {
        var s = Box(right ? "ArrowRight" : "ArrowLeft");
        // Mirrors x only: the tip lies at 0.36 for right and -0.36 for left, which also reverses
        // the winding of the corners.
        var k = right ? 1f : -1f;
        s.AddPolygon(White, new Vector2(0.36f * k, 0), new Vector2(-0.24f * k, 0.4f), new Vector2(-0.24f * k, -0.4f));
        return s;
    }

    private static VectorSprite MakeStop()
    {
        var s = Box("Stop");
        s.AddPolygon(White, new Vector2(-0.3f, -0.3f), new Vector2(0.3f, -0.3f), new Vector2(0.3f, 0.3f), new Vector2(-0.3f, 0.3f));
        return s;
    }

    private static VectorSprite MakeClose()
    {
        var s = Box("Close");
        s.AddLine(new Vector2(-0.3f, -0.3f), new Vector2(0.3f, 0.3f), 0.14f, White);
        s.AddLine(new Vector2(-0.3f, 0.3f), new Vector2(0.3f, -0.3f), 0.14f, White);
        return s;
    }

    private static VectorSprite MakeShirt()
    {
        var s = Box("Shirt");
        // The shirt's outline is not convex, so it is split into convex pieces (body, two sleeves,
        // collar) that meet along shared edges without overlapping.
        s.AddPolygon(White, new Vector2(-0.22f, -0.42f), new Vector2(0.22f, -0.42f), new Vector2(0.22f, 0.3f), new Vector2(-0.22f, 0.3f));
        s.AddPolygon(White, new Vector2(-0.22f, 0.3f), new Vector2(-0.45f, 0.12f), new Vector2(-0.33f, -0.02f), new Vector2(-0.22f, 0.06f));
        s.AddPolygon(White, new Vector2(0.22f, 0.3f), new Vector2(0.45f, 0.12f), new Vector2(0.33f, -0.02f), new Vector2(0.22f, 0.06f));
        s.AddPolygon(White, new Vector2(-0.22f, 0.3f), new Vector2(-0.08f, 0.38f), new Vector2(0.08f, 0.38f), new Vector2(0.22f, 0.3f));
        return s;
    }

    private static VectorSprite MakeWheel()
    {
        var s = Box("Wheel");
        s.AddRing(Vector2.Zero, 0.3f, 0.46f, White);
        s.AddCircle(Vector2.Zero, 0.1f, White);
        for (var i = 0; i < 3; i++)
        {
            // Each line crosses the whole wheel, so three at 0, 60 and 120 degrees give six
            // spokes. Their reach of 0.32 passes the ring's inner edge at 0.3, leaving no gap.
            var a = i * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.32f;
            s.AddLine(-d, d, 0.06f, White);
        }

        return s;
    }

    private static VectorSprite MakeLock()
    {
        var s = Box("Lock");
        s.AddRing(new Vector2(0, 0.1f), 0.17f, 0.26f, White, 0, 180, 16);
        // The legs continue the half ring: centre 0.215 and width 0.09 span x 0.17 to 0.26, the
        // ring's own radii, and they run from y 0.1 down to -0.06, into the body whose top is
        // 0.08.
        s.AddRect(new Vector2(-0.215f, 0.02f), new Vector2(0.09f, 0.16f), White);
        s.AddRect(new Vector2(0.215f, 0.02f), new Vector2(0.09f, 0.16f), White);
        s.AddPolygon(White, new Vector2(-0.34f, -0.45f), new Vector2(0.34f, -0.45f), new Vector2(0.34f, 0.08f), new Vector2(-0.34f, 0.08f));
        s.AddCircle(new Vector2(0, -0.17f), 0.07f, FigureArt.Hex(0x1D2433));
        return s;
    }

    private static VectorSprite MakeStar()
    {
        var s = Box("Star");
        var outer = new Vector2[5];
        var inner = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            var a = (90 + (i * 72)) * MathF.PI / 180f;
            // Inner corners sit 36 degrees after their tips: tip 0 points up at 90 degrees, inner
            // corner 0 lies at 126.
            var b = (90 + 36 + (i * 72)) * MathF.PI / 180f;
            outer[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.48f;
            inner[i] = new Vector2(MathF.Cos(b), MathF.Sin(b)) * 0.2f;
        }

        s.AddPolygon(UiKit.GoldColor, inner);
        for (var i = 0; i < 5; i++)
        {
            // Each tip joins the inner corners on both sides of it. Adding 4 steps back one
            // without a negative index: tip 0 uses corners 0 and 4, at 126 and 54 degrees.
            s.AddPolygon(UiKit.GoldColor, outer[i], inner[i], inner[(i + 4) % 5]);
        }

        return s;
    }

    private static VectorSprite MakeDisc(Color color)
    {
        var s = Box("Disc");
        s.AddCircle(Vector2.Zero, 0.5f, color);
        return s;
    }

    // a ring that frames the start button's disc
    private static VectorSprite MakeRim()
    {
        var s = Box("Rim");
        s.AddRing(Vector2.Zero, 0.44f, 0.5f, White, 0, 360, 48);
        return s;
    }

    /// <summary>
    /// The bounds stay at -0.5 to 0.5 whatever is drawn, so icons keep a common scale and centre;
    /// shapes should stay inside them.
    /// </summary>
    private static VectorSprite Box(string name) => new VectorSprite(name).SetBounds(-Half, Half);
}
