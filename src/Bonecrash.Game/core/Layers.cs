namespace Bonecrash.Game;

/// <summary>
/// The collision layers the game gives a meaning. Each one ignores collisions within itself:
/// <see cref="Figure"/> from the figure's release component in every scene, the other two from the
/// game controller at every level start.
/// </summary>
public static class Layers
{
    /// <summary>The figure's body parts, which pass through each other.</summary>
    public const int Figure = 8;

    /// <summary>Vehicle chassis and wheels, which pass through each other.</summary>
    public const int Vehicle = 9;

    /// <summary>A free layer for level pieces that must pass through each other.</summary>
    public const int PassThrough = 10;
}
