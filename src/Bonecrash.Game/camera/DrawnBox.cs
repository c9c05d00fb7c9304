using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>World-space bounding boxes of what objects draw, for framing and bounds.</summary>
public static class DrawnBox
{
    /// <summary>World bounding box of an object's own sprite, or null when it draws none.</summary>
    public static (Vector2 Min, Vector2 Max)? Of(SceneObject o)
    {
        if (o.GetComponent<SpriteView>() is not { Sprite: { } sprite } view)
        {
            return null;
        }

        var m = view.LocalToWorld();
        var a = sprite.BoundsMin;
        var b = sprite.BoundsMax;
        var min = Vector2.Transform(a, m);
        var max = min;
        foreach (var corner in (ReadOnlySpan<Vector2>)[new Vector2(a.X, b.Y), b, new Vector2(b.X, a.Y)])
        {
            var c = Vector2.Transform(corner, m);
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }

        return (min, max);
    }

    /// <summary>The box around everything <paramref name="root"/> and its shown descendants draw, or null.</summary>
    public static (Vector2 Min, Vector2 Max)? OfTree(SceneObject root)
    {
        (Vector2 Min, Vector2 Max)? all = null;
        Add(root, ref all);
        return all;
    }

    private static void Add(SceneObject o, ref (Vector2 Min, Vector2 Max)? all)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        if (Of(o) is var (min, max))
        {
            all = all is var (a, b) ? (Vector2.Min(a, min), Vector2.Max(b, max)) : (min, max);
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Add(children[i].Object, ref all);
        }
    }
}
