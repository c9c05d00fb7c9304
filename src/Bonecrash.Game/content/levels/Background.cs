using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The level backdrop: sky, far mountains, clouds and near hills, each its own object under
/// "Background" so a parallax component can move the layers at different rates.
/// </summary>
public static class Background
{
    public static readonly Color SkyTop = FigureArt.Hex(0x5AA9E6);
    public static readonly Color SkyBottom = FigureArt.Hex(0xBDE0FE);

    /// <summary>Layer object names, far to near.</summary>
    public static readonly string[] LayerNames = ["Sky", "Mountains", "Clouds", "Hills"];

    /// <summary>World units a layer should reach beyond the level on either side together, for the drift of the far layers.</summary>
    public const float DriftMargin = 120f;

    /// <summary>Drift rates of the layers (world units per second, negative: with the camera): the farther, the more a layer keeps up with the camera and the slower it passes.</summary>
    public const float MountainsDrift = -30f, CloudsDrift = -20f, HillsDrift = -10f;

    /// <summary>Builds the backdrop around <paramref name="centre"/>, <paramref name="width"/> world units wide.</summary>
    public static SceneObject Build(Vector2 centre, float width = 140f)
    {
        var root = new SceneObject("Background");
        root.Transform.LocalPosition = new Vector3(centre, 0);

        var sky = new VectorSprite("Sky");
        const int bands = 30;
        for (var i = 0; i < bands; i++)
        {
            var t = i / (float)(bands - 1);
            var c = Lerp(SkyBottom, SkyTop, t);
            sky.AddRect(new Vector2(0, -4 + (i * 1.2f)), new Vector2(width + 60, 1.25f), c);
        }

        // above the gradient the sky keeps its top colour, below it the bottom one
        sky.AddRect(new Vector2(0, 60), new Vector2(width + 60, 60), SkyTop);
        sky.AddRect(new Vector2(0, -20), new Vector2(width + 60, 32), SkyBottom);

        Layer(root, "Sky", sky, -100, 0f);

        var mountains = new VectorSprite("Mountains");
        var far = FigureArt.Hex(0x8EA8C3);
        var snow = FigureArt.Hex(0xF1F5F9);
        for (var x = -width / 2f; x < width / 2f; x += 9f)
        {
            var h = 7f + (3f * MathF.Sin(x * 0.37f)) + (2f * MathF.Cos(x * 0.11f));
            var peak = new Vector2(x + 4.5f, h);
            mountains.AddPolygon(far, new Vector2(x - 2, -2), new Vector2(x + 11, -2), peak);
            mountains.AddPolygon(snow, peak, peak + new Vector2(-1.3f, -1.6f), peak + new Vector2(1.3f, -1.6f));
        }

        Layer(root, "Mountains", mountains, -90, MountainsDrift);

        var clouds = new VectorSprite("Clouds");
        var white = Color.White.WithOpacity(0.9f);
        for (var x = -width / 2f; x < width / 2f; x += 13f)
        {
            var y = 12f + (2f * MathF.Sin(x * 0.5f));
            clouds.AddCircle(new Vector2(x, y), 1.1f, white);
            clouds.AddCircle(new Vector2(x + 1.2f, y + 0.5f), 1.4f, white);
            clouds.AddCircle(new Vector2(x + 2.6f, y), 1.0f, white);
            clouds.AddRect(new Vector2(x + 1.3f, y - 0.5f), new Vector2(2.8f, 1.0f), white);
        }

        Layer(root, "Clouds", clouds, -85, CloudsDrift);

        var hills = new VectorSprite("Hills");
        var near = FigureArt.Hex(0x74C69D);
        var nearDark = FigureArt.Hex(0x52B788);
        for (var x = -width / 2f; x < width / 2f; x += 7f)
        {
            hills.AddEllipse(new Vector2(x, -0.5f), new Vector2(5f, 2.6f + MathF.Abs(MathF.Sin(x)) * 1.2f), (int)(x / 7f) % 2 == 0 ? near : nearDark, 28);
        }

        Layer(root, "Hills", hills, -80, HillsDrift);
        return root;
    }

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
