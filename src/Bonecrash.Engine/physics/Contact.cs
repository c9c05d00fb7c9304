using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// One contact-begin report, seen from the receiving object: the other collider's object, the other
/// body (null for a collider without a body of its own), the relative velocity from before the solver
/// ran, and the world contact points (one or two).
/// </summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Collider otherCollider, Body? otherBody, Vector2 relativeVelocity, Vector2 point0, Vector2 point1, int pointCount)
    {
        Other = other;
        OtherCollider = otherCollider;
        OtherBody = otherBody;
        RelativeVelocity = relativeVelocity;
        Point0 = point0;
        Point1 = point1;
        PointCount = pointCount;
    }

    public SceneObject Other { get; }
    public Collider OtherCollider { get; }
    public Body? OtherBody { get; }

    /// <summary>Velocity of the other body relative to this one (m/s), sampled before the step's solver.</summary>
    public Vector2 RelativeVelocity { get; }

    public Vector2 Point0 { get; }
    public Vector2 Point1 { get; }
    public int PointCount { get; }

    /// <summary>The receiving side's own collider that was touched (null when built by hand).</summary>
    public Collider? Collider { get; init; }

    /// <summary>True when either collider is a trigger: the pair overlaps but nothing pushes back.</summary>
    public bool IsTrigger { get; init; }

    public Vector2 GetPoint(int index) => index switch
    {
        0 => Point0,
        1 when PointCount > 1 => Point1,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}
