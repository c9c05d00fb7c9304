using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>One firework: plays its own sound when sound is on and removes itself after 2.5 s.</summary>
public sealed class Solut : Component
{
    /// <summary>Game seconds a firework lives.</summary>
    public const float LifeTime = 2.5f;

    private float time;
    private SoundSource? aud;

    public override void OnStart()
    {
        aud = GetComponent<SoundSource>();
        if (SoundSwitch.IsOn(Host))
        {
            aud?.Play();
        }
    }

    public override void OnFrame()
    {
        time += Host.Time.DeltaTime;
        if (time > LifeTime)
        {
            Host.Destroy(Object);
        }
    }
}
