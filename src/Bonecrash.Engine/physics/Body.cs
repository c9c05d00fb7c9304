using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Vector2 = System.Numerics.Vector2;

namespace Bonecrash.Engine;

/// <summary>How a body moves: static never moves, kinematic moves only by its velocity, dynamic under forces and contacts.</summary>
public enum BodyType
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>
/// Physics body of an object. Colliders on the object (or below it, down to the next body) make its
/// shape. Settings made before the object is live are kept and handed to the simulation when it starts.
/// Hidden: the body leaves the simulation; shown: it returns; destroyed: it is removed.
/// </summary>
public class Body : Component
{
    private BodyType _type = BodyType.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float? _mass;
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _fixedRotation;
    private bool _isBullet;
    private Vector2 _pendingForce;
    private Vector2 _pendingImpulse;

    internal AetherBody? Native;
    internal PhysicsWorld? World;

    /// <summary>Colliders whose fixtures live on this body, in attach order.</summary>
    internal readonly List<Collider> Colliders = new();

    /// <summary>Colliders of a tree being made live that will sit on this body: counted to make room in <see cref="Colliders"/> at once.</summary>
    internal int ColliderRoom;

    /// <summary>
    /// Transform stamp the native pose was last made to agree with, as written outside the pull, and
    /// the pull pass it was written in. The pull itself leaves a moving body's stamp in its pull slot;
    /// read and write it through the world's <c>SyncedStampOf</c> and <c>SetSynced</c>.
    /// </summary>
    internal int SyncedKept;
    internal int SyncedPass;

    /// <summary>Transform stamp right after the last pull (to catch moves made by a parent's pull), while the body has no pull slot.</summary>
    internal int PulledKept;

    /// <summary>Index of the body's pull slot, or -1 while it has none.</summary>
    internal int PullSlot = -1;

    /// <summary>Place in the world's step order when it was last checked.</summary>
    internal int StepIndex;

    /// <summary>Static, kinematic or dynamic (default dynamic); may change at any time.</summary>
    public BodyType Type
    {
        get => _type;
        set
        {
            if (_type == value)
            {
                return;
            }

            _type = value;
            World?.ApplyType(this);
        }
    }

    /// <summary>Linear velocity in m/s (world axes). Ignored by static bodies.</summary>
    public Vector2 Velocity
    {
        get => Native != null ? PhysicsUnits.ToNumerics(Native.LinearVelocity) : _velocity;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _velocity, value, nameof(Velocity)) && Native != null)
            {
                Native.LinearVelocity = PhysicsUnits.ToAether(value);
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Native != null ? PhysicsUnits.ToDegrees(Native.AngularVelocity) : _angularVelocity;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _angularVelocity, value, nameof(AngularVelocity)) && Native != null)
            {
                Native.AngularVelocity = PhysicsUnits.ToRadians(value);
            }
        }
    }

    /// <summary>
    /// Mass in kg. Unset, it follows from the colliders' densities (1 kg/m² by default); set, the
    /// colliders' density becomes mass ÷ their total area. Static and kinematic bodies read 0 once live.
    /// </summary>
    public float Mass
    {
        get => Native != null ? Native.Mass : _mass ?? 0f;
        set
        {
            if (!PhysicsGuard.Finite(this, value, nameof(Mass)) || !PhysicsGuard.Positive(this, value, nameof(Mass)))
            {
                return;
            }

            _mass = value;
            World?.ApplyMass(this);
        }
    }

    internal float? MassOverride => _mass;

    /// <summary>Multiplier of world gravity for this body: 1 normal, 0 floats.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _gravityScale, value, nameof(GravityScale)) && Native != null)
            {
                Native.IgnoreGravity = value != 1f;
                World?.GravityScalesChanged();
            }
        }
    }

    /// <summary>Linear damping per second (0 none, usual 0 to 1).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _linearDamping, value, nameof(LinearDamping), min: 0f) && Native != null)
            {
                Native.LinearDamping = _linearDamping;
            }
        }
    }

    /// <summary>Angular damping per second (default 0.05).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _angularDamping, value, nameof(AngularDamping), min: 0f) && Native != null)
            {
                Native.AngularDamping = _angularDamping;
            }
        }
    }

    /// <summary>True: the body never turns.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Native != null)
            {
                Native.FixedRotation = value;
                World?.ApplyMass(this);
            }
        }
    }

    /// <summary>Continuous collision against other moving bodies, for fast projectiles.</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            if (Native != null)
            {
                Native.IsBullet = value;
            }
        }
    }

    /// <summary>World position of the body's origin in metres.</summary>
    public Vector2 Position => Native != null
        ? PhysicsUnits.ToNumerics(Native.Position)
        : new Vector2(OwnerObject?.Transform.Position.X ?? 0f, OwnerObject?.Transform.Position.Y ?? 0f);

    /// <summary>World angle in degrees, counter-clockwise, not wrapped.</summary>
    public float Rotation => Native != null ? PhysicsUnits.ToDegrees(Native.Rotation) : OwnerObject?.Transform.RawWorldEuler().Z ?? 0f;

    /// <summary>False while the simulation has put the body to sleep (resting, not moving).</summary>
    public bool IsAwake => Native?.Awake ?? false;

    /// <summary>Adds a force in newtons for the next step only: its effect is force × 0.02 s ÷ mass. Dynamic bodies only.</summary>
    public void AddForce(Vector2 newtons)
    {
        if (!PhysicsGuard.Finite(this, newtons, nameof(AddForce)))
        {
            return;
        }

        if (Native != null)
        {
            Native.ApplyForce(PhysicsUnits.ToAether(newtons));
        }
        else
        {
            _pendingForce += newtons;
        }
    }

    /// <summary>Adds an impulse in newton-seconds: the velocity changes at once by impulse ÷ mass. Dynamic bodies only.</summary>
    public void AddImpulse(Vector2 newtonSeconds)
    {
        if (!PhysicsGuard.Finite(this, newtonSeconds, nameof(AddImpulse)))
        {
            return;
        }

        if (Native != null)
        {
            Native.ApplyLinearImpulse(PhysicsUnits.ToAether(newtonSeconds));
        }
        else
        {
            _pendingImpulse += newtonSeconds;
        }
    }

    /// <summary>Adds a torque in N·m for the next step only, counter-clockwise positive.</summary>
    public void AddTorque(float newtonMetres)
    {
        if (!PhysicsGuard.Finite(this, newtonMetres, nameof(AddTorque)))
        {
            return;
        }

        Native?.ApplyTorque(newtonMetres);
    }

    /// <summary>Wakes a sleeping body so it moves again.</summary>
    public void WakeUp()
    {
        if (Native != null)
        {
            Native.Awake = true;
        }
    }

    public override void OnCreate() => Host.Physics.AddBody(this);

    public override void OnShow() => World?.SetBodyEnabled(this, true);

    public override void OnHide() => World?.SetBodyEnabled(this, false);

    public override void OnDestroyed() => World?.RemoveBody(this);

    /// <summary>Hands the kept settings to a freshly made native body.</summary>
    internal void ApplySettings(AetherBody native)
    {
        native.LinearDamping = _linearDamping;
        native.AngularDamping = _angularDamping;
        native.FixedRotation = _fixedRotation;
        native.IsBullet = _isBullet;
        native.IgnoreGravity = _gravityScale != 1f;
        native.LinearVelocity = PhysicsUnits.ToAether(_velocity);
        native.AngularVelocity = PhysicsUnits.ToRadians(_angularVelocity);
    }

    /// <summary>Forces and impulses added before the native body existed.</summary>
    internal void ApplyPending(AetherBody native)
    {
        if (_pendingForce != Vector2.Zero)
        {
            native.ApplyForce(PhysicsUnits.ToAether(_pendingForce));
            _pendingForce = Vector2.Zero;
        }

        if (_pendingImpulse != Vector2.Zero)
        {
            native.ApplyLinearImpulse(PhysicsUnits.ToAether(_pendingImpulse));
            _pendingImpulse = Vector2.Zero;
        }
    }
}

/// <summary>Refuses values that must never reach the simulation, with one log line each.</summary>
internal static class PhysicsGuard
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, List<string>> s_early = new();

    public static bool Finite(Component c, float value, string what)
    {
        if (float.IsFinite(value))
        {
            return true;
        }

        Refuse(c, $"{what} = {value}");
        return false;
    }

    public static bool Finite(Component c, Vector2 value, string what)
    {
        if (PhysicsUnits.IsFinite(value))
        {
            return true;
        }

        Refuse(c, $"{what} = {value}");
        return false;
    }

    /// <summary>Stores a finite <paramref name="value"/> (raised to <paramref name="min"/>) in <paramref name="field"/>; refuses any other with one log line and leaves the field.</summary>
    public static bool TryStore(Component c, ref float field, float value, string what, float min = float.NegativeInfinity)
    {
        if (!Finite(c, value, what))
        {
            return false;
        }

        field = Math.Max(min, value);
        return true;
    }

    /// <summary>Stores a finite <paramref name="value"/> in <paramref name="field"/>; refuses any other with one log line and leaves the field.</summary>
    public static bool TryStore(Component c, ref Vector2 field, Vector2 value, string what)
    {
        if (!Finite(c, value, what))
        {
            return false;
        }

        field = value;
        return true;
    }

    public static bool Positive(Component c, float value, string what)
    {
        if (value > 0)
        {
            return true;
        }

        Refuse(c, $"{what} = {value} (must be above 0)");
        return false;
    }

    public static void Refuse(Component c, string what)
    {
        var obj = c.OwnerObject;
        var message = $"physics: refused non-finite or invalid {what} on {c.GetType().Name} of {obj?.Name ?? "(unattached)"}";
        if (obj?.Host is { } host)
        {
            host.Log.Warn(message);
        }
        else
        {
            // Not live yet: the line is written when the component goes live.
            s_early.GetOrCreateValue(c).Add(message);
        }
    }

    /// <summary>Writes the lines kept for a component refused before it was live.</summary>
    public static void FlushEarly(Component c)
    {
        if (s_early.TryGetValue(c, out var lines))
        {
            foreach (var line in lines)
            {
                c.Host.Log.Warn(line);
            }

            s_early.Remove(c);
        }
    }
}
