using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The click of a button press, silent while sound is off.</summary>
public sealed class BTNClick : Component
{
    /// <summary>The click source.</summary>
    public SoundSource aud = null!;

    /// <summary>Bound to any button that should click: plays while sound is on.</summary>
    public void Click()
    {
        if (SoundSwitch.IsOn(Host))
        {
            aud.Play();
        }
    }
}
