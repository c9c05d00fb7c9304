using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The click of a button press, silent while sound is off.</summary>
public sealed class BTNClick : Component
{
    /// <summary>The click source.</summary>
    public SoundSource aud = null!;

    /// <summary>Bound to any button that should click: plays when "BGM" is 0.</summary>
    public void Click()
    {
        if (Host.Settings.GetInt(SettingsKeys.BGM) == 0)
        {
            aud.Play();
        }
    }
}
