using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Moves a kinematic piston head back and forth from its starting point, by velocity rather than by
/// teleporting, so bodies it meets are pushed and not tunnelled through. The stroke is set in the
/// parent's axes, so a turned or moved piston strokes along its own line.
/// </summary>
public sealed class PistonStroke : Component
{
    /// <summary>Direction of the stroke in the parent's local axes (world axes without a parent).</summary>
    public Vector2 Direction = Vector2.UnitY;

    /// <summary>Length of the stroke in world units.</summary>
    public float Stroke = 1.5f;

    /// <summary>Seconds for one full out-and-back stroke.</summary>
    public float Period = 2f;

    private Body? _body;
    private Vector2 _homeLocal;
    private float _time;

    /// <summary>Offset from the starting point along the stroke at game time <paramref name="t"/> s: 0 → Stroke → 0 each period.</summary>
    public float OffsetAt(float t) => Period > 0 ? Stroke * 0.5f * (1f - MathF.Cos(MathF.Tau * t / Period)) : 0f;

    public override void OnStart()
    {
        _body = GetComponent<Body>();
        if (_body != null)
        {
            _body.Type = BodyType.Kinematic;
        }

        _homeLocal = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        if (Direction.LengthSquared() > 0)
        {
            Direction = Vector2.Normalize(Direction);
        }
    }

    public override void OnStep()
    {
        if (_body == null)
        {
            return;
        }

        if (EditorHold.Active)
        {
            // in the editor a piston waits for the attempt, and strokes from wherever it was put
            _body.Velocity = Vector2.Zero;
            _homeLocal = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            return;
        }

        _time += GameTime.FixedStep;
        var local = _homeLocal + (Direction * OffsetAt(_time));
        var parent = Transform.Parent;
        var target = parent != null ? parent.TransformPoint(local) : local;
        _body.Velocity = (target - _body.Position) / GameTime.FixedStep;
    }
}
