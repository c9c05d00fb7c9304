using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Bonecrash.Engine;

/// <summary>
/// Base of box and circle colliders. A collider belongs to the <see cref="Body"/> on its own object,
/// else to the nearest ancestor's body, else it stands still on its own (its object "has no body").
/// Switched off or hidden, it takes no part in contacts or queries.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _restitution;
    private float _density = 1f;
    private Vector2 _offset;

    internal PhysicsWorld? World;
    internal Fixture? Fixture;

    /// <summary>The body component the fixture lives on; null when standing on its own static body.</summary>
    internal Body? AttachedTo;

    /// <summary>Own static body for a collider without a body component above it.</summary>
    internal AetherBody? OwnStatic;

    /// <summary>Waiting for this body component to go live.</summary>
    internal Body? PendingBody;

    /// <summary>Transform stamp the fixture's shape was last made to agree with, and the pull pass it was written in (see <see cref="Body.SyncedKept"/>).</summary>
    /// <summary>Its object's layer, kept here (set when added, and on each layer change) so the contact filter reaches it without the object.</summary>
    internal int FilterLayer;

    internal int SyncedKept;
    internal int SyncedPass;
    internal ShapeKey Key;

    // The last shape built and what it was built from. The fixture takes a copy of the shape it is
    // made with, so a collider shown again in the same place hands over this one instead of a new one.
    private Shape? _builtShape;
    private ShapeKey _builtKey;
    private float _builtDensity;

    /// <summary>On: takes part in contacts and queries. May change at any time.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World?.RefreshCollider(this);
        }
    }

    /// <summary>A trigger reports contacts but nothing pushes back.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Fixture != null)
            {
                Fixture.IsSensor = value;
            }
        }
    }

    /// <summary>Friction coefficient (0 ice, default 0.4, 1 rubber).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _friction, value, nameof(Friction), min: 0f) && Fixture != null)
            {
                Fixture.Friction = _friction;
            }
        }
    }

    /// <summary>Bounciness (0 none, default 0, 1 keeps all speed).</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _restitution, value, nameof(Restitution), min: 0f) && Fixture != null)
            {
                Fixture.Restitution = _restitution;
            }
        }
    }

    /// <summary>Density in kg/m² (default 1); unused when the body's mass is set.</summary>
    public float Density
    {
        get => _density;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _density, value, nameof(Density), min: 0f) && Fixture != null)
            {
                World?.ApplyMass(AttachedTo);
            }
        }
    }

    /// <summary>Centre of the shape in the object's local units (scaled with the object).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _offset, value, nameof(Offset)))
            {
                World?.ReshapeCollider(this);
            }
        }
    }

    /// <summary>The body component this collider moves with, or null when its object has no body.</summary>
    public Body? AttachedBody => AttachedTo;

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool IsActive => Fixture != null;

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool ContainsPoint(Vector2 worldPoint)
    {
        if (Fixture == null || !PhysicsUnits.IsFinite(worldPoint))
        {
            return false;
        }

        var p = PhysicsUnits.ToAether(worldPoint);
        return Fixture.TestPoint(ref p);
    }

    public override void OnCreate() => Host.Physics.AddCollider(this);

    public override void OnShow() => World?.RefreshCollider(this);

    public override void OnHide() => World?.RefreshCollider(this);

    public override void OnDestroyed() => World?.RemoveCollider(this);

    /// <summary>Builds the shape in the frame of the native body from the key's geometry.</summary>
    internal abstract Shape BuildShape(in ShapeKey key, float density);

    /// <summary>
    /// The shape to make a fixture with: the one built last when the key and density are the same to
    /// the bit (so the fixture's copy is what a fresh build would give), else a new one.
    /// </summary>
    internal Shape ShapeFor(in ShapeKey key, float density)
    {
        if (_builtShape == null || !key.SameBits(_builtKey) || BitConverter.SingleToInt32Bits(density) != BitConverter.SingleToInt32Bits(_builtDensity))
        {
            _builtShape = BuildShape(key, density);
            _builtKey = key;
            _builtDensity = density;
        }

        return _builtShape;
    }

    /// <summary>Shape size in body units from the collider's settings and the object's world scale.</summary>
    internal abstract void Measure(Vector2 absScale, out float a, out float b);

    internal void ApplyFixtureSettings(Fixture f)
    {
        f.Tag = this;
        f.Friction = _friction;
        f.Restitution = _restitution;
        f.IsSensor = _isTrigger;
    }
}

/// <summary>Where a collider's shape sits in its body's frame; a rebuild happens only when it changes.</summary>
internal struct ShapeKey : IEquatable<ShapeKey>
{
    public Vector2 Center;
    public float Angle;
    public float A;
    public float B;

    public readonly bool Equals(ShapeKey other) =>
        Center == other.Center && Angle == other.Angle && A == other.A && B == other.B;

    public override readonly bool Equals(object? obj) => obj is ShapeKey k && Equals(k);

    /// <summary>Equal bit for bit: unlike <see cref="Equals(ShapeKey)"/>, 0 and -0 differ (they may build different vertices).</summary>
    public readonly bool SameBits(in ShapeKey other) =>
        Bits(Center.X) == Bits(other.Center.X) && Bits(Center.Y) == Bits(other.Center.Y)
        && Bits(Angle) == Bits(other.Angle) && Bits(A) == Bits(other.A) && Bits(B) == Bits(other.B);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// The same size, and a place and turn that differ only by the rounding of world positions around
    /// <paramref name="at"/> (about a part in a million of their size).
    /// </summary>
    public readonly bool SameUpToRounding(ShapeKey other, System.Numerics.Vector3 at)
    {
        var scale = 1f + MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y));
        return A == other.A && B == other.B
            && MathF.Abs(Center.X - other.Center.X) <= 1e-6f * scale
            && MathF.Abs(Center.Y - other.Center.Y) <= 1e-6f * scale
            && MathF.Abs(Angle - other.Angle) <= 1e-5f;
    }

    public override readonly int GetHashCode() => HashCode.Combine(Center, Angle, A, B);
}

/// <summary>A box collider: <see cref="Size"/> in the object's local units, times its world scale.</summary>
public class BoxCollider : Collider
{
    private const float MinHalfExtent = 0.0025f;
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units (default 1 × 1).</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _size, value, nameof(Size)))
            {
                World?.ReshapeCollider(this);
            }
        }
    }

    internal override void Measure(Vector2 absScale, out float a, out float b)
    {
        // Aether needs a real polygon; a flat box keeps a sliver of thickness.
        a = Math.Max(MinHalfExtent, MathF.Abs(_size.X) * absScale.X * 0.5f);
        b = Math.Max(MinHalfExtent, MathF.Abs(_size.Y) * absScale.Y * 0.5f);
    }

    internal override Shape BuildShape(in ShapeKey key, float density)
    {
        var vertices = key.Center == Vector2.Zero && key.Angle == 0f
            ? PolygonTools.CreateRectangle(key.A, key.B)
            : PolygonTools.CreateRectangle(key.A, key.B, PhysicsUnits.ToAether(key.Center), key.Angle);
        return new PolygonShape(vertices, density);
    }
}

/// <summary>A circle collider: <see cref="Radius"/> in local units, times the larger of the object's |scale x|, |scale y|.</summary>
public class CircleCollider : Collider
{
    private const float MinRadius = 0.0025f;
    private float _radius = 0.5f;

    /// <summary>Radius in local units (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _radius, value, nameof(Radius)))
            {
                World?.ReshapeCollider(this);
            }
        }
    }

    internal override void Measure(Vector2 absScale, out float a, out float b)
    {
        a = Math.Max(MinRadius, MathF.Abs(_radius) * Math.Max(absScale.X, absScale.Y));
        b = a;
    }

    internal override Shape BuildShape(in ShapeKey key, float density) =>
        new CircleShape(key.A, density) { Position = PhysicsUnits.ToAether(key.Center) };
}
