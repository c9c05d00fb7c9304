using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Background music that follows the sound switch: plays while "BGM" is 0, stopped otherwise.</summary>
public sealed class BGM : Component
{
    /// <summary>The music source (a looping clip).</summary>
    public SoundSource aud = null!;

    public override void OnStart() => PlayStop();

    /// <summary>Stops the music when sound is off, starts it when sound is on. Bound to the sound toggle too.</summary>
    public void PlayStop()
    {
        if (!SoundSwitch.IsOn(Host))
        {
            aud.Stop();
        }
        else if (!aud.IsPlaying)
        {
            // A press while the music already plays must not restart the loop from its first bar.
            aud.Play();
        }
    }
}
