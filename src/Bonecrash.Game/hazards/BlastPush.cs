using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Throws what the blast collider touches away from the blast's centre. Pushing overlaps apart alone
/// only nudges bodies; a crate should send them flying.
/// </summary>
public sealed class BlastPush : Component
{
    /// <summary>Speed change in m/s given at the centre; half of it at the rim.</summary>
    public float Kick = 12f;

    /// <summary>Blast radius in world units, for the fall-off.</summary>
    public float Radius = 2f;

    // room for a figure, a vehicle and the crates around, so a blast's contacts add without growing
    private readonly HashSet<Body> _thrown = new(64);

    public override void OnContact(Contact contact)
    {
        var body = contact.OtherBody;
        if (body == null || body.Type != BodyType.Dynamic || !_thrown.Add(body))
        {
            return;
        }

        var centre = new Vector2(Transform.Position.X, Transform.Position.Y);
        var away = body.Position - centre;
        var distance = away.Length();
        var direction = distance > 1e-4f ? away / distance : Vector2.UnitY;
        var share = 1f - (0.5f * Math.Clamp(distance / Radius, 0f, 1f));
        body.AddImpulse(direction * (Kick * share * body.Mass));
    }
}
