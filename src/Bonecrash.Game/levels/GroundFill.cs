using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Continues the lowest level floor's earth and turf past its ends and below it, as far as the main
/// camera shows, so no window shape or view size ever shows where the ground stops. The floor's
/// collider keeps its size: the walls of a level stand well inside it.
/// </summary>
public sealed class GroundFill : Component
{
    /// <summary>Half the floor's height: its top is this far above its centre.</summary>
    public float HalfHeight;

    /// <summary>A unit-wide earth rectangle spanning y -1..0 under its pivot, stretched to the view.</summary>
    public Transform Earth = null!;

    /// <summary>A unit-wide turf strip whose top is its pivot, stretched sideways only.</summary>
    public Transform Turf = null!;

    // Floors come and go rarely (a level load, the editor): the lowest is found again only then.
    private static int s_floorsChanged;
    private static long s_made;
    private readonly long _made = Interlocked.Increment(ref s_made);
    private int _seen = -1;
    private bool _lowest;

    public override void OnStart() => s_floorsChanged++;

    public override void OnDestroyed() => s_floorsChanged++;

    public override void OnAfterFrame()
    {
        if (_seen != s_floorsChanged)
        {
            _seen = s_floorsChanged;
            _lowest = IsLowest();
        }

        var camera = Camera.Main(Host);
        var shown = _lowest && camera != null && MathF.Abs(Transform.EulerAngles.Z % 360f) < 0.01f;
        Show(Earth, shown);
        Show(Turf, shown);
        if (!shown)
        {
            return;
        }

        var top = Top;
        var centre = camera!.ViewCentre;
        var halfHeight = camera.OrthographicSize;
        var halfWidth = halfHeight * camera.Aspect;
        // a margin beyond the view's edges, so a shaking camera never catches the fill's end
        var left = centre.X - halfWidth - 2f;
        var right = centre.X + halfWidth + 2f;
        var bottom = Math.Min(centre.Y - halfHeight - 2f, top - (2f * HalfHeight));
        var mid = (left + right) / 2f;
        Earth.Position = new Vector3(mid, top, 0);
        Earth.LocalScale = new Vector3(right - left, top - bottom, 1);
        Turf.Position = new Vector3(mid, top, 0);
        Turf.LocalScale = new Vector3(right - left, 1, 1);
    }

    private float Top => Transform.Position.Y + HalfHeight;

    private bool IsLowest()
    {
        foreach (var other in Host.FindComponents<GroundFill>())
        {
            if (other != this && (other.Top < Top || (other.Top == Top && other._made < _made)))
            {
                return false;
            }
        }

        return true;
    }

    private static void Show(Transform part, bool shown)
    {
        if (part.Object.ActiveSelf != shown)
        {
            part.Object.SetActive(shown);
        }
    }
}
