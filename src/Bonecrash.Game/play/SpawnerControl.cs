using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Shows the figure arrangement of the chosen vehicle set; entry 0 is the figure on its own.</summary>
public sealed class SpawnerControl : Component
{
    public SceneObject[] _PosesStickman = Array.Empty<SceneObject>();

    public override void OnStart() => Reset();

    /// <summary>Refreshes the shown arrangement after the choice changed (bound to shop buttons).</summary>
    public void Reset() => SetSkins.ShowOnly(_PosesStickman, StoredChoice.Read(Host, SettingsKeys.Car, _PosesStickman.Length));
}
