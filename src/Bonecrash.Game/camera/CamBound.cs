using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Keeps the object it sits on (the camera) inside a map of <see cref="mapX"/> by <see cref="mapY"/>
/// world units around <see cref="mapCenter"/>, so the view never shows past the map's edges. Runs
/// after every frame step, so it sees the camera as the follow and touch controllers left it; the
/// bounds follow the main camera's size and the screen every frame.
/// </summary>
public sealed class CamBound : Component
{
    /// <summary>Width of the map in world units.</summary>
    public float mapX = 100;

    /// <summary>Height of the map in world units.</summary>
    public float mapY = 100;

    /// <summary>Lowest allowed x of the object; recomputed every frame.</summary>
    public float minX;

    /// <summary>Highest allowed x; recomputed every frame.</summary>
    public float maxX;

    /// <summary>Lowest allowed y; recomputed every frame.</summary>
    public float minY;

    /// <summary>Highest allowed y; recomputed every frame.</summary>
    public float maxY;

    /// <summary>Centre of the map in world units; the world origin unless a scene sets it (a level that does not start at x 0).</summary>
    public Vector2 mapCenter;

    /// <summary>Before the other after-frame steps: the ground fill and the shake work on the clamped view.</summary>
    public override int AfterFrameOrder => -100;

    public override void OnAfterFrame()
    {
        if (Camera.Main(Host) is not { } camera)
        {
            return;
        }

        var p = Transform.Position;
        var kept = Keep(new Vector2(p.X, p.Y), camera.OrthographicSize);
        Transform.Position = new Vector3(kept, p.Z);
    }

    /// <summary>Where a view of half height <paramref name="size"/> centred on <paramref name="centre"/> ends up inside the map on this screen.</summary>
    public Vector2 Keep(Vector2 centre, float size)
    {
        var h = size * Host.Screen.Width / Host.Screen.Height;
        minX = mapCenter.X + h - (mapX / 2);
        maxX = mapCenter.X + (mapX / 2) - h;
        minY = mapCenter.Y + size - (mapY / 2);
        maxY = mapCenter.Y + (mapY / 2) - size;
        return new Vector2(Clamp(centre.X, minX, maxX), Clamp(centre.Y, minY, maxY));
    }

    /// <summary>The lowest world height the view may show.</summary>
    public float Bottom => mapCenter.Y - (mapY / 2);

    /// <summary>Below the lower bound: the lower bound; else above the upper: the upper. Crossed bounds (a map narrower than the view) keep that order.</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
