using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Fixed pieces the prepared levels need beyond <see cref="Obstacles"/>: a long launch deck, so every
/// vehicle has a flat run-up in one piece (wheels catch on the seams of planks laid end to end).
/// </summary>
public static class ObstaclesExtra
{
    /// <summary>Template names, as level files store them.</summary>
    public const string Deck = "Deck";

    /// <summary>Size of the launch deck in world units.</summary>
    public static readonly Vector2 DeckSize = new(10f, 0.5f);

    private static readonly Color Steel = FigureArt.Hex(0x495057);
    private static readonly Color Hazard = FigureArt.Hex(0xFFB703);

    /// <summary>Registers every extra obstacle template on <paramref name="templates"/>.</summary>
    public static void Register(Templates templates)
    {
        foreach (var (name, build) in All())
        {
            templates.Register(name, build);
        }
    }

    /// <summary>Every extra obstacle template: name and builder.</summary>
    public static IEnumerable<(string Name, Func<SceneObject> Build)> All()
    {
        yield return (Deck, BuildDeck);
    }

    /// <summary>The launch deck: a steel frame topped with planks, its far end striped as a warning.</summary>
    public static SceneObject BuildDeck()
    {
        var o = new SceneObject(Deck);
        o.AddComponent(new SpriteView(DeckSprite(DeckSize), 0));
        o.AddComponent(new BoxCollider { Size = DeckSize, Friction = 0.8f });
        return o;
    }

    private static VectorSprite DeckSprite(Vector2 size)
    {
        var h = size / 2f;
        var s = new VectorSprite(Deck);
        s.AddRect(Vector2.Zero, size, Steel);
        s.AddRect(new Vector2(0, h.Y * 0.3f), new Vector2(size.X - 0.1f, size.Y * 0.55f), Obstacles.Wood);
        for (var x = -h.X + 1f; x < h.X - 0.5f; x += 1f)
        {
            s.AddRect(new Vector2(x, h.Y * 0.3f), new Vector2(0.04f, size.Y * 0.55f), Obstacles.WoodDark);
        }

        // the stripes tell where the run-up ends
        for (var i = 0; i < 4; i++)
        {
            var x = h.X - 0.2f - (i * 0.35f);
            s.AddRect(new Vector2(x, -h.Y * 0.55f), new Vector2(0.18f, size.Y * 0.3f), Hazard, 30f);
        }

        return s.SetBounds(-h, h);
    }
}
