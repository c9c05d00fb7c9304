using System.Globalization;

namespace Bonecrash.Game;

/// <summary>
/// The game's scene names. They are stored and typed by players ("--scene LVL2", "BestScoreLVL2"),
/// so they never change.
/// </summary>
public static class SceneNames
{
    /// <summary>The first scene of a normal start.</summary>
    public const string Splash = "Splash";

    public const string MainMenu = "MainMenu";

    /// <summary>The level editor, which is also a playable level of its own.</summary>
    public const string Editor = "Redactor";

    /// <summary>Prepared levels are named this prefix + the level number.</summary>
    public const string LevelPrefix = "LVL";

    /// <summary>Scene of prepared level <paramref name="number"/>: "LVL" + its plain decimal ("LVL3").</summary>
    public static string Level(int number) => LevelPrefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The level number of a prepared level's scene name, or null for any other name. Only the
    /// form <see cref="Level"/> writes counts ("LVL01" and "LVL0" are not levels).
    /// </summary>
    public static int? LevelNumber(string name) =>
        name.StartsWith(LevelPrefix, StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
        && n > 0 && Level(n) == name
            ? n
            : null;
}
