namespace Bonecrash.Game;

/// <summary>
/// An arrow turret: sights along the muzzle's negative right axis and twangs once per arrow it looses.
/// </summary>
public sealed class Turel : Turret
{
    protected override float SightSign => -1f;

    protected override void Fired()
    {
        if (SoundSwitch.IsOn(Host))
        {
            aud!.PlayVaried(Host);
        }
    }
}
