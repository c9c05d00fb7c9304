using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Settings of one level scene built by <see cref="LevelShell"/>.</summary>
public sealed class LevelShellOptions
{
    /// <summary>Half height of the view in world units when no "Camsize" is stored.</summary>
    public float CameraSize { get; init; } = ViewSize.LevelDefault;

    /// <summary>Where the figure's feet stand when the level file has no "Start" marker.</summary>
    public Vector2 Spawn { get; init; } = new(0, 2.5f);

    /// <summary>Smoothing time of the follow camera in seconds.</summary>
    public float CameraDamping { get; init; } = 0.35f;

    /// <summary>Smallest and largest view size (half height, world units) the player may zoom to while looking around.</summary>
    public float LookScaleMin { get; init; } = 3f;
    public float LookScaleMax { get; init; } = 16f;

    /// <summary>The part of the world the level camera may show (lower-left, upper-right); null: found from what the level file built.</summary>
    public (Vector2 Min, Vector2 Max)? ViewArea { get; init; }

    /// <summary>Top of the ground in world units; null: the lowest ground top of the level's view area.</summary>
    public float? GroundTop { get; init; }

    /// <summary>Seconds between a scene-change request and the start of the cover.</summary>
    public float FaderWait { get; init; } = 0.2f;

    /// <summary>When set, the heads-up display gets an editor button that calls it (the editor scene's play view).</summary>
    public Action? OpenEditor { get; init; }

    /// <summary>Wraps restart and menu, so a scene can ask before the level is left (the editor's unsaved changes).</summary>
    public Func<Action, Action>? Guard { get; init; }
}

/// <summary>What a built level scene hands back to a scene that adds to it.</summary>
public sealed record LevelShellParts(SceneObject Camera, SceneObject Hud, UIControllerGame Game, SceneObject Spawner, SceneObject Cars);

/// <summary>
/// Builds a complete level scene around a level file: the figure on its start pose (three pose
/// objects and the vehicle arrangements), the vehicle sets, follow camera, heads-up display, shops,
/// result panel, record fireworks, hit sounds and the scene fader.
/// </summary>
public static partial class LevelShell
{
    /// <summary>Template of the invisible start marker a level file may place.</summary>
    public const string StartMarker = "Start";

    /// <summary>Prices of the skins by skin index; skin 0 is free.</summary>
    public static readonly int[] SkinPrices = [0, 150, 300, 500, 800, 1200];

    /// <summary>Prices of the vehicle sets by set index; 0 (no vehicle) is free.</summary>
    public static readonly int[] VehiclePrices = [0, 300, 800, 1500];

    /// <summary>Number of vehicle set indexes (0 included) the vehicle shop can store.</summary>
    public static int VehicleSetCount => Math.Min(VehiclePrices.Length, VehicleTemplates.Sets.Count + 1);

    /// <summary>The invisible start marker: where the figure's feet stand.</summary>
    public static SceneObject BuildStartMarker() => new(StartMarker);

    /// <summary>Builds level <paramref name="levelName"/> from <paramref name="level"/> into <paramref name="scene"/>.</summary>
    public static LevelShellParts Build(SceneBuilder scene, string levelName, LevelReadResult? level, LevelShellOptions? options = null)
    {
        options ??= new LevelShellOptions();
        var host = scene.Host;
        // before anything in the level draws a random number
        AttemptReplay.BeginLevel(host, levelName);
        // a scene that builds its level itself (the editor's store) passes none
        var built = level != null ? LevelFile.Rebuild(host, level, levelName) : new List<SceneObject>();
        var spawn = built.FirstOrDefault(o => o.Name == StartMarker) is { } marker
            ? new Vector2(marker.Transform.Position.X, marker.Transform.Position.Y)
            : options.Spawn;

        var area = options.ViewArea ?? LevelBounds.Of(built, Math.Max(options.LookScaleMax, ViewSize.Max));
        var theme = Background.ThemeFor(levelName);
        var backdrop = area is var (min, max)
            ? Background.Build(new Vector2((min.X + max.X) / 2f, 0), max.X - min.X + Background.DriftMargin, theme)
            : Background.Build(new Vector2(spawn.X + 20, 0), Background.DriftMargin + 100, theme);
        scene.Add(backdrop);

        var skin = StoredChoice.Skin(host);
        StoredChoice.Car(host); // checked before anything in the level reads it
        var (cars, vehicles) = BuildCars(spawn);
        scene.Add(cars);
        var (spawner, standing) = BuildSpawner(spawn, skin, vehicles);
        scene.Add(spawner);

        var camera = new SceneObject("Main Camera");
        var torso = standing.Transform.Find("BodyUp")!.LocalPosition + standing.Transform.LocalPosition;
        camera.Transform.LocalPosition = new Vector3(torso.X, torso.Y, -10);
        // looking around decides first in each frame whether the follow camera or the player leads
        var look = camera.AddComponent(new LookAround());
        camera.AddComponent(new Camera { OrthographicSize = options.CameraSize, Background = theme.SkyTop });
        // a quicker follow than the default keeps a fast figure in view
        look.follow = camera.AddComponent(new Camera2DFollow
        {
            damping = options.CameraDamping,
            groundTop = options.GroundTop ?? area?.Min.Y + LevelBounds.Below,
        });
        look.handler = camera.AddComponent(new CameraHandler { cameraObject = camera, ScaleMin = options.LookScaleMin, ScaleMax = options.LookScaleMax, isDraggin = false });
        if (area is { } shown)
        {
            camera.AddComponent(LevelBounds.Bound(shown));
        }

        // the shake goes on top of the view the bounds have placed
        camera.AddComponent(new CameraShake());
        foreach (var layer in backdrop.SelfAndDescendants().Select(o => o.GetComponent<Parallaax>()).OfType<Parallaax>())
        {
            layer.cameraOffset = torso.X; // the layers react to the camera's moves from where it starts
        }
        var record = new SceneObject("NewRecord");
        record.AddComponent(new NewRecord
        {
            Salut = EffectTemplates.FireworkNames.Select(n => host.Templates.Find(n)).OfType<Template>().ToArray(),
        });
        camera.AddChild(record);
        // the result panel fills the middle of the view: the bursts go off around and above it
        record.Transform.LocalPosition = new Vector3(0, 3f, 10);
        scene.Add(camera);

        var fx = new SceneObject("FXPL");
        var source = fx.AddComponent(new SoundSource());
        fx.AddComponent(new FXPL { audUsh = source, Ush = GameSounds.Bruise, Per = GameSounds.Fracture });
        fx.AddComponent(new HitFeedback());
        scene.Add(fx);

        var hud = BuildHud(host, levelName, options);
        var main = hud.Transform.Find("PanelMain")!.Object;
        look.follow!.opening = Opening(main, options);
        // the record's fireworks go off beside the result panel, behind the display
        record.GetComponent<NewRecord>()!.KeepClearOf = hud.Transform.Find("EndPanel")?.Object;
        look.hint = BuildLookHint(main, Texts.Pick(host, Texts.LookHint));
        scene.Add(hud);
        scene.Add(BuildPause(host, main, hud.GetComponent<UIControllerGame>()!));
        // where a gamepad's or the arrow keys' focus starts: GO on the display, Again on the result
        FocusFirst(main.Transform.Find(StartButtonName)?.Object);
        FocusFirst(hud.Transform.Find("EndPanel")?.Object.Transform.Find("Again")?.Object);
        scene.Add(BuildFader(levelName, options.FaderWait));
        return new LevelShellParts(camera, hud, hud.GetComponent<UIControllerGame>()!, spawner, cars);
    }

    /// <summary>
    /// The opening view: the run-up and the first hazards, with the display's bottom row of buttons
    /// over the earth and the score, hint and counter plates over the sky.
    /// </summary>
    private static OpeningView Opening(SceneObject main, LevelShellOptions options)
    {
        SceneObject[] Find(params string[] names) => names.Select(n => main.Transform.Find(n)?.Object).OfType<SceneObject>().ToArray();
        return new OpeningView
        {
            MaxSize = options.LookScaleMax,
            IsHazard = o => HazardTemplates.Placed.Contains(o.Name) && o.Transform.Parent?.Object.Name != o.Name,
            ReservedBelow = Find(StartButtonName, StopButtonName, "BTNL", "BTNR", "BTNP", "BTNW"),
            ReservedAbove = Find("ScorePlate", "HintPlate", "HitCounter"),
        };
    }

    /// <summary>A small plate under the top-left buttons that tells the player the view can be dragged.</summary>
    private static SceneObject BuildLookHint(SceneObject panel, string text)
    {
        var size = new Vector2(364, 44);
        var plate = UiKit.Panel(panel, "LookHint", new Vector2(0, 1), new Vector2(202, -128), size, PlateColor, 22);
        plate.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Text(plate, "Caption", text, 24, new Vector2(0.5f), Vector2.Zero, new Vector2(UiKit.TextWidth(size, 24), 40));
        return plate;
    }

    /// <summary>The scene fader canvas: a dark cover with a caption, revealed when the scene starts.</summary>
    public static SceneObject BuildFader(string caption, float wait)
    {
        var canvas = UiKit.Canvas("Fader", 100);
        canvas.GetComponent<Canvas>()!.PassesKeys = true; // a fading cover, not a panel: the level's keys work through it
        var img = UiKit.Fill(canvas, "Cover");
        img.AddComponent(new Image(FigureArt.Hex(0x101521)));
        var txt = UiKit.Text(img, "Caption", caption, 64, new Vector2(0.5f), Vector2.Zero, new Vector2(900, 100), color: UiKit.GoldColor);
        canvas.AddComponent(new SplashUpDown { img = img, txt = txt.Object, timeToSplash = wait });
        return canvas;
    }

    private static (SceneObject Spawner, SceneObject Standing) BuildSpawner(Vector2 spawn, int skin, SceneObject?[] vehicles)
    {
        var spawner = new SceneObject("Spawner");
        var arrangements = new List<SceneObject>();

        var onFoot = new SceneObject("Arrangement0");
        var posesRoot = new SceneObject("Poses");
        var stand = Standing(FigureTemplate.Build(FigurePose.Stand, skin), spawn);
        var crouch = Standing(FigureTemplate.Build(FigurePose.Crouch, skin), spawn);
        var hang = HangingPose(FigureTemplate.Build(FigurePose.Hang, skin), spawn);
        var poses = new[] { Wrap("Pose0", stand), Wrap("Pose1", crouch), hang };
        foreach (var p in poses)
        {
            posesRoot.AddChild(p);
        }

        poses[1].SetActive(false);
        poses[2].SetActive(false);
        posesRoot.AddComponent(new SetCurPose { Poses = poses, CurPose = 0 });
        onFoot.AddChild(posesRoot);
        spawner.AddChild(onFoot);
        arrangements.Add(onFoot);

        for (var k = 1; k < VehicleSetCount; k++)
        {
            // the rider of set k sits on that set's vehicle, both hands gripping its chassis
            var seat = new SceneObject("Arrangement" + k);
            var rider = FigureTemplate.Build(FigurePose.Seated, skin);
            seat.AddChild(rider);
            if (vehicles[k] is { } vehicle && VehicleTemplates.ForIndex(k) is { } kind)
            {
                VehicleTemplates.AttachRider(vehicle, kind, rider);
            }
            else
            {
                Standing(rider, spawn);
            }

            seat.SetActive(false);
            spawner.AddChild(seat);
            arrangements.Add(seat);
        }

        spawner.AddComponent(new SpawnerControl { _PosesStickman = arrangements.ToArray() });
        return (spawner, stand);
    }

    private static (SceneObject Cars, SceneObject?[] Vehicles) BuildCars(Vector2 spawn)
    {
        var cars = new SceneObject("Cars");
        var set = new List<SceneObject>();
        var vehicles = new SceneObject?[VehicleSetCount];
        for (var k = 0; k < VehicleSetCount; k++)
        {
            // entry 0 is the empty "no vehicle" set; the others hold the vehicle of set k on the start ground
            var slot = new SceneObject(k == 0 ? "NoCar" : "CarSet" + k);
            if (VehicleTemplates.ForIndex(k) is { } kind)
            {
                var vehicle = VehicleTemplates.Build(kind);
                vehicle.Transform.LocalPosition = new Vector3(spawn.X, spawn.Y - kind.WheelY + kind.WheelRadius + 0.02f, 0);
                slot.AddChild(vehicle);
                vehicles[k] = vehicle;
                slot.SetActive(false);
            }

            cars.AddChild(slot);
            set.Add(slot);
        }

        cars.AddComponent(new SetCars { CarSet = set.ToArray() });
        return (cars, vehicles);
    }

    private static SceneObject Wrap(string name, SceneObject figure)
    {
        var o = new SceneObject(name);
        o.AddChild(figure);
        return o;
    }

    /// <summary>Puts a figure's lowest point on <paramref name="ground"/> (a hair above it).</summary>
    private static SceneObject Standing(SceneObject figure, Vector2 ground)
    {
        var lowest = LowestPoint(figure);
        figure.Transform.LocalPosition = new Vector3(ground.X, ground.Y - lowest + 0.02f, 0);
        return figure;
    }

    /// <summary>The hang pose with its bar: the hands on the bar, the feet a little above the ground.</summary>
    private static SceneObject HangingPose(SceneObject figure, Vector2 ground)
    {
        var pose = new SceneObject("Pose2");
        var lowest = LowestPoint(figure);
        var hip = new Vector2(ground.X, ground.Y - lowest + 0.35f);
        figure.Transform.LocalPosition = new Vector3(hip, 0);
        var grip = hip + FigureTemplate.HangGripPoint();

        // the bar is scenery only: nothing to collide with once the hands let go
        var bar = new SceneObject("Bar");
        var metal = FigureArt.Hex(0x495057);
        var sprite = new VectorSprite("Bar")
            .AddCapsule(new Vector2(-0.9f, 0), new Vector2(0.9f, 0), 0.09f, metal)
            .AddLine(new Vector2(-0.85f, 0), new Vector2(-0.85f, ground.Y - grip.Y), 0.1f, metal)
            .AddLine(new Vector2(0.85f, 0), new Vector2(0.85f, ground.Y - grip.Y), 0.1f, metal);
        bar.AddComponent(new SpriteView(sprite, 5));
        bar.Transform.LocalPosition = new Vector3(grip, 0);
        pose.AddChild(bar);
        pose.AddChild(figure);
        return pose;
    }

    private static float LowestPoint(SceneObject figure)
    {
        var lowest = float.MaxValue;
        foreach (var t in figure.Transform.Children)
        {
            var angle = t.LocalEulerAngles.Z * MathF.PI / 180f;
            var m = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y);
            if (t.Object.GetComponent<CircleCollider>() is { } circle)
            {
                lowest = Math.Min(lowest, t.LocalPosition.Y - circle.Radius);
            }
            else if (t.Object.GetComponent<BoxCollider>() is { } box)
            {
                var h = box.Size / 2f;
                foreach (var c in new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) })
                {
                    lowest = Math.Min(lowest, Vector2.Transform(c, m).Y);
                }
            }
        }

        return lowest == float.MaxValue ? 0 : lowest;
    }
}
