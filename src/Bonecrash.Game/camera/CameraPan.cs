using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>What both touch camera controllers do alike: the one-finger drag and a zoom that keeps the pinch's centre in place.</summary>
internal static class CameraPan
{
    /// <summary>
    /// One-finger pan: while touch 0 moves, the camera moves against the finger so the world point it
    /// grabbed stays under it. Returns the new start position, the world point under the pointer after the move.
    /// </summary>
    public static Vector2 Drag(Host host, Camera camera, Vector2 start, Func<Vector2> worldUnderPointer)
    {
        if (host.Input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            var p = worldUnderPointer();
            camera.Transform.Translate(new Vector3(-(p.X - start.X), -(p.Y - start.Y), 0));
        }

        return worldUnderPointer();
    }

    /// <summary>Screen point midway between the first two touches.</summary>
    public static Vector2 PinchCentre(InputState input) => (input.GetTouch(0).Position + input.GetTouch(1).Position) / 2f;

    /// <summary>Sets the view size and moves the camera so the world point shown at <paramref name="screen"/> stays there.</summary>
    public static void ZoomAbout(Camera camera, Vector2 screen, float size)
    {
        var before = camera.ScreenToWorld(screen);
        camera.OrthographicSize = size;
        var after = camera.ScreenToWorld(screen);
        camera.Transform.Position += new Vector3(before.X - after.X, before.Y - after.Y, 0);
    }
}
