using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Touch camera that starts fully zoomed out: one finger drags the view by the world point under
/// it, two fingers zoom by how much their distance on the screen changes, times
/// <see cref="orthoZoomSpeed"/>, within 2 to 20, about the point between them. The editor's pick and
/// open bottom panel block its panning only.
/// </summary>
public sealed class CameraTouch : Component
{
    /// <summary>Smallest view size (half height, world units).</summary>
    public const float MinSize = 2;

    /// <summary>Largest view size, and the size a scene with this controller starts at.</summary>
    public const float MaxSize = 20;

    /// <summary>Change of the view size per screen pixel of pinch.</summary>
    public float orthoZoomSpeed = 0.05f;

    /// <summary>The camera that is panned and zoomed.</summary>
    public Camera? mainCamera;

    /// <summary>World point under the pointer as of the last one-finger frame.</summary>
    public Vector2 StartPosition;

    /// <summary>A pinch is under way: one-finger panning waits until every finger has been lifted.</summary>
    public bool isZooming;

    // the drag asks for the pointer's world point through this: one delegate, made with the
    // component, not in the first frame of a drag
    private readonly Func<Vector2> _worldPosition;

    public CameraTouch() => _worldPosition = GetWorldPosition;

    /// <summary>The pointer (on a touch screen, the first finger) as a world point through <see cref="mainCamera"/>.</summary>
    public Vector2 GetWorldPosition()
    {
        if (mainCamera == null)
        {
            return Vector2.Zero;
        }

        var input = Host.Input;
        var screen = input.TouchCount > 0 ? input.GetTouch(0).Position : input.PointerPosition;
        var w = mainCamera.ScreenToWorld(screen);
        return new Vector2(w.X, w.Y);
    }

    public override void OnStart()
    {
        if (mainCamera != null)
        {
            mainCamera.OrthographicSize = MaxSize;
        }
    }

    public override void OnFrame()
    {
        if (mainCamera == null)
        {
            return;
        }

        var input = Host.Input;
        var count = input.TouchCount;
        if (count == 0)
        {
            isZooming = false;
        }

        var pinching = count >= 1 && isZooming;
        if (!pinching && !RedactorController.isFindObj && !UIRedactor.isBottomOpened && count == 1)
        {
            StartPosition = CameraPan.Drag(Host, mainCamera, StartPosition, _worldPosition);
        }

        if (count == 2)
        {
            isZooming = true;
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            var before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
            var now = Vector2.Distance(t0.Position, t1.Position);
            var size = mainCamera.OrthographicSize + ((before - now) * orthoZoomSpeed);
            CameraPan.ZoomAbout(mainCamera, CameraPan.PinchCentre(input), Math.Clamp(size, MinSize, MaxSize));
        }
    }
}
