using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Keeps a camera (<see cref="isCam"/>) or an object (<see cref="GO"/>) inside the area of this
/// object's layout rectangle. Runs after every frame step. The area is the rectangle's lower-left
/// world corner and its size times this object's own scale, so a parent's scale moves the area but
/// does not enlarge it.
/// </summary>
public sealed class CamBounds : Component
{
    /// <summary>True: the clamp moves the camera <see cref="boundenCamere"/>. False: it moves <see cref="GO"/>.</summary>
    public bool isCam = true;

    /// <summary>The object kept inside when <see cref="isCam"/> is false; its local scale is its half size.</summary>
    public SceneObject? GO;

    /// <summary>The camera kept inside when <see cref="isCam"/> is true.</summary>
    public Camera? boundenCamere;

    private RectLayout? rt;
    private Vector3[] WorldCorners = [];

    public override void OnCreate()
    {
        rt = GetComponent<RectLayout>();
        WorldCorners = new Vector3[4];
    }

    /// <summary>Before the other after-frame steps: the ground fill and the shake work on the clamped view.</summary>
    public override int AfterFrameOrder => -100;

    public override void OnAfterFrame()
    {
        if (rt == null)
        {
            return;
        }

        rt.GetWorldCorners(WorldCorners);
        var scale = Transform.LocalScale;
        var left = WorldCorners[0].X;
        var bottom = WorldCorners[0].Y;
        var right = left + (rt.Width * scale.X);
        var top = bottom + (rt.Height * scale.Y);

        Transform? target;
        float halfWidth, halfHeight;
        if (isCam)
        {
            if (boundenCamere == null)
            {
                return;
            }

            halfHeight = boundenCamere.OrthographicSize;
            halfWidth = boundenCamere.Aspect * halfHeight;
            target = boundenCamere.Transform;
        }
        else
        {
            if (GO == null)
            {
                return;
            }

            var half = GO.Transform.LocalScale;
            (halfWidth, halfHeight) = (half.X, half.Y);
            target = GO.Transform;
        }

        var p = target.Position;
        target.Position = new Vector3(
            CamBound.Clamp(p.X, left + halfWidth, right - halfWidth),
            CamBound.Clamp(p.Y, bottom + halfHeight, top - halfHeight),
            p.Z);
    }
}
