using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The level camera's view size (half height in world units) and the stored "Camsize" that chooses
/// it. A stored size above 0 wins; 0 or less (or not a number) is unset, and then each scene keeps
/// its own size: the menu's slider stores its <see cref="MenuDefault"/> on its first visit, and a
/// level opened before that shows <see cref="LevelDefault"/>.
/// </summary>
public static class ViewSize
{
    /// <summary>Range of the settings slider.</summary>
    public const float Min = 4f, Max = 14f;

    /// <summary>The slider's value in the menu scene, which becomes the first stored size.</summary>
    public const float MenuDefault = 8f;

    /// <summary>What a level shows while no size is stored.</summary>
    public const float LevelDefault = 5.5f;

    /// <summary>The stored size, or null while none is set.</summary>
    public static float? Stored(StoredSettings settings) =>
        settings.GetFloat(SettingsKeys.Camsize) is var size && size > 0f ? size : null;
}
