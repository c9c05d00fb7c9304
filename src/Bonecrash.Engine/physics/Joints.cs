using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AetherRevolute = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using AetherWheel = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;
using Vector2 = System.Numerics.Vector2;

namespace Bonecrash.Engine;

/// <summary>A joint motor: target speed in degrees per second and the torque it may use in N·m.</summary>
public struct JointMotor
{
    public JointMotor(float motorSpeed, float maxMotorTorque)
    {
        MotorSpeed = motorSpeed;
        MaxMotorTorque = maxMotorTorque;
    }

    /// <summary>Target speed in degrees per second; negative turns clockwise.</summary>
    public float MotorSpeed { get; set; }

    /// <summary>Largest torque the motor may apply, N·m (usual 10000).</summary>
    public float MaxMotorTorque { get; set; }
}

/// <summary>A wheel's spring along its axis: frequency in Hz (usual 2) and damping ratio (0 bouncy, 1 critical).</summary>
public struct JointSuspension
{
    public JointSuspension(float frequency, float dampingRatio)
    {
        Frequency = frequency;
        DampingRatio = dampingRatio;
    }

    /// <summary>Spring frequency in Hz; 0 leaves the wheel free to slide along its axis.</summary>
    public float Frequency { get; set; }

    /// <summary>Damping ratio, 0 to 1 (usual 0.7).</summary>
    public float DampingRatio { get; set; }
}

/// <summary>
/// Base of the joints. Sits on the object of its own <see cref="Body"/> and ties it to
/// <see cref="ConnectedBody"/> (null: to a fixed point in the world). Switched off, the bodies part.
/// </summary>
public abstract class PhysicsJoint : Component
{
    private bool _enabled = true;
    private Body? _connectedBody;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _connectedAnchorSet;
    private bool _enableCollision;

    internal PhysicsWorld? World;
    internal AetherJoint? Native;

    /// <summary>The other body; null ties the joint to the world.</summary>
    public Body? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>Joint point in the own object's local units.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _anchor, value, nameof(Anchor)))
            {
                World?.RebuildJoint(this);
            }
        }
    }

    /// <summary>
    /// Joint point in the connected object's local units (world units without a connected body).
    /// When never set, it is taken from where <see cref="Anchor"/> lies when the joint is made.
    /// </summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            if (!PhysicsGuard.TryStore(this, ref _connectedAnchor, value, nameof(ConnectedAnchor)))
            {
                return;
            }

            _connectedAnchorSet = true;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>True when <see cref="ConnectedAnchor"/> was set or has been computed.</summary>
    public bool HasConnectedAnchor => _connectedAnchorSet;

    /// <summary>Let the two joined bodies collide with each other (default false).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            if (Native != null)
            {
                Native.CollideConnected = value;
            }
        }
    }

    /// <summary>On: the joint holds. Off: the bodies part. May change at any time.</summary>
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
            World?.RebuildJoint(this);
        }
    }

    public override void OnCreate() => Host.Physics.AddJoint(this);

    public override void OnDestroyed() => World?.RemoveJoint(this);

    /// <summary>Keeps the connected anchor the first build computed, so switching back on rejoins at the same point.</summary>
    internal void RememberConnectedAnchor(Vector2 local)
    {
        _connectedAnchor = local;
        _connectedAnchorSet = true;
    }

    /// <summary>Makes the native joint between the connected (or ground) body and the own body.</summary>
    internal abstract AetherJoint Build(in JointFrame frame);

    /// <summary>Hands changed motor or limit settings to the native joint.</summary>
    internal abstract void Apply();
}

/// <summary>Anchors and bodies of a joint being built, in native terms.</summary>
internal readonly struct JointFrame
{
    public JointFrame(nkast.Aether.Physics2D.Dynamics.Body own, nkast.Aether.Physics2D.Dynamics.Body other, Vector2 worldAnchor, Vector2 otherWorldAnchor, float ownAngleRad)
    {
        Own = own;
        Other = other;
        WorldAnchor = worldAnchor;
        OtherWorldAnchor = otherWorldAnchor;
        OwnAngle = ownAngleRad;
    }

    public nkast.Aether.Physics2D.Dynamics.Body Own { get; }
    public nkast.Aether.Physics2D.Dynamics.Body Other { get; }
    public Vector2 WorldAnchor { get; }
    public Vector2 OtherWorldAnchor { get; }
    public float OwnAngle { get; }
}

/// <summary>
/// A hinge: the two bodies turn freely about one shared point, optionally within angle limits and
/// driven by a motor. The hinge angle is the own body's turn relative to the connected one.
/// </summary>
public class HingeJoint : PhysicsJoint
{
    private bool _useLimits;
    private float _lowerAngle;
    private float _upperAngle;
    private bool _useMotor;
    private JointMotor _motor = new(0f, 10000f);

    /// <summary>Keep the hinge angle between <see cref="LowerAngle"/> and <see cref="UpperAngle"/>.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Apply();
        }
    }

    /// <summary>Lower limit in degrees, relative to the pose at creation (usual -90 to 0).</summary>
    public float LowerAngle
    {
        get => _lowerAngle;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _lowerAngle, value, nameof(LowerAngle)))
            {
                Apply();
            }
        }
    }

    /// <summary>Upper limit in degrees, relative to the pose at creation (usual 0 to 90).</summary>
    public float UpperAngle
    {
        get => _upperAngle;
        set
        {
            if (PhysicsGuard.TryStore(this, ref _upperAngle, value, nameof(UpperAngle)))
            {
                Apply();
            }
        }
    }

    /// <summary>Drive the hinge with <see cref="Motor"/>.</summary>
    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            Apply();
        }
    }

    /// <summary>Motor speed (deg/s) and torque (N·m); takes effect on the next step.</summary>
    public JointMotor Motor
    {
        get => _motor;
        set
        {
            if (PhysicsGuard.Finite(this, value.MotorSpeed, "Motor.MotorSpeed") && PhysicsGuard.Finite(this, value.MaxMotorTorque, "Motor.MaxMotorTorque"))
            {
                _motor = value;
                Apply();
            }
        }
    }

    /// <summary>Current hinge angle in degrees (0 before the joint exists).</summary>
    public float JointAngle => Native is AetherRevolute r ? PhysicsUnits.ToDegrees(r.JointAngle) : 0f;

    internal override AetherJoint Build(in JointFrame frame)
    {
        // Connected body first, so the joint angle reads as the own body's turn against it.
        var joint = new AetherRevolute(
            frame.Other,
            frame.Own,
            frame.Other.GetLocalPoint(PhysicsUnits.ToAether(frame.OtherWorldAnchor)),
            frame.Own.GetLocalPoint(PhysicsUnits.ToAether(frame.WorldAnchor)),
            false);
        joint.ReferenceAngle = frame.Own.Rotation - frame.Other.Rotation;
        return joint;
    }

    internal override void Apply()
    {
        if (Native is not AetherRevolute r)
        {
            return;
        }

        var lower = PhysicsUnits.ToRadians(Math.Min(_lowerAngle, _upperAngle));
        var upper = PhysicsUnits.ToRadians(Math.Max(_lowerAngle, _upperAngle));
        r.SetLimits(lower, upper);
        r.LimitEnabled = _useLimits;
        r.MotorSpeed = PhysicsUnits.ToRadians(_motor.MotorSpeed);
        r.MaxMotorTorque = Math.Max(0f, _motor.MaxMotorTorque);
        r.MotorEnabled = _useMotor;
    }
}

/// <summary>
/// A wheel on a spring: the connected body (the wheel) turns freely about <see cref="Anchor"/> and
/// slides along <see cref="Axis"/> against the suspension; a motor may turn it. Negative motor speed
/// turns the wheel clockwise, which drives a vehicle towards +x.
/// </summary>
public class WheelJoint : PhysicsJoint
{
    private Vector2 _axis = Vector2.UnitY;
    private bool _useMotor;
    private JointMotor _motor = new(0f, 10000f);
    private JointSuspension _suspension = new(2f, 0.7f);

    /// <summary>Suspension direction in the own object's local axes (default up).</summary>
    public Vector2 Axis
    {
        get => _axis;
        set
        {
            if (!PhysicsGuard.Finite(this, value, nameof(Axis)))
            {
                return;
            }

            if (value.LengthSquared() < 1e-12f)
            {
                PhysicsGuard.Refuse(this, "Axis of zero length");
                return;
            }

            _axis = value;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>Drive the wheel with <see cref="Motor"/>.</summary>
    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            Apply();
        }
    }

    /// <summary>Motor speed (deg/s, negative clockwise) and torque (N·m); takes effect on the next step.</summary>
    public JointMotor Motor
    {
        get => _motor;
        set
        {
            if (PhysicsGuard.Finite(this, value.MotorSpeed, "Motor.MotorSpeed") && PhysicsGuard.Finite(this, value.MaxMotorTorque, "Motor.MaxMotorTorque"))
            {
                _motor = value;
                Apply();
            }
        }
    }

    /// <summary>Spring of the wheel along its axis (default 2 Hz, damping 0.7).</summary>
    public JointSuspension Suspension
    {
        get => _suspension;
        set
        {
            if (PhysicsGuard.Finite(this, value.Frequency, "Suspension.Frequency") && PhysicsGuard.Finite(this, value.DampingRatio, "Suspension.DampingRatio"))
            {
                _suspension = value;
                Apply();
            }
        }
    }

    /// <summary>Current turning speed of the wheel against the own body, deg/s (0 before the joint exists).</summary>
    public float JointSpeed => Native is AetherWheel w ? PhysicsUnits.ToDegrees(w.JointSpeed) : 0f;

    internal override AetherJoint Build(in JointFrame frame)
    {
        var worldAxis = PhysicsUnits.Rotate(Vector2.Normalize(_axis), frame.OwnAngle);
        var joint = new AetherWheel(
            frame.Own,
            frame.Other,
            PhysicsUnits.ToAether(frame.WorldAnchor),
            PhysicsUnits.ToAether(worldAxis),
            true);
        joint.LocalAnchorB = frame.Other.GetLocalPoint(PhysicsUnits.ToAether(frame.OtherWorldAnchor));
        return joint;
    }

    internal override void Apply()
    {
        if (Native is not AetherWheel w)
        {
            return;
        }

        w.MotorSpeed = PhysicsUnits.ToRadians(_motor.MotorSpeed);
        w.MaxMotorTorque = Math.Max(0f, _motor.MaxMotorTorque);
        w.MotorEnabled = _useMotor;
        w.Frequency = Math.Max(0f, _suspension.Frequency);
        w.DampingRatio = Math.Max(0f, _suspension.DampingRatio);
    }
}
