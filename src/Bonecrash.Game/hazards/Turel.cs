using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// An arrow turret: once the attempt runs and the figure is the first thing on its line of sight
/// (along the muzzle's negative right axis), it fires <see cref="MaxShoot"/> shots, one every
/// <see cref="timeMax"/> s, then falls silent for good.
/// </summary>
public sealed class Turel : Component
{
    public SoundSource? aud;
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

    public override void OnStart() => isShooting = false;

    public override void OnFrame()
    {
        if (!UIControllerGame.AttemptRunning)
        {
            return;
        }

        if (TurretSight.Sees(Host, Spawn!, -1f, StartCast, EndCast))
        {
            isShooting = true;
        }

        if (isShoot >= MaxShoot || !isShooting)
        {
            return;
        }

        time += Host.Time.DeltaTime;
        if (time > timeMax)
        {
            Host.Clone(bullet!, Spawn!.Position, Spawn.Angle);
            if (SoundSwitch.IsOn(Host))
            {
                aud!.Play();
            }

            time = 0f;
            isShoot++;
        }
    }
}

/// <summary>The turrets' line of sight: one line cast from the muzzle along ± its right axis.</summary>
internal static class TurretSight
{
    /// <summary>The segment from P + sign·start·R to P + sign·end·R, in world units.</summary>
    public static (Vector2 Start, Vector2 End) Segment(Transform muzzle, float sign, float startCast, float endCast)
    {
        var p = new Vector2(muzzle.Position.X, muzzle.Position.Y);
        var r = muzzle.Right * sign;
        return (p + (r * startCast), p + (r * endCast));
    }

    /// <summary>True when the first collider on the line belongs to the figure.</summary>
    public static bool Sees(Host host, Transform muzzle, float sign, float startCast, float endCast)
    {
        var (start, end) = Segment(muzzle, sign, startCast, endCast);
        var hit = host.Physics.LineCast(start, end);
        return hit != null && HazardRules.IsFigure(hit.Object, hit.AttachedBody);
    }
}
