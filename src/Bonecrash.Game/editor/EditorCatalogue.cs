using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>One kind of editor object: its id, the template the level file names, price, body in play and shown name.</summary>
public sealed record EditorObject(int Id, string Template, int Price, bool isDynamic, string NameRu, string NameEn);

/// <summary>
/// The one list of placeable kinds that the editor's catalogue, its palette and the level file share.
/// An id indexes the palette's pictures and templates and names the unlock key "Obj" + id.
/// </summary>
public static class EditorCatalogue
{
    /// <summary>Tag of an editable object's collision shapes.</summary>
    public const string RedObjTag = "RedObj";

    /// <summary>Tag of an editor control that lies in the level (the turn buttons).</summary>
    public const string ButtonTag = "BTNRedactor";

    /// <summary>Every placeable kind, by id; the first few are free.</summary>
    public static readonly IReadOnlyList<EditorObject> Entries =
    [
        new(0, Obstacles.Box, 0, true, "Ящик", "Box"),
        new(1, Obstacles.Crate, 0, true, "Ящичек", "Crate"),
        new(2, Obstacles.Ball, 0, true, "Мяч", "Ball"),
        new(3, Obstacles.Platform, 0, false, "Плита", "Platform"),
        new(4, LevelShell.StartMarker, 0, false, "Старт", "Start"),
        new(5, Obstacles.Ramp, 40, false, "Трамплин", "Ramp"),
        new(6, Obstacles.Wall, 60, false, "Стена", "Wall"),
        new(7, Obstacles.Barrel, 80, true, "Бочка", "Barrel"),
        new(8, Obstacles.Pillar, 80, false, "Колонна", "Pillar"),
        new(9, ObstaclesExtra.Deck, 120, false, "Помост", "Deck"),
        new(10, HazardTemplates.Tnt, 150, true, "Динамит", "TNT"),
        new(11, HazardTemplates.Bouncer, 200, false, "Батут", "Bouncer"),
        new(12, Obstacles.Floor, 250, false, "Земля", "Ground"),
        new(13, HazardTemplates.Saw, 300, false, "Пила", "Saw"),
        new(14, HazardTemplates.Piston, 400, false, "Поршень", "Piston"),
        new(15, HazardTemplates.Turret, 500, false, "Арбалет", "Crossbow"),
        new(16, HazardTemplates.GunTurret, 700, false, "Пулемёт", "Gun turret"),
    ];

    /// <summary>The entry whose template has that name, or null.</summary>
    public static EditorObject? ByName(string name)
    {
        foreach (var e in Entries)
        {
            if (e.Template == name)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>The entry of that id, or null.</summary>
    public static EditorObject? ById(int id) => id >= 0 && id < Entries.Count ? Entries[id] : null;

    /// <summary>Editable templates by id, built on the host's registered templates.</summary>
    public static Template[] EditableTemplates(Host host) => Entries.Select(e => Editable(host, e)).ToArray();

    /// <summary>A template that builds <paramref name="entry"/>'s object ready for the editor: tagged, savable, with its turn controls.</summary>
    public static Template Editable(Host host, EditorObject entry) =>
        new(entry.Template, () => MakeEditable(host.Templates.Find(entry.Template)?.Build() ?? new SceneObject(entry.Template), entry));

    /// <summary>Pictures by id: the sprite each kind is drawn with (the start point gets its flag).</summary>
    public static Sprite[] Pictures(Host host) => Entries.Select(e => PictureOf(host, e)).ToArray();

    /// <summary>The sprite an object of <paramref name="entry"/>'s kind is drawn with.</summary>
    public static Sprite PictureOf(Host host, EditorObject entry)
    {
        if (entry.Template == LevelShell.StartMarker)
        {
            return EditorArt.StartFlag;
        }

        if (entry.Template == Obstacles.Floor)
        {
            return EditorArt.GroundPicture;
        }

        if (entry.Template == HazardTemplates.Piston)
        {
            return EditorArt.PistonPicture;
        }

        var built = host.Templates.Contains(entry.Template) ? host.Templates.Find(entry.Template)!.Build() : null;
        return built?.GetComponentInChildren<SpriteView>(includeHidden: true)?.Sprite ?? EditorArt.StartFlag;
    }

    /// <summary>
    /// Makes a freshly built object editable: every collision shape tagged "RedObj", a pick shape where
    /// it has none, the savable marker, the editable-object component and its control group.
    /// </summary>
    public static SceneObject MakeEditable(SceneObject root, EditorObject entry)
    {
        var (min, max) = ExtentOf(root);
        foreach (var o in root.SelfAndDescendants().ToList())
        {
            if (o.GetComponent<Collider>() != null)
            {
                o.Tag = RedObjTag;
            }
        }

        if (root.GetComponent<Collider>() == null && entry.Template == LevelShell.StartMarker)
        {
            // the start point has no body in play: in the editor it is a flag to grab
            root.Tag = RedObjTag;
            root.AddComponent(new SpriteView(EditorArt.StartFlag, 40));
            root.AddComponent(new BoxCollider { Size = new Vector2(0.9f, 1.6f), Offset = new Vector2(0.2f, 0.8f), IsTrigger = true });
            root.AddComponent(new EditViewOnly());
            (min, max) = (new Vector2(-0.3f, 0), new Vector2(0.7f, 1.6f));
        }

        var controls = BuildControls(min, max);
        root.AddChild(controls);
        // the outline turns with the object; the controls above it stay upright
        var outline = new SceneObject("Outline");
        outline.AddComponent(new SpriteView(EditorArt.Outline(min, max), 39));
        root.AddChild(outline);
        var editable = root.AddComponent(new RedactorObject { isDynamic = entry.isDynamic, RedactorMy = controls, Outline = outline });
        root.AddComponent(new SavableObj { MyName = entry.Template });
        controls.Transform.Find("Plus")!.Object.GetComponent<WorldButton>()!.Click += editable.PlusAngle;
        controls.Transform.Find("Minus")!.Object.GetComponent<WorldButton>()!.Click += editable.MinusAngle;
        return root;
    }

    // The turn buttons float above the object; a long ground piece gets them near its middle.
    private static SceneObject BuildControls(Vector2 min, Vector2 max)
    {
        var group = new SceneObject("RedactorMy");
        var top = Math.Min(max.Y, 4f) + 0.65f;
        group.AddChild(TurnButton("Plus", new Vector2(-0.55f, top), clockwise: false));
        group.AddChild(TurnButton("Minus", new Vector2(0.55f, top), clockwise: true));
        return group;
    }

    private static SceneObject TurnButton(string name, Vector2 at, bool clockwise)
    {
        var o = new SceneObject(name, ButtonTag);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new SpriteView(EditorArt.TurnIcon(), 41) { FlipX = clockwise });
        o.AddComponent(new CircleCollider { Radius = 0.42f, IsTrigger = true });
        o.AddComponent(new WorldButton());
        return o;
    }

    /// <summary>Width of an object's shapes along its own x axis, in metres.</summary>
    public static float WidthOf(SceneObject obj)
    {
        var (min, max) = ExtentOf(obj);
        return max.X - min.X;
    }

    /// <summary>Rough local extent of an object's shapes, for the outline and where the controls sit.</summary>
    private static (Vector2 Min, Vector2 Max) ExtentOf(SceneObject root)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.Name is "RedactorMy" or "Outline" || o.Tag == ButtonTag)
            {
                continue;
            }

            var at = o == root ? Vector2.Zero : new Vector2(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y);
            foreach (var c in o.Components)
            {
                Vector2 half;
                switch (c)
                {
                    case BoxCollider box:
                        half = box.Size / 2f;
                        break;
                    case CircleCollider circle:
                        half = new Vector2(circle.Radius);
                        break;
                    default:
                        continue;
                }

                var centre = at + ((Collider)c).Offset;
                min = Vector2.Min(min, centre - half);
                max = Vector2.Max(max, centre + half);
            }
        }

        return min.X > max.X ? (new Vector2(-0.5f), new Vector2(0.5f)) : (min, max);
    }
}
