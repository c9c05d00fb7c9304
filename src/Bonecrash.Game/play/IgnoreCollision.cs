using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Releases the figure: frozen (kinematic) until the attempt starts, then dynamic, and without a
/// vehicle pushed along +x with 5000 × the launch power for one physics step. In "Splash" it falls at once.
/// </summary>
public sealed class IgnoreCollision : Component
{
    /// <summary>The figure of this level has been released.</summary>
    public static bool isStart;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => isStart = false;

    /// <summary>Push in newtons at full launch power.</summary>
    public const float LaunchForce = 5000f;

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
        if (Host.Settings.GetInt(SettingsKeys.Car) == 0 && Parts.Length > 0)
        {
            BodyOf(Parts[0])?.AddForce(new Vector2(ButtonStart.Force * LaunchForce, 0));
        }

        isStart = true;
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
