using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>An explosive crate: a body that hits it faster than 2 m/s replaces it with <see cref="Explosive"/>.</summary>
public sealed class TNT : Component
{
    /// <summary>Speeds of the hitting body (m/s) above this set the crate off.</summary>
    public const float TriggerSpeed = 2f;

    public Template? Explosive;

    // The crate's own velocity going into the step: the contact's relative velocity plus this gives
    // the other body's own velocity as it was before the solver stopped it.
    private Vector2 _ownVelocity;

    public override void OnStep() => _ownVelocity = GetComponent<Body>()?.Velocity ?? Vector2.Zero;

    public override void OnContact(Contact contact)
    {
        if (UIControllerGame.isGameStop || contact.OtherBody == null)
        {
            return;
        }

        var speed = (contact.RelativeVelocity + _ownVelocity).Length();
        if (speed > TriggerSpeed)
        {
            // said only when it goes off: a crate rolled against or stood on is touched every step
            Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"TNT {Object.Name} set off by {contact.Other.Name} at {speed} m/s"));
            Host.Clone(Explosive!, Transform.Position, 0f);
            Host.Destroy(Object);
        }
    }
}
