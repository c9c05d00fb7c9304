using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Turns the raw points of a touch screen (an id and a position per finger, polled every frame)
/// into touches with phases and movements: a new id has begun, a known one moved or stayed, and an
/// id that is gone is reported once as ended where it was last seen. Fingers keep their order;
/// new ones come after them.
/// </summary>
public sealed class TouchTracker
{
    private List<Touch> _down = new();

    /// <summary>Some finger is on the screen (or was lifted since the last update).</summary>
    public bool Active => _down.Count > 0;

    public List<Touch> Update(IReadOnlyList<(int Id, Vector2 Position)> points)
    {
        var touches = new List<Touch>(Math.Max(points.Count, _down.Count));
        foreach (var known in _down)
        {
            var at = IndexOf(points, known.FingerId);
            if (at < 0)
            {
                touches.Add(known with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero });
                continue;
            }

            var delta = points[at].Position - known.Position;
            touches.Add(new Touch(known.FingerId, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, points[at].Position, delta));
        }

        foreach (var (id, position) in points)
        {
            if (!_down.Exists(t => t.FingerId == id))
            {
                touches.Add(new Touch(id, TouchPhase.Began, position, Vector2.Zero));
            }
        }

        _down = touches.Where(t => t.Phase != TouchPhase.Ended).ToList();
        return touches;
    }

    private static int IndexOf(IReadOnlyList<(int Id, Vector2 Position)> points, int id)
    {
        for (var i = 0; i < points.Count; i++)
        {
            if (points[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
