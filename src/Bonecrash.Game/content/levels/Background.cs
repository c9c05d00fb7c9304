using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>How a backdrop looks: sky colours, far and near scenery and what floats in the sky.</summary>
public sealed record BackdropTheme(
    string Name,
    Color SkyTop,
    Color SkyBottom,
    Color Far,
    Color? FarCap,
    Color Cloud,
    Color Near,
    Color NearDark,
    BackdropShape Shape,
    bool Stars = false);

/// <summary>The near layer's scenery.</summary>
public enum BackdropShape
{
    /// <summary>Round green hills.</summary>
    Hills,

    /// <summary>Long low dunes.</summary>
    Dunes,

    /// <summary>Blocks of houses with lit windows.</summary>
    City,
}

/// <summary>
/// The level backdrop: sky, far mountains, clouds and near scenery, each its own object under
/// "Background" so a parallax component can move the layers at different rates. Each prepared level
/// has its theme, so neighbouring levels never look alike.
/// </summary>
public static class Background
{
    public static readonly BackdropTheme DayHills = new("DayHills",
        FigureArt.Hex(0x5AA9E6), FigureArt.Hex(0xBDE0FE), FigureArt.Hex(0x8EA8C3), FigureArt.Hex(0xF1F5F9),
        Color.White.WithOpacity(0.9f), FigureArt.Hex(0x74C69D), FigureArt.Hex(0x52B788), BackdropShape.Hills);

    public static readonly BackdropTheme DuskDesert = new("DuskDesert",
        FigureArt.Hex(0x5E3A87), FigureArt.Hex(0xF9A66C), FigureArt.Hex(0xA4627A), null,
        FigureArt.Hex(0xFFD6A5).WithOpacity(0.75f), FigureArt.Hex(0xE0A15E), FigureArt.Hex(0xC98A4B), BackdropShape.Dunes);

    public static readonly BackdropTheme NightCity = new("NightCity",
        FigureArt.Hex(0x0B1026), FigureArt.Hex(0x2B3A67), FigureArt.Hex(0x1E2747), null,
        FigureArt.Hex(0x8D99AE).WithOpacity(0.35f), FigureArt.Hex(0x2F3B5C), FigureArt.Hex(0x232C47), BackdropShape.City, Stars: true);

    public static readonly BackdropTheme Snow = new("Snow",
        FigureArt.Hex(0x9DB4C0), FigureArt.Hex(0xE8F1F2), FigureArt.Hex(0xB8C7D1), FigureArt.Hex(0xFFFFFF),
        Color.White.WithOpacity(0.8f), FigureArt.Hex(0xF4F8FB), FigureArt.Hex(0xDCE6EE), BackdropShape.Hills);

    /// <summary>The themes in the order the prepared levels take them.</summary>
    public static readonly BackdropTheme[] Themes = [DayHills, DuskDesert, NightCity, Snow];

    /// <summary>The day sky: menus, the splash and the editor.</summary>
    public static Color SkyTop => DayHills.SkyTop;

    /// <summary>Layer object names, far to near.</summary>
    public static readonly string[] LayerNames = ["Sky", "Mountains", "Clouds", "Hills"];

    /// <summary>World units a layer should reach beyond the level on either side together, for the drift of the far layers.</summary>
    public const float DriftMargin = 120f;

    /// <summary>Drift rates of the layers (world units per second, negative: with the camera): the farther, the more a layer keeps up with the camera and the slower it passes.</summary>
    public const float MountainsDrift = -30f, CloudsDrift = -20f, HillsDrift = -10f;

    /// <summary>The theme of scene <paramref name="levelName"/>: prepared levels take the themes in turn, any other scene the day hills.</summary>
    public static BackdropTheme ThemeFor(string levelName) =>
        SceneNames.LevelNumber(levelName) is { } n ? Themes[(n - 1) % Themes.Length] : DayHills;

    /// <summary>Builds the backdrop around <paramref name="centre"/>, <paramref name="width"/> world units wide.</summary>
    public static SceneObject Build(Vector2 centre, float width = 140f, BackdropTheme? theme = null)
    {
        theme ??= DayHills;
        var root = new SceneObject("Background");
        root.Transform.LocalPosition = new Vector3(centre, 0);

        var sky = new VectorSprite("Sky");
        const int bands = 30;
        for (var i = 0; i < bands; i++)
        {
            var t = i / (float)(bands - 1);
            var c = Lerp(theme.SkyBottom, theme.SkyTop, t);
            sky.AddRect(new Vector2(0, -4 + (i * 1.2f)), new Vector2(width + 60, 1.25f), c);
        }

        // above the gradient the sky keeps its top colour, below it the bottom one
        sky.AddRect(new Vector2(0, 60), new Vector2(width + 60, 60), theme.SkyTop);
        sky.AddRect(new Vector2(0, -20), new Vector2(width + 60, 32), theme.SkyBottom);
        if (theme.Stars)
        {
            var star = Color.White.WithOpacity(0.8f);
            for (var x = -width / 2f; x < width / 2f; x += 2.3f)
            {
                var y = 10f + (9f * Fract(MathF.Sin(x * 12.9898f) * 43758.547f));
                sky.AddCircle(new Vector2(x, y), 0.05f + (0.05f * Fract(x * 0.37f)), star);
            }

            sky.AddCircle(new Vector2(-width / 4f, 17f), 1.4f, FigureArt.Hex(0xFDF6E3));
        }

        Layer(root, "Sky", sky, -100, 0f);

        var mountains = new VectorSprite("Mountains");
        for (var x = -width / 2f; x < width / 2f; x += 9f)
        {
            var h = 7f + (3f * MathF.Sin(x * 0.37f)) + (2f * MathF.Cos(x * 0.11f));
            if (theme.Shape == BackdropShape.Dunes)
            {
                h *= 0.6f; // worn desert mesas stand lower
            }

            var peak = new Vector2(x + 4.5f, h);
            mountains.AddPolygon(theme.Far, new Vector2(x - 2, -2), new Vector2(x + 11, -2), peak);
            if (theme.FarCap is { } cap)
            {
                mountains.AddPolygon(cap, peak, peak + new Vector2(-1.3f, -1.6f), peak + new Vector2(1.3f, -1.6f));
            }
        }

        Layer(root, "Mountains", mountains, -90, MountainsDrift);

        var clouds = new VectorSprite("Clouds");
        for (var x = -width / 2f; x < width / 2f; x += 13f)
        {
            var y = 12f + (2f * MathF.Sin(x * 0.5f));
            clouds.AddCircle(new Vector2(x, y), 1.1f, theme.Cloud);
            clouds.AddCircle(new Vector2(x + 1.2f, y + 0.5f), 1.4f, theme.Cloud);
            clouds.AddCircle(new Vector2(x + 2.6f, y), 1.0f, theme.Cloud);
            clouds.AddRect(new Vector2(x + 1.3f, y - 0.5f), new Vector2(2.8f, 1.0f), theme.Cloud);
        }

        Layer(root, "Clouds", clouds, -85, CloudsDrift);
        Layer(root, "Hills", Near(theme, width), -80, HillsDrift);
        return root;
    }

    private static VectorSprite Near(BackdropTheme theme, float width)
    {
        var near = new VectorSprite("Hills");
        switch (theme.Shape)
        {
            case BackdropShape.City:
                var window = FigureArt.Hex(0xFFD166).WithOpacity(0.85f);
                for (var x = -width / 2f; x < width / 2f; x += 3.4f)
                {
                    var h = 3f + (2.5f * Fract(MathF.Sin(x * 3.1f) * 917.3f));
                    var w = 2.6f + (0.6f * Fract(x * 0.71f));
                    near.AddRect(new Vector2(x, (h / 2f) - 1f), new Vector2(w, h + 2f), (int)(x / 3.4f) % 2 == 0 ? theme.Near : theme.NearDark);
                    for (var wy = 0.4f; wy < h - 0.6f; wy += 0.9f)
                    {
                        for (var wx = -w / 2f + 0.5f; wx < w / 2f - 0.3f; wx += 0.7f)
                        {
                            if (Fract(MathF.Sin((x + wx) * 7.7f + wy * 3.3f) * 311.1f) > 0.45f)
                            {
                                near.AddRect(new Vector2(x + wx, wy), new Vector2(0.25f, 0.35f), window);
                            }
                        }
                    }
                }

                break;
            case BackdropShape.Dunes:
                for (var x = -width / 2f; x < width / 2f; x += 11f)
                {
                    near.AddEllipse(new Vector2(x, -0.5f), new Vector2(9f, 1.6f + MathF.Abs(MathF.Sin(x)) * 0.8f), (int)(x / 11f) % 2 == 0 ? theme.Near : theme.NearDark, 28);
                }

                break;
            default:
                for (var x = -width / 2f; x < width / 2f; x += 7f)
                {
                    near.AddEllipse(new Vector2(x, -0.5f), new Vector2(5f, 2.6f + MathF.Abs(MathF.Sin(x)) * 1.2f), (int)(x / 7f) % 2 == 0 ? theme.Near : theme.NearDark, 28);
                }

                break;
        }

        return near;
    }

    private static float Fract(float v) => v - MathF.Floor(v);

    private static void Layer(SceneObject root, string name, Sprite sprite, int order, float drift)
    {
        var o = new SceneObject(name);
        o.AddComponent(new SpriteView(sprite, order));
        if (drift != 0)
        {
            // the sky's bands are level: it stays put
            o.AddComponent(new Parallaax { speed = drift });
        }

        root.AddChild(o);
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)));
}
