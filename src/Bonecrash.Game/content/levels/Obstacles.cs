/*
 * Builds the obstacles a level is put together from, each drawn in code as a vector sprite and
 * matched with a collider. All pairs each template name with a delegate, so nothing is created
 * until a caller invokes one, and each call makes a new object. The delegates go through Fixed,
 * Loose or LooseRound, which hang the parts on an object named after the template, while the
 * sprite methods only draw. Collider and sprite get their sizes as separate arguments, so both
 * must be changed together or the picture no longer fits the contact shape.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The fixed and loose obstacles of the prepared levels. Fixed ones are bare colliders (no body of
/// their own, so a part hitting them is judged by its own speed); loose ones carry a dynamic body.
/// </summary>
public static class Obstacles
{
    /// <summary>Template names, as level files store them.</summary>
    public const string Floor = "Floor";
    public const string Wall = "Wall";
    public const string Ramp = "Ramp";
    public const string Platform = "Platform";
    public const string Pillar = "Pillar";
    public const string Box = "Box";
    public const string Crate = "Crate";
    public const string Ball = "Ball";
    public const string Barrel = "Barrel";

    public static readonly Color Grass = FigureArt.Hex(0x5DBB63);
    public static readonly Color Dirt = FigureArt.Hex(0x8B5E3C);
    public static readonly Color Stone = FigureArt.Hex(0x8D99AE);
    public static readonly Color StoneDark = FigureArt.Hex(0x5C677D);
    /// <summary>
    /// Wood and WoodDark also colour the launch deck in ObstaclesExtra, so a change here shows
    /// there too.
    /// </summary>
    public static readonly Color Wood = FigureArt.Hex(0xC68642);
    public static readonly Color WoodDark = FigureArt.Hex(0x8D5524);

    /// <summary>Every obstacle template: name and builder.</summary>
    public static IEnumerable<(string Name, Func<SceneObject> Build)> All()
    {
        // The 3 is half of the floor's height of 6 and has to follow it, because GroundFill
        // receives it as HalfHeight.
        yield return (Floor, () => WithFill(Fixed(Floor, new Vector2(100, 6), GroundSprite(new Vector2(100, 6))), 3f));
        yield return (Wall, () => Fixed(Wall, new Vector2(1, 8), BrickSprite(new Vector2(1, 8))));
        yield return (Ramp, () => Fixed(Ramp, new Vector2(6, 0.4f), PlankSprite(new Vector2(6, 0.4f), StoneDark, Stone)));
        yield return (Platform, () => Fixed(Platform, new Vector2(3, 0.5f), PlankSprite(new Vector2(3, 0.5f), StoneDark, Stone)));
        yield return (Pillar, () => Fixed(Pillar, new Vector2(0.7f, 3), BrickSprite(new Vector2(0.7f, 3))));
        yield return (Box, () => Loose(Box, new Vector2(1, 1), 2.5f, CrateSprite(1f)));
        yield return (Crate, () => Loose(Crate, new Vector2(0.6f, 0.6f), 1.0f, CrateSprite(0.6f)));
        // The numbers after the name are radius, mass and bounce: the ball rebounds at 0.55, while
        // the barrel below has twice the mass and hardly bounces at 0.1.
        yield return (Ball, () => LooseRound(Ball, 0.5f, 1.5f, 0.55f, BallSprite(0.5f)));
        yield return (Barrel, () => LooseRound(Barrel, 0.45f, 3f, 0.1f, BarrelSprite(0.45f)));
    }

    private static SceneObject Fixed(string name, Vector2 size, Sprite sprite)
    {
        var o = new SceneObject(name);
        // the ground draws over the feet of pillars and walls sunk into it
        o.AddComponent(new SpriteView(sprite, name == Floor ? 2 : 0));
        o.AddComponent(new BoxCollider { Size = size, Friction = 0.7f });
        return o;
    }

    // the earth and turf that carry the lowest floor on past its ends, as far as the camera sees
    private static SceneObject WithFill(SceneObject floor, float halfHeight)
    {
        // The rectangle is one unit wide and reaches from y -1 to 0, so the object's origin lies
        // on its top edge and scaling it stretches the earth downwards without moving that edge.
        // Order 1 is below the floor's 2, which leaves the floor's own picture on top where they
        // overlap.
        var earth = new SceneObject("Earth");
        earth.AddComponent(new SpriteView(new VectorSprite("Earth").AddRect(new Vector2(0, -0.5f), new Vector2(1, 1), Dirt), 1));
        var turf = new SceneObject("Turf");
        // Also hung from its top edge, with the same 0.24 thickness as the grass in GroundSprite,
        // so the strip continues at equal depth.
        turf.AddComponent(new SpriteView(new VectorSprite("Turf").AddRect(new Vector2(0, -0.12f), new Vector2(1, 0.24f), Grass), 1));
        floor.AddChild(earth);
        floor.AddChild(turf);
        floor.AddComponent(new GroundFill { HalfHeight = halfHeight, Earth = earth.Transform, Turf = turf.Transform });
        return floor;
    }

    private static SceneObject Loose(string name, Vector2 size, float mass, Sprite sprite)
    {
        var o = new SceneObject(name);
        o.AddComponent(new SpriteView(sprite, 1));
        o.AddComponent(new Body { Mass = mass, AngularDamping = 0.2f });
        o.AddComponent(new BoxCollider { Size = size, Friction = 0.6f, Restitution = 0.1f });
        return o;
    }

    private static SceneObject LooseRound(string name, float radius, float mass, float bounce, Sprite sprite)
    {
        var o = new SceneObject(name);
        o.AddComponent(new SpriteView(sprite, 1));
        // The damping wears down the spin, so a rolling ball or barrel slows instead of turning on
        // undiminished.
        o.AddComponent(new Body { Mass = mass, AngularDamping = 0.3f });
        o.AddComponent(new CircleCollider { Radius = radius, Friction = 0.5f, Restitution = bounce });
        return o;
    }

    private static VectorSprite GroundSprite(Vector2 size)
    {
        var h = size / 2f;
        var s = new VectorSprite("Ground");
        s.AddRect(Vector2.Zero, size, Dirt);
        // earth goes on well below the collider, so a zoomed-out camera never sees past the ground
        s.AddRect(new Vector2(0, -h.Y - Underground / 2f), new Vector2(size.X, Underground + 0.02f), Dirt);
        // Centred 0.12 below the top and 0.24 thick, the grass ends flush with the collider: for a
        // height of 6 it covers y 2.76 to 3.
        s.AddRect(new Vector2(0, h.Y - 0.12f), new Vector2(size.X, 0.24f), Grass);
        // Three stones per step at fixed offsets, with no random numbers drawn, so the ground
        // looks the same in each build and a replay's random sequence is untouched.
        for (var x = -h.X + 0.7f; x < h.X; x += 1.9f)
        {
            s.AddCircle(new Vector2(x, h.Y - 0.65f), 0.08f, FigureArt.Hex(0x6F4A2F));
            s.AddCircle(new Vector2(x + 0.9f, h.Y - 1.3f), 0.05f, FigureArt.Hex(0x6F4A2F));
            s.AddCircle(new Vector2(x + 0.4f, h.Y - 2.2f), 0.07f, FigureArt.Hex(0x6F4A2F));
        }

        // The bounds take in the extra earth as well: for the 100 by 6 floor they run from y -23
        // to 3, although the collider stops at -3.
        return s.SetBounds(new Vector2(-h.X, -h.Y - Underground), h);
    }

    /// <summary>World units of drawn earth below the floor's collider.</summary>
    private const float Underground = 20f;

    private static VectorSprite BrickSprite(Vector2 size)
    {
        var h = size / 2f;
        var s = new VectorSprite("Bricks");
        // This dark sheet shows through as mortar wherever the bricks laid on it leave a gap.
        s.AddRect(Vector2.Zero, size, StoneDark);
        var rowH = 0.4f;
        var row = 0;
        // The 0.01 keeps rounding error from starting a sliver of a row at the top. A wall 8 high
        // gets 20 rows; a pillar 3 high gets 8, the last cut to 0.2 by the Min below.
        for (var y = -h.Y; y < h.Y - 0.01f; y += rowH, row++)
        {
            var top = Math.Min(y + rowH, h.Y);
            // Odd rows shift by half of the 0.5 brick pitch to give a running bond; they start
            // left of the edge, and the clamping below trims the first brick.
            var offset = row % 2 == 0 ? 0f : 0.25f;
            for (var x = -h.X - offset; x < h.X; x += 0.5f)
            {
                // Keeps a 0.03 joint around each brick and at the sides. On a wall 1 wide, an odd
                // row starts at x -0.75, which gives a piece from -0.47 to -0.28; remnants of 0.05
                // or less are dropped.
                var x0 = Math.Max(x + 0.03f, -h.X + 0.03f);
                var x1 = Math.Min(x + 0.47f, h.X - 0.03f);
                if (x1 - x0 > 0.05f)
                {
                    s.AddRect(new Vector2((x0 + x1) / 2f, (y + top) / 2f), new Vector2(x1 - x0, top - y - 0.06f), Stone);
                }
            }
        }

        return s.SetBounds(-h, h);
    }

    private static VectorSprite PlankSprite(Vector2 size, Color edge, Color face)
    {
        var h = size / 2f;
        var s = new VectorSprite("Plank");
        s.AddRect(Vector2.Zero, size, edge);
        // Leaves a rim of 0.05 in the edge colour on each side, so a plank must be thicker than
        // 0.1 to show a face.
        s.AddRect(Vector2.Zero, size - new Vector2(0.1f, 0.1f), face);
        s.AddRect(new Vector2(0, h.Y * 0.35f), new Vector2(size.X - 0.1f, 0.05f), FigureArt.Hex(0xEDF2F4).WithOpacity(0.5f));
        return s.SetBounds(-h, h);
    }

    private static VectorSprite CrateSprite(float side)
    {
        var h = side / 2f;
        // The frame scales with the side, 0.12 for the box and 0.072 for the crate, so both keep
        // the same proportions.
        var t = side * 0.12f;
        var s = new VectorSprite("Crate");
        s.AddRect(Vector2.Zero, new Vector2(side), WoodDark);
        s.AddRect(Vector2.Zero, new Vector2(side - (2 * t)), Wood);
        s.AddLine(new Vector2(-h + t, -h + t), new Vector2(h - t, h - t), t, WoodDark);
        s.AddRect(new Vector2(0, 0), new Vector2(side - (2 * t), t * 0.5f), FigureArt.Hex(0xA0522D));
        return s.SetBounds(new Vector2(-h), new Vector2(h));
    }

    private static VectorSprite BallSprite(float r)
    {
        var s = new VectorSprite("Ball");
        s.AddCircle(Vector2.Zero, r, FigureArt.Hex(0xE63946));
        // The band stops just short of the outline: at radius 0.5 its corners lie at (0.49,
        // 0.075), about 0.496 from the centre. It also makes the ball's rolling visible.
        s.AddRect(Vector2.Zero, new Vector2(2 * r * 0.98f, r * 0.3f), Color.White);
        s.AddCircle(new Vector2(-r * 0.35f, r * 0.4f), r * 0.18f, Color.White.WithOpacity(0.6f));
        return s;
    }

    private static VectorSprite BarrelSprite(float r)
    {
        var s = new VectorSprite("Barrel");
        s.AddCircle(Vector2.Zero, r, FigureArt.Hex(0x4A4E69));
        // A hoop seen end on, from 0.324 to 0.369 at the barrel's radius of 0.45.
        s.AddRing(Vector2.Zero, r * 0.72f, r * 0.82f, FigureArt.Hex(0x9A8C98));
        s.AddCircle(Vector2.Zero, r * 0.25f, FigureArt.Hex(0x9A8C98));
        return s;
    }
}
