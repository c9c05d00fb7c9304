using System.Globalization;

namespace Bonecrash.Game;

/// <summary>
/// Names of the stored settings. Keys are case-sensitive; numbered keys append the plain invariant
/// decimal form of the number ("LVL" + 3 is "LVL3", never "LVL03" or a culture's digits).
/// </summary>
public static class SettingsKeys
{
    /// <summary>The player's coins (int).</summary>
    public const string Money = "Money";

    /// <summary>Chosen vehicle set (int): 0 none, 1 and above a set.</summary>
    public const string Car = "Car";

    /// <summary>Chosen skin index (int).</summary>
    public const string Skin = "Skin";

    /// <summary>Sound switch (int): 0 on, anything else off.</summary>
    public const string BGM = "BGM";

    /// <summary>Music volume (float, 0..1); unset is full. The "BGM" switch still silences everything.</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>Sound effects volume (float, 0..1); unset is full.</summary>
    public const string EffectsVolume = "EffectsVolume";

    /// <summary>Blood switch (int): 0 on, anything else off.</summary>
    public const string Blood = "Blood";

    /// <summary>Screen shake after hits (int): 0 on, anything else off.</summary>
    public const string Shake = "Shake";

    /// <summary>Slow motion (int): on only at exactly 1.</summary>
    public const string Slowmo = "Slowmo";

    /// <summary>Level camera half height in world units (float); 0 or less is unset.</summary>
    public const string Camsize = "Camsize";

    /// <summary>Text language (int): 0 Russian, 1 English.</summary>
    public const string Language = "language";

    /// <summary>Day of the month the daily bonus was last offered (int).</summary>
    public const string TheDay = "TheDay";

    /// <summary>Daily-bonus day counter shown on the panel (int, 1 to 6).</summary>
    public const string Day = "Day";

    /// <summary>First-run marker (int): 0 until the main menu ran once.</summary>
    public const string Raiting = "Raiting";

    /// <summary>Editor tutorial closed (int).</summary>
    public const string Tutor = "Tutor";

    /// <summary>The level's "drag to look around" hint was shown (int): 0 until then.</summary>
    public const string LookHint = "LookHint";

    /// <summary>Best score of a level: "BestScore" + the controller's level name.</summary>
    public static string BestScore(string levelName) => "BestScore" + levelName;

    /// <summary>Level unlocked: the level's scene name, "LVL" + level number.</summary>
    public static string Level(int number) => Made(s_levelKeys, number) ?? SceneNames.Level(number);

    /// <summary>Editor object owned: "Obj" + object id.</summary>
    public static string Obj(int id) => Made(s_objKeys, id) ?? "Obj" + Number(id);

    /// <summary>Vehicle set owned: "Car" + set index (not the chosen set, which is <see cref="Car"/>).</summary>
    public static string CarOwned(int set) => Made(s_carKeys, set) ?? Car + Number(set);

    /// <summary>Skin owned: "Skin" + skin index (not the chosen skin, which is <see cref="Skin"/>).</summary>
    public static string SkinOwned(int skin) => Made(s_skinKeys, skin) ?? Skin + Number(skin);

    // The purchase buttons ask for their keys at every showing and press: the numbers in use are made
    // once, so those make no strings.
    private const int MadeKeys = 64;
    private static readonly string[] s_levelKeys = MakeKeys(SceneNames.Level);
    private static readonly string[] s_objKeys = MakeKeys(n => "Obj" + Number(n));
    private static readonly string[] s_carKeys = MakeKeys(n => Car + Number(n));
    private static readonly string[] s_skinKeys = MakeKeys(n => Skin + Number(n));

    private static string[] MakeKeys(Func<int, string> key) => Enumerable.Range(0, MadeKeys).Select(key).ToArray();

    private static string? Made(string[] keys, int n) => (uint)n < (uint)keys.Length ? keys[n] : null;

    /// <summary>Plain decimal of a 32-bit integer, independent of the process culture.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
