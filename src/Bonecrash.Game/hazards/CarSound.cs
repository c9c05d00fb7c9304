using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The vehicle's engine hum: started once when sound is on, its pitch following the figure's speed.</summary>
public sealed class CarSound : Component
{
    /// <summary>Figure speed (m/s) that plays the hum at its recorded pitch.</summary>
    public const float SpeedAtPitchOne = 10f;

    public const float MinPitch = 0.1f;
    public const float MaxPitch = 3f;

    public SoundSource? carSound;

    /// <summary>The hum's pitch at a figure speed in m/s: clamp(speed / 10, 0.1, 3).</summary>
    public static float PitchFor(float speed) => Math.Clamp(speed / SpeedAtPitchOne, MinPitch, MaxPitch);

    public override void OnStart()
    {
        carSound = GetComponent<SoundSource>();
        carSound!.PlayOnCreate = false;
        carSound.Stop();
        if (SoundSwitch.IsOn(Host))
        {
            carSound.Play();
        }
    }

    public override void OnFrame()
    {
        if (!SoundSwitch.IsOn(Host))
        {
            return;
        }

        var body = Host.FindWithTag(HazardRules.PlayerTag)?.GetComponent<Body>();
        if (body == null || carSound == null)
        {
            return;
        }

        carSound.Pitch = PitchFor(body.Velocity.Length());
    }
}
