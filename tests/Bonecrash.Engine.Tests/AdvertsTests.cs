/*
 * Exercises the local advert service through a real host, with scripted input and frames stepped
 * by hand at 0.1 s each, so that delays and countdowns become plain frame counts. A test
 * initialises the service, creates an advert, hooks its events through Record, loads it, steps
 * enough frames for the load to finish and then shows it. What the advert raised is collected as
 * text in _events, and the tests compare that list whole, so a missing, extra or misplaced event
 * fails. xUnit builds a new instance per test case, so the host, log and event list are not shared
 * between cases.
 */
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public sealed class AdvertsTests : IDisposable
{
    private const float Dt = 0.1f;

    /// <summary>
    /// The fresh Guid gives each test case its own data folder, so cases running at the same time
    /// cannot meet in one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bonecrash-adverts", Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();
    private readonly ScriptedInput _input = new();
    private readonly LocalDevice _device;
    private readonly Host _host;
    private readonly List<string> _events = new();

    public AdvertsTests()
    {
        // The network state is forced on so that a load does not depend on the machine running the
        // tests; the failure cases switch it off through this same device.
        _device = new LocalDevice(_log) { NetworkOverride = true };
        _host = TestHosts.Create(_input, device: _device, dataDir: _dir, inMemorySettings: true, configure: o => o.Log = _log);
        // The host exposes its advert service in a general form; the tests need the concrete type
        // for its switches and readings, such as FailLoads and CloseCountdown.
        Ads = Assert.IsType<LocalAdverts>(_host.Adverts);
    }

    private LocalAdverts Ads { get; }

    public void Dispose()
    {
        // The host goes first, so that it is finished with the folder before the folder is
        // deleted. A folder that was never created is fine too: DirectoryNotFoundException is an
        // IOException and is swallowed below.
        _host.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _host.RunFrame(Dt);
        }
    }

    /// <summary>
    /// Takes two frames, 0.2 s of advert time, which the countdown test has to count. The first
    /// frame brings the press into the host's input, HandleInput then offers it to the advert, and
    /// the second frame takes in the release so that a later call is a new press.
    /// </summary>
    private void PressClose()
    {
        _input.Press(Ads.CloseButtonCenter(_host.Screen));
        _host.RunFrame(Dt);
        Ads.HandleInput(_host.Input, _host.Screen); // what the UI pass does with the frame's pointer
        _input.Release();
        _host.RunFrame(Dt);
    }

    /// <summary>
    /// Also takes two frames: one sees the key go down, the other sees it come up, so that Escape
    /// can be pressed again later.
    /// </summary>
    private void PressEscape()
    {
        _input.KeyDown(Key.Escape);
        _host.RunFrame(Dt);
        _input.KeyUp(Key.Escape);
        _host.RunFrame(Dt);
    }

    /// <summary>
    /// Subscribes to the advert's events and returns the same advert with its own type, so a call
    /// can wrap the Create call. It must run before Load or Show, or early events are missed.
    /// </summary>
    private T Record<T>(T ad) where T : class, IAdvert
    {
        var thread = Environment.CurrentManagedThreadId;
        void Add(object? sender, EventArgs e, string name)
        {
            // A failed assert throws before the entry is added. Even if the service catches and
            // logs that exception, the entry is then missing from _events and the test's list
            // comparison fails.
            Assert.Same(ad, sender);
            Assert.Equal(thread, Environment.CurrentManagedThreadId); // raised on the thread that runs the frames
            _events.Add($"{name}: {e}");
        }

        ad.Loaded += (s, e) => Add(s, e, "Loaded");
        ad.FailedToLoad += (s, e) => Add(s, e, "FailedToLoad");
        ad.Opening += (s, e) => Add(s, e, "Opening");
        ad.Closed += (s, e) => Add(s, e, "Closed");
        if (ad is IRewardedAdvert r)
        {
            r.EarnedReward += (s, e) => Add(s, e, "EarnedReward");
        }

        return ad;
    }

    [Fact]
    public void An_interstitial_loads_after_a_short_delay_shows_over_the_game_and_closes_on_escape()
    {
        var inits = new List<AdvertInitStatus>();
        Ads.Initialize(inits.Add);
        // The callback is not run inside Initialize; it arrives with the next frame.
        Assert.Empty(inits);
        Frames(1);
        Assert.True(Assert.Single(inits).Ready);

        var ad = Record(Ads.CreateInterstitial("unit-i"));
        ad.Load();
        // Four frames are 0.4 s and six are 0.6 s, so the load delay must end between them.
        // Checking on both sides leaves room for float rounding around the exact frame.
        Frames(4);
        Assert.False(ad.IsLoaded);
        Assert.Empty(_events);
        Frames(2);
        Assert.True(ad.IsLoaded);
        Assert.Equal(["Loaded: loaded (unit-i)"], _events);

        ad.Show();
        Assert.True(Ads.IsShowing);
        var list = new DrawList();
        list.Reset(_host.Screen.Width, _host.Screen.Height);
        Ads.Draw(list, _host.Screen);
        Assert.All(list.Commands, c => Assert.Equal(DrawLayer.Overlay, c.Layer));
        // The first command is drawn beneath the rest, and its third vertex is the corner opposite
        // the origin. Its matching the screen size shows that the backdrop reaches across the
        // whole screen.
        var backdrop = list.Commands[0];
        Assert.Equal(DrawKind.Polygon, backdrop.Kind);
        Assert.Equal(new System.Numerics.Vector2(_host.Screen.Width, _host.Screen.Height), list.Vertices[backdrop.VertexStart + 2]);
        Assert.Contains(list.Commands, c => c.Text == "Close");

        PressEscape();
        Assert.False(Ads.IsShowing);
        Assert.False(ad.IsLoaded);
        Assert.Equal(["Loaded: loaded (unit-i)", "Opening: opening (unit-i)", "Closed: closed (unit-i)"], _events);

        ad.Show(); // spent: nothing happens
        Assert.False(Ads.IsShowing);
        Assert.True(_log.Contains("not loaded"));
        Assert.False(Ads.HandleInput(_host.Input, _host.Screen));
    }

    [Fact]
    public void A_rewarded_advert_closes_only_after_its_countdown_and_pays_just_before_closing()
    {
        Ads.Initialize(_ => { });
        var ad = Record(Ads.CreateRewarded("unit-r"));
        ad.Load();
        Frames(6);
        ad.Show();

        // Both ways of closing are tried during the countdown and must leave the advert open, with
        // no reward or Closed event.
        PressEscape(); // 0.2 s in
        PressClose(); // 0.4 s in
        Assert.True(Ads.IsShowing);
        Assert.True(Ads.HandleInput(_host.Input, _host.Screen)); // the overlay keeps the pointer from the game
        Assert.Equal(["Loaded: loaded (unit-r)", "Opening: opening (unit-r)"], _events);

        // The two presses above used 2 + 2 frames, so 26 more make 30 frames, or 3 s.
        Frames(26); // 3 s shown
        Assert.Equal(0, Ads.CloseCountdown);
        PressClose();

        Assert.False(Ads.IsShowing);
        Assert.Equal(["Loaded: loaded (unit-r)", "Opening: opening (unit-r)", "EarnedReward: 1 coins (unit-r)", "Closed: closed (unit-r)"], _events);
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other two good, so the reason in the event can
    /// come only from that one.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "no fill")]
    [InlineData(false, false, true, "no network")]
    [InlineData(false, true, false, "advert service not initialised")]
    public void Loads_fail_with_a_reason_and_a_later_load_can_succeed(bool failLoads, bool network, bool initialise, string reason)
    {
        Ads.FailLoads = failLoads;
        _device.NetworkOverride = network;
        if (initialise)
        {
            Ads.Initialize(_ => { });
        }

        var interstitial = Record(Ads.CreateInterstitial("unit-i"));
        var rewarded = Record(Ads.CreateRewarded("unit-r"));
        interstitial.Load();
        rewarded.Load();
        Frames(6);
        // Showing an advert that failed to load must add no Opening event, which the exact list
        // below checks.
        interstitial.Show();
        rewarded.Show();

        Assert.Equal([$"FailedToLoad: {reason} (unit-i)", $"FailedToLoad: {reason} (unit-r)"], _events);
        Assert.False(interstitial.IsLoaded || rewarded.IsLoaded || Ads.IsShowing);

        // Puts right all three conditions, whichever was broken, and then reuses the same rewarded
        // advert: a failed load must not use it up.
        Ads.FailLoads = false;
        _device.NetworkOverride = true;
        Ads.Initialize(_ => { });
        rewarded.Load();
        Frames(6);
        Assert.True(rewarded.IsLoaded);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frames_go_on()
    {
        Ads.Initialize(_ => { });
        var ad = Record(Ads.CreateInterstitial("unit-i"));
        // Record subscribed first and handlers run in order of subscription, so the Loaded entry
        // is written before this one throws.
        ad.Loaded += (_, _) => throw new InvalidOperationException("handler bug");
        ad.Load();
        Frames(6);

        Assert.True(_log.Contains("handler bug"));
        Assert.Equal(["Loaded: loaded (unit-i)"], _events);
        ad.Show();
        Assert.True(Ads.IsShowing);
    }

    [Fact]
    public void The_escape_that_closes_an_advert_does_not_reach_the_game_below()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent(new Canvas());
        var back = canvas.AddChild(new SceneObject("back"));
        back.AddComponent(new RectLayout()).Place(new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100));
        back.AddComponent(new Image(Color.White));
        // The button shares the advert's closing key, so a leaked Escape would show up as a click.
        var button = back.AddComponent(new Button { Shortcut = Key.Escape });
        var clicks = 0;
        button.Click += () => clicks++;
        _host.MakeLive(canvas);
        Ads.Initialize(_ => { });
        var ad = Record(Ads.CreateInterstitial("unit-i"));
        ad.Load();
        Frames(6);
        ad.Show();

        PressEscape();
        Assert.False(Ads.IsShowing);
        Assert.Equal(0, clicks);

        PressEscape(); // with the advert gone, Escape is the game's again
        Assert.Equal(1, clicks);
    }

    // seconds of play after an interstitial opened, and whether the next one may be ready by then
    [Theory]
    [InlineData(10, false)]
    [InlineData(179, false)]
    [InlineData(181, true)]
    public void An_interstitial_is_ready_at_most_once_every_three_minutes_of_play(int secondsLater, bool ready)
    {
        Ads.Initialize(_ => { });
        var first = Record(Ads.CreateInterstitial("unit-i"));
        first.Load();
        Frames(6);
        first.Show();
        PressEscape();
        // Pins the default interval, because the 179 and 181 second rows are chosen to lie just on
        // either side of it.
        Assert.Equal(180f, Ads.InterstitialInterval);

        var next = Record(Ads.CreateInterstitial("unit-i"));
        next.Load();
        // For 10 s this is 100 - 2 = 98 frames, and the load delay passes within them. A
        // next.IsLoaded of false therefore means held back, not still loading.
        Frames((int)(secondsLater / Dt) - 2); // the two frames of the escape press count too
        Assert.Equal(ready, next.IsLoaded);
        next.Show();
        Assert.Equal(ready, Ads.IsShowing);

        // a rewarded advert is the player's own choice: never held back by the cap
        var rewarded = Record(Ads.CreateRewarded("unit-r"));
        // In the 181 s row the second interstitial is still open here, so this also shows that a
        // rewarded advert can load behind another one.
        rewarded.Load();
        Frames(6);
        Assert.True(rewarded.IsLoaded);
    }

    [Fact]
    public void A_held_back_interstitial_becomes_ready_once_the_cap_is_met_and_no_cap_means_at_once()
    {
        Ads.Initialize(_ => { });
        var first = Record(Ads.CreateInterstitial("unit-i"));
        first.Load();
        Frames(6);
        first.Show();
        PressEscape();

        var next = Record(Ads.CreateInterstitial("unit-i"));
        next.Load();
        // With the two frames of the escape press this is 10.2 s after the opening, leaving about
        // 169.8 s of the 180 to wait.
        Frames(100);
        Assert.False(next.IsLoaded);
        Assert.InRange(Ads.InterstitialWait, 160f, 170f);

        // The new interval applies to an advert that is already waiting; no second Load is needed,
        // only one more frame.
        Ads.InterstitialInterval = 0;
        Frames(1);
        Assert.True(next.IsLoaded);
        Assert.Equal(0f, Ads.InterstitialWait);
    }
}
