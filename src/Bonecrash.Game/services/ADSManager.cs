using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The process-wide advert manager: keeps one interstitial and one rewarded advert loading or ready,
/// shows them on request, reloads after a close and hands a reward to the last caller's callback.
/// Every call returns at once; without network at start-up no advert is ever requested.
/// </summary>
public sealed class ADSManager : Component
{
    /// <summary>The advert manager of the process.</summary>
    public static ADSManager? instance;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => instance = null;

    // The service's completion callback has nothing to do; one instance serves every start-up.
    private static readonly Action<AdvertInitStatus> s_initialized = static _ => { };

    private bool isGameTest = true;
    private IRewardedAdvert? rewardedAd;
    private IInterstitialAdvert? interstitial;
    private Action? onFinished;

    public override void OnCreate()
    {
        instance = this;
        Object.KeepAcrossScenes = true;
    }

    public override void OnStart()
    {
        if (!Host.Device.HasNetwork)
        {
            return;
        }

        isGameTest = false;
        Host.Adverts.Initialize(s_initialized);
        RequestRewardedAd();
        RequestInterstitial();
    }

    /// <summary>Shows the interstitial advert if it is loaded; otherwise asks for a new one and shows nothing now.</summary>
    public void ShowInterstitial()
    {
        if (interstitial == null)
        {
            return;
        }

        if (interstitial.IsLoaded)
        {
            interstitial.Show();
        }
        else
        {
            RequestInterstitial();
        }
    }

    /// <summary>
    /// Remembers <paramref name="callback"/> for the next earned reward, then shows the rewarded advert
    /// if it is loaded; otherwise asks for a new one and shows nothing now.
    /// </summary>
    public void ShowRewardwdAd(Action callback)
    {
        onFinished = callback;
        if (rewardedAd == null)
        {
            return;
        }

        if (rewardedAd.IsLoaded)
        {
            rewardedAd.Show();
        }
        else
        {
            RequestRewardedAd();
        }
    }

    /// <summary>Whether the current rewarded advert is loaded (false when none was ever asked for).</summary>
    public bool isVideoLoad() => rewardedAd?.IsLoaded ?? false;

    /// <summary>Creates, wires and loads a new rewarded advert.</summary>
    public void RequestRewardedAd()
    {
        rewardedAd = Host.Adverts.CreateRewarded(isGameTest ? AdvertSettings.AD_UNIT_REWARD_TEST : AdvertSettings.AD_UNIT_REWARD);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.EarnedReward += HandleUserEarnedReward;
        rewardedAd.Load();
    }

    public void HandleRewardedAdLoaded(object? sender, AdvertEventArgs args) =>
        Host.Log.Info("Ad loaded-" + sender);

    public void HandleRewardedAdFailedToLoad(object? sender, AdvertFailedEventArgs args) =>
        Host.Log.Info("Ad failed to load: " + args + "|" + sender);

    public void HandleUserEarnedReward(object? sender, AdvertRewardEventArgs args)
    {
        Host.Log.Info("Ad Rewarded: " + args + "|" + sender);
        onFinished?.Invoke();
    }

    public void HandleRewardedAdClosed(object? sender, AdvertEventArgs args) => RequestRewardedAd();

    public void OnAdInterLoaded(object? sender, AdvertEventArgs args) =>
        Host.Log.Info("HandleAdLoaded event received");

    public void OnAdInterFailedToLoad(object? sender, AdvertFailedEventArgs args)
    {
        // Left without a ready advert until the next show request.
    }

    public void OnAdInterOpened(object? sender, AdvertEventArgs args) =>
        Host.Log.Info("HandleAdOpened event received");

    public void OnAdInterClosed(object? sender, AdvertEventArgs args)
    {
        Host.Log.Info("HandleAdClosed event received");
        RequestInterstitial();
    }

    /// <summary>Advert clicks need no handling; kept for a provider that reports them.</summary>
    public void OnAdInterClick(object? sender, EventArgs args)
    {
    }

    private void RequestInterstitial()
    {
        interstitial = Host.Adverts.CreateInterstitial(isGameTest ? AdvertSettings.AD_UNIT_INTERSTITIAL_TEST : AdvertSettings.AD_UNIT_INTERSTITIAL);
        interstitial.Loaded += OnAdInterLoaded;
        interstitial.FailedToLoad += OnAdInterFailedToLoad;
        interstitial.Opening += OnAdInterOpened;
        interstitial.Closed += OnAdInterClosed;
        interstitial.Load();
    }
}
