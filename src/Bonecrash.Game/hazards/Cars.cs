using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A vehicle's chassis: frozen until the attempt starts, then dynamic with its wheel motors driven by
/// the launch power; hard knocks wear it down and a worn-out vehicle drops its wheels.
/// </summary>
public sealed class Cars : Component
{
    /// <summary>Motor speed added to the launch power's share, deg/s.</summary>
    public const float ForceSpeed = 1000f;

    /// <summary>Torque of the drive motor, N·m.</summary>
    public const float DriveTorque = 10000f;

    /// <summary>Relative speeds (m/s) above this wear the vehicle.</summary>
    public const float KnockSpeed = 10f;

    /// <summary>Wear points one hard knock costs.</summary>
    public const int KnockCost = 50;

    public float maxSpeed;
    public WheelJoint? wheel;
    public WheelJoint? wheel2;
    public JointMotor m;
    public JointMotor m2;
    public bool Is2Wheel;
    public int Health = 100;
    public Body? w1;
    public Body? w2;

    /// <summary>
    /// Knocks from the figure it carries do not wear the vehicle: the passenger shifting in its seat
    /// would otherwise wreck it on the first bump.
    /// </summary>
    public bool IgnorePassengerKnocks = true;

    private Body? _chassis;

    public override void OnStart()
    {
        _chassis = GetComponent<Body>();
        _chassis!.Type = BodyType.Static;
        w1 = wheel!.ConnectedBody;
        w2 = wheel2!.ConnectedBody;
        w1!.Type = BodyType.Static;
        w2!.Type = BodyType.Static;
    }

    public override void OnFrame()
    {
        try
        {
            if (UIControllerGame.isGameStart)
            {
                Drive();
            }
        }
        finally
        {
            // A worn-out vehicle loses its wheels even when the drive failed on a missing part.
            if (Health <= 0)
            {
                if (wheel != null)
                {
                    wheel.Enabled = false;
                }

                if (wheel2 != null)
                {
                    wheel2.Enabled = false;
                }
            }
        }
    }

    public override void OnContact(Contact contact)
    {
        if (!UIControllerGame.AttemptRunning)
        {
            return;
        }

        if (IgnorePassengerKnocks && HazardRules.IsFigure(contact.Other, contact.OtherBody))
        {
            return;
        }

        if (contact.RelativeVelocity.Length() > KnockSpeed)
        {
            Health -= KnockCost;
        }
    }

    private void Drive()
    {
        (_chassis ?? GetComponent<Body>())!.Type = BodyType.Dynamic;
        w1!.Type = BodyType.Dynamic;
        w2!.Type = BodyType.Dynamic;
        m.MotorSpeed = -(maxSpeed + (ForceSpeed * ButtonStart.Force));
        m.MaxMotorTorque = DriveTorque;
        wheel!.Motor = m;
        wheel2!.Motor = Is2Wheel ? m : m2;
    }
}
