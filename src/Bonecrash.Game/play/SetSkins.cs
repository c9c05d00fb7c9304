using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Shows the one entry of <see cref="SkinsSet"/> that matches the chosen skin.</summary>
public sealed class SetSkins : Component
{
    public SceneObject[] SkinsSet = Array.Empty<SceneObject>();

    public override void OnCreate() => ResetSetSkin();

    /// <summary>Refreshes the shown entry after the choice changed (bound to shop buttons).</summary>
    public void ResetSetSkin() => ShowOnly(SkinsSet, StoredChoice.Read(Host, SettingsKeys.Skin, SkinsSet.Length));

    /// <summary>Hides every entry, then shows the one at <paramref name="index"/>.</summary>
    internal static void ShowOnly(SceneObject[] entries, int index)
    {
        foreach (var entry in entries)
        {
            entry?.SetActive(false);
        }

        if (index >= 0 && index < entries.Length)
        {
            entries[index]?.SetActive(true);
        }
    }
}
