using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Small random pitch changes from the game's seeded random numbers, so a hit, a blast or a shot
/// heard again does not sound mechanical, and the same seed still plays the same.
/// </summary>
public static class SoundVariety
{
    /// <summary>Largest change either way: 0.07 is about a semitone.</summary>
    public const float Spread = 0.07f;

    /// <summary>A pitch within <see cref="Spread"/> of <paramref name="basePitch"/>.</summary>
    public static float Pitch(Host host, float basePitch = 1f) => basePitch * host.Random.Range(1f - Spread, 1f + Spread);

    /// <summary>Plays the source's clip from the start at a freshly varied pitch.</summary>
    public static void PlayVaried(this SoundSource source, Host host)
    {
        source.Pitch = Pitch(host);
        source.Play();
    }
}
