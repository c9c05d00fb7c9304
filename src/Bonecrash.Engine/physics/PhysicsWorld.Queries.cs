using nkast.Aether.Physics2D.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using QueryReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using RayCastReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate;
using Vector2 = System.Numerics.Vector2;

namespace Bonecrash.Engine;

/// <summary>Line casts and point picks against the live colliders.</summary>
public sealed partial class PhysicsWorld
{
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly QueryReportFixtureDelegate _pickCallback;

    // query state, kept in fields so the callbacks need no closures
    private Collider? _hit;
    private float _hitFraction;
    private AVec _pickPoint;
    private (int Order, long Sequence) _pickRank;

    /// <summary>
    /// The first collider met on the segment from <paramref name="start"/> to <paramref name="end"/>
    /// (world metres), or null. Ties on distance go to the earlier-created collider. A collider that
    /// contains the start is not met. Skips switched-off, hidden and query-ignored colliders.
    /// </summary>
    public Collider? LineCast(Vector2 start, Vector2 end)
    {
        if (!PhysicsUnits.IsFinite(start) || !PhysicsUnits.IsFinite(end))
        {
            _host.Log.Warn($"physics: refused line cast with non-finite ends {start} -> {end}");
            return null;
        }

        if (Vector2.DistanceSquared(start, end) < 1e-12f)
        {
            return PointPick(start);
        }

        CommitPending();
        PushTransforms();
        _hit = null;
        _hitFraction = float.MaxValue;
        _world.RayCast(_rayCallback, PhysicsUnits.ToAether(start), PhysicsUnits.ToAether(end));
        var hit = _hit;
        _hit = null;
        return hit;
    }

    /// <summary>
    /// The collider containing the world point, or null. Of several, the one drawn on top wins
    /// (sprite sorting order, then the later sprite, then the later collider). Skips switched-off,
    /// hidden and query-ignored colliders.
    /// </summary>
    public Collider? PointPick(Vector2 point)
    {
        if (!PhysicsUnits.IsFinite(point))
        {
            _host.Log.Warn($"physics: refused point pick at non-finite {point}");
            return null;
        }

        CommitPending();
        PushTransforms();
        _hit = null;
        _pickPoint = PhysicsUnits.ToAether(point);
        var box = new AABB(_pickPoint, _pickPoint);
        _world.QueryAABB(_pickCallback, ref box);
        var hit = _hit;
        _hit = null;
        return hit;
    }

    private static bool Queryable(Fixture f, out Collider c)
    {
        c = null!;
        if (f.Tag is not Collider col || !col.Enabled || col.Fixture != f)
        {
            return false;
        }

        var obj = col.OwnerObject;
        if (obj == null || obj.IsDestroying || !obj.ActiveInHierarchy || (RaycastIgnoreMask & (1u << obj.Layer)) != 0)
        {
            return false;
        }

        c = col;
        return true;
    }

    private float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (!Queryable(fixture, out var c))
        {
            return -1f;
        }

        if (fraction < _hitFraction || (fraction == _hitFraction && _hit != null && c.CreationId < _hit.CreationId))
        {
            _hit = c;
            _hitFraction = fraction;
        }

        // Clip to the nearest so far; fixtures at the same distance are still reported.
        return _hitFraction;
    }

    private bool OnPickCandidate(Fixture fixture)
    {
        if (!Queryable(fixture, out var c) || !fixture.TestPoint(ref _pickPoint))
        {
            return true;
        }

        var rank = Renderer.DrawRankOf(c.Object);
        if (_hit == null
            || rank.Order > _pickRank.Order
            || (rank.Order == _pickRank.Order && rank.Sequence > _pickRank.Sequence)
            || (rank == _pickRank && c.CreationId > _hit.CreationId))
        {
            _hit = c;
            _pickRank = rank;
        }

        return true;
    }
}
