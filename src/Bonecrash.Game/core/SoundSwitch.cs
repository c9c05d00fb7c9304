using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The player's sound switch, which every sound of the game obeys except the splash's.</summary>
public static class SoundSwitch
{
    /// <summary>Sound plays only while "BGM" reads exactly 0; read fresh every time, so a toggle acts at once.</summary>
    public static bool IsOn(Host host) => host.Settings.GetInt(SettingsKeys.BGM) == 0;
}
