using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Touch camera with limits: one finger drags the view by the world point under it, two fingers
/// zoom by how far the second finger moves in world units, within <see cref="ScaleMin"/> and
/// <see cref="ScaleMax"/>, about the point between the fingers. The editor's pick and open bottom
/// panel block it entirely; <see cref="isDraggin"/> is its master switch.
/// </summary>
public sealed class CameraHandler : Component
{
    /// <summary>The object that holds the camera: moved to pan, its camera's size changed to zoom. Null: this object.</summary>
    public SceneObject? cameraObject;

    /// <summary>Zoom-out limit: the size only grows while it is at most this (world units).</summary>
    public float ScaleMax = 20;

    /// <summary>Zoom-in limit: the size only shrinks while it is at least this (world units).</summary>
    public float ScaleMin = 2;

    /// <summary>Master switch: while false nothing happens but the end of a finished pinch.</summary>
    public bool isDraggin = true;

    /// <summary>World point under the pointer as of the last one-finger frame.</summary>
    public Vector2 StartPosition;

    /// <summary>World position of the second finger in the previous two-finger frame.</summary>
    public Vector2 DragStartPosition;

    /// <summary>World position of the second finger at the current zoom step.</summary>
    public Vector2 DragNewPosition;

    /// <summary>World position of the first finger in the previous two-finger frame.</summary>
    public Vector2 Finger0Position;

    /// <summary>Distance between the two fingers in world units after the last two-finger frame, at the size that frame left.</summary>
    public float DistanceBetweenFingers;

    /// <summary>A pinch is under way: one-finger panning waits until every finger has been lifted.</summary>
    public bool isZooming;

    // the drag asks for the pointer's world point through this: one delegate, made with the
    // component, not in the first frame of a drag
    private readonly Func<Vector2> _worldPosition;

    public CameraHandler() => _worldPosition = GetWorldPosition;

    // The previous frame was a two-finger frame of this controller: its finger positions belong to this pinch.
    private bool _pinchGoesOn;

    /// <summary>The pointer (on a touch screen, the first finger) as a world point through this controller's camera.</summary>
    public Vector2 GetWorldPosition()
    {
        var camera = CameraOf();
        if (camera == null)
        {
            return Vector2.Zero;
        }

        var input = Host.Input;
        var screen = input.TouchCount > 0 ? input.GetTouch(0).Position : input.PointerPosition;
        return Flat(camera.ScreenToWorld(screen));
    }

    /// <summary>Touch number <paramref name="FingerIndex"/> (0 first, 1 second) as a world point at depth 0.</summary>
    public Vector2 GetWorldPositionOfFinger(int FingerIndex)
    {
        var camera = CameraOf();
        var input = Host.Input;
        if (camera == null || FingerIndex < 0 || FingerIndex >= input.TouchCount)
        {
            return Vector2.Zero;
        }

        return Flat(camera.ScreenToWorld(input.GetTouch(FingerIndex).Position));
    }

    public override void OnFrame()
    {
        var input = Host.Input;
        var count = input.TouchCount;
        if (count == 0 && isZooming)
        {
            isZooming = false;
        }

        var pinchGoesOn = _pinchGoesOn;
        _pinchGoesOn = false;
        if (RedactorController.isFindObj || UIRedactor.isBottomOpened || !isDraggin)
        {
            return;
        }

        var camera = CameraOf();
        if (camera == null)
        {
            return;
        }

        if (count == 1)
        {
            if (!isZooming)
            {
                StartPosition = CameraPan.Drag(Host, camera, StartPosition, _worldPosition);
            }
        }
        else if (count == 2)
        {
            if (input.GetTouch(1).Phase == TouchPhase.Moved)
            {
                isZooming = true;
                DragNewPosition = GetWorldPositionOfFinger(1);
                // positions from before this pinch say nothing about how these fingers move
                if (pinchGoesOn)
                {
                    Zoom(camera);
                }
            }

            DragStartPosition = GetWorldPositionOfFinger(1);
            Finger0Position = GetWorldPositionOfFinger(0);
            // measured at the size just set, so the next frame compares distances in the same units
            DistanceBetweenFingers = Vector2.Distance(DragStartPosition, Finger0Position);

            _pinchGoesOn = true;
        }
    }

    private void Zoom(Camera camera)
    {
        var moved = (DragNewPosition - DragStartPosition).Length();
        var distance = Vector2.Distance(DragNewPosition, Finger0Position);
        var size = camera.OrthographicSize;
        if (distance < DistanceBetweenFingers && size <= ScaleMax)
        {
            CameraPan.ZoomAbout(camera, CameraPan.PinchCentre(Host.Input), size + moved);
        }
        else if (distance >= DistanceBetweenFingers && size >= ScaleMin)
        {
            CameraPan.ZoomAbout(camera, CameraPan.PinchCentre(Host.Input), size - moved);
        }
    }

    private Camera? CameraOf() => (cameraObject ?? Object).GetComponent<Camera>();

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
