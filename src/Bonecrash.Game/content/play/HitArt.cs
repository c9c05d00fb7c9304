using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Looks of the hit feedback: the floating score texts, landing dust and debris chips.</summary>
public static class HitArt
{
    /// <summary>Colour of a bruise's floating score (the bruise violet, lightened to read on the sky).</summary>
    public static readonly Color BruiseText = FigureArt.Hex(0xB9B0FF);

    /// <summary>Colour of a fracture's floating score.</summary>
    public static readonly Color FractureText = FigureArt.Hex(0xFFD23F);

    /// <summary>Tint of landing dust.</summary>
    public static readonly Color Dust = FigureArt.Hex(0xD8C7A3);

    private static readonly Lazy<VectorSprite> s_chip = new(() => Chip().Freeze());
    private static readonly Lazy<VectorSprite> s_dust = new(() => DustPuff().Freeze());

    /// <summary>A small angular clod of earth, about 0.16 across.</summary>
    public static VectorSprite DebrisChip => s_chip.Value;

    /// <summary>A soft round puff, about 0.7 across (three overlapping discs with a see-through rim).</summary>
    public static VectorSprite LandingDust => s_dust.Value;

    private static VectorSprite Chip()
    {
        var s = new VectorSprite("debris-chip");
        s.AddPolygon(FigureArt.Hex(0x5B4636), new Vector2(-0.08f, -0.05f), new Vector2(0.06f, -0.08f), new Vector2(0.09f, 0.03f), new Vector2(-0.02f, 0.08f));
        s.AddPolygon(FigureArt.Hex(0x7D6450), new Vector2(-0.05f, -0.02f), new Vector2(0.04f, -0.04f), new Vector2(0.02f, 0.04f));
        return s;
    }

    private static VectorSprite DustPuff()
    {
        var s = new VectorSprite("landing-dust");
        var rim = Color.White.WithOpacity(0.35f);
        var core = Color.White.WithOpacity(0.55f);
        s.AddCircle(new Vector2(-0.15f, 0), 0.3f, rim);
        s.AddCircle(new Vector2(0.17f, 0.04f), 0.26f, rim);
        s.AddCircle(new Vector2(0, 0.08f), 0.22f, core);
        return s;
    }
}
