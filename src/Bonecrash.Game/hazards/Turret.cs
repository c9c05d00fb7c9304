using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// What both turrets share: once the attempt runs and the figure is the first thing on the line of
/// sight from <see cref="Spawn"/>, the turret stays alert and fires <see cref="MaxShoot"/> shots of
/// <see cref="bullet"/>, one each time <see cref="time"/> passes <see cref="timeMax"/> s, then falls
/// silent for good. The two kinds differ in the sight's direction and in their sound and flash.
/// </summary>
public abstract class Turret : Component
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

    /// <summary>+1 to look along the muzzle's right axis, −1 against it.</summary>
    protected abstract float SightSign { get; }

    public override void OnStart() => isShooting = false;

    public override void OnFrame()
    {
        if (!UIControllerGame.AttemptRunning)
        {
            return;
        }

        if (TurretSight.Sees(Host, Spawn!, SightSign, StartCast, EndCast))
        {
            isShooting = true;
        }

        if (isShoot >= MaxShoot || !isShooting)
        {
            Silent();
            return;
        }

        Firing();
        time += Host.Time.DeltaTime;
        if (time > timeMax)
        {
            Host.Clone(bullet!, Spawn!.Position, Spawn.Angle);
            Fired();
            time = 0f;
            isShoot++;
        }
    }

    /// <summary>A running frame in which the turret does not fire: not alert yet, or out of shots.</summary>
    protected virtual void Silent()
    {
    }

    /// <summary>A running frame in which the turret fires, before its shot timer advances.</summary>
    protected virtual void Firing()
    {
    }

    /// <summary>Right after a shot left the muzzle.</summary>
    protected virtual void Fired()
    {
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
