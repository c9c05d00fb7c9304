using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>The screen rectangle a UI control takes, in canvas pixels.</summary>
internal static class UiBox
{
    public static (Vector2 Min, Vector2 Max) Of(SceneObject o)
    {
        var corners = new Vector3[4];
        o.GetComponent<RectLayout>()!.GetWorldCorners(corners);
        return (new(corners.Min(c => c.X), corners.Min(c => c.Y)), new(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }
}
