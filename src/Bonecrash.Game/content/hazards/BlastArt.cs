using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The looks of an explosion's first moments: the white-hot flash and the shock ring.</summary>
public static class BlastArt
{
    private static readonly Lazy<VectorSprite> s_core = new(() => Core().Freeze());
    private static readonly Lazy<VectorSprite> s_ring = new(() => Ring().Freeze());
    private static readonly Lazy<VectorSprite> s_ember = new(() => Ember().Freeze());

    /// <summary>A white disc with a yellow halo, radius 0.9: the flash, seen for a tenth of a second or two.</summary>
    public static VectorSprite FlashCore => s_core.Value;

    /// <summary>A thin pale ring of radius 1 that grows outward with the blast.</summary>
    public static VectorSprite ShockRing => s_ring.Value;

    /// <summary>A small glowing spark, about 0.1 across.</summary>
    public static VectorSprite Spark => s_ember.Value;

    private static VectorSprite Core()
    {
        var s = new VectorSprite("blast-core");
        s.AddCircle(Vector2.Zero, 0.9f, new Color(255, 226, 120, 150));
        s.AddCircle(Vector2.Zero, 0.62f, new Color(255, 244, 200, 220));
        s.AddCircle(Vector2.Zero, 0.38f, Color.White);
        return s;
    }

    private static VectorSprite Ring()
    {
        var s = new VectorSprite("blast-ring");
        s.AddRing(Vector2.Zero, 0.9f, 1f, new Color(255, 248, 225, 230), segments: 40);
        s.AddRing(Vector2.Zero, 0.8f, 0.9f, new Color(255, 200, 120, 120), segments: 40);
        return s;
    }

    private static VectorSprite Ember()
    {
        var s = new VectorSprite("blast-spark");
        s.AddCircle(Vector2.Zero, 0.06f, new Color(255, 170, 40));
        s.AddCircle(Vector2.Zero, 0.03f, new Color(255, 240, 180));
        return s;
    }
}
