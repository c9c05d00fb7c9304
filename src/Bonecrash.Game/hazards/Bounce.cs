using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A bouncer: every body that touches it gets a one-step force away from the contact point.</summary>
public sealed class Bounce : Component
{
    /// <summary>Push in newtons; the speed change is force × 0.02 s ÷ the body's mass.</summary>
    public float force;

    /// <summary>The boing; null for a silent bouncer.</summary>
    public SoundSource? aud;

    /// <summary>Game seconds after a boing before the next may start: the parts of one figure landing together sound once.</summary>
    public const float SoundGap = 0.15f;

    private double _lastSound = double.NegativeInfinity;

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
        if (aud != null && SoundSwitch.IsOn(Host) && Host.Time.Time - _lastSound >= SoundGap)
        {
            _lastSound = Host.Time.Time;
            aud.PlayVaried(Host);
        }
    }
}
