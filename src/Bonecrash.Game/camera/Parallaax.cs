using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A backdrop layer that drifts against the main camera's sideways movement: once the camera is more
/// than one unit from where the layer last reacted, the layer takes one step of
/// <see cref="speed"/> × the frame's duration (left when the camera went right). A negative speed
/// drifts with the camera instead, so the layer seems farther away than the ground.
/// </summary>
public sealed class Parallaax : Component
{
    /// <summary>Rate of a drift step in world units per second.</summary>
    public float speed;

    /// <summary>The camera's x at the layer's last drift step; before the first, the scene's value.</summary>
    public float cameraOffset;

    public override void OnFrame()
    {
        if (Camera.Main(Host) is not { } camera)
        {
            return;
        }

        var x = camera.Transform.Position.X;
        if (x == cameraOffset || (x <= cameraOffset + 1 && x >= cameraOffset - 1))
        {
            return;
        }

        var step = speed * Host.Time.DeltaTime;
        if (x > cameraOffset)
        {
            Transform.Translate(new Vector3(-step, 0, 0));
            cameraOffset = camera.Transform.Position.X;
        }

        if (camera.Transform.Position.X < cameraOffset)
        {
            Transform.Translate(new Vector3(step, 0, 0));
            cameraOffset = camera.Transform.Position.X;
        }
    }
}
