namespace Bonecrash.Engine;

/// <summary>
/// Interstitial and rewarded adverts, as a network provider or the local one offers them.
/// Events arrive on the main thread, during a host frame.
/// </summary>
public interface IAdvertService
{
    /// <summary>Starts the service; <paramref name="onComplete"/> runs once it is ready. Call once per process.</summary>
    void Initialize(Action<AdvertInitStatus> onComplete);

    /// <summary>A new full-screen advert for the ad unit; subscribe, then <see cref="IAdvert.Load"/>.</summary>
    IInterstitialAdvert CreateInterstitial(string adUnitId);

    /// <summary>A new rewarded advert for the ad unit; subscribe, then <see cref="IAdvert.Load"/>.</summary>
    IRewardedAdvert CreateRewarded(string adUnitId);
}

/// <summary>One advert: load it, wait for <see cref="Loaded"/>, show it once.</summary>
public interface IAdvert
{
    string AdUnitId { get; }

    /// <summary>True from <see cref="Loaded"/> until the advert is shown.</summary>
    bool IsLoaded { get; }

    event EventHandler<AdvertEventArgs>? Loaded;
    event EventHandler<AdvertFailedEventArgs>? FailedToLoad;
    event EventHandler<AdvertEventArgs>? Opening;
    event EventHandler<AdvertEventArgs>? Closed;

    /// <summary>Requests the advert with a default request (no targeting). Ignored while loading, loaded or showing.</summary>
    void Load();

    /// <summary>Shows a loaded advert; does nothing (and logs) when it is not loaded.</summary>
    void Show();
}

/// <summary>A full-screen advert the player can close at once.</summary>
public interface IInterstitialAdvert : IAdvert
{
}

/// <summary>A full-screen advert that pays a reward once watched.</summary>
public interface IRewardedAdvert : IAdvert
{
    /// <summary>Raised just before <see cref="IAdvert.Closed"/> when the player watched to the end.</summary>
    event EventHandler<AdvertRewardEventArgs>? EarnedReward;
}

/// <summary>Outcome of <see cref="IAdvertService.Initialize"/>.</summary>
public sealed class AdvertInitStatus(bool ready, string description)
{
    public bool Ready { get; } = ready;
    public string Description { get; } = description;

    public override string ToString() => Ready ? $"ready ({Description})" : $"not ready ({Description})";
}

/// <summary>Argument of the plain advert events: which advert unit and what happened.</summary>
public class AdvertEventArgs(string adUnitId, string what) : EventArgs
{
    public string AdUnitId { get; } = adUnitId;
    public string What { get; } = what;

    public override string ToString() => $"{What} ({AdUnitId})";
}

/// <summary>Argument of <see cref="IAdvert.FailedToLoad"/>.</summary>
public sealed class AdvertFailedEventArgs(string adUnitId, string reason) : AdvertEventArgs(adUnitId, "failed to load")
{
    /// <summary>Why no advert came, in words ("no network", "no fill").</summary>
    public string Reason { get; } = reason;

    public override string ToString() => $"{Reason} ({AdUnitId})";
}

/// <summary>Argument of <see cref="IRewardedAdvert.EarnedReward"/>.</summary>
public sealed class AdvertRewardEventArgs(string adUnitId, string type, double amount) : AdvertEventArgs(adUnitId, "reward")
{
    /// <summary>Kind of reward the ad unit is set up with ("coins").</summary>
    public string Type { get; } = type;

    public double Amount { get; } = amount;

    public override string ToString() => $"{Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {Type} ({AdUnitId})";
}
