using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Releases the figure: frozen (kinematic) until the attempt starts, then dynamic, and without a
/// vehicle thrown whole, every part at the launch velocity of the launch power, up and to the right,
/// so that even the weakest launch clears the start deck the figure stands on (a figure hanging by
/// its hands stands on nothing: its launch starts from 0). In "Splash" it falls at once.
/// </summary>
public sealed class IgnoreCollision : Component
{
    /// <summary>The figure of this level has been released.</summary>
    public static bool isStart;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => isStart = false;

    /// <summary>Launch speed in m/s at launch power 0: enough to carry the figure past the end of any level's start deck.</summary>
    public const float MinLaunchSpeed = 11f;

    /// <summary>Launch speed in m/s at full launch power.</summary>
    public const float MaxLaunchSpeed = 17f;

    /// <summary>Degrees above +x the figure is thrown at.</summary>
    public const float LaunchAngle = 35f;

    /// <summary>The velocity every part leaves with at launch power <paramref name="power"/> (0 to 1); from 0 for a hanging figure.</summary>
    public static Vector2 LaunchVelocity(float power, bool hanging = false)
    {
        var least = hanging ? 0f : MinLaunchSpeed;
        var speed = least + ((MaxLaunchSpeed - least) * Math.Clamp(power, 0f, 1f));
        var angle = LaunchAngle * MathF.PI / 180f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
    }

    /// <summary>The figure's body parts; the first receives the push.</summary>
    public Transform[] Parts = Array.Empty<Transform>();

    public override void OnStart()
    {
        PhysicsWorld.IgnoreLayerCollision(Layers.Figure, Layers.Figure);
        if (Host.Scenes.Current != SceneNames.Splash)
        {
            isStart = false;
            OnKinematic();
        }
        else
        {
            NonKinematic();
        }
    }

    public override void OnStep()
    {
        if (isStart || !UIControllerGame.isGameStart)
        {
            return;
        }

        NonKinematic();
        if (Host.Settings.GetInt(SettingsKeys.Car) == 0)
        {
            // thrown as one: a push on one part would whip the head into whatever the figure stands on
            var launch = LaunchVelocity(ButtonStart.Force, Hanging());
            foreach (var part in Parts)
            {
                if (BodyOf(part) is { } body)
                {
                    body.Velocity = launch;
                    body.AngularVelocity = 0;
                }
            }
        }

        isStart = true;
    }

    private bool Hanging()
    {
        foreach (var part in Parts)
        {
            if (part?.Object.GetComponent<StickmanHendController>() is { jpint.Enabled: true })
            {
                return true;
            }
        }

        return false;
    }

    public void OnKinematic() => SetType(BodyType.Kinematic);

    public void NonKinematic() => SetType(BodyType.Dynamic);

    private void SetType(BodyType type)
    {
        foreach (var part in Parts)
        {
            if (BodyOf(part) is { } body)
            {
                body.Type = type;
            }
        }
    }

    private static Body? BodyOf(Transform? part) => part?.Object.GetComponent<Body>();
}
