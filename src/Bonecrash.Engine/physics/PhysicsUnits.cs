using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Bonecrash.Engine;

/// <summary>Every conversion between the engine's API (System.Numerics, degrees) and Aether (its own vector, radians).</summary>
internal static class PhysicsUnits
{
    private const float DegToRadFactor = MathF.PI / 180f;
    private const float RadToDegFactor = 180f / MathF.PI;

    public static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(AVec v) => new(v.X, v.Y);

    public static float ToRadians(float degrees) => degrees * DegToRadFactor;

    public static float ToDegrees(float radians) => radians * RadToDegFactor;

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Rotates a vector by an angle in radians (counter-clockwise).</summary>
    public static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
