/*
 * Builds the blood and firework effects as small object trees: a root that shows the splat or
 * flash, and one child object for each drop or spark. The children get no position here; their
 * transforms are collected and handed to the BloodDrops or FireworkBurst component on the root.
 * Each call makes a new tree, so the caller owns what it gets.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The blood and firework templates.</summary>
public static class EffectTemplates
{
    public const string BloodName = "Blood";

    /// <summary>Names of the three firework templates, in the order the record celebration uses.</summary>
    public static readonly string[] FireworkNames = ["Salut0", "Salut1", "Salut2"];

    /// <summary>Fireworks draw over the level and behind the heads-up display, so the result panel's numbers stay readable.</summary>
    public const int FireworkScreenOrder = LevelShell.HudCanvasOrder;

    /// <summary>
    /// The row is the firework kind, in step with FireworkNames. A further kind needs a row here, a
    /// name there and a higher upper limit in both clamps of Firework.
    /// </summary>
    private static readonly Color[][] s_fireworkColours =
    [
        [FigureArt.Hex(0xFFD166), FigureArt.Hex(0xFF9F1C)],
        [FigureArt.Hex(0xFF5DA2), FigureArt.Hex(0xC77DFF)],
        [FigureArt.Hex(0x4CC9F0), FigureArt.Hex(0x80ED99)],
    ];

    /// <summary>Red drops and a splat; removes itself.</summary>
    public static SceneObject Blood()
    {
        var root = new SceneObject(BloodName);
        var red = FigureArt.Hex(0xB3001B);
        var splatSprite = new VectorSprite("BloodSplat")
            .AddEllipse(Vector2.Zero, new Vector2(0.22f, 0.14f), red, 16)
            .AddCircle(new Vector2(0.16f, 0.08f), 0.06f, red)
            .AddCircle(new Vector2(-0.18f, -0.05f), 0.05f, red);
        // Order 20 keeps the splat beneath the drops, which use 21.
        var splat = root.AddComponent(new SpriteView(splatSprite, 20));
        var drops = new List<Transform>();
        // One sprite serves all nine drops, so a change to it shows on each of them.
        var dropSprite = new VectorSprite("BloodDrop").AddCircle(Vector2.Zero, 0.07f, FigureArt.Hex(0xD00022)).AddCircle(new Vector2(-0.02f, 0.02f), 0.025f, FigureArt.Hex(0xFF4D5E));
        for (var i = 0; i < 9; i++)
        {
            var drop = new SceneObject("Drop" + i);
            drop.AddComponent(new SpriteView(dropSprite, 21));
            root.AddChild(drop);
            drops.Add(drop.Transform);
        }

        // ToArray copies the list as it stands, so this has to come after the loop; a drop added
        // later would be drawn but unknown to the component.
        root.AddComponent(new BloodDrops { Splat = splat, Drops = drops.ToArray() });
        return root;
    }

    /// <summary>Firework <paramref name="kind"/> (0..2): a burst of sparks with its own pop sound, gone after 2.5 s.</summary>
    public static SceneObject Firework(int kind)
    {
        var colours = s_fireworkColours[Math.Clamp(kind, 0, 2)];
        var root = new SceneObject(FireworkNames[Math.Clamp(kind, 0, 2)]);
        // Flash and sparks share one screen order, and within it 100 against 101 puts the sparks
        // on top of the flash.
        var flash = root.AddComponent(new SpriteView(new VectorSprite("Flash").AddCircle(Vector2.Zero, 0.5f, Color.White.WithOpacity(0.85f)), 100) { ScreenOrder = FireworkScreenOrder });
        var sparks = new List<Transform>();
        // Gives 14, 18 and 22 sparks for kinds 0, 1 and 2, which also get speeds of 4, 5 and 6
        // below.
        var count = 14 + (kind * 4);
        for (var i = 0; i < count; i++)
        {
            var spark = new SceneObject("Spark" + i);
            // The two colours of the row alternate; as the counts for kinds 0 to 2 are even, each
            // colour gets half the sparks, for example 7 and 7 for kind 0.
            var c = colours[i % colours.Length];
            spark.AddComponent(new SpriteView(new VectorSprite("Spark").AddCircle(Vector2.Zero, 0.2f, c).AddCircle(Vector2.Zero, 0.09f, Color.White), 101) { ScreenOrder = FireworkScreenOrder });
            root.AddChild(spark);
            sparks.Add(spark.Transform);
        }

        root.AddComponent(new FireworkBurst { Sparks = sparks.ToArray(), Flash = flash, Speed = 4f + kind });
        root.AddComponent(new SoundSource { Clip = GameSounds.Pop(kind) });
        root.AddComponent(new Solut());
        return root;
    }
}
