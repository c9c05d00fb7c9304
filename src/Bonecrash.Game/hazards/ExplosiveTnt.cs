using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A crate's explosion: a bang, a blast collider solid for its first 0.2 s, gone after <see cref="MaxTime"/> s.</summary>
public sealed class ExplosiveTnt : Component
{
    /// <summary>Game seconds the blast collider stays on.</summary>
    public const float BlastTime = 0.2f;

    public float time;
    public float MaxTime;
    public CircleCollider? cl;
    public SoundSource? aud;

    public override void OnStart()
    {
        CameraShake.Kick(Host, CameraShake.ExplosionKick);
        if (SoundSwitch.IsOn(Host))
        {
            aud!.PlayVaried(Host);
        }
    }

    public override void OnFrame()
    {
        time += Host.Time.DeltaTime;
        if (time > MaxTime)
        {
            Host.Destroy(Object);
        }

        if (time > BlastTime)
        {
            cl!.Enabled = false;
        }
    }
}
