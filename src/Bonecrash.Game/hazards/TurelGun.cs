using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A gun turret: sights along the muzzle's right axis and, once it has seen the figure while the
/// attempt runs, fires its burst with the muzzle flash shown and its firing sound kept going.
/// </summary>
public sealed class TurelGun : Component
{
    public SoundSource? aud;
    public SceneObject? ShootAnim;
    public Template? bullet;
    public Transform? Spawn;
    public float time;
    public float timeMax;
    public int MaxShoot;
    public int isShoot;
    public float StartCast;
    public float EndCast;
    private bool isShooting;

    /// <summary>The figure has been sighted (stays true).</summary>
    public bool IsShooting => isShooting;

    public override void OnStart()
    {
        ShootAnim!.SetActive(false);
        isShooting = false;
    }

    public override void OnFrame()
    {
        if (!UIControllerGame.AttemptRunning)
        {
            return;
        }

        if (TurretSight.Sees(Host, Spawn!, 1f, StartCast, EndCast))
        {
            isShooting = true;
        }

        if (isShoot >= MaxShoot || !isShooting)
        {
            ShootAnim!.SetActive(false);
            return;
        }

        if (SoundSwitch.IsOn(Host) && !aud!.IsPlaying)
        {
            aud.Play();
        }

        ShootAnim!.SetActive(true);
        time += Host.Time.DeltaTime;
        if (time > timeMax)
        {
            Host.Clone(bullet!, Spawn!.Position, Spawn.Angle);
            time = 0f;
            isShoot++;
        }
    }
}
