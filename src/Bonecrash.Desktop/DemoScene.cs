using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Desktop;

/// <summary>
/// The engine's demo scene, built from engine components only: flat sprites in distinct colours, a
/// line, a box falling onto a floor, and a canvas with a half-filled image, a bilingual label and a
/// button that counts its clicks. The window tests read the same layout from here.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Text of the greeting label: one Cyrillic and one Latin phrase.</summary>
    public const string Greeting = "Привет, мир! Hello, world!";

    /// <summary>Log line written on each click, followed by the click count.</summary>
    public const string ClickLogPrefix = "demo button clicked: ";

    /// <summary>Log line written for each key the game sees go down or up: "demo key down: Space at frame 12".</summary>
    public const string KeyLogPrefix = "demo key ";

    /// <summary>Log line written when the game sees the pointer go down or up: "demo pointer down at 1040,610 at frame 12".</summary>
    public const string PointerLogPrefix = "demo pointer ";

    /// <summary>Log line written on the scene's first frame: the window is open and placed, and input reaches the game.</summary>
    public const string RunningLogLine = "demo scene running";

    /// <summary>Half the visible height in world units.</summary>
    public const float CameraSize = 5f;

    public static readonly Color Background = new(28, 32, 40);
    public static readonly Color Red = new(220, 40, 40);
    public static readonly Color Green = new(40, 190, 70);
    public static readonly Color Blue = new(40, 90, 230);
    public static readonly Color Yellow = new(250, 210, 40);
    public static readonly Color Floor = new(120, 120, 130);
    public static readonly Color Crate = new(230, 130, 30);
    public static readonly Color Fill = new(200, 60, 200);
    public static readonly Color ButtonFace = new(235, 235, 235);
    public static readonly Color Text = Color.White;
    public static readonly Color CheckerA = new(0, 200, 220);
    public static readonly Color CheckerB = Color.White;

    /// <summary>World centres of the three sprites, 2 units across (radius 1).</summary>
    public static readonly Vector2 RedBoxAt = new(-6f, 2f);
    public static readonly Vector2 GreenCircleAt = new(-2.5f, 2f);
    public static readonly Vector2 BluePolygonAt = new(1f, 2f);

    /// <summary>The line's end points (world) and width (world units).</summary>
    public static readonly Vector2 LineFrom = new(-7f, -0.5f);
    public static readonly Vector2 LineTo = new(-1f, -0.5f);
    public const float LineWidth = 0.2f;

    /// <summary>A checkerboard bitmap (16 x 16 pixels, 4-pixel squares) shown 1.6 units across, turned 30 degrees.</summary>
    public static readonly Vector2 CheckerAt = new(-2.5f, -3f);
    public const float CheckerSide = 1.6f;
    public const float CheckerAngle = 30f;

    public static readonly Vector2 FloorAt = new(5f, -2.5f);
    public static readonly Vector2 FloorSize = new(6f, 0.5f);
    public static readonly Vector2 CrateStart = new(5f, 2.5f);

    /// <summary>Canvas placements from the centre, in reference pixels (y up).</summary>
    public static readonly Vector2 FillImageAt = new(-400f, -250f);
    public static readonly Vector2 FillImageSize = new(240f, 60f);
    public const float FillAmount = 0.5f;
    public static readonly Vector2 GreetingAt = new(0f, 300f);
    public const float GreetingFontSize = 44f;
    public static readonly Vector2 ButtonAt = new(400f, -250f);
    public static readonly Vector2 ButtonSize = new(260f, 80f);

    public static void Register(Host host) => host.Scenes.Register(Name, Build);

    public static void Build(SceneBuilder scene)
    {
        var camera = new SceneObject("Main Camera", "MainCamera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent(new Camera { OrthographicSize = CameraSize, Background = Background });
        scene.Add(camera);

        scene.Add(Sprite("Red box", RedBoxAt, new VectorSprite("red box").AddRect(Vector2.Zero, new Vector2(2f), Red)));
        scene.Add(Sprite("Green circle", GreenCircleAt, new VectorSprite("green circle").AddCircle(Vector2.Zero, 1f, Green)));
        scene.Add(Sprite("Blue polygon", BluePolygonAt, new VectorSprite("blue hexagon").AddPolygon(Blue, Hexagon(1f))));

        var line = new SceneObject("Line");
        line.AddComponent(new LineView(LineWidth, Yellow, new Vector3(LineFrom, 0), new Vector3(LineTo, 0)));
        scene.Add(line);

        var checker = Sprite("Checker", CheckerAt, new BitmapSprite(Checkerboard(), pixelsPerUnit: 16 / CheckerSide));
        checker.Transform.LocalEulerAngles = new Vector3(0, 0, CheckerAngle);
        scene.Add(checker);

        var floor = Sprite("Floor", FloorAt, new VectorSprite("floor").AddRect(Vector2.Zero, FloorSize, Floor));
        floor.AddComponent(new BoxCollider { Size = FloorSize });
        scene.Add(floor);

        var crate = Sprite("Crate", CrateStart, new VectorSprite("crate")
            .AddRect(Vector2.Zero, new Vector2(1f), Crate)
            .AddRect(Vector2.Zero, new Vector2(0.6f), new Color(170, 90, 20)));
        crate.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        crate.AddComponent(new Body { Type = BodyType.Dynamic });
        crate.AddComponent(new BoxCollider { Size = new Vector2(1f) });
        scene.Add(crate);

        scene.Add(BuildCanvas());
        var keys = new SceneObject("Key log");
        keys.AddComponent(new KeyLog());
        scene.Add(keys);
    }

    /// <summary>Logs every key and pointer press and release as frame code sees it, so the window tests can check what reaches the game.</summary>
    private sealed class KeyLog : Component
    {
        private static readonly Key[] s_keys = Enum.GetValues<Key>();

        public override void OnStart() => Host.Log.Info(RunningLogLine);

        public override void OnFrame()
        {
            foreach (var key in s_keys)
            {
                if (Host.Input.GetKeyDown(key))
                {
                    Write("down", key);
                }

                if (Host.Input.GetKeyUp(key))
                {
                    Write("up", key);
                }
            }

            if (Host.Input.PointerDown)
            {
                WritePointer("down");
            }

            if (Host.Input.PointerUp)
            {
                WritePointer("up");
            }
        }

        private void WritePointer(string edge)
        {
            var at = Host.Input.PointerPosition;
            Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{PointerLogPrefix}{edge} at {at.X:0},{at.Y:0} at frame {Host.Time.FrameCount}"));
        }

        private void Write(string edge, Key key) =>
            Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{KeyLogPrefix}{edge}: {key} at frame {Host.Time.FrameCount}"));
    }

    private static SceneObject BuildCanvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());

        var fill = canvas.AddChild(new SceneObject("Half fill"));
        fill.AddComponent(new RectLayout()).Place(new Vector2(0.5f), FillImageAt, FillImageSize);
        fill.AddComponent(new Image(Fill) { FillMethod = FillMethod.Horizontal, FillOrigin = 0, FillAmount = FillAmount });

        var greeting = canvas.AddChild(new SceneObject("Greeting"));
        greeting.AddComponent(new RectLayout()).Place(new Vector2(0.5f), GreetingAt, new Vector2(1000f, 70f));
        greeting.AddComponent(new Label(Greeting, GreetingFontSize) { Color = Text, Wrap = false });

        var button = canvas.AddChild(new SceneObject("Button"));
        button.AddComponent(new RectLayout()).Place(new Vector2(0.5f), ButtonAt, ButtonSize);
        button.AddComponent(new Image(ButtonFace));
        var pressable = button.AddComponent(new Button());
        var click = button.AddComponent(new SoundSource { Clip = ClickClip() });

        var caption = button.AddChild(new SceneObject("Caption"));
        caption.AddComponent(new RectLayout()).Stretch();
        var text = caption.AddComponent(new Label("Нажми / Click", 30f) { Color = new Color(30, 30, 40), Wrap = false });

        var clicks = 0;
        pressable.Click += () =>
        {
            clicks++;
            text.Text = string.Create(CultureInfo.InvariantCulture, $"Clicks: {clicks}");
            click.Play();
            button.Host?.Log.Info(ClickLogPrefix + clicks.ToString(CultureInfo.InvariantCulture));
        };

        return canvas;
    }

    private static SceneObject Sprite(string name, Vector2 at, Sprite sprite)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent(new SpriteView(sprite));
        return o;
    }

    private static Vector2[] Hexagon(float radius)
    {
        var points = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }

        return points;
    }

    private static Bitmap Checkerboard()
    {
        var bitmap = new Bitmap(16, 16);
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                bitmap.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? CheckerA : CheckerB);
            }
        }

        return bitmap;
    }

    private static SoundClip ClickClip()
    {
        var tone = Synth.ExpDecay(Synth.Square(880f, 0.08f, 0.4f), 0.015f);
        return Synth.MakeClip("demo click", tone);
    }
}
