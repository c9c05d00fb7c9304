using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A bouncer: every body that touches it gets a one-step force away from the contact point.</summary>
public sealed class Bounce : Component
{
    /// <summary>Push in newtons; the speed change is force × 0.02 s ÷ the body's mass.</summary>
    public float force;

    public override void OnContact(Contact contact)
    {
        var body = contact.OtherBody;
        if (body == null)
        {
            return;
        }

        var away = body.Position - contact.Point0;
        var length = away.Length();
        if (length < 1e-6f)
        {
            return; // no direction to push in
        }

        body.AddForce(away / length * force);
    }
}
