using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Shows the one entry of <see cref="CarSet"/> that matches the chosen vehicle set; entry 0 is "no vehicle".</summary>
public sealed class SetCars : Component
{
    public SceneObject[] CarSet = Array.Empty<SceneObject>();

    public override void OnCreate() => ResetSetSkin();

    /// <summary>Refreshes the shown entry after the choice changed (bound to shop buttons).</summary>
    public void ResetSetSkin() => SetSkins.ShowOnly(CarSet, StoredChoice.Read(Host, SettingsKeys.Car, CarSet.Length));
}
