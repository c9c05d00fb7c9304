using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The player's music and effects volumes: stored as floats, read afresh every frame by a service object
/// that hands them to the audio system, so a slider acts at once in every scene.
/// </summary>
public sealed class SoundVolumes : Component
{
    /// <summary>Object name of the service object.</summary>
    public const string ObjectName = "SoundVolumes";

    /// <summary>The stored volume under <paramref name="key"/>: full while unset, held to 0..1, full again when not a number.</summary>
    public static float Of(Host host, string key) =>
        host.Settings.GetFloat(key, 1f) is var v && float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Makes the host's one service object, unless it has it already.</summary>
    public static void Ensure(Host host)
    {
        if (host.FindComponent<SoundVolumes>() == null)
        {
            var o = new SceneObject(ObjectName) { KeepAcrossScenes = true };
            o.AddComponent(new SoundVolumes());
            host.MakeLive(o);
        }
    }

    public override void OnCreate() => Apply();

    public override void OnFrame() => Apply();

    private void Apply()
    {
        Host.Audio.MusicVolume = Of(Host, SettingsKeys.MusicVolume);
        Host.Audio.EffectsVolume = Of(Host, SettingsKeys.EffectsVolume);
    }
}
