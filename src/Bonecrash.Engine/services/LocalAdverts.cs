using System.Globalization;
using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// An advert provider that needs no network account: adverts "load" after a short real-time delay and
/// show as a full-window panel in the game's own window, with a close button (a rewarded advert unlocks
/// it after a countdown and pays its reward just before closing). Every event is raised on the main
/// thread: load results from <see cref="OnFrame"/>, opening from <see cref="IAdvert.Show"/>, closing
/// from the close button or the Escape key. Like the rest of the game it is used from the main thread only.
/// </summary>
public sealed class LocalAdverts : IAdvertService, IFrameService, IOverlay
{
    private static readonly Color s_backdrop = new(8, 10, 16, 240);
    private static readonly Color s_card = new(34, 38, 52);
    private static readonly Color s_interstitialAccent = new(70, 140, 255);
    private static readonly Color s_rewardedAccent = new(255, 150, 40);
    private static readonly Color s_text = new(240, 242, 248);
    private static readonly Color s_dimText = new(150, 156, 172);
    private static readonly Color s_button = new(236, 238, 244);
    private static readonly Color s_buttonText = new(20, 22, 30);
    private static readonly Color s_buttonLocked = new(72, 78, 94);

    // Frame times are floats; a millisecond of slack keeps 30 frames of 0.1 s from falling short of 3 s.
    private const float Slack = 1e-3f;

    // Without the bundled font (a bare tool run) labels are centred on an estimate instead.
    private static readonly Lazy<FontMetrics?> s_font = new(() =>
    {
        try
        {
            return FontMetrics.Default;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    });

    private readonly Host _host;
    private readonly List<LocalAdvert> _loading = new();
    private Action<AdvertInitStatus>? _pendingInit;
    private LocalAdvert? _showing;
    private float _countdown;

    // real seconds of play since the last interstitial opened; none yet: the cap is already met
    private double _sinceInterstitial = double.PositiveInfinity;

    public LocalAdverts(Host host)
    {
        _host = host;
        MakeCountdownTexts();
    }

    // the countdown's texts, one per whole second of it, made with the service (and when the reward
    // time changes): not in the frames that first show each second, nor again for every advert
    private readonly SecondsText _rewardIn = new("Reward in {0} s");
    private readonly SecondsText _closeIn = new("Close in {0}");

    // seconds of countdown whose texts are made ahead; a longer countdown makes the rest as it shows them
    private const int MadeAheadSeconds = 600;

    private float _rewardSeconds = 3f;

    private sealed class SecondsText(string format)
    {
        private readonly Dictionary<int, string> _made = new();

        public string For(int seconds)
        {
            if (!_made.TryGetValue(seconds, out var text))
            {
                text = string.Format(CultureInfo.CurrentCulture, format, seconds);
                _made[seconds] = text;
            }

            return text;
        }
    }

    private void MakeCountdownTexts()
    {
        var whole = Math.Min(MadeAheadSeconds, (int)Math.Ceiling(Math.Max(0, _rewardSeconds)));
        for (var s = 1; s <= whole; s++)
        {
            _rewardIn.For(s);
            _closeIn.For(s);
        }
    }

    // The countdown in whole seconds, rounded up, as shown; past int's range it is pinned there.
    private int ShownSeconds => (int)Math.Min(int.MaxValue, Math.Ceiling(CloseCountdown));

    /// <summary>Real seconds from Load to Loaded or FailedToLoad; usually 0.5.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Real seconds a rewarded advert must show before it can be closed; usually 3.</summary>
    public float RewardSeconds
    {
        get => _rewardSeconds;
        set
        {
            _rewardSeconds = value;
            MakeCountdownTexts();
        }
    }

    /// <summary>
    /// Frequency cap: an interstitial becomes ready at most once per this many real seconds of play,
    /// counted from the last one that opened (180 by default, 0 for no cap). A load that finishes
    /// earlier stays loading until the time is up, so a player retrying a level is not shown one each time.
    /// </summary>
    public float InterstitialInterval { get; set; } = 180f;

    /// <summary>Real seconds until an interstitial may be ready again (0 when it may now).</summary>
    public float InterstitialWait => (float)Math.Max(0, InterstitialInterval - _sinceInterstitial);

    /// <summary>Make every load fail with <see cref="FailReason"/> (tests; a build without adverts).</summary>
    public bool FailLoads { get; set; }

    /// <summary>Reason given when <see cref="FailLoads"/> is set.</summary>
    public string FailReason { get; set; } = "no fill";

    /// <summary>Reward paid by rewarded adverts.</summary>
    public string RewardType { get; set; } = "coins";

    public double RewardAmount { get; set; } = 1;

    /// <summary>True once <see cref="Initialize"/> was called.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The advert on screen, or null.</summary>
    public IAdvert? Showing => _showing;

    /// <summary>Seconds until the close button unlocks (0 when it can be closed).</summary>
    public float CloseCountdown => _showing == null || _countdown <= Slack ? 0 : _countdown;

    public bool IsShowing => _showing != null;

    /// <summary>Completes on the next frame with a ready status.</summary>
    public void Initialize(Action<AdvertInitStatus> onComplete)
    {
        if (IsInitialized)
        {
            _host.Log.Warn("adverts: initialised more than once");
        }

        IsInitialized = true;
        _pendingInit += onComplete;
    }

    public IInterstitialAdvert CreateInterstitial(string adUnitId) => new Interstitial(this, adUnitId);

    public IRewardedAdvert CreateRewarded(string adUnitId) => new Rewarded(this, adUnitId);

    /// <summary>Advances load timers and the reward countdown by real seconds; Escape closes an advert that may close.</summary>
    public void OnFrame(float unscaledDt)
    {
        var dt = float.IsFinite(unscaledDt) && unscaledDt > 0 ? unscaledDt : 0;
        _sinceInterstitial += dt;
        if (_pendingInit != null)
        {
            RaisePendingInit();
        }

        if (_loading.Count > 0)
        {
            // by index, not over a copy: an interstitial waits out its interval here for minutes, frame
            // after frame; loads that a finished one's handlers start wait for the next frame
            var count = _loading.Count;
            for (var i = 0; i < count;)
            {
                var ad = _loading[i];
                ad.Remaining -= dt;
                if (ad.Remaining <= Slack && !(ad is Interstitial && InterstitialWait > Slack))
                {
                    _loading.RemoveAt(i);
                    count--;
                    FinishLoad(ad);
                }
                else
                {
                    i++;
                }
            }
        }

        if (_showing != null)
        {
            _countdown -= dt;
            if (_host.Input.GetKeyDown(Key.Escape))
            {
                TryClose();

                // This frame's input belonged to the advert; once it has closed, the UI pass would
                // otherwise hand the same Escape to the game's back button.
                _host.Input.Swallow();
            }
        }
    }

    /// <summary>Dark backdrop, a card with the title and the close button, in window pixels.</summary>
    public void Draw(DrawList list, Screen screen)
    {
        if (_showing is not { } ad)
        {
            return;
        }

        var layout = Layout.For(screen);
        var s = layout.Scale;
        Rect(list, new Vector2(0, 0), new Vector2(screen.Width, screen.Height), s_backdrop);
        Rect(list, layout.CardMin, layout.CardMax, s_card);
        var rewarded = ad is Rewarded;
        Rect(list, layout.CardMin, new Vector2(layout.CardMax.X, layout.CardMin.Y + 8 * s), rewarded ? s_rewardedAccent : s_interstitialAccent);

        var left = layout.CardMin.X + 40 * s;
        list.AddText(DrawLayer.Overlay, rewarded ? "Rewarded advert" : "Advert", new Vector2(left, layout.CardMin.Y + 40 * s), 44 * s, s_text);
        list.AddText(DrawLayer.Overlay, "Imagine something worth watching here.", new Vector2(left, layout.CardMin.Y + 150 * s), 26 * s, s_text);
        list.AddText(DrawLayer.Overlay, ad.AdUnitId, new Vector2(left, layout.CardMax.Y - 60 * s), 18 * s, s_dimText);
        if (rewarded)
        {
            var note = CloseCountdown > 0 ? _rewardIn.For(ShownSeconds) : "Reward earned - close to collect";
            list.AddText(DrawLayer.Overlay, note, new Vector2(left, layout.CardMin.Y + 210 * s), 26 * s, s_rewardedAccent);
        }

        var open = CloseCountdown <= 0;
        Rect(list, layout.CloseMin, layout.CloseMax, open ? s_button : s_buttonLocked);
        var label = open ? "Close" : _closeIn.For(ShownSeconds);
        var size = 26 * s;
        var textWidth = s_font.Value?.MeasureLine(label, size) ?? label.Length * size * 0.6f;
        var mid = (layout.CloseMin + layout.CloseMax) / 2;
        list.AddText(DrawLayer.Overlay, label, new Vector2(mid.X - textWidth / 2, mid.Y - size / 2), size, open ? s_buttonText : s_dimText);
    }

    /// <summary>Takes the pointer while an advert shows; a press on the unlocked close button closes it.</summary>
    public bool HandleInput(InputState input, Screen screen)
    {
        if (_showing == null)
        {
            return false;
        }

        if (input.PointerDown && CloseButtonContains(screen, input.PointerPosition))
        {
            TryClose();
        }

        return true;
    }

    /// <summary>Centre of the close button in window pixels (for scripted input).</summary>
    public Vector2 CloseButtonCenter(Screen screen)
    {
        var l = Layout.For(screen);
        return (l.CloseMin + l.CloseMax) / 2;
    }

    private bool CloseButtonContains(Screen screen, Vector2 p)
    {
        var l = Layout.For(screen);
        return p.X >= l.CloseMin.X && p.X <= l.CloseMax.X && p.Y >= l.CloseMin.Y && p.Y <= l.CloseMax.Y;
    }

    private static void Rect(DrawList list, Vector2 min, Vector2 max, Color color)
    {
        Span<Vector2> quad = [min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)];
        list.AddPolygon(DrawLayer.Overlay, quad, color);
    }

    private void StartLoad(LocalAdvert ad)
    {
        if (ad.State is AdState.Loading or AdState.Loaded or AdState.Showing)
        {
            return;
        }

        ad.State = AdState.Loading;
        ad.Remaining = Math.Max(0, LoadSeconds);
        _loading.Add(ad);
    }

    private void FinishLoad(LocalAdvert ad)
    {
        var reason = !IsInitialized ? "advert service not initialised"
            : FailLoads ? FailReason
            : !_host.Device.HasNetwork ? "no network"
            : null;
        if (reason != null)
        {
            ad.State = AdState.Failed;
            Raise((ad, reason), static s => s.ad.RaiseFailed(s.reason));
        }
        else
        {
            ad.State = AdState.Loaded;
            Raise(ad, static a => a.RaiseLoaded());
        }
    }

    private void Show(LocalAdvert ad)
    {
        if (ad.State != AdState.Loaded)
        {
            _host.Log.Warn($"adverts: {ad} cannot be shown, it is not loaded");
            return;
        }

        if (_showing != null)
        {
            _host.Log.Warn($"adverts: {ad} not shown, {_showing} is on screen");
            return;
        }

        ad.State = AdState.Showing;
        _showing = ad;
        if (ad is Interstitial)
        {
            _sinceInterstitial = 0;
        }

        _countdown = ad is Rewarded ? Math.Max(0, RewardSeconds) : 0;
        Raise(ad, static a => a.RaiseOpening());
    }

    private void TryClose()
    {
        if (_showing is not { } ad || CloseCountdown > 0)
        {
            return;
        }

        _showing = null;
        ad.State = AdState.Closed;
        if (ad is Rewarded r)
        {
            Raise((r, RewardType, RewardAmount), static s => s.r.RaiseReward(s.RewardType, s.RewardAmount));
        }

        Raise(ad, static a => a.RaiseClosed());
    }

    // A handler that throws must not take the frame down with it.
    // Its own method: a lambda capturing the callback in OnFrame would be allocated on every frame.
    private void RaisePendingInit()
    {
        var init = _pendingInit!;
        _pendingInit = null;
        Raise(init, static i => i(new AdvertInitStatus(true, "local adverts")));
    }

    // The event and what it needs go in apart, to a static lambda: raising one makes no closure.
    private void Raise<T>(T state, Action<T> raise)
    {
        try
        {
            raise(state);
        }
        catch (Exception ex)
        {
            _host.Log.Error($"adverts: an event handler failed: {ex}");
        }
    }

    private enum AdState
    {
        New,
        Loading,
        Loaded,
        Failed,
        Showing,
        Closed,
    }

    /// <summary>Card and close button in window pixels, laid out against 1280 x 720 and scaled to fit.</summary>
    private readonly record struct Layout(float Scale, Vector2 CardMin, Vector2 CardMax, Vector2 CloseMin, Vector2 CloseMax)
    {
        public static Layout For(Screen screen)
        {
            var s = Math.Min(screen.Width / 1280f, screen.Height / 720f);
            var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
            var half = new Vector2(380, 220) * s;
            var cardMin = centre - half;
            var cardMax = centre + half;
            var closeMax = new Vector2(cardMax.X - 24 * s, cardMax.Y - 24 * s);
            var closeMin = closeMax - new Vector2(200, 64) * s;
            return new Layout(s, cardMin, cardMax, closeMin, closeMax);
        }
    }

    private abstract class LocalAdvert(LocalAdverts owner, string adUnitId, string kind) : IAdvert
    {
        public string AdUnitId { get; } = adUnitId;
        public AdState State { get; set; }
        public float Remaining { get; set; }

        public bool IsLoaded => State == AdState.Loaded;

        public event EventHandler<AdvertEventArgs>? Loaded;
        public event EventHandler<AdvertFailedEventArgs>? FailedToLoad;
        public event EventHandler<AdvertEventArgs>? Opening;
        public event EventHandler<AdvertEventArgs>? Closed;

        public void Load() => owner.StartLoad(this);

        public void Show() => owner.Show(this);

        // the arguments say the same every time: made with the advert, not at the press that shows it
        private readonly AdvertEventArgs _loaded = new(adUnitId, "loaded");
        private readonly AdvertEventArgs _opening = new(adUnitId, "opening");
        private readonly AdvertEventArgs _closed = new(adUnitId, "closed");

        public void RaiseLoaded() => Loaded?.Invoke(this, _loaded);
        public void RaiseFailed(string reason) => FailedToLoad?.Invoke(this, new AdvertFailedEventArgs(AdUnitId, reason));
        public void RaiseOpening() => Opening?.Invoke(this, _opening);
        public void RaiseClosed() => Closed?.Invoke(this, _closed);

        public override string ToString() => $"{kind} advert {AdUnitId} ({State.ToString().ToLowerInvariant()})";
    }

    private sealed class Interstitial(LocalAdverts owner, string adUnitId) : LocalAdvert(owner, adUnitId, "interstitial"), IInterstitialAdvert;

    private sealed class Rewarded(LocalAdverts owner, string adUnitId) : LocalAdvert(owner, adUnitId, "rewarded"), IRewardedAdvert
    {
        public event EventHandler<AdvertRewardEventArgs>? EarnedReward;

        public void RaiseReward(string type, double amount) => EarnedReward?.Invoke(this, new AdvertRewardEventArgs(AdUnitId, type, amount));
    }
}
