using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A stored choice that indexes a set ("Car", "Skin"). An edited file or a <c>--set</c> can hold any
/// number, so a value outside the set falls back to 0, is stored back and logged once.
/// </summary>
public static class StoredChoice
{
    /// <summary>The index stored under <paramref name="key"/> when it is 0 to <paramref name="count"/> - 1; otherwise 0.</summary>
    public static int Read(Host host, string key, int count)
    {
        var value = host.Settings.GetInt(key);
        if ((value >= 0 && value < count) || count <= 0)
        {
            return count <= 0 ? 0 : value;
        }

        // Stored back, so every later reader sees the same choice and the log says it once.
        host.Settings.SetInt(key, 0);
        host.Log.Warn($"stored {key} {SettingsKeys.Number(value)} is not one of the {SettingsKeys.Number(count)} choices; using 0");
        return 0;
    }

    /// <summary>The chosen skin, 0 to <see cref="FigureArt.SkinCount"/> - 1.</summary>
    public static int Skin(Host host) => Read(host, SettingsKeys.Skin, FigureArt.SkinCount);

    /// <summary>The chosen vehicle set, 0 (none) to <see cref="LevelShell.VehicleSetCount"/> - 1.</summary>
    public static int Car(Host host) => Read(host, SettingsKeys.Car, LevelShell.VehicleSetCount);
}
