/*
 * Draws the figure's body parts as vector sprites from circles, capsules and polygons, and
 * flattens whole object trees into single pictures for the shop. FigureArt.Get takes a skin, part
 * kind and look, and on a first request lets Make paint outline, fill, decoration and damage
 * marks, then freezes and caches the result. FigurePortrait works one level higher: it has
 * FigureTemplate or VehicleTemplates build a tree, and Flatten copies the tree's shapes into one
 * sprite. Both classes keep static caches behind their own lock, so a sprite handed out is shared
 * by its callers.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The seven kinds of body part; arms and legs come in pairs that share one look.</summary>
public enum PartKind
{
    Head,
    BodyUp,
    BodyDown,
    HendUp,
    HendDown,
    LegUp,
    LegDown,
}

/// <summary>How a part looks: as dressed, bruised (purple-blue blotches) or fractured (red with a white crack).</summary>
public enum PartLook
{
    Normal,
    Bruise,
    Fracture,
}

/// <summary>One skin's colours and its Russian and English names.</summary>
public sealed record SkinStyle(string NameRu, string NameEn, Color Head, Color Shirt, Color Pants, Color Sleeve, Color Hand, Color Shoe, Color Outline, Color Accent);

/// <summary>
/// The figure's sprites, drawn by code: every part a rounded stroke with a dark outline, the head with
/// a face looking along +x. Sizes are world units and match the part colliders in <see cref="FigureTemplate"/>.
/// </summary>
public static class FigureArt
{
    /// <summary>
    /// The Fill colours replace the skin's own colour over the whole damaged part, and the Spot
    /// colours mark the patches on it, so bruised and fractured parts look the same in all skins.
    /// </summary>
    public static readonly Color BruiseFill = Hex(0x6C5CE0);
    public static readonly Color BruiseSpot = Hex(0x34288F);
    public static readonly Color FractureFill = Hex(0xD7263D);
    public static readonly Color FractureSpot = Hex(0x7A0D1C);
    public static readonly Color Crack = Hex(0xFFF4E0);

    /// <summary>The skins on sale, by skin index.</summary>
    public static readonly IReadOnlyList<SkinStyle> Skins =
    [
        new("Классика", "Classic", Hex(0xF4D2A8), Hex(0x3F7CC4), Hex(0x2E4A78), Hex(0x3F7CC4), Hex(0xF4D2A8), Hex(0x3B2A20), Hex(0x2A2320), Hex(0x6B4226)),
        new("Ниндзя", "Ninja", Hex(0x2B2B33), Hex(0x2B2B33), Hex(0x2B2B33), Hex(0x2B2B33), Hex(0x2B2B33), Hex(0x17171C), Hex(0x0E0E12), Hex(0xE63946)),
        new("Робот", "Robot", Hex(0xA7B3BF), Hex(0x8A97A5), Hex(0x6C7886), Hex(0x8A97A5), Hex(0xA7B3BF), Hex(0x4A5460), Hex(0x2E3640), Hex(0x5BE7F0)),
        new("Зомби", "Zombie", Hex(0x8DBF6E), Hex(0x7A5C3E), Hex(0x4B5D3A), Hex(0x7A5C3E), Hex(0x8DBF6E), Hex(0x3A2E22), Hex(0x26301E), Hex(0xC0392B)),
        new("Клоун", "Clown", Hex(0xFAFAFA), Hex(0xFFD23F), Hex(0xE63946), Hex(0xFFD23F), Hex(0xFAFAFA), Hex(0x1D3557), Hex(0x333333), Hex(0xE63946)),
        new("Золото", "Gold", Hex(0xE3B505), Hex(0xD4A106), Hex(0xB8860B), Hex(0xD4A106), Hex(0xE3B505), Hex(0x8A6508), Hex(0x5C4305), Hex(0xFFF1A8)),
    ];

    /// <summary>
    /// Read and written under s_lock. The key holds the clamped skin index, so an out-of-range skin
    /// shares the entry of the nearest real one.
    /// </summary>
    private static readonly Dictionary<(int Skin, PartKind Kind, PartLook Look), VectorSprite> s_cache = new();
    private static readonly Lock s_lock = new();

    /// <summary>Number of skins; every skin index the shop can store is below it.</summary>
    public static int SkinCount => Skins.Count;

    /// <summary>Width and full length of a part in world units (the head: its diameter twice).</summary>
    public static (float Width, float Length) SizeOf(PartKind kind) => kind switch
    {
        PartKind.Head => (0.38f, 0.38f),
        PartKind.BodyUp => (0.30f, 0.48f),
        PartKind.BodyDown => (0.26f, 0.38f),
        PartKind.HendUp => (0.11f, 0.36f),
        PartKind.HendDown => (0.10f, 0.34f),
        PartKind.LegUp => (0.14f, 0.44f),
        _ => (0.13f, 0.44f),
    };

    /// <summary>The sprite of one part in one skin and look; made once and shared.</summary>
    public static VectorSprite Get(int skin, PartKind kind, PartLook look)
    {
        // With six skins the valid range is 0 to 5, so -1 gives skin 0 and 9 gives skin 5. This
        // must come before the lookup, since the index is also used for Skins and for the key.
        skin = Math.Clamp(skin, 0, Skins.Count - 1);
        // The lock is held while the sprite is drawn, so two threads asking for the same part get
        // one instance and don't draw it twice.
        lock (s_lock)
        {
            if (!s_cache.TryGetValue((skin, kind, look), out var sprite))
            {
                sprite = Make(Skins[skin], kind, look);
                sprite.Name = $"{Skins[skin].NameEn}-{kind}-{look}";
                // Drawing and naming are finished before the freeze, and the sprite enters the
                // cache last, so other callers can't get a half-made one.
                sprite.Freeze();
                s_cache[(skin, kind, look)] = sprite;
            }

            return sprite;
        }
    }

    /// <summary>All skins' sprites of one part kind in skin order (the figure's per-skin arrays).</summary>
    public static Sprite[] AllSkins(PartKind kind) => Enumerable.Range(0, Skins.Count).Select(i => (Sprite)Get(i, kind, PartLook.Normal)).ToArray();

    /// <summary>Points of a circular arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (a convex cap while the arc spans at most 180 degrees).</summary>
    private static Vector2[] Arc(Vector2 centre, float radius, float fromDeg, float toDeg, int segments)
    {
        // Both ends are included, hence one point more than segments, which must be at least 1.
        // From 40 to 200 degrees in 10 segments gives 11 points, 16 degrees apart.
        var points = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDeg + ((toDeg - fromDeg) * i / segments)) * MathF.PI / 180f;
            points[i] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }

        return points;
    }

    /// <summary>
    /// Shifts the colour up one byte and fills the low byte with full alpha: 0x6C5CE0 becomes
    /// 0x6C5CE0FF.
    /// </summary>
    internal static Color Hex(uint rgb) => Color.FromHex((rgb << 8) | 0xFF);

    /// <summary>
    /// Later shapes cover earlier ones, so the order here is the layering: outline, fill,
    /// decoration, then damage marks.
    /// </summary>
    private static VectorSprite Make(SkinStyle s, PartKind kind, PartLook look)
    {
        var sprite = new VectorSprite();
        var (w, len) = SizeOf(kind);
        // Damage overrides the part's colour. In the normal look both leg parts fall through to
        // the trousers' colour; the shoe is added later by BodyDecor.
        var fill = look switch
        {
            PartLook.Bruise => BruiseFill,
            PartLook.Fracture => FractureFill,
            _ => kind switch
            {
                PartKind.Head => s.Head,
                PartKind.BodyUp => s.Shirt,
                PartKind.BodyDown => s.Pants,
                PartKind.HendUp => s.Sleeve,
                PartKind.HendDown => s.Hand,
                _ => s.Pants,
            },
        };
        var outline = look == PartLook.Normal ? s.Outline : Hex(0x14101E);

        if (kind == PartKind.Head)
        {
            var r = w / 2f;
            // The outline is a larger disc under the fill, of which a rim of 0.03 stays visible.
            // The capsules below do the same with 0.05 more width, which leaves 0.025 on each
            // side.
            sprite.AddCircle(Vector2.Zero, r + 0.03f, outline);
            sprite.AddCircle(Vector2.Zero, r, fill);
            HeadDecor(sprite, s, look, r);
        }
        else
        {
            // A capsule's round ends add half the width beyond its end points, so these are pulled
            // in by that much. For BodyUp (0.30 by 0.48) the ends lie at y = 0.09 and -0.09, and
            // the caps of 0.15 bring the length back to 0.48. FigureTemplate.Core uses the same
            // formula to place the hinges, so a change here must be made there too.
            var a = new Vector2(0, (len / 2f) - (w / 2f));
            var b = -a;
            sprite.AddCapsule(a, b, w + 0.05f, outline);
            sprite.AddCapsule(a, b, w, fill);
            // Clothing details are left off damaged parts, while HeadDecor runs for all looks
            // because it also draws the face.
            if (look == PartLook.Normal)
            {
                BodyDecor(sprite, s, kind, w, len);
            }
        }

        // Drawn last so that blotches and cracks lie over the fill and, on the head, over the
        // face.
        switch (look)
        {
            case PartLook.Bruise:
                Blotches(sprite, kind, w, len);
                break;
            case PartLook.Fracture:
                CrackMarks(sprite, kind, w, len);
                break;
        }

        return sprite;
    }

    private static void HeadDecor(VectorSprite sprite, SkinStyle s, PartLook look, float r)
    {
        var dark = Hex(0x1A1A1A);
        if (look == PartLook.Normal)
        {
            // Matched by the English name, with no default: a skin whose NameEn changes in Skins
            // loses its decoration here and in BodyDecor without an error, and a new skin gets a
            // plain face.
            switch (s.NameEn)
            {
                case "Classic":
                    // The arc's ends are joined by a straight chord, which makes a cap of hair. It
                    // runs from the upper front (40 degrees) over the top to just below the middle
                    // of the back (200 degrees), leaving the face at +x free.
                    sprite.AddPolygon(s.Accent, Arc(Vector2.Zero, r + 0.01f, 40, 200, 10));
                    sprite.AddPolygon(s.Accent, new Vector2(-r, 0.04f), new Vector2(-r * 0.75f, -r * 0.2f), new Vector2(-r * 0.55f, 0.1f));
                    break;
                case "Ninja":
                    sprite.AddRect(new Vector2(0, 0.05f), new Vector2(r * 2f, 0.07f), s.Accent);
                    sprite.AddPolygon(s.Accent, new Vector2(-r + 0.02f, 0.09f), new Vector2(-r - 0.16f, -0.08f), new Vector2(-r + 0.02f, 0.01f));
                    break;
                case "Robot":
                    sprite.AddRect(new Vector2(0.06f, 0.04f), new Vector2(r * 1.3f, 0.08f), s.Accent);
                    sprite.AddLine(new Vector2(0, r), new Vector2(0, r + 0.1f), 0.025f, s.Outline);
                    sprite.AddCircle(new Vector2(0, r + 0.11f), 0.03f, Hex(0xFF5A5F));
                    break;
                case "Zombie":
                    sprite.AddCircle(new Vector2(-0.06f, 0.09f), 0.04f, Hex(0x6E9A52));
                    sprite.AddLine(new Vector2(-0.1f, -0.02f), new Vector2(-0.02f, -0.1f), 0.02f, s.Accent);
                    break;
                case "Clown":
                    sprite.AddCircle(new Vector2(-r * 0.75f, r * 0.45f), 0.08f, Hex(0xF77F00));
                    sprite.AddCircle(new Vector2(-r * 0.35f, r * 0.8f), 0.08f, Hex(0xF77F00));
                    sprite.AddCircle(new Vector2(r * 0.95f, -0.01f), 0.045f, s.Accent);
                    break;
                case "Gold":
                    sprite.AddCircle(new Vector2(-r * 0.35f, r * 0.4f), r * 0.25f, s.Accent);
                    break;
            }

            // Eye and mouth come after the decoration so that they stay visible on top of the
            // Ninja's band and the Robot's visor.
            var eye = s.NameEn == "Robot" ? Hex(0x0B3D40) : dark;
            sprite.AddCircle(new Vector2(r * 0.45f, 0.04f), 0.028f, eye);
            sprite.AddLine(new Vector2(r * 0.25f, -r * 0.45f), new Vector2(r * 0.7f, -r * 0.4f), 0.022f, dark);
            return;
        }

        if (look == PartLook.Bruise)
        {
            // a swollen black eye and a wobbly mouth
            sprite.AddEllipse(new Vector2(r * 0.45f, 0.04f), new Vector2(0.075f, 0.06f), BruiseSpot, 16);
            sprite.AddCircle(new Vector2(r * 0.45f, 0.04f), 0.022f, dark);
            sprite.AddLine(new Vector2(r * 0.2f, -r * 0.45f), new Vector2(r * 0.45f, -r * 0.35f), 0.022f, dark);
            sprite.AddLine(new Vector2(r * 0.45f, -r * 0.35f), new Vector2(r * 0.7f, -r * 0.48f), 0.022f, dark);
            return;
        }

        // fractured: crossed-out eye and an open mouth
        var e = new Vector2(r * 0.45f, 0.05f);
        // Two strokes through the same centre, each reaching 0.04 out along both axes, form the
        // cross.
        sprite.AddLine(e + new Vector2(-0.04f, -0.04f), e + new Vector2(0.04f, 0.04f), 0.025f, dark);
        sprite.AddLine(e + new Vector2(-0.04f, 0.04f), e + new Vector2(0.04f, -0.04f), 0.025f, dark);
        sprite.AddEllipse(new Vector2(r * 0.5f, -r * 0.45f), new Vector2(0.05f, 0.035f), dark, 12);
    }

    private static void BodyDecor(VectorSprite sprite, SkinStyle s, PartKind kind, float w, float len)
    {
        // A height 0.05 inside the part's end. On limbs +y is the side of the joint towards the
        // trunk and -y the free end, so shoe and hand go to -end; on the lower body +y is the
        // waist, where the belt goes.
        var end = (len / 2f) - 0.05f;
        switch (kind)
        {
            case PartKind.LegDown:
                // Shifted towards +x, the way the face looks, so that the foot points forward.
                sprite.AddEllipse(new Vector2(0.05f, -end), new Vector2(0.1f, 0.055f), s.Shoe, 16);
                break;
            case PartKind.HendDown:
                sprite.AddCircle(new Vector2(0, -end), (w / 2f) + 0.015f, s.Head);
                break;
            case PartKind.BodyDown:
                sprite.AddRect(new Vector2(0, end - 0.03f), new Vector2(w, 0.05f), s.NameEn is "Ninja" or "Zombie" ? s.Accent : s.Shoe);
                break;
            // The upper body is decorated by skin name; skins without a case here, such as
            // Classic, keep the plain capsule, as do upper arms and upper legs.
            case PartKind.BodyUp when s.NameEn == "Clown":
                sprite.AddCircle(new Vector2(0.02f, 0.1f), 0.04f, s.Accent);
                sprite.AddCircle(new Vector2(0.02f, -0.06f), 0.04f, s.Accent);
                break;
            case PartKind.BodyUp when s.NameEn == "Robot":
                sprite.AddRect(new Vector2(0.03f, 0.02f), new Vector2(0.12f, 0.12f), s.Outline);
                sprite.AddCircle(new Vector2(0.03f, 0.02f), 0.035f, s.Accent);
                break;
            case PartKind.BodyUp when s.NameEn == "Zombie":
                sprite.AddPolygon(s.Head, new Vector2(-0.05f, -0.12f), new Vector2(0.08f, -0.18f), new Vector2(0.02f, -0.05f));
                break;
            case PartKind.BodyUp when s.NameEn == "Gold":
                sprite.AddCapsule(new Vector2(-0.06f, 0.12f), new Vector2(-0.06f, -0.05f), 0.05f, s.Accent);
                break;
        }
    }

    private static void Blotches(VectorSprite sprite, PartKind kind, float w, float len)
    {
        // The head's width equals its length, so h below would be 0 and both blotches would land
        // on the middle line; it gets one fixed blotch instead.
        if (kind == PartKind.Head)
        {
            sprite.AddEllipse(new Vector2(-0.06f, 0.07f), new Vector2(0.06f, 0.045f), BruiseSpot, 14);
            return;
        }

        var h = (len / 2f) - (w / 2f);
        // The height grows with the part's straight section but is capped. BodyUp has h = 0.09 and
        // gets 0.056; LegUp has h = 0.15, which would give 0.08, and is held at 0.07.
        sprite.AddEllipse(new Vector2(w * 0.1f, h * 0.35f), new Vector2(w * 0.3f, Math.Min(0.07f, h * 0.4f + 0.02f)), BruiseSpot, 14);
        sprite.AddEllipse(new Vector2(-w * 0.12f, -h * 0.45f), new Vector2(w * 0.22f, Math.Min(0.05f, h * 0.3f + 0.02f)), BruiseSpot, 12);
    }

    private static void CrackMarks(VectorSprite sprite, PartKind kind, float w, float len)
    {
        var edge = Hex(0x3B0710);
        Vector2[] crack;
        if (kind == PartKind.Head)
        {
            var r = w / 2f;
            crack = [new(-r * 0.1f, r * 0.95f), new(-r * 0.35f, r * 0.45f), new(-r * 0.05f, r * 0.2f), new(-r * 0.4f, -r * 0.25f), new(-r * 0.15f, -r * 0.6f)];
        }
        else
        {
            // a jagged break across the middle of the part
            var x = (w / 2f) + 0.01f;
            // x goes 0.01 past the fill, so the break cuts into the outline on both sides. The
            // zigzag stretches with the part's width, while its heights stay fixed.
            crack = [new(-x, 0.05f), new(-x * 0.4f, -0.03f), new(0, 0.05f), new(x * 0.45f, -0.04f), new(x, 0.03f)];
            sprite.AddCircle(new Vector2(w * 0.15f, (len / 4f) - 0.02f), w * 0.16f, FractureSpot);
        }

        // The dark edge of the whole crack is drawn before any of the light line. In a single
        // loop, the next segment's dark capsule would cover the light end of the one before it.
        // Widths of 0.05 and 0.026 leave a dark rim of 0.012 on each side.
        for (var i = 0; i + 1 < crack.Length; i++)
        {
            sprite.AddCapsule(crack[i], crack[i + 1], 0.05f, edge);
        }

        for (var i = 0; i + 1 < crack.Length; i++)
        {
            sprite.AddCapsule(crack[i], crack[i + 1], 0.026f, Crack);
        }
    }
}

/// <summary>Pictures for the shop cards, flattened from the sprites of a built (not live) object tree.</summary>
public static class FigurePortrait
{
    private static readonly Dictionary<string, VectorSprite> s_cache = new();
    /// <summary>
    /// Guards both the keyed cache and the portrait array.
    /// </summary>
    private static readonly Lock s_lock = new();

    // the skins' portraits by index: asked for again when the chosen skin changes, found without a key or a closure
    private static readonly VectorSprite?[] s_portraits = new VectorSprite?[FigureArt.SkinCount];

    /// <summary>The standing figure in <paramref name="skin"/> as one sprite (hip at the origin).</summary>
    public static VectorSprite Of(int skin)
    {
        // The cast turns a negative index into a huge number, so one comparison catches both ends
        // of the range. Such indexes skip the array and go through the keyed cache.
        if ((uint)skin >= (uint)s_portraits.Length)
        {
            return Made(skin);
        }

        VectorSprite? made;
        lock (s_lock)
        {
            made = s_portraits[skin];
        }

        // Made runs outside this lock and takes it again in Cached. If two threads both find null,
        // the cache gives them the same sprite, so the second store changes nothing.
        if (made == null)
        {
            made = Made(skin);
            lock (s_lock)
            {
                s_portraits[skin] = made;
            }
        }

        return made;
    }

    /// <summary>
    /// FigureTemplate.Build clamps the skin, so index -1 shows skin 0, though it is kept under its
    /// own key, "Portrait-1".
    /// </summary>
    private static VectorSprite Made(int skin) => Cached("Portrait" + skin, () => FigureTemplate.Build(FigurePose.Stand, skin));

    /// <summary>Vehicle set <paramref name="set"/> (1 and above) as one sprite; the figure for set 0.</summary>
    public static VectorSprite OfVehicle(int set) =>
        VehicleTemplates.ForIndex(set) is { } kind ? Cached("Vehicle" + set, () => VehicleTemplates.Build(kind)) : Of(0);

    private static VectorSprite Cached(string key, Func<SceneObject> build)
    {
        // The build runs with the lock held, so a key is built once; if it throws, nothing is
        // stored and the next call tries again. Building a figure takes FigureArt's lock inside
        // this one, so FigureArt must not call back into this class while holding its own.
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(key, out var sprite))
            {
                sprite = Flatten(build(), key).Freeze();
                s_cache[key] = sprite;
            }

            return sprite;
        }
    }

    /// <summary>Every vector sprite below <paramref name="root"/>, in drawing order, as one sprite in the root's space.</summary>
    public static VectorSprite Flatten(SceneObject root, string name)
    {
        var sprite = new VectorSprite(name);
        var pieces = new List<(SpriteView View, Matrix3x2 M, int Index)>();
        // The root counts as the origin: its own position and turn are ignored, whatever they are.
        Collect(root.Transform, Matrix3x2.Identity, pieces, isRoot: true);
        // A flat sprite has no sorting orders, so they become the order of adding: far limbs (8
        // and 9) first, then trunk and head (11 to 13), then near limbs (14 and 15). Views with
        // equal orders, such as an upper and lower arm, keep the order of the tree walk.
        foreach (var (view, m, _) in pieces.OrderBy(p => p.View.SortingOrder).ThenBy(p => p.Index))
        {
            // The cast holds because Collect takes in views with a VectorSprite and no others.
            foreach (var shape in ((VectorSprite)view.Sprite!).Shapes)
            {
                // The view's tint is baked into the shape's colour, which keeps the far arm and
                // leg darker in the picture.
                var c = shape.Color.Multiply(view.Color);
                switch (shape.Kind)
                {
                    case ShapeKind.Polygon:
                        sprite.AddPolygon(c, shape.Points!.Select(p => Vector2.Transform(p, m)).ToArray());
                        break;
                    case ShapeKind.Circle:
                        // The radius is copied unchanged, which is right while the matrices hold
                        // turns and shifts without scale; if Collect ever applied scale, radii and
                        // capsule widths would have to follow.
                        sprite.AddCircle(Vector2.Transform(shape.Center, m), shape.Radius, c);
                        break;
                    default:
                        // A shape stores half its thickness, while AddCapsule takes the full
                        // width, hence the doubling.
                        sprite.AddCapsule(Vector2.Transform(shape.A, m), Vector2.Transform(shape.B, m), shape.Radius * 2f, c);
                        break;
                }
            }
        }

        return sprite;
    }

    private static void Collect(Transform t, Matrix3x2 parent, List<(SpriteView, Matrix3x2, int)> pieces, bool isRoot)
    {
        // System.Numerics applies the leftmost matrix first: turn, then shift, then the parent's.
        // With a turn of 90 degrees and a shift of (1, 0), the point (0, -0.1) goes to (0.1, 0)
        // and then to (1.1, 0). Swapping the first two would swing the part around its parent's
        // origin.
        var m = isRoot
            ? Matrix3x2.Identity
            : Matrix3x2.CreateRotation(t.LocalEulerAngles.Z * MathF.PI / 180f) * Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y) * parent;
        if (t.Object.GetComponent<SpriteView>() is { Sprite: VectorSprite } view)
        {
            // The count before adding serves as the piece's index, which Flatten uses to break
            // ties.
            pieces.Add((view, m, pieces.Count));
        }

        // Children are visited even when this object has no vector sprite, so plain grouping
        // objects still pass their transform down.
        foreach (var child in t.Children)
        {
            Collect(child, m, pieces, isRoot: false);
        }
    }
}
