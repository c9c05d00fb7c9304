using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A gun turret: sights along the muzzle's right axis and, once it has seen the figure while the
/// attempt runs, fires its burst with the muzzle flash shown and its firing sound kept going.
/// </summary>
public sealed class TurelGun : Turret
{
    public SceneObject? ShootAnim;

    public override void OnStart()
    {
        ShootAnim!.SetActive(false);
        base.OnStart();
    }

    protected override float SightSign => 1f;

    protected override void Silent() => ShootAnim!.SetActive(false);

    protected override void Firing()
    {
        if (SoundSwitch.IsOn(Host) && !aud!.IsPlaying)
        {
            aud.PlayVaried(Host);
        }

        ShootAnim!.SetActive(true);
    }
}
