using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>What the hazards share: the figure's tags.</summary>
internal static class HazardRules
{
    public const string PlayerTag = "Player";
    public const string PartsTag = "Parts";

    /// <summary>True for the figure's root or one of its body parts (a collider below a part counts as the part).</summary>
    public static bool IsFigure(SceneObject? obj, Body? body = null) =>
        HasFigureTag(obj) || (body != null && HasFigureTag(body.Object));

    private static bool HasFigureTag(SceneObject? obj) => obj != null && (obj.Tag == PlayerTag || obj.Tag == PartsTag);
}
