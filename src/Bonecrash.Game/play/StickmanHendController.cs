using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A gripping hand: lets go for good once it moves faster than 5 m/s.</summary>
public sealed class StickmanHendController : Component
{
    /// <summary>Hand speed in m/s above which the grip joint is switched off.</summary>
    public const float ReleaseSpeed = 5.0f;

    public HingeJoint? jpint;

    private Body? body;

    public override void OnStart() => body = GetComponent<Body>();

    public override void OnFrame()
    {
        if (jpint != null && body != null && body.Velocity.Length() > ReleaseSpeed)
        {
            jpint.Enabled = false;
        }
    }
}
