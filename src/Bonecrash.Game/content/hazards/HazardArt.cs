/*
 * Draws the looks of the hazards in this namespace as flat sprites put together from coloured
 * circles, rectangles, lines and polygons. Reading a public property asks its Lazy field for the
 * value; the first read runs the matching private builder and freezes the result, and later reads
 * return that same shared object. HazardTemplates hands these sprites to the views of the objects
 * it assembles, and its collider sizes and child positions are numbers of its own that have to
 * agree with the ones drawn here. Inside a builder the order of calls matters, because later
 * shapes are laid over earlier ones: outline first, fill next, details last.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The hazards' and vehicles' flat vector looks, built once per process. Sizes are world units.</summary>
public static class HazardArt
{
    private static readonly Color Outline = new(40, 34, 30);
    private static readonly Color Steel = new(150, 158, 168);
    /// <summary>
    /// Also handed out as PistonRod, so a change here recolours the rod line as well as the saw,
    /// the plates, the gun barrel and the arrow head.
    /// </summary>
    private static readonly Color SteelDark = new(92, 100, 112);
    private static readonly Color SteelLight = new(200, 206, 214);
    private static readonly Color Wood = new(176, 118, 62);
    private static readonly Color WoodDark = new(128, 82, 40);
    private static readonly Color Blood = new(170, 12, 18);
    private static readonly Color Tyre = new(34, 34, 38);

    /// <summary>
    /// A Lazy made from a delegate alone is thread-safe: one thread runs the builder while others
    /// wait. It also keeps an exception, so a builder that throws once fails the same way on later
    /// reads. The 0.8 equals the side of the box collider in HazardTemplates.BuildTnt.
    /// </summary>
    private static readonly Lazy<VectorSprite> s_crate = new(() => Crate(0.8f).Freeze());
    private static readonly Lazy<VectorSprite> s_blast = new(() => Blast().Freeze());
    private static readonly Lazy<VectorSprite> s_smoke = new(() => Smoke().Freeze());
    private static readonly Lazy<VectorSprite> s_splinter = new(() => Splinter().Freeze());
    /// <summary>
    /// Both blades use the same radius, so SawExp, which is given the two sprites, can exchange
    /// them without a change of size. The tooth tips reach 0.9 * 1.12 = 1.008, a little past the
    /// 0.95 collider of BuildSaw.
    /// </summary>
    private static readonly Lazy<VectorSprite> s_sawClean = new(() => SawBlade(0.9f, bloody: false).Freeze());
    private static readonly Lazy<VectorSprite> s_sawBloody = new(() => SawBlade(0.9f, bloody: true).Freeze());
    private static readonly Lazy<VectorSprite> s_bouncer = new(() => Bouncer().Freeze());
    private static readonly Lazy<VectorSprite> s_pistonBase = new(() => PistonBase().Freeze());
    private static readonly Lazy<VectorSprite> s_pistonHead = new(() => PistonHead().Freeze());
    private static readonly Lazy<VectorSprite> s_crossbow = new(() => Crossbow().Freeze());
    private static readonly Lazy<VectorSprite> s_gun = new(() => Gun().Freeze());
    private static readonly Lazy<VectorSprite> s_arrow = new(() => Arrow().Freeze());
    private static readonly Lazy<VectorSprite> s_bullet = new(() => Bullet().Freeze());
    private static readonly Lazy<VectorSprite> s_flash = new(() => Flash().Freeze());

    public static VectorSprite TntCrate => s_crate.Value;
    public static VectorSprite BlastFlash => s_blast.Value;
    public static VectorSprite SmokePuff => s_smoke.Value;
    public static VectorSprite CrateSplinter => s_splinter.Value;
    public static VectorSprite SawClean => s_sawClean.Value;
    public static VectorSprite SawBloody => s_sawBloody.Value;
    public static VectorSprite BouncerPad => s_bouncer.Value;
    public static VectorSprite PistonBasePlate => s_pistonBase.Value;
    public static VectorSprite PistonHeadPlate => s_pistonHead.Value;
    public static VectorSprite ArrowTurret => s_crossbow.Value;
    public static VectorSprite GunTurret => s_gun.Value;

    /// <summary>An arrow 0.6 long, point towards -x (its flight direction).</summary>
    public static VectorSprite ArrowShaft => s_arrow.Value;
    public static VectorSprite GunBullet => s_bullet.Value;
    public static VectorSprite MuzzleFlash => s_flash.Value;

    /// <summary>Colour of the rod line between a piston's head and base.</summary>
    public static Color PistonRod => SteelDark;

    /// <summary>
    /// Only the box and the planks follow the size; the dynamite, band and fuse have fixed measures
    /// that suit 0.8. A much smaller size would let them stick out of the crate.
    /// </summary>
    private static VectorSprite Crate(float size)
    {
        // Half the side, 0.4 for a 0.8 crate. The planks run to h - 0.03 = 0.37, which is just
        // where the wood fill ends, so the dark border stays unbroken.
        var h = size / 2f;
        var s = new VectorSprite("tnt-crate");
        s.AddRect(Vector2.Zero, new Vector2(size, size), Outline);
        s.AddRect(Vector2.Zero, new Vector2(size - 0.06f, size - 0.06f), Wood);
        // planks and a cross brace
        s.AddLine(new Vector2(-h + 0.03f, -h * 0.33f), new Vector2(h - 0.03f, -h * 0.33f), 0.02f, WoodDark);
        s.AddLine(new Vector2(-h + 0.03f, h * 0.33f), new Vector2(h - 0.03f, h * 0.33f), 0.02f, WoodDark);
        // three sticks of dynamite bound with a black band, with a lit fuse
        var red = new Color(206, 36, 30);
        // Centres fall at -0.16, 0 and 0.16. With sticks 0.13 wide this leaves gaps of 0.03 and a
        // bundle 0.45 across.
        for (var i = -1; i <= 1; i++)
        {
            s.AddRect(new Vector2(i * 0.16f, 0), new Vector2(0.13f, 0.5f), red);
            s.AddRect(new Vector2((i * 0.16f) - 0.03f, 0.02f), new Vector2(0.03f, 0.44f), new Color(236, 96, 84));
        }

        // Added after the loop so that it crosses all three sticks; at 0.5 wide it overhangs the
        // 0.45 bundle by 0.025 on either side.
        s.AddRect(new Vector2(0, -0.08f), new Vector2(0.5f, 0.07f), Outline);
        // The fuse starts at y 0.25, the top edge of the middle stick, and the spark at its end
        // peaks at 0.375, still inside the crate's 0.4.
        s.AddCapsule(new Vector2(0, 0.25f), new Vector2(0.08f, 0.33f), 0.025f, Outline);
        s.AddCircle(new Vector2(0.09f, 0.34f), 0.035f, new Color(255, 200, 40));
        return s;
    }

    private static VectorSprite Blast()
    {
        var s = new VectorSprite("blast");
        var orange = new Color(255, 128, 24, 220);
        var yellow = new Color(255, 212, 60, 235);
        // Ten spikes, 36 degrees apart. For i = 0 the corners are (1, -0.45), (2.1, 0) and (1,
        // 0.45): side is the spike's direction turned by a quarter, which gives the base its
        // width.
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.Tau / 10f;
            var tip = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2.1f;
            var side = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 0.45f;
            var inner = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.0f;
            s.AddPolygon(orange, inner - side, tip, inner + side);
        }

        // Must come after the spikes and reach beyond their bases. Neighbouring spikes overlap out
        // to a radius of about 1.23, so the 1.35 disc covers the seams and leaves only separate
        // points showing.
        s.AddCircle(Vector2.Zero, 1.35f, orange);
        s.AddCircle(Vector2.Zero, 0.95f, yellow);
        s.AddCircle(Vector2.Zero, 0.45f, new Color(255, 250, 220, 245));
        return s;
    }

    private static VectorSprite Smoke()
    {
        var s = new VectorSprite("smoke");
        var grey = new Color(110, 108, 106, 200);
        // Three overlapping discs make an uneven puff. They are translucent, so the overlaps look
        // denser than the edges.
        s.AddCircle(new Vector2(-0.15f, 0), 0.28f, grey);
        s.AddCircle(new Vector2(0.18f, 0.05f), 0.24f, grey);
        s.AddCircle(new Vector2(0, 0.17f), 0.26f, new Color(140, 138, 134, 200));
        return s;
    }

    private static VectorSprite Splinter()
    {
        var s = new VectorSprite("splinter");
        s.AddRect(Vector2.Zero, new Vector2(0.28f, 0.08f), WoodDark);
        // Shifted right and up inside the dark piece, leaving 0.05 of dark wood at the left and
        // 0.03 below but only 0.01 on the other two sides, which reads as shading.
        s.AddRect(new Vector2(0.02f, 0.01f), new Vector2(0.22f, 0.04f), Wood);
        return s;
    }

    /// <summary>
    /// Every measure is a fraction of the radius, so the blade scales as a whole. The bloody flag
    /// changes the name and tooth colours and adds stains, but leaves the outline alone.
    /// </summary>
    private static VectorSprite SawBlade(float radius, bool bloody)
    {
        var s = new VectorSprite(bloody ? "saw-bloody" : "saw-clean");
        const int teeth = 16;
        for (var i = 0; i < teeth; i++)
        {
            var a0 = i * MathF.Tau / teeth;
            // A tooth fills three quarters of its 22.5 degree step and its tip sits at 0.65 of the
            // step, not at the middle, so the teeth lean one way. Tooth 0 spans 0 to 16.9 degrees
            // with its tip at 14.6.
            var a1 = (i + 0.75f) * MathF.Tau / teeth;
            var tipAngle = (i + 0.65f) * MathF.Tau / teeth;
            var tip = new Vector2(MathF.Cos(tipAngle), MathF.Sin(tipAngle)) * (radius * 1.12f);
            // The condition groups as (bloody and i % 3 != 1), so a clean blade has steel teeth
            // throughout. On a bloody one teeth 1, 4, 7, 10 and 13 stay steel and the other eleven
            // are red.
            var colour = bloody && i % 3 != 1 ? Blood : SteelDark;
            s.AddPolygon(colour,
                new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * (radius * 0.9f),
                tip,
                new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * (radius * 0.9f));
        }

        // Laid over the tooth roots, which start at 0.9 of the radius, so no gap shows between
        // teeth and disc. The lighter disc that follows leaves a dark rim 0.07 of the radius wide.
        s.AddCircle(Vector2.Zero, radius * 0.93f, SteelDark);
        s.AddCircle(Vector2.Zero, radius * 0.86f, Steel);
        // the turning shows through the cut-outs and the spokes
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.Tau / 4f;
            s.AddCircle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius * 0.55f), radius * 0.12f, SteelDark);
        }

        s.AddLine(new Vector2(-radius * 0.8f, 0), new Vector2(radius * 0.8f, 0), radius * 0.06f, SteelLight);
        // Stains go on after the cut-outs and spoke, to lie over them, and before the hub, which
        // is drawn last.
        if (bloody)
        {
            s.AddCircle(new Vector2(radius * 0.55f, radius * 0.4f), radius * 0.18f, Blood);
            s.AddCircle(new Vector2(-radius * 0.35f, -radius * 0.6f), radius * 0.14f, Blood);
            s.AddCircle(new Vector2(-radius * 0.7f, radius * 0.25f), radius * 0.11f, Blood);
            s.AddEllipse(new Vector2(radius * 0.1f, -radius * 0.78f), new Vector2(radius * 0.22f, radius * 0.08f), Blood, 16);
        }

        s.AddCircle(Vector2.Zero, radius * 0.2f, SteelDark);
        s.AddCircle(Vector2.Zero, radius * 0.09f, Outline);
        // The tips lie at 1.12 of the radius, so this square holds the blade at any angle of turn,
        // with a small margin. Longer teeth would need wider bounds.
        s.SetBounds(new Vector2(-radius * 1.15f), new Vector2(radius * 1.15f));
        return s;
    }

    private static VectorSprite Bouncer()
    {
        var s = new VectorSprite("bouncer");
        // Spans y -0.2 to 0, and the red pad spans 0.12 to 0.2. Together they fill the 2 by 0.4
        // box collider that BuildBouncer centres on the same origin.
        s.AddRect(new Vector2(0, -0.1f), new Vector2(2f, 0.2f), SteelDark);
        // springs under the pad
        for (var i = -2; i <= 2; i++)
        {
            var x = i * 0.38f;
            // Two strokes meeting at (x + 0.08, 0.06) form one zigzag coil. Its top ends at 0.12,
            // the pad's lower edge, and the pad is added later to cover the line ends.
            s.AddLine(new Vector2(x - 0.08f, -0.02f), new Vector2(x + 0.08f, 0.06f), 0.035f, SteelLight);
            s.AddLine(new Vector2(x + 0.08f, 0.06f), new Vector2(x - 0.08f, 0.12f), 0.035f, SteelLight);
        }

        s.AddRect(new Vector2(0, 0.16f), new Vector2(2f, 0.08f), new Color(224, 40, 44));
        s.AddRect(new Vector2(0, 0.18f), new Vector2(1.9f, 0.025f), new Color(255, 210, 60));
        return s;
    }

    private static VectorSprite PistonBase()
    {
        var s = new VectorSprite("piston-base");
        s.AddRect(Vector2.Zero, new Vector2(1f, 0.5f), Outline);
        s.AddRect(Vector2.Zero, new Vector2(0.92f, 0.42f), SteelDark);
        s.AddRect(new Vector2(0, 0.12f), new Vector2(0.92f, 0.06f), new Color(230, 180, 30));
        // A collar for the rod: it spans y 0.23 to 0.29 and so rises 0.04 above the plate, on the
        // +y side where BuildPiston places the head.
        s.AddRect(new Vector2(0, 0.26f), new Vector2(0.36f, 0.06f), Steel);
        return s;
    }

    private static VectorSprite PistonHead()
    {
        var s = new VectorSprite("piston-head");
        // The same 1.4 by 0.3 as the head's box collider in BuildPiston, so the two should be
        // changed together.
        s.AddRect(Vector2.Zero, new Vector2(1.4f, 0.3f), Outline);
        s.AddRect(Vector2.Zero, new Vector2(1.34f, 0.24f), Steel);
        s.AddRect(new Vector2(0, 0.06f), new Vector2(1.34f, 0.05f), SteelLight);
        for (var i = -2; i <= 2; i++)
        {
            s.AddLine(new Vector2((i * 0.25f) - 0.06f, -0.09f), new Vector2((i * 0.25f) + 0.06f, 0.03f), 0.04f, new Color(230, 180, 30));
        }

        return s;
    }

    private static VectorSprite Crossbow()
    {
        var s = new VectorSprite("arrow-turret");
        s.AddRect(Vector2.Zero, new Vector2(0.8f, 0.8f), Outline);
        s.AddRect(Vector2.Zero, new Vector2(0.72f, 0.72f), new Color(96, 110, 72));
        s.AddRect(new Vector2(0.1f, -0.2f), new Vector2(0.5f, 0.06f), new Color(70, 82, 52));
        // stock and bow, pointing left
        s.AddRect(new Vector2(-0.45f, 0.1f), new Vector2(0.5f, 0.1f), WoodDark);
        // The limbs mirror each other about y 0.1, the height of the stock and of the spawn point
        // in BuildTurret. The two string lines meet at x -0.3, behind the bow, so it looks drawn.
        s.AddLine(new Vector2(-0.62f, 0.1f), new Vector2(-0.52f, 0.38f), 0.05f, Wood);
        s.AddLine(new Vector2(-0.62f, 0.1f), new Vector2(-0.52f, -0.18f), 0.05f, Wood);
        s.AddLine(new Vector2(-0.52f, 0.38f), new Vector2(-0.3f, 0.1f), 0.015f, new Color(230, 230, 220));
        s.AddLine(new Vector2(-0.52f, -0.18f), new Vector2(-0.3f, 0.1f), 0.015f, new Color(230, 230, 220));
        return s;
    }

    private static VectorSprite Gun()
    {
        var s = new VectorSprite("gun-turret");
        s.AddRect(Vector2.Zero, new Vector2(0.9f, 0.7f), Outline);
        s.AddRect(Vector2.Zero, new Vector2(0.82f, 0.62f), new Color(70, 86, 70));
        s.AddCircle(new Vector2(0.05f, 0.05f), 0.2f, new Color(50, 62, 50));
        // barrel, pointing left
        s.AddRect(new Vector2(-0.55f, 0.05f), new Vector2(0.5f, 0.12f), Outline);
        s.AddRect(new Vector2(-0.55f, 0.07f), new Vector2(0.46f, 0.03f), SteelDark);
        // The muzzle's left face is at x -0.82, where BuildGunTurret puts the flash. Moving the
        // barrel means moving that child and the spawn point too.
        s.AddRect(new Vector2(-0.79f, 0.05f), new Vector2(0.06f, 0.16f), Outline);
        return s;
    }

    private static VectorSprite Arrow()
    {
        var s = new VectorSprite("arrow");
        // The shaft begins at -0.22, inside the head that covers -0.3 to -0.2, so the two join
        // without a gap. Head and feathers together span the 0.6 length of the arrow's collider.
        s.AddLine(new Vector2(-0.22f, 0), new Vector2(0.28f, 0), 0.03f, Wood);
        s.AddPolygon(SteelDark, new Vector2(-0.3f, 0), new Vector2(-0.2f, 0.045f), new Vector2(-0.2f, -0.045f));
        s.AddPolygon(new Color(220, 50, 40), new Vector2(0.16f, 0.01f), new Vector2(0.3f, 0.06f), new Vector2(0.3f, 0.01f));
        s.AddPolygon(new Color(220, 50, 40), new Vector2(0.16f, -0.01f), new Vector2(0.3f, -0.01f), new Vector2(0.3f, -0.06f));
        return s;
    }

    private static VectorSprite Bullet()
    {
        var s = new VectorSprite("bullet");
        s.AddCapsule(new Vector2(-0.05f, 0), new Vector2(0.05f, 0), 0.08f, new Color(230, 176, 40));
        s.AddCircle(new Vector2(0.05f, 0), 0.03f, new Color(255, 236, 150));
        return s;
    }

    /// <summary>
    /// The origin is at the root of the flame, not its centre, and the tongues point to -x. Placed
    /// at the muzzle's -0.82, the longest one therefore reaches -1.27 in the turret's space.
    /// </summary>
    private static VectorSprite Flash()
    {
        var s = new VectorSprite("muzzle-flash");
        var outer = new Color(255, 150, 30, 230);
        s.AddPolygon(outer, new Vector2(0, 0.12f), new Vector2(-0.45f, 0), new Vector2(0, -0.12f));
        s.AddPolygon(outer, new Vector2(-0.05f, 0.05f), new Vector2(-0.3f, 0.22f), new Vector2(-0.12f, 0));
        s.AddPolygon(outer, new Vector2(-0.05f, -0.05f), new Vector2(-0.12f, 0), new Vector2(-0.3f, -0.22f));
        s.AddCircle(new Vector2(-0.08f, 0), 0.09f, new Color(255, 240, 160, 240));
        return s;
    }
}
