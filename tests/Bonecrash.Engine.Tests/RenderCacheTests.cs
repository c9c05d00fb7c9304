/*
 * Runs small scenes and asserts two things: a list drawn with kept commands equals one built
 * without them, and the reuse really took place, shown by counts of replayed commands, layout
 * passes or allocated bytes. Named cases sit in static dictionaries of delegates; a theory
 * receives only the key and looks the delegate up, so a new entry is a new case. Reuse takes three
 * sights of an unchanged view (emitted, emitted and kept, replayed), which sets the order of calls
 * and the length of the warm-up loops. Two tests go beneath the scene and call Geometry and
 * EmitCache directly, comparing the bits of floats where plain equality would hide a difference.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>
/// Views keep the commands they emitted and append them again while nothing they depend on changed.
/// Every frame here is built twice, as the game does (with kept commands) and afresh without any, and
/// the two lists must be equal: after each kind of change, while it goes on and once things settle.
/// </summary>
public class RenderCacheTests
{
    /// <summary>
    /// One host with three sprites in the world and a canvas of controls, reached through
    /// properties so that a change can be written as one short delegate. A test builds its own
    /// instance, because the changes alter shared objects such as Art in place.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            // Input is set by its property initializer, which runs before this constructor body,
            // so the host gets the same scripted pointer that the tests move later.
            Host = TestHosts.Create(Input);
            Camera = Host.MakeLive(new SceneObject("camera"));
            Camera.AddComponent(new Camera { OrthographicSize = 5f });

            // Body and Icon both draw this one sprite. A shape added to it therefore has to show
            // up in a world view and in an interface image in the same frame.
            Art = new VectorSprite("body")
                .AddRect(Vector2.Zero, new Vector2(1, 0.5f), new Color(200, 40, 40))
                .AddCircle(new Vector2(0.6f, 0.3f), 0.25f, new Color(250, 220, 60))
                .AddCapsule(new Vector2(-0.5f, 0), new Vector2(-0.5f, 0.8f), 0.2f, new Color(20, 20, 20, 200));
            Body = Place("body", Art, new Vector3(-2, 1, 0));
            Picture = Place("picture", new BitmapSprite(new Bitmap(8, 4), 4f), new Vector3(2, -1, 0));
            Words = Place("words", new TextSprite("+25", 0.5f, Color.White), new Vector3(0, 2, 0));

            // The whole canvas is assembled while it is not yet live and handed to the host in one
            // call at the end of the constructor.
            var canvas = new SceneObject("canvas");
            canvas.AddComponent(new Canvas());
            var panel = canvas.AddChild(new SceneObject("panel"));
            PanelLayout = panel.AddComponent(new RectLayout()).Place(new Vector2(0.5f), new Vector2(-300, 200), new Vector2(240, 120));
            Panel = panel.AddComponent(new Image(new Color(30, 30, 60, 200)));
            var icon = canvas.AddChild(new SceneObject("icon"));
            icon.AddComponent(new RectLayout()).Place(new Vector2(0.5f), new Vector2(300, 200), new Vector2(80, 80));
            Icon = icon.AddComponent(new Image(Art) { PreserveAspect = true });
            var score = canvas.AddChild(new SceneObject("score"));
            score.AddComponent(new RectLayout()).Place(new Vector2(0.5f), new Vector2(0, 300), new Vector2(400, 60));
            Score = score.AddComponent(new Label("Score: 120", 40f));

            // a button and a slider in the lower half: (0, -200) and (0, -300) from the centre
            var button = canvas.AddChild(new SceneObject("button"));
            button.AddComponent(new RectLayout()).Place(new Vector2(0.5f), new Vector2(0, -200), new Vector2(200, 80));
            button.AddComponent(new Image(new Color(60, 160, 60)));
            Button = button.AddComponent(new Button());
            var caption = button.AddChild(new SceneObject("caption"));
            caption.AddComponent(new RectLayout()).Stretch();
            caption.AddComponent(new Label("Go", 32f));
            var track = canvas.AddChild(new SceneObject("slider"));
            track.AddComponent(new RectLayout()).Place(new Vector2(0.5f), new Vector2(0, -300), new Vector2(400, 40));
            track.AddComponent(new Image(new Color(40, 40, 40)));
            var fill = track.AddChild(new SceneObject("fill"));
            fill.AddComponent(new Image(new Color(220, 120, 20)));
            var handle = track.AddChild(new SceneObject("handle"));
            handle.AddComponent(new Image(Color.White));
            // The slider comes last because it refers to the layouts of its fill and handle. The
            // initializer adds those two layouts first, and only then is the finished slider
            // attached to the track.
            Slider = track.AddComponent(new Slider
            {
                Fill = fill.AddComponent(new RectLayout()).Stretch(),
                Handle = handle.AddComponent(new RectLayout()).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(24, 16)),
                Value = 0.25f,
            });
            Host.MakeLive(canvas);
        }

        public ScriptedInput Input { get; } = new();

        public Host Host { get; }
        public SceneObject Camera { get; }
        public VectorSprite Art { get; }
        public SpriteView Body { get; }
        public SpriteView Picture { get; }
        public SpriteView Words { get; }
        /// <summary>
        /// Kept out of the scene at first: no view shows it until the "world counter" change
        /// assigns it to Words.
        /// </summary>
        public TextSprite Counter { get; } = new(0.5f, Color.White);
        public RectLayout PanelLayout { get; }
        public Image Panel { get; }
        public Image Icon { get; }
        public Label Score { get; }
        public Button Button { get; }
        public Slider Slider { get; }

        /// <summary>
        /// Found through the panel's parent, so it works only while the panel exists and hangs
        /// directly under the canvas. The change that reparents a control uses the icon and leaves
        /// this path intact.
        /// </summary>
        public Canvas Root => Panel.Object.Transform.Parent!.Object.GetComponent<Canvas>()!;

        /// <summary>
        /// Null until step 0 of ControlAdded stores the new object here; steps 1 and 2 of that
        /// change rely on it.
        /// </summary>
        public SceneObject? Badge { get; set; }

        /// <summary>Runs a frame, builds it again afresh, compares; returns how many commands were replayed.</summary>
        public int Frame(string where)
        {
            // The order matters: the host draws first with its caches, then the same unchanged
            // state is built without them. Altering the scene between the two would make the lists
            // differ for reasons that have nothing to do with caching.
            Host.RunFrame(1 / 60f);
            var fresh = new DrawList();
            Host.Renderer.BuildInto(fresh, useCaches: false);
            DrawLists.AssertSame(fresh, Host.DrawList, where);
            // Read from the host's own list; the fresh one was built with caches off and is there
            // only for comparison.
            return Host.DrawList.ReplayedCommands;
        }

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Sets position and view before the object goes live, so the first frame already sees it
        /// complete.
        /// </summary>
        private SpriteView Place(string name, Sprite sprite, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = at;
            var view = o.AddComponent(new SpriteView(sprite));
            Host.MakeLive(o);
            return view;
        }
    }

    // each change is made on three frames running (step 0, 1, 2), then left alone
    private static readonly Dictionary<string, Action<Scene, int>> s_changes = new()
    {
        ["move"] = (s, i) => s.Body.Transform.LocalPosition += new Vector3(0.3f, 0.1f, 0),
        ["turn"] = (s, i) => s.Body.Transform.LocalEulerAngles += new Vector3(0, 0, 17),
        ["stretch"] = (s, i) => s.Body.Transform.LocalScale = new Vector3(1.5f + i, 1, 1), // circles become polygons
        ["flip"] = (s, i) => s.Body.FlipX = i % 2 == 0,
        ["tint"] = (s, i) => s.Body.Color = new Color(200, (byte)(100 + i), 50, 180),
        ["art"] = (s, i) => s.Body.Sprite = i == 1 ? new VectorSprite().AddCircle(Vector2.Zero, 0.4f, Color.White) : s.Art,
        ["shape added"] = (s, i) => s.Art.AddRect(new Vector2(0, -0.4f - i * 0.2f), new Vector2(0.3f, 0.1f), Color.Black),
        ["hide and show"] = HideAndShow,
        ["camera pan"] = (s, i) => s.Camera.Transform.LocalPosition += new Vector3(0.37f, -0.11f, 0),
        ["camera zoom"] = (s, i) => s.Camera.GetComponent<Camera>()!.OrthographicSize = 5f + i * 0.7f,
        ["sorting order"] = (s, i) => s.Picture.SortingOrder = i % 2 == 0 ? -5 : 5,
        ["world text"] = (s, i) => s.Words.Sprite = new TextSprite("+" + (25 + i), 0.5f, Color.White),
        ["world counter"] = (s, i) =>
        {
            s.Counter.SetNumber("+", 25 + (i * 1000)); // wider each time: placed afresh
            // Step 0 swaps in a different sprite, but steps 1 and 2 assign the object that is
            // already there. From then on only its text differs ("+1025", then "+2025"), so the
            // view has to notice a change inside its sprite and not just a new reference.
            s.Words.Sprite = s.Counter;
        },
        ["label digits"] = (s, i) => s.Score.SetNumber(120 + i),
        ["label counter"] = (s, i) => s.Score.SetNumber("Score: ", 120 + (i * 1000)),
        ["panel colour"] = (s, i) => s.Panel.Color = new Color(30, 30, (byte)(90 + i), 200),
        ["panel opacity"] = (s, i) => s.Panel.Opacity = 0.5f - i * 0.2f,
        ["panel size"] = (s, i) => s.PanelLayout.SizeDelta = new Vector2(240 + i * 13, 120),
        ["panel moved"] = (s, i) => s.PanelLayout.AnchoredPosition += new Vector2(7.5f, -3.25f),
        ["panel turned"] = (s, i) => s.Panel.Transform.LocalEulerAngles += new Vector3(0, 0, 9),
        ["icon art"] = (s, i) => s.Icon.Sprite = i == 1 ? new BitmapSprite(new Bitmap(2, 2)) : null,
        ["icon size"] = (s, i) => s.Icon.GetComponent<RectLayout>()!.SizeDelta = new Vector2(80 + i * 30, 80 - i * 20),
        ["art bounds"] = (s, i) =>
        {
            s.Icon.PreserveAspect = false; // stretched over its rectangle: only the picture's extent changes how it is drawn
            // From step 0 to step 2 the arguments go from (-1, -0.5) and (1, 0.5) to (-1.8, -0.5)
            // and (1, 1.1), while the shapes stay as they were. A check that looked only at the
            // shapes would replay stale commands.
            s.Art.SetBounds(new Vector2(-1 - i * 0.4f, -0.5f), new Vector2(1, 0.5f + i * 0.3f));
        },
        ["icon fill"] = (s, i) => (s.Icon.FillMethod, s.Icon.FillAmount) = (FillMethod.Radial360, 0.3f * (i + 1)),
        ["window resized"] = (s, i) => s.Host.Screen.Resize(1280 - i * 160, 720 + i * 50),
        ["label text"] = (s, i) => s.Score.Text = i == 1 ? "A score much too long for one line of its box" : "Best " + (i * 70),
        ["label size"] = (s, i) => s.Score.FontSize = 40f - i * 6,
        ["button hovered and pressed"] = ButtonPressed,
        ["button disabled"] = (s, i) => s.Button.Interactable = i == 1,
        ["button scaled"] = (s, i) => s.Button.Transform.LocalScale = new Vector3(1f + i * 0.15f, 1f + i * 0.15f, 1),
        ["slider dragged"] = SliderDragged,
        ["slider set"] = (s, i) => s.Slider.Value = 0.9f - i * 0.3f,
        ["canvas reference"] = (s, i) => s.Root.ReferenceWidth = 1280 + i * 240,
        ["canvas order"] = (s, i) => s.Root.SortingOrder = i - 1,
        ["control added"] = ControlAdded,
        ["control removed"] = (s, i) => s.Host.Destroy(i == 1 ? s.Icon.Object : s.Panel.Object),
        ["control moved to another parent"] = (s, i) => s.Icon.Transform.SetParent(i == 1 ? s.Button.Transform : s.Root.Transform, keepWorldPose: false),
        ["panel hidden"] = (s, i) => s.Panel.Object.SetActive(i == 2),
    };

    /// <summary>
    /// In pixels of a 1280 by 720 window, whose centre is (640, 360). The button's layout offset is
    /// (0, -200); layout y grows upward and pixel y downward, so it lies at 360 + 200 = 560.
    /// </summary>
    private static readonly Vector2 s_buttonCentre = new(640, 560);

    // the pointer comes over the button, holds it down, then slides off it still held
    private static void ButtonPressed(Scene s, int step)
    {
        switch (step)
        {
            case 0:
                s.Input.MoveTo(s_buttonCentre);
                break;
            case 1:
                s.Input.Press(s_buttonCentre);
                break;
            default:
                // The button is 200 wide and spans x 540 to 740, so x 940 is well outside it. No
                // release follows, and the settled frames after the change run with the pointer
                // still held.
                s.Input.MoveTo(s_buttonCentre + new Vector2(300, 0));
                break;
        }
    }

    // pressed at the track's first fifth, dragged along it, released past its end
    private static void SliderDragged(Scene s, int step)
    {
        switch (step)
        {
            case 0:
                s.Input.Press(new Vector2(520, 660));
                break;
            case 1:
                // The track spans x 440 to 840, so this is (700 - 440) / 400 = 0.65 of its length.
                s.Input.MoveTo(new Vector2(700, 660));
                break;
            default:
                // Move and release reach the same frame, so the end of the drag and the letting go
                // are handled together.
                s.Input.MoveTo(new Vector2(900, 660)).Release();
                break;
        }
    }

    // a live panel gets a child still being assembled, which goes live a frame later and then gets a caption
    private static void ControlAdded(Scene s, int step)
    {
        switch (step)
        {
            case 0:
                var badge = new SceneObject("badge");
                badge.AddComponent(new RectLayout()).Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(40, 40));
                badge.AddComponent(new Image(new Color(250, 60, 60)));
                // Attached under a live parent without MakeLive, so the frame of step 0 is drawn
                // while the child is not yet live.
                s.Badge = s.Panel.Object.AddChild(badge);
                break;
            case 1:
                s.Host.MakeLive(s.Badge!);
                break;
            default:
                s.Badge!.AddComponent(new Label("3", 24f));
                break;
        }
    }

    // the body goes, comes back as the picture goes, which comes back as the icon goes
    private static void HideAndShow(Scene s, int step)
    {
        // Step n hides entry n and shows entry n - 1 again, so two views change in one frame at
        // steps 1 and 2. The icon is hidden last and stays hidden while the scene settles.
        SceneObject[] order = [s.Body.Object, s.Picture.Object, s.Icon.Object];
        if (step > 0)
        {
            order[step - 1].SetActive(true);
        }

        order[step].SetActive(false);
    }

    /// <summary>
    /// Passes on the keys alone, so a failing case is reported under the name of its change.
    /// </summary>
    public static TheoryData<string> Changes => new(s_changes.Keys);

    /// <summary>
    /// Works in three phases of three frames: warm up, change, settle. Frame compares the lists in
    /// all of them, whereas the replay count is asserted only at the end of the first and last
    /// phase, when nothing moves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Kept_commands_draw_what_a_fresh_build_draws_through_a_change(string change)
    {
        using var scene = new Scene();
        var replayed = 0;
        for (var i = 0; i < 3; i++)
        {
            // Only the third count survives the loop. Three is the least that will do: a view is
            // emitted on the first frame, emitted and kept on the second and replayed on the
            // third.
            replayed = scene.Frame($"steady frame {i}");
        }

        Assert.True(replayed > 0, "a still scene replays its views' kept commands");
        for (var i = 0; i < 3; i++)
        {
            // The step is applied before the frame, so that frame must already show it. Its replay
            // count is ignored, since how much can still be reused depends on the change.
            s_changes[change](scene, i);
            scene.Frame($"{change}, frame {i}");
        }

        for (var i = 0; i < 3; i++)
        {
            // The first of these frames may be the first to see the final state unchanged, so the
            // caches get the same three frames as in the warm-up.
            replayed = scene.Frame($"after {change}, frame {i}");
        }

        Assert.True(replayed > 0, "once settled, the kept commands are used again");
    }

    /// <summary>
    /// Reads the interface's running totals of layout work. Equal lists alone would not reveal a
    /// layout that is needlessly redone with the same result.
    /// </summary>
    [Fact]
    public void Still_controls_keep_their_layout_until_something_they_are_laid_out_by_changes()
    {
        using var scene = new Scene();
        scene.Frame("first frame");
        var ui = scene.Host.Ui;
        // Taken after the first frame, which has to lay everything out. The later assertions are
        // all relative to this pair.
        var (walks, placements) = (ui.LayoutWalks, ui.LayoutPlacements);
        for (var i = 0; i < 5; i++)
        {
            scene.Score.SetNumber(i); // a label's text is drawn, not laid out
            scene.Frame($"still frame {i}");
        }

        // Assigning an equal value must not count as a change; a setter that marked the layout as
        // outdated on every assignment would raise the totals asserted below.
        scene.PanelLayout.SizeDelta = scene.PanelLayout.SizeDelta; // set again, unchanged
        scene.Button.Transform.LocalScale = Vector3.One;
        scene.Frame("the same values set again");
        Assert.Equal((walks, placements), (ui.LayoutWalks, ui.LayoutPlacements));

        // a pulsing button: only it and its caption are placed again
        scene.Button.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);
        scene.Frame("button grown");
        // The button and its caption together add one placement, so the total counts a replaced
        // subtree once and not its members. The walks stay put because no control came or went.
        Assert.Equal((walks, placements + 1), (ui.LayoutWalks, ui.LayoutPlacements));

        scene.Panel.Object.SetActive(false);
        scene.Frame("panel hidden");
        // Hiding a control alters which ones take part, and that costs one new walk. Placements
        // are left unasserted here.
        Assert.Equal(walks + 1, ui.LayoutWalks);
    }

    [Theory]
    [InlineData(false, 640, 0.25f)]
    [InlineData(true, 740, 0.5f)]
    public void A_slider_placed_anew_takes_presses_where_it_is_drawn_now(bool alsoGrown, float pressX, float value)
    {
        using var scene = new Scene();
        scene.Frame("first frame");
        scene.Frame("second frame");
        // Two frames have gone by, so a placement is already remembered when the track is changed
        // below. That remembered place is what must not be used for the press.
        var track = scene.Slider.GetComponent<RectLayout>()!;

        // the track ran from x 440 to 840 at y 660; moved right by 100 (and doubled in width about its centre)
        track.AnchoredPosition += new Vector2(100, 0);
        if (alsoGrown)
        {
            track.SizeDelta = new Vector2(800, 40);
        }

        scene.Frame("track moved");
        // Moved only, the track spans 540 to 940 and x 640 gives 100 / 400 = 0.25; by its old
        // place it would give 0.5. Grown as well, it spans 340 to 1140 and x 740 gives 400 / 800 =
        // 0.5; by its old place, 0.75.
        scene.Input.Press(new Vector2(pressX, 660));
        scene.Frame("pressed on the track");
        scene.Input.Release();
        scene.Frame("released");
        Assert.Equal(value, scene.Slider.Value, 3);
    }

    [Fact]
    public void Drops_of_one_spray_flying_and_shrinking_together_are_emitted_once_and_moved_for_the_rest()
    {
        using var host = TestHosts.Create();
        host.MakeLive(new SceneObject("camera")).AddComponent(new Camera { OrthographicSize = 5f });
        // All six views share this one sprite, which is what lets the commands of one drop serve
        // for another. Its two circles explain the factor 2 in the expected counts.
        var drop = new VectorSprite("drop").AddCircle(Vector2.Zero, 0.07f, new Color(208, 0, 34)).AddCircle(new Vector2(-0.02f, 0.02f), 0.025f, new Color(255, 77, 94));
        var spray = new SceneObject("spray");
        var drops = new List<Transform>();
        for (var i = 0; i < 6; i++)
        {
            var o = spray.AddChild(new SceneObject("drop" + i));
            o.AddComponent(new SpriteView(drop, 21));
            drops.Add(o.Transform);
        }

        host.MakeLive(spray);
        var fresh = new DrawList();
        for (var frame = 0; frame < 8; frame++)
        {
            // Shrinks from 0.93 on the first frame to 0.44 on the eighth. The drops differ from
            // their own last frame but match each other, so the reuse measured here is between
            // neighbours within a frame.
            var k = 1f - (frame + 1) * 0.07f;
            for (var i = 0; i < drops.Count; i++)
            {
                // The row fans out by -0.125 to 0.125 a frame. It rises by 0.11 at first, and from
                // the fifth frame on it sinks.
                drops[i].LocalPosition += new Vector3(0.05f * (i - 2.5f), 0.11f - frame * 0.03f, 0);
                drops[i].LocalScale = new Vector3(k, k, 1);
            }

            var alone = frame == 5 ? 1 : 0;
            if (alone == 1)
            {
                // Must follow the loop above, which would overwrite it. On the next frame that
                // loop puts the drop back in step, so the full count is expected again.
                drops[3].LocalScale = new Vector3(1.5f, 0.5f, 1); // out of step: its circles as polygons
            }

            host.RunFrame(1 / 60f);
            host.Renderer.BuildInto(fresh, useCaches: false);
            DrawLists.AssertSame(fresh, host.DrawList, $"spray frame {frame}");

            // two circles a drop: the first drop and the second (which keeps them) are emitted, the rest moved;
            // the fourth out of step breaks the row, so only the third is moved and the last two start again
            Assert.Equal(alone == 1 ? 2 : 2 * (drops.Count - 2), host.DrawList.ReplayedCommands);
        }
    }

    /// <summary>
    /// The counts cover an empty outline, a single point and several sizes that leave a remainder
    /// after even-sized groups, so both the grouped path and its leftovers are compared with
    /// Vector2.Transform.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(96)]
    public void Outlines_put_through_the_matrix_several_points_at_once_land_where_one_at_a_time_puts_them(int count)
    {
        // A precondition: if the batch were not exact on the machine running this, the comparison
        // of bits below would have no meaning, so the test stops here with a clear message.
        Assert.True(Geometry.BatchIsExact, "this machine transforms several points at once exactly");
        // Seeded with the count, so a failing case brings the same numbers on the next run.
        var random = new Random(count);
        // Gives a value between -0.5 and 0.5 times a power of ten from -5 to 6 (the upper limit of
        // Next is exclusive). Mixing such sizes in one sum makes the result sensitive to the order
        // of additions and to rounding.
        float Next() => (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-5, 7)));
        for (var round = 0; round < 200; round++)
        {
            var m = new Matrix3x2(Next(), Next(), Next(), Next(), Next(), Next());
            var points = Enumerable.Range(0, count).Select(_ => new Vector2(Next(), Next())).ToArray();
            var batch = new Vector2[count];
            Geometry.TransformAll(points, m, batch);
            var one = points.Select(p => Vector2.Transform(p, m)).ToArray();
            Assert.Equal(one.Select(Bits), batch.Select(Bits));
        }

        // Compares patterns of bits because float equality takes 0 and -0 for the same value.
        static (int, int) Bits(Vector2 p) => (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y));
    }

    /// <summary>
    /// The camera moves before each of the eight frames, so nothing in the world stands still on
    /// screen. World art can then count as replayed only if its kept commands are shifted.
    /// </summary>
    [Fact]
    public void A_panning_camera_moves_the_kept_level_art_instead_of_emitting_it_again()
    {
        Assert.True(EmitCache.MoveIsExact, "adding the translation after the transform matches the full transform here");
        using var scene = new Scene();
        var replayed = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            // The sideways step grows with i, so the shift differs from frame to frame and one
            // remembered from the last frame would be wrong.
            scene.Camera.Transform.LocalPosition += new Vector3(0.013f * i, 0.29f, 0);
            replayed.Add(scene.Frame($"pan {i}"));
        }

        // from the third frame on, everything but the text (which cannot be moved exactly) comes from kept commands
        var worldAndScreen = scene.Host.DrawList.Commands.Count;
        var text = scene.Host.DrawList.Commands.Count(c => c.Kind == DrawKind.Text);
        // Only the last frame's count is asserted. The filter goes by kind alone, so the text of
        // the interface is subtracted along with the text in the world.
        Assert.Equal(worldAndScreen - text, replayed[^1]);
    }
    private static readonly Bitmap s_tiles = new(16, 8);
    /// <summary>
    /// Only the five characters from index 2, "+4096", are drawn. The letters around them would
    /// show if the slice's start or length were lost when the command is kept.
    /// </summary>
    private static readonly char[] s_digits = "xx+4096yy".ToCharArray();

    // what a picture may emit, each kind with the fields a fresh emission sets, at pixel offset p
    private static readonly Dictionary<string, Action<DrawList, Vector2>> s_emissions = new()
    {
        ["polygon"] = (l, p) => l.AddPolygon(DrawLayer.World, [p + new Vector2(1, 2), p + new Vector2(9, 2.5f), p + new Vector2(4, 8)], new Color(1, 2, 3, 4)),
        ["line"] = (l, p) => l.AddLine(DrawLayer.Screen, p + new Vector2(-3, 4), p + new Vector2(30, 41), 3.5f, new Color(9, 8, 7)),
        ["circle"] = (l, p) => l.AddCircle(DrawLayer.Overlay, p == Vector2.Zero ? new Vector2(-0f, 41.25f) : p + new Vector2(-0f, 41.25f), 6.75f, new Color(200, 0, 34)),
        ["quad"] = (l, p) => l.AddBitmap(DrawLayer.World, s_tiles, new Vector4(2, 1, 12.5f, 6), p, p + new Vector2(8, 0), p + new Vector2(8, 4), p + new Vector2(0, 4), Color.White),
        ["text"] = (l, p) => l.AddText(DrawLayer.Screen, "+25", new Vector2(10.5f, -3), 18, new Color(20, 24, 34)),
        ["counter text"] = (l, p) => l.AddText(DrawLayer.World, s_digits.AsMemory(2, 5), new Vector2(1, 2), 30, Color.White),
    };

    /// <summary>
    /// Pairs each kind with a still and a moved replay: six kinds give twelve cases.
    /// </summary>
    public static TheoryData<string, bool> KeptKinds
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var kind in s_emissions.Keys)
            {
                data.Add(kind, false);
                data.Add(kind, true);
            }

            return data;
        }
    }

    // The kind between other commands, so vertex starts and the extras of the kinds that have
    // them are counted across neighbours; kept from a list where the emission starts after one
    // polygon, replayed into one where it starts after two.
    [Theory]
    [MemberData(nameof(KeptKinds))]
    public void A_kept_command_comes_back_as_it_was_emitted_among_others_its_vertices_where_they_land_now(string kind, bool moved)
    {
        // Zero for the still cases, which also selects the branch of the circle emission that
        // passes -0 through untouched; adding it to 0 would give +0.
        var move = moved ? new Vector2(12.5f, -7.25f) : Vector2.Zero;
        void Emission(DrawList list, Vector2 at)
        {
            s_emissions["circle"](list, at);
            s_emissions["polygon"](list, at);
            s_emissions[kind](list, at);
            s_emissions["quad"](list, at);
            // The kind under test comes twice with a quad between, so a miscounted start after its
            // first copy would spoil the commands that follow.
            s_emissions[kind](list, at);
        }

        void Before(DrawList list, int polygons)
        {
            for (var i = 0; i < polygons; i++)
            {
                s_emissions["polygon"](list, new Vector2(100 * i, 0));
            }
        }

        var cache = new EmitCache();
        var art = new object();
        // Holds no position. The offset goes to Begin separately, so a view that has only moved
        // still finds its commands under the same key.
        var key = new EmitKey(Matrix3x2.Identity, Color.White, DrawLayer.World, 0);
        var kept = new DrawList();
        kept.Reset(640, 360);
        // A first sight is merely noted. Keeping starts at the second request with the same art
        // and key, so the calls below must come in this order.
        Assert.Equal(EmitStep.Emit, cache.Begin(kept, art, key, Vector2.Zero));
        kept.Reset(640, 360);
        // Emitted ahead of Begin so that it stays out of what is kept. Keep is given no start
        // index, so the place where Begin was called has to mark where the emission starts.
        Before(kept, 1);
        Assert.Equal(EmitStep.EmitAndKeep, cache.Begin(kept, art, key, Vector2.Zero));
        Emission(kept, Vector2.Zero);
        // Closes what EmitAndKeep opened: the caller emits into the same list, then calls Keep
        // with the offset it emitted at, from which later moves are measured.
        cache.Keep(kept, Vector2.Zero);

        var replayed = new DrawList();
        replayed.Reset(640, 360);
        Before(replayed, 2);
        Assert.Equal(EmitStep.Replayed, cache.Begin(replayed, art, key, move));
        // The five commands of Emission. The two polygons put in beforehand were emitted directly
        // and do not count.
        Assert.Equal(5, replayed.ReplayedCommands);

        // a fresh emission where the view is now: points and circles moved, a text's corner (given in pixels) not
        var fresh = new DrawList();
        fresh.Reset(640, 360);
        Before(fresh, 2);
        Emission(fresh, move);
        DrawLists.AssertSame(fresh, replayed, $"{kind}, moved {moved}");
        // Index 2 is the circle, right after the two leading polygons. Its bits are compared
        // because an ordinary comparison would accept +0 in place of -0.
        Assert.Equal(BitConverter.SingleToInt32Bits(fresh.Commands[2].Center.X), BitConverter.SingleToInt32Bits(replayed.Commands[2].Center.X)); // a still -0 stays -0
    }

    // A still view keeps its commands on its second frame: the room made when its picture was given
    // must hold them, down to its capsules' outlines at the scale they are drawn at, or that steady frame allocates.
    public static TheoryData<string> RoomCases => new(s_room.Keys);

    /// <summary>
    /// An entry sets up the given host and returns the action that alters the scene between rounds,
    /// so the second round tests the room with a different picture or text.
    /// </summary>
    private static readonly Dictionary<string, Func<Host, Action>> s_room = new()
    {
        ["figure parts in the world, a 4K window, zoomed in"] = host =>
        {
            host.Screen.Resize(3840, 2160);
            host.MakeLive(new SceneObject("camera")).AddComponent(new Camera { OrthographicSize = 3f });
            var limb = new VectorSprite("limb").AddCapsule(new Vector2(0, 0.3f), new Vector2(0, -0.3f), 0.35f, Color.Black).AddCapsule(new Vector2(0, 0.3f), new Vector2(0, -0.3f), 0.3f, Color.White)
                .AddCircle(new Vector2(0, 0.3f), 0.05f, Color.Black).AddCircle(new Vector2(0, -0.3f), 0.05f, Color.Black);
            // Seven capsules against the two capsules and two circles of the limb, so room
            // measured by the view's first sprite alone would be too small.
            var cracked = new VectorSprite("cracked").AddCapsule(new Vector2(0, 0.3f), new Vector2(0, -0.3f), 0.3f, Color.White);
            for (var i = 0; i < 6; i++)
            {
                cracked.AddCapsule(new Vector2(0.02f * i, 0.2f - 0.07f * i), new Vector2(0.02f * i + 0.04f, 0.13f - 0.07f * i), 0.026f, Color.Black);
            }

            var part = new SceneObject("part");
            var view = part.AddComponent(new SpriteView(limb));
            // Reserves space for a sprite the view does not show yet. It has to happen before the
            // measured builds, since the swap below comes between rounds.
            view.MakeRoomFor(cracked);
            host.MakeLive(part);
            return () => view.Sprite = cracked;
        },
        ["a counter and a picture in the world"] = host =>
        {
            host.MakeLive(new SceneObject("camera")).AddComponent(new Camera { OrthographicSize = 5f });
            var counter = new TextSprite(0.5f, Color.White);
            counter.SetNumber("+", 4096);
            var words = new SceneObject("words");
            words.AddComponent(new SpriteView(counter));
            host.MakeLive(words);
            var picture = new SceneObject("picture");
            picture.Transform.LocalPosition = new Vector3(2, -1, 0);
            picture.AddComponent(new SpriteView(new BitmapSprite(new Bitmap(8, 4), 4f)));
            host.MakeLive(picture);
            // Goes from five characters to three in the same sprite object, while the picture
            // beside it stays as it was.
            return () => counter.SetNumber("+", 25);
        },
        ["a portrait in the interface, a 4K window"] = host =>
        {
            host.Screen.Resize(3840, 2160);
            var portrait = new VectorSprite("portrait");
            for (var i = 0; i < 12; i++)
            {
                portrait.AddCapsule(new Vector2(-0.4f + i * 0.07f, -0.5f), new Vector2(-0.4f + i * 0.07f, 0.5f), 0.1f + i * 0.025f, new Color((byte)(i * 20), 90, 200));
            }

            var canvas = new SceneObject("canvas");
            canvas.AddComponent(new Canvas());
            var card = canvas.AddChild(new SceneObject("card"));
            card.AddComponent(new RectLayout()).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(240, 320));
            card.AddComponent(new Image(portrait) { PreserveAspect = true });
            host.MakeLive(canvas);
            // Nothing changes here, so the second round starts from a portrait that is already
            // kept and must go on replaying without allocating.
            return () => { };
        },
    };

    /// <summary>
    /// Calls Build directly instead of running frames, so that only drawing falls between the two
    /// readings of the allocation counter.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomCases))]
    public void A_still_view_keeps_its_commands_in_the_room_made_for_its_pictures(string scene)
    {
        using var host = TestHosts.Create();
        var change = s_room[scene](host);
        var fresh = new DrawList();
        for (var round = 0; round < 2; round++)
        {
            host.Renderer.Build(); // emitted
            // The counter covers this thread only. The first build is left outside the measured
            // span because emitting a new picture may still allocate.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Renderer.Build(); // kept
            host.Renderer.Build(); // replayed
            // Taken before the assertions, whose interpolated messages and uncached comparison
            // build would otherwise be counted too.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(host.DrawList.ReplayedCommands > 0, $"{scene}, round {round}: the still view replays what it kept");
            Assert.True(bytes == 0, $"{scene}, round {round}: keeping and replaying allocated {bytes} B");
            host.Renderer.BuildInto(fresh, useCaches: false);
            DrawLists.AssertSame(fresh, host.DrawList, $"{scene}, round {round}");
            change();
        }
    }
}
