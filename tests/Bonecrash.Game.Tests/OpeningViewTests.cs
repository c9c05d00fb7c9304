/*
 * Loads real levels and an edited one, runs frames and compares what the camera draws with the
 * on-screen controls. World boxes are turned into screen pixels by ScreenBox, so figure, hazards,
 * buttons and plates can be tested in one coordinate system whose Y grows downward. A camera size
 * has to be stored before the level is loaded, because the level takes its flight size from it.
 * The launch is read from the static UIControllerGame.isGameStart: before it the view must hold
 * still, after it the follow camera shrinks the view to FlightSize.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>
/// The level view before the launch: zoomed out on the run-up and the first hazards, the display's
/// bottom row over the earth and its top plates over the sky; from the launch it eases in to the
/// flight framing without a jump.
/// </summary>
public class OpeningViewTests
{
    /// <summary>
    /// The step for the timed tests, so frame counts read as seconds: 60 frames are one second, 90
    /// are one and a half.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Every level at every window size, on a fresh data folder and at the camera view the menu stores first.</summary>
    public static TheoryData<int, int, int, float> LevelsScreensAndSizes()
    {
        var rows = new TheoryData<int, int, int, float>();
        foreach (var row in HudPlacementTests.LevelsAndScreens())
        {
            // 0 stands for nothing stored: the test then skips writing Camsize. Each level and
            // window size therefore gives two rows.
            foreach (var stored in new[] { 0f, ViewSize.MenuDefault })
            {
                rows.Add((int)row[0], (int)row[1], (int)row[2], stored);
            }
        }

        return rows;
    }

    /// <summary>
    /// World Y grows upward and screen Y downward, so the world minimum lands on the lower edge.
    /// Sorting the corners again restores Min &lt;= Max: if the world bottom projects to row 500
    /// and the top to row 400, the box runs from 400 to 500.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, (Vector2 Min, Vector2 Max) world)
    {
        var a = camera.WorldToScreen(new Vector3(world.Min, 0));
        var b = camera.WorldToScreen(new Vector3(world.Max, 0));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge do not overlap: 0..10 and
    /// 10..20 are apart.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// A part that carries the same name as its parent is skipped, so a hazard built of such parts
    /// is counted once, with the box of its whole tree. A hazard that draws nothing would throw
    /// here instead of being passed over.
    /// </summary>
    private static List<(string Name, Vector2 At, (Vector2 Min, Vector2 Max) Box)> Hazards(Host host) =>
        host.Objects.Where(o => o.IsAlive && o.ActiveInHierarchy && HazardTemplates.Placed.Contains(o.Name) && o.Transform.Parent?.Object.Name != o.Name)
            .Select(o => (o.Name, new Vector2(o.Transform.Position.X, o.Transform.Position.Y), DrawnBox.OfTree(o)!.Value))
            .ToList();

    [Theory]
    [MemberData(nameof(LevelsScreensAndSizes))]
    public void The_opening_view_shows_the_run_up_and_the_first_hazards_with_the_display_over_earth_and_sky(int level, int width, int height, float stored)
    {
        using var host = TestHosts.Create();
        GameSetup.Register(host);
        if (stored > 0)
        {
            host.Settings.SetFloat(SettingsKeys.Camsize, stored);
        }

        // opened on another window shape first: the view frames itself again for the new one
        host.Screen.Resize(height * 2, height);
        host.Scenes.Load(SettingsKeys.Level(level));
        PlayScene.Frames(host, 2);
        host.Screen.Resize(width, height);
        PlayScene.Frames(host, 2);

        var camera = Camera.Main(host)!;
        var follow = host.FindComponent<Camera2DFollow>()!;
        // A larger orthographic size shows more of the world, so the opening may equal the flight
        // view but never be closer in.
        Assert.True(camera.OrthographicSize >= follow.FlightSize, $"LVL{level}: opening size {camera.OrthographicSize}, flight {follow.FlightSize}");
        var view = (Min: new Vector2(0, 0), Max: new Vector2(width, height));
        // Edges count as inside, so a box that exactly touches the window border is still fully in
        // view.
        bool Inside((Vector2 Min, Vector2 Max) b) => b.Min.X >= view.Min.X && b.Max.X <= view.Max.X && b.Min.Y >= view.Min.Y && b.Max.Y <= view.Max.Y;

        // the figure with a stretch of its run-up behind it
        var figure = host.FindWithTag(FigureTemplate.PlayerTag)!;
        // The tag sits on one part of the figure; the parent's tree is measured to get the whole
        // body.
        var figureBox = ScreenBox(camera, DrawnBox.OfTree(figure.Transform.Parent!.Object)!.Value);
        Assert.True(Inside(figureBox), $"LVL{level}: the figure at {figureBox} is not all in view");
        // Screen X 0 is the left border, so this is the world X where the view begins. At least 3
        // units of run-up must lie behind the figure.
        var behind = camera.ScreenToWorld(Vector2.Zero).X;
        Assert.True(behind <= figure.Transform.Position.X - 3f, $"LVL{level}: the view starts at x {behind:0.0}, the figure stands at {figure.Transform.Position.X:0.0}");

        // the first hazard ahead and every hazard within a few metres of it, whole
        var hazards = Hazards(host);
        var ahead = hazards.Where(h => h.At.X > figure.Transform.Position.X).OrderBy(h => h.At.X).ToList();
        // Without this check a level whose hazards failed to appear would pass, because the loop
        // below would have nothing to test.
        Assert.Equal(LevelPlay.HazardsIn(level).Count > 0, ahead.Count > 0);
        // The list is sorted by X, so the first entry is the nearest. With that one at x 20,
        // hazards up to x 26 must be wholly in view.
        foreach (var h in ahead.Where(h => h.At.X <= ahead[0].At.X + 6f))
        {
            Assert.True(Inside(ScreenBox(camera, h.Box)), $"LVL{level}: the {h.Name} at {h.At} is not all in view");
        }

        // the bottom row of buttons lies on earth, the plates at the top on sky: no hazard drawn under any
        string[] below = [LevelShell.StartButtonName, LevelShell.StopButtonName, "BTNL", "BTNR", "BTNP", "BTNW"];
        string[] above = ["ScorePlate", "HintPlate", "HitCounter"];
        // The screen row of the earth's surface. Rows grow downward, so a control lies on earth
        // when its top edge, Min.Y, is greater than this.
        var ground = camera.WorldToScreen(new Vector3(0, follow.groundTop!.Value, 0)).Y;
        foreach (var name in below.Concat(above))
        {
            // Single makes a missing or doubled control fail the test too.
            var control = UiBox.Of(host.Objects.Single(o => o.Name == name && o.IsAlive));
            if (below.Contains(name))
            {
                Assert.True(control.Min.Y > ground, $"LVL{level}: {name} ({control.Min.Y:0} down) reaches above the ground's top at {ground:0}");
            }
            else
            {
                Assert.False(Overlap(control, figureBox), $"LVL{level}: {name} covers the figure at {figureBox}");
            }

            // Here the whole level's hazards are checked, not just the first ones, since any of
            // them that reaches into the view could end up under a control.
            foreach (var h in hazards)
            {
                var box = ScreenBox(camera, h.Box);
                Assert.False(Overlap(control, box), $"LVL{level}: {name} {control} covers the {h.Name} drawn at {box}");
            }
        }
    }

    public static TheoryData<int, float> LevelsAndStoredSizes() => new()
    {
        { 3, 0f },
        { 6, 0f },
        { 9, 6f },
        { 4, 12f },
        { 10, ViewSize.Max },
    };

    [Theory]
    [MemberData(nameof(LevelsAndStoredSizes))]
    public void From_the_launch_the_view_eases_in_to_the_flight_framing_without_a_jump(int level, float stored)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out _, input, LevelPlay.Seed);
        GameSetup.Register(host);
        if (stored > 0)
        {
            host.Settings.SetFloat(SettingsKeys.Camsize, stored);
        }

        host.Scenes.Load(SettingsKeys.Level(level));
        PlayScene.Frames(host, 60, Frame);
        var camera = Camera.Main(host)!;
        var follow = host.FindComponent<Camera2DFollow>()!;
        // With nothing stored the level falls back to its own default, otherwise the stored size
        // is the flight size.
        Assert.Equal(stored > 0 ? stored : ViewSize.LevelDefault, follow.FlightSize);
        var opening = camera.OrthographicSize;

        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = LevelPlay.FullCharge });
        var last = (Position: camera.Transform.Position, Size: camera.OrthographicSize);
        // The lower edge of the hit counter, measured once before the launch. The figure has to
        // stay below this row during the ease.
        var plates = UiBox.Of(host.Objects.Single(o => o.Name == "HitCounter" && o.IsAlive)).Max.Y;
        double? launchedAt = null;
        var easedFrames = 0;
        // At most 300 frames, or 5 s. The loop can also end without a launch or a finished ease,
        // which is why both are checked again after it.
        for (var n = 0; n < 60 * 5 && !autoplay.IsDone; n++)
        {
            host.RunFrame(Frame);
            var now = (Position: camera.Transform.Position, Size: camera.OrthographicSize);
            if (!UIControllerGame.isGameStart)
            {
                // Once a launch time is set the game must not fall back to the waiting state.
                Assert.Null(launchedAt);
                Assert.Equal(last, now); // held still while the meter swings
            }
            else
            {
                launchedAt ??= host.Time.Time;
                var since = (float)(host.Time.Time - launchedAt.Value);
                // never zooms back out, and never by more than a smooth ease's share in one frame
                Assert.True(now.Size <= last.Size + 1e-4f, $"LVL{level}: the view grew from {last.Size} to {now.Size} {since:0.00} s after the launch");
                // One frame may take at most 5% of the whole change. From an opening of 12 to a
                // flight size of 6 that is 0.3 per frame; the 1e-4 only absorbs rounding.
                Assert.True(last.Size - now.Size <= (Math.Abs(opening - follow.FlightSize) * 0.05f) + 1e-4f, $"LVL{level}: the size jumped from {last.Size} to {now.Size}");
                var moved = Vector2.Distance(new Vector2(now.Position.X, now.Position.Y), new Vector2(last.Position.X, last.Position.Y));
                // The limit is a tenth of the current size, so it tightens as the view closes in:
                // 1.2 units at size 12, 0.6 at size 6.
                Assert.True(moved < 0.05f * 2f * now.Size, $"LVL{level}: the view jumped {moved:0.00} units {since:0.00} s after the launch");
                var figure = camera.WorldToScreen(host.FindWithTag(FigureTemplate.PlayerTag)!.Transform.Position);
                Assert.True(figure.X >= 0 && figure.X <= host.Screen.Width && figure.Y >= 0 && figure.Y <= host.Screen.Height, $"LVL{level}: the figure left the view at {figure} {since:0.00} s after the launch");
                // thrown up fast, it still never slips behind the score and the hit counter
                var drawn = ScreenBox(camera, DrawnBox.OfTree(host.FindWithTag(FigureTemplate.PlayerTag)!.Transform.Parent!.Object)!.Value);
                Assert.True(drawn.Min.Y > plates, $"LVL{level}: the figure drawn from row {drawn.Min.Y:0} is behind the plates reaching row {plates:0}, {since:0.00} s after the launch");
                if (follow.Easing)
                {
                    easedFrames++;
                }
                else
                {
                    // done: the flight size exactly, and from here on the follow camera's own framing
                    Assert.Equal(follow.FlightSize, now.Size);
                    // The end of the ease is bounded on both sides: sooner would feel like a cut,
                    // later would hold back the follow camera.
                    Assert.InRange(since, 0.5f, 1.6f);
                    break;
                }
            }

            last = now;
        }

        // More than 20 eased frames is over a third of a second, so a view that snapped straight
        // to the flight size fails here.
        Assert.True(launchedAt != null && easedFrames > 20, $"LVL{level}: launched {launchedAt != null}, eased {easedFrames} frames");
        Assert.Equal(follow.FlightSize, camera.OrthographicSize);
    }

    [Fact]
    public void A_view_the_player_moved_is_kept_until_the_launch_and_eased_in_from_there()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out _, input, LevelPlay.Seed);
        GameSetup.Register(host);
        host.Scenes.Load(SettingsKeys.Level(5));
        PlayScene.Frames(host, 60, Frame);
        var camera = Camera.Main(host)!;
        var opening = camera.OrthographicSize;

        // A negative scroll zooms out, which the check below confirms, so the player's view is
        // larger than the opening one.
        input.MoveTo(new Vector2(640, 300)).Scroll(-2);
        PlayScene.Frames(host, 4, Frame);
        var zoomed = camera.OrthographicSize;
        Assert.True(zoomed > opening, $"{opening} -> {zoomed}");
        // a window resize would frame the opening view again, but not over the player's own view
        host.Screen.Resize(1024, 768);
        PlayScene.Frames(host, 3, Frame);
        Assert.Equal(zoomed, camera.OrthographicSize);

        // Holding Space charges and letting go launches, so the key must stay down for some frames
        // before it is released.
        input.KeyDown(Key.Space);
        PlayScene.Frames(host, 10, Frame);
        input.KeyUp(Key.Space);
        PlayScene.Frames(host, 3, Frame);
        Assert.True(UIControllerGame.isGameStart);
        var size = camera.OrthographicSize;
        // Three frames after the release the size must lie between the player's zoom and the
        // flight size. A start from the old opening view or an overshoot past the target would
        // show up around here.
        Assert.InRange(size, ViewSize.LevelDefault, zoomed);
        // Another 1.5 s is enough for the ease to finish. No size was stored, so it ends exactly
        // on the level default.
        PlayScene.Frames(host, 90, Frame);
        Assert.Equal(ViewSize.LevelDefault, camera.OrthographicSize);
    }

    [Fact]
    public void The_editors_play_view_opens_on_its_own_level_and_frames_it_again_after_an_edit()
    {
        const string level = """
            <root>
              <instance xP="0" yP="0" zP="0" xR="0" yR="0" zR="0">Start</instance>
              <instance xP="14" yP="0.4" zP="0" xR="0" yR="0" zR="0">TNT</instance>
            </root>
            """;
        using var f = new EditorFixture(level);
        var camera = Camera.Main(f.Host)!;
        var follow = f.Host.FindComponent<Camera2DFollow>()!;
        Assert.Equal(RedactorScene.GroundTop, follow.groundTop);
        // Looked up again on each call, because an edit may leave a different object alive than
        // the one found earlier.
        SceneObject Tnt() => f.Host.Objects.Single(o => o.Name == HazardTemplates.Tnt && o.IsAlive && o.Transform.Parent?.Object.Name != o.Name);
        // The pattern always matches and just names the two corners. Only the horizontal extent is
        // tested, since the crate is moved along X.
        bool InView(SceneObject o) => ScreenBox(camera, DrawnBox.OfTree(o)!.Value) is var (min, max) && min.X >= 0 && max.X <= f.Host.Screen.Width;
        Assert.True(InView(Tnt()), "the crate ahead of the start is not in the opening view");
        var go = UiBox.Of(f.Host.Objects.Single(o => o.Name == LevelShell.StartButtonName && o.IsAlive));
        Assert.True(camera.WorldToScreen(new Vector3(0, RedactorScene.GroundTop, 0)).Y < go.Min.Y, "GO reaches above the editor's ground");
        var before = camera.Transform.Position;

        // moved farther ahead in the edit view: back in the play view the opening takes it in
        f.OpenEditView();
        f.Frames(2);
        // Drags from the crate's own position to a point 5 units farther along X, at the same
        // height.
        f.Drag(new Vector2(14, 0.4f), new Vector2(19, 0.4f));
        f.OpenEditView();
        f.Frames(3);
        // The position taken before the edit can only be compared if the play view uses the same
        // camera again.
        Assert.Same(camera, Camera.Main(f.Host));
        Assert.True(camera.Transform.Position.X > before.X, $"the view stayed at {before} with the crate moved to {Tnt().Transform.Position}");
        Assert.True(InView(Tnt()), $"the moved crate at {Tnt().Transform.Position} is not in the opening view");
    }
}
