using System.Numerics;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Bench;

/// <summary>
/// The panels and views a player stands in or works with outside an attempt, driven through the
/// host's input as a player would: the menu's daily bonus, main panel, level list, settings (standing,
/// then switched and slid), the rewarded advert and the slot machine (standing and spinning); in LVL1
/// the skin and vehicle shops (standing, then every card pressed), looking around before the launch
/// (mouse drags and the wheel) and the result panel after a stop; the editor's play view, its edit
/// view standing, objects dragged and the view panned and zoomed. Each row's steady frames are those
/// of the row's script, from its first press on, without objects made or removed.
/// </summary>
internal static partial class FrameBench
{
    private const int StandFrames = 300;

    /// <summary>Coins for the shops: enough for every skin and the first vehicle, too few for the last two, so cards buy, choose and refuse.</summary>
    private const int ShopCoins = 4000;

    /// <summary>Called after every frame of the tours with the row (or "tour SCENE" between rows) and the tour's frame number; the draw hashes hook in here.</summary>
    internal static Action<string, int, Host>? TourFrame;

    /// <summary>Called for every steady frame of a row whose game's own share allocates: the row, the tour's frame, the player's last action before it, the bytes and the part of them Renderer.Build allocated.</summary>
    internal static Action<string, int, string, long, long>? TourAllocated;

    // the first pass's slowest frame of each panel and view row beside the second's
    private static List<FrameSceneResult> WithColdSlowest(List<FrameSceneResult> warm, List<FrameSceneResult> cold) =>
        warm.Select((r, i) => i < cold.Count && cold[i].Scene == r.Scene ? r with { ColdSlowestUs = cold[i].SlowestUs } : r).ToList();

    internal static List<FrameSceneResult> PanelRows()
    {
        var rows = new List<FrameSceneResult>();
        MenuTour(rows);
        ShopTour(rows);
        ResultPanel(rows);
        EditorTour(rows);
        return rows;
    }

    // A fresh player opens the menu: the daily bonus first, then every panel in turn.
    private static void MenuTour(List<FrameSceneResult> rows)
    {
        using var tour = new Tour(SceneNames.MainMenu, rows);
        tour.Run(WarmFrames);
        tour.Expect("PanelDayBonus");

        tour.Begin("menu bonus box");
        tour.Click("Box3");
        tour.Expect("ButtonCollect");
        tour.Run(StandFrames);

        tour.Begin("menu");
        tour.Click("ButtonCollect");
        tour.ExpectHidden("PanelDayBonus");
        tour.Run(StandFrames);

        tour.Begin("menu levels");
        tour.Click("BTNPlay");
        tour.Expect("PanelLVL");
        tour.Run(StandFrames);
        tour.Click("LVL3"); // not owned, no coins: the list says so
        tour.Run(StandFrames / 2);
        tour.End();
        tour.Click("PanelLVL/BTNBack");

        tour.Begin("menu settings");
        tour.Click("BTNSettings");
        tour.Expect("PanelSettings");
        tour.Run(StandFrames);

        tour.Begin("menu settings use");
        foreach (var toggle in new[] { "SoundBtn", "BloodBtn", "SlowmoBtn", "ShakeBtn" })
        {
            // each switched and back, its caption naming the state
            tour.Click(toggle);
            tour.Run(20);
            tour.Click(toggle);
            tour.Run(20);
        }

        foreach (var slider in new[] { "CamSize", "MusicVolume", "EffectsVolume" })
        {
            // slid from end to end and back to the middle, the value beside it following
            var (left, right) = tour.Ends(slider);
            tour.Drag(Vector2.Lerp(left, right, 0.5f), left, 20);
            tour.Drag(left, right, 40);
            tour.Drag(right, Vector2.Lerp(left, right, 0.5f), 20);
            tour.Run(20);
        }

        tour.End();
        tour.Click("PanelSettings/BTNBack");
        tour.Expect("PanelMain");

        // the slot machine opens after a rewarded advert watched to its reward
        tour.Run(60); // the advert loads
        tour.Begin("menu advert");
        tour.Click("SlotBTN");
        if (tour.Host.Adverts is not LocalAdverts { IsShowing: true } adverts)
        {
            throw new InvalidOperationException("the slot button showed no advert");
        }

        tour.Run(60 * 4); // to the reward's end
        tour.ClickAt(adverts.CloseButtonCenter(tour.Host.Screen));
        tour.End();
        tour.Expect("PanelSlots");

        tour.Begin("menu slots");
        tour.Run(StandFrames);

        tour.Begin("menu slots spin");
        tour.Click("SpinBtn");
        tour.Run(60 * 3); // the last reel stops at 2.4 to 2.7 s
        tour.Expect("collectBtn");
        tour.Run(StandFrames / 2);
        tour.Click("collectBtn");
        tour.ExpectHidden("PanelSlots");
        tour.Run(StandFrames / 2);
        tour.End();
    }

    // LVL1 before the launch: the two shops, each card pressed twice (buy, then choose; or refused),
    // then the view dragged with either button and zoomed with the wheel.
    private static void ShopTour(List<FrameSceneResult> rows)
    {
        using var tour = new Tour(SettingsKeys.Level(1), rows, host => host.Settings.SetInt(SettingsKeys.Money, ShopCoins));
        tour.Run(WarmFrames);

        foreach (var (row, button, panel, card, count) in new[]
        {
            ("LVL1 skin shop", "BTNP", "PanelShopSkin", "Skin", FigureArt.SkinCount),
            ("LVL1 car shop", "BTNW", "PanelShopCar", "Car", LevelShell.VehicleSetCount),
        })
        {
            tour.Begin(row);
            tour.Click(button);
            tour.Expect(panel);
            tour.Run(StandFrames);

            tour.Begin(row + " chosen");
            for (var k = count - 1; k >= 0; k--)
            {
                tour.Click(panel + "/" + card + k);
                tour.Run(30);
                tour.Click(panel + "/" + card + k);
                tour.Run(30); // the flash and the message fade
            }

            tour.End();
            tour.Click(panel + "/Close");
            tour.ExpectHidden(panel);
            tour.Run(60);
        }

        tour.Begin("LVL1 look around");
        var camera = Camera.Main(tour.Host)!;
        var before = (camera.ViewCentre, camera.OrthographicSize);
        var sky = new Vector2(640, 330);
        for (var round = 0; round < 3; round++)
        {
            tour.Drag(sky, sky + new Vector2(-300, 80), 40);
            tour.Run(10);
            tour.Drag(sky + new Vector2(-300, 80), sky, 40, secondary: true);
            tour.Run(10);
            for (var notch = 0; notch < 6; notch++)
            {
                tour.Wheel(sky, notch < 3 ? 1 : -1);
                tour.Run(6);
            }
        }

        tour.Run(60);
        tour.End();
        if ((camera.ViewCentre, camera.OrthographicSize) == before)
        {
            throw new InvalidOperationException("looking around did not move the view");
        }
    }

    // An attempt on foot stopped with STOP, then the result panel counting up and standing.
    private static void ResultPanel(List<FrameSceneResult> rows)
    {
        using var tour = new Tour(SettingsKeys.Level(1), rows);
        tour.Run(WarmFrames);
        tour.Input.KeyDown(Key.Space);
        tour.Run(36);
        tour.Input.KeyUp(Key.Space);
        tour.Run(90);
        if (!UIControllerGame.AttemptRunning)
        {
            throw new InvalidOperationException("the attempt did not start");
        }

        tour.Begin("LVL1 result");
        tour.Click(LevelShell.StopButtonName);
        tour.Expect("EndPanel");
        tour.Run(StandFrames * 2);
        tour.End();
    }

    // The editor's level with LVL10's objects: the play view standing, then the edit view standing,
    // objects dragged about, and the view panned and zoomed.
    private static void EditorTour(List<FrameSceneResult> rows)
    {
        using var tour = new Tour(SceneNames.Editor, rows, host =>
        {
            host.Settings.SetInt(SettingsKeys.Tutor, 1);
            host.Settings.SetInt(SettingsKeys.Money, ShopCoins);
        });
        // an edit that opens an undo step keeps the level as it was (up to 200 of them): an event, like an object made
        tour.MoreEvents = host => host.FindComponent<RedactorController>()?.History.Begun ?? 0;
        tour.Run(30);
        var editor = tour.Host.FindComponent<RedactorController>()!;
        editor.StartFromLevel(10);
        tour.Run(5);
        editor.ConfirmYes();
        tour.Run(WarmFrames);
        var placed = tour.Host.FindComponents<RedactorObject>();
        if (placed.Count < 30)
        {
            throw new InvalidOperationException("the editor did not take LVL10's objects");
        }

        tour.Begin("editor");
        tour.Run(StandFrames);

        tour.Begin("editor edit view");
        tour.Key(Key.Tab);
        tour.Expect(RedactorScene.EditCanvasName);
        tour.Run(StandFrames);

        tour.Begin("editor drag");
        var camera = Camera.Main(tour.Host)!;
        var moved = 0;
        foreach (var r in placed.Where(r => r.Object.GetComponent<SavableObj>()?.MyName != LevelShell.StartMarker).Take(12))
        {
            var at = camera.WorldToScreen(r.Transform.Position);
            if (at.X < 100 || at.X > 1180 || at.Y < 150 || at.Y > 560)
            {
                continue; // off the view or under the bars
            }

            var from = r.Transform.Position;
            tour.Drag(at, at + new Vector2(60, -40), 30);
            tour.Run(10);
            moved += r.Transform.Position != from ? 1 : 0;
        }

        tour.Run(30);
        tour.End();
        if (moved == 0)
        {
            throw new InvalidOperationException("no object in view was dragged");
        }

        tour.Begin("editor pan zoom");
        var before = (camera.ViewCentre, camera.OrthographicSize);
        var empty = EmptySpot(tour.Host, camera);
        tour.ClickAt(empty); // lets go of the selection
        for (var round = 0; round < 3; round++)
        {
            tour.Drag(empty, empty + new Vector2(200, 60), 40, secondary: true);
            tour.Run(10);
            tour.Drag(empty + new Vector2(200, 60), empty, 40, secondary: true);
            tour.Run(10);
            for (var notch = 0; notch < 6; notch++)
            {
                tour.Wheel(empty, notch < 3 ? 1 : -1);
                tour.Run(6);
            }
        }

        tour.Run(60);
        tour.End();
        if ((camera.ViewCentre, camera.OrthographicSize) == before)
        {
            throw new InvalidOperationException("panning and zooming did not move the edit view");
        }
    }

    // A point of the edit view over no object and no control, where a drag moves the view.
    private static Vector2 EmptySpot(Host host, Camera camera)
    {
        for (var y = 200; y <= 500; y += 20)
        {
            for (var x = 200; x <= 1100; x += 20)
            {
                var w = camera.ScreenToWorld(new Vector2(x, y));
                if (host.Physics.PointPick(new Vector2(w.X, w.Y)) == null)
                {
                    return new Vector2(x, y);
                }
            }
        }

        throw new InvalidOperationException("no empty spot in the edit view");
    }

    /// <summary>
    /// One player's session on a headless host: frames run in the bench's alternating way, and
    /// between <see cref="Begin"/> and <see cref="End"/> they count for the named row (steady frames
    /// for its bytes, every frame for its slowest).
    /// </summary>
    private sealed class Tour : IDisposable
    {
        private readonly List<FrameSceneResult> _rows;
        private readonly string _scene;
        private readonly Vector3[] _corners = new Vector3[4];
        private int _frame;
        private string? _row;
        private Measured? _measured;
        private double _slowest;
        private string _lastAction = "none";

        public Tour(string scene, List<FrameSceneResult> rows, Action<Host>? before = null)
        {
            _rows = rows;
            _scene = scene;
            var dir = Path.Combine(Path.GetTempPath(), "bonecrash-bench-frames", Guid.NewGuid().ToString("N"));
            var log = new CountingLog();
            // a player with a network: the rewarded advert behind the slot machine loads
            Host = new Host(new HostOptions { DataDirectory = dir, Log = log, Input = Input, Seed = 3, Device = new LocalDevice(log) { NetworkOverride = true } });
            GameSetup.Register(Host);
            before?.Invoke(Host);
            Host.Scenes.Load(scene);
        }

        public Host Host { get; }

        /// <summary>Counts more events than objects made or removed (the editor's undo steps).</summary>
        public Func<Host, long>? MoreEvents { get; set; }

        private long TourEvents() => Events(Host) + (MoreEvents?.Invoke(Host) ?? 0);

        public ScriptedInput Input { get; } = new();

        public void Begin(string row)
        {
            End();
            _row = row;
            _measured = new Measured();
            _slowest = 0;
        }

        public void End()
        {
            if (_measured != null)
            {
                _rows.Add(Summarise(_row!, Host, _measured) with { SlowestUs = _slowest });
            }

            _measured = null;
        }

        public void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                var before = TourEvents();
                var f = Frame(Host, _frame++);
                TourFrame?.Invoke(_measured != null ? _row! : "tour " + _scene, _frame, Host);
                if (_measured != null)
                {
                    _slowest = Math.Max(_slowest, f.Us);
                    if (TourEvents() == before)
                    {
                        _measured.Add(f);
                        if (f.Bytes > f.NativeBytes)
                        {
                            TourAllocated?.Invoke(_row!, _frame, _lastAction, f.Bytes - f.NativeBytes, f.BuildBytes);
                        }
                    }
                }
            }
        }

        /// <summary>Presses and lets go of the shown control at <paramref name="path"/> (its name, or parent/name).</summary>
        public void Click(string path)
        {
            var at = CentreOf(Control(path));
            _lastAction = "a press on " + path;
            ClickAt(at);
            _lastAction = "the press on " + path;
        }

        public void ClickAt(Vector2 at)
        {
            if (!_lastAction.StartsWith("a press on ", StringComparison.Ordinal))
            {
                _lastAction = FormattableString.Invariant($"a press at {at.X:F0}, {at.Y:F0}");
            }

            Input.Press(at);
            Run(1);
            Input.Release();
            Run(1);
        }

        public void Key(Key key)
        {
            _lastAction = "the key " + key;
            Input.KeyDown(key);
            Run(1);
            Input.KeyUp(key);
            Run(1);
        }

        /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and lets go.</summary>
        public void Drag(Vector2 from, Vector2 to, int frames, bool secondary = false)
        {
            _lastAction = FormattableString.Invariant($"a {(secondary ? "right" : "left")} drag from {from.X:F0}, {from.Y:F0} to {to.X:F0}, {to.Y:F0}");
            Input.MoveTo(from);
            if (secondary)
            {
                Input.PressSecondary();
            }
            else
            {
                Input.Press();
            }

            Run(1);
            for (var i = 1; i <= frames; i++)
            {
                Input.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
                Run(1);
            }

            if (secondary)
            {
                Input.ReleaseSecondary();
            }
            else
            {
                Input.Release();
            }

            Run(1);
        }

        public void Wheel(Vector2 at, float notches)
        {
            _lastAction = FormattableString.Invariant($"the wheel {notches:+0;-0} at {at.X:F0}, {at.Y:F0}");
            Input.MoveTo(at).Scroll(notches);
            Run(1);
        }

        /// <summary>The left and right ends of a slider's track, where a press sets its least and greatest value.</summary>
        public (Vector2 Left, Vector2 Right) Ends(string slider)
        {
            var rect = Corners(Control(slider));
            var y = (rect.Min.Y + rect.Max.Y) / 2f;
            return (new Vector2(rect.Min.X + 1, y), new Vector2(rect.Max.X - 1, y));
        }

        /// <summary>Fails the bench when the script did not bring up what it expects.</summary>
        public void Expect(string name) => Control(name);

        public void ExpectHidden(string name)
        {
            if (Find(name) != null)
            {
                throw new InvalidOperationException($"{name} still shows");
            }
        }

        private SceneObject Control(string path) => Find(path) ?? throw new InvalidOperationException($"no shown control {path} in {Host.Scenes.Current}");

        private SceneObject? Find(string path)
        {
            var slash = path.LastIndexOf('/');
            var name = slash < 0 ? path : path[(slash + 1)..];
            var parent = slash < 0 ? null : path[..slash];
            foreach (var o in Host.Objects)
            {
                if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroying && (parent == null || HasAncestor(o, parent)))
                {
                    return o;
                }
            }

            return null;
        }

        private static bool HasAncestor(SceneObject o, string name)
        {
            for (var t = o.Transform.Parent; t != null; t = t.Parent)
            {
                if (t.Object.Name == name)
                {
                    return true;
                }
            }

            return false;
        }

        private Vector2 CentreOf(SceneObject control)
        {
            var (min, max) = Corners(control);
            return (min + max) / 2f;
        }

        // window pixels, y down
        private (Vector2 Min, Vector2 Max) Corners(SceneObject control)
        {
            control.GetComponent<RectLayout>()!.GetWorldCorners(_corners);
            var a = new Vector2(_corners[0].X, _corners[0].Y);
            var b = new Vector2(_corners[2].X, _corners[2].Y);
            return (Vector2.Min(a, b), Vector2.Max(a, b));
        }

        public void Dispose()
        {
            End();
            Host.Dispose();
        }
    }
}

/// <summary>The panel and view rows' slowest frames, for a frame over the 50 ms goal to show.</summary>
internal static class PanelFrames
{
    public const double GoalMs = 50;

    public static void Report(IReadOnlyList<FrameSceneResult> rows)
    {
        var panels = rows.Where(r => r.SlowestUs > 0).ToList();
        if (panels.Count == 0)
        {
            return;
        }

        Console.WriteLine("  slowest frame of each panel and view row (headless, every frame of the row from its first press, openings included), in the first pass (new code, a first visit) and in the printed one:");
        foreach (var r in panels)
        {
            Console.WriteLine(FormattableString.Invariant($"    {r.Scene,-22} first {r.ColdSlowestUs / 1000,7:F2} ms, then {r.SlowestUs / 1000,7:F2} ms{(Math.Max(r.ColdSlowestUs, r.SlowestUs) / 1000 > GoalMs ? "  OVER 50 ms" : "")}"));
        }

        var slowest = panels.MaxBy(r => Math.Max(r.ColdSlowestUs, r.SlowestUs))!;
        var ms = Math.Max(slowest.ColdSlowestUs, slowest.SlowestUs) / 1000;
        Console.WriteLine(ms > GoalMs
            ? FormattableString.Invariant($"  A PANEL OR VIEW FRAME TOOK OVER {GoalMs:F0} ms: {ms:F2} ms in {slowest.Scene}")
            : FormattableString.Invariant($"  no panel or view frame over {GoalMs:F0} ms (slowest {ms:F2} ms, {slowest.Scene})"));
    }
}
