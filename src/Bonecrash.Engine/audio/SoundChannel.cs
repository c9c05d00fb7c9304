namespace Bonecrash.Engine;

/// <summary>The volume a sound source answers to: music and effects are set apart by the player.</summary>
public enum SoundChannel
{
    Effects,
    Music,
}
