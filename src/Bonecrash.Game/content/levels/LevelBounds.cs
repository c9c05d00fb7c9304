using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The part of a level the camera may show, found from what the level file built: from the left end
/// of its ground to the right end, from a little earth below the ground's top to well above the
/// highest object, and always tall enough for the most zoomed-out view.
/// </summary>
public static class LevelBounds
{
    /// <summary>
    /// World units of earth the view may show below the lowest ground top: most of the floor's depth,
    /// so the zoomed-out opening view can keep the display's bottom row of buttons over earth.
    /// </summary>
    public const float Below = 5.5f;

    /// <summary>World units of sky the view may show above the highest object (the figure flies there).</summary>
    public const float Headroom = 22f;

    /// <summary>
    /// The level's rectangle in world units, lower-left and upper-right, or null when the level drew
    /// nothing; <paramref name="tallestView"/> is the largest half height the view may take.
    /// </summary>
    public static (Vector2 Min, Vector2 Max)? Of(IReadOnlyList<SceneObject> built, float tallestView)
    {
        var ground = built.Where(o => o.Name == Obstacles.Floor).Select(DrawnBox.Of).OfType<(Vector2 Min, Vector2 Max)>().ToList();
        var all = built.SelectMany(o => o.SelfAndDescendants()).Select(DrawnBox.Of).OfType<(Vector2 Min, Vector2 Max)>().ToList();
        if (ground.Count == 0)
        {
            ground = all;
        }

        if (ground.Count == 0)
        {
            return null;
        }

        var left = ground.Min(b => b.Min.X);
        var right = ground.Max(b => b.Max.X);
        var groundTop = ground.Min(b => b.Max.Y);
        var highest = Math.Max(groundTop, all.Max(b => b.Max.Y));
        var bottom = groundTop - Below;
        var top = Math.Max(highest + Headroom, bottom + (2 * tallestView) + 1);
        return (new Vector2(left, bottom), new Vector2(right, top));
    }

    /// <summary>A camera bound that keeps the view inside <paramref name="area"/>.</summary>
    public static CamBound Bound((Vector2 Min, Vector2 Max) area) => new()
    {
        mapX = area.Max.X - area.Min.X,
        mapY = area.Max.Y - area.Min.Y,
        mapCenter = (area.Min + area.Max) / 2f,
    };
}
