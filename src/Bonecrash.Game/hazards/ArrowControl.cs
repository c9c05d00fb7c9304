using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>An arrow: one push along its negative right axis, and at its first contact a stuck arrow left in what it hit.</summary>
public sealed class ArrowControl : Component
{
    /// <summary>Launch force in newtons for one step (speed change = speed × 0.02 s ÷ mass).</summary>
    public float speed;
    private Body? rb;
    public Template? b2;

    public override void OnStart()
    {
        rb = GetComponent<Body>();
        rb!.AddForce(-Transform.Right * speed);
    }

    public override void OnContact(Contact contact)
    {
        var stuck = Host.Clone(b2!, Transform.Position, Transform.Angle);
        stuck.Transform.SetParent(contact.Other.Transform, keepWorldPose: true);
        Host.Destroy(Object);
    }
}
