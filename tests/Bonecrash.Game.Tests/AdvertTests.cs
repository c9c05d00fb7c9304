using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public sealed class AdvertTests : IDisposable
{
    private const float Dt = 0.1f;

    private readonly ScriptedInput _input = new();
    private readonly MemoryLog _log;
    private readonly Host _host;
    private readonly LocalDevice _device;
    private readonly LocalAdverts _adverts;
    private int _rewards;

    public AdvertTests()
    {
        _host = TestHosts.Create(out _log, _input);
        // IsType both casts and stops the test at once if the host was built with another kind of
        // device.
        _device = Assert.IsType<LocalDevice>(_host.Device);
        _device.NetworkOverride = true;
        _adverts = Assert.IsType<LocalAdverts>(_host.Adverts);
        // With no countdown, a rewarded advert can be closed by the first Escape, as Close
        // expects.
        _adverts.RewardSeconds = 0;
        _host.Scenes.Register("Menu", _ => { });
    }

    /// <summary>
    /// Looked up on each use, since the instance exists only after StartServices.
    /// </summary>
    private ADSManager Ads => ADSManager.instance!;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Start_up_loads_one_advert_of_each_kind_with_the_production_units()
    {
        StartServices();
        Assert.True(_adverts.IsInitialized);
        Assert.True(Ads.isVideoLoad());
        Assert.True(_log.Contains("Ad loaded-rewarded advert " + AdvertSettings.AD_UNIT_REWARD));
        Assert.True(_log.Contains("HandleAdLoaded event received"));

        Ads.ShowInterstitial();
        Assert.Equal(AdvertSettings.AD_UNIT_INTERSTITIAL, _adverts.Showing?.AdUnitId);
    }

    [Fact]
    public void Closed_rewarded_advert_pays_once_and_a_new_one_loads_without_a_call()
    {
        StartServices();
        Ads.ShowRewardwdAd(() => _rewards++);
        // Matching must not be exact, because the object is of a class that implements the
        // interface.
        Assert.IsType<IRewardedAdvert>(_adverts.Showing, exactMatch: false);
        Assert.False(Ads.isVideoLoad());

        Close();
        Assert.Equal(1, _rewards);
        Assert.True(_log.Contains("Ad Rewarded: 1 coins"));

        // Ten frames are one second, enough for the half second of loading. They also give a
        // second payment the chance to show up in the count below.
        Frames(10);
        Assert.True(Ads.isVideoLoad());
        Assert.Null(_adverts.Showing);
        Assert.Equal(1, _rewards);
    }

    [Fact]
    public void Rewarded_request_while_none_is_loaded_only_starts_a_load()
    {
        // Set before the services start, so that the very first loads are the ones that fail.
        _adverts.FailLoads = true;
        StartServices();
        Assert.True(_log.Contains("Ad failed to load: no fill"));

        _adverts.FailLoads = false;
        // The callback is not held for later: once the new advert has loaded, it neither shows by
        // itself nor pays.
        Ads.ShowRewardwdAd(() => _rewards++);
        Assert.Null(_adverts.Showing);
        Frames(10);
        Assert.True(Ads.isVideoLoad());
        Assert.Null(_adverts.Showing);
        Assert.Equal(0, _rewards);
    }

    [Fact]
    public void Closed_interstitial_is_followed_by_a_new_one_that_shows_only_after_the_frequency_cap()
    {
        StartServices();
        Ads.ShowInterstitial();
        Assert.True(_log.Contains("HandleAdOpened event received"));
        Close();
        Assert.True(_log.Contains("HandleAdClosed event received"));

        // restart after restart within three minutes: no advert each time
        Frames(10);
        Ads.ShowInterstitial();
        Assert.Null(_adverts.Showing);

        // Turns the interval into frames: 180 seconds would give about 1800. The ten extra cover
        // the fraction the cast drops and rounding in the summed frame times.
        Frames((int)(_adverts.InterstitialInterval / Dt) + 10);
        Ads.ShowInterstitial();
        Assert.NotNull(_adverts.Showing);
    }

    [Fact]
    public void Failed_interstitial_makes_the_next_show_only_request_one()
    {
        _adverts.FailLoads = true;
        StartServices();
        _adverts.FailLoads = false;

        Ads.ShowInterstitial();
        Assert.Null(_adverts.Showing);
        Frames(10);
        Ads.ShowInterstitial();
        Assert.IsType<IInterstitialAdvert>(_adverts.Showing, exactMatch: false);
    }

    [Fact]
    public void Without_network_at_start_nothing_is_ever_requested_and_every_call_returns()
    {
        // Must come before StartServices, because the network is only looked at during start-up.
        _device.NetworkOverride = false;
        StartServices();
        _device.NetworkOverride = true; // coming back later changes nothing

        Ads.ShowInterstitial();
        Ads.ShowRewardwdAd(() => _rewards++);
        Assert.False(Ads.isVideoLoad());
        Frames(20);

        Assert.False(_adverts.IsInitialized);
        Assert.Null(_adverts.Showing);
        Assert.False(Ads.isVideoLoad());
        Assert.Equal(0, _rewards);
        // The match is case-sensitive and covers the whole log, so any line containing "Ad" fails
        // this, whatever wrote it.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("Ad", StringComparison.Ordinal)); // no advert event ever arrived
    }

    [Fact]
    public void Service_objects_are_made_once_and_kept_across_scenes()
    {
        StartServices();
        var ads = ADSManager.instance;
        var analytics = AnalyticsController.instance;
        // A second Ensure has to leave the existing objects alone, and the scene load after it
        // must not destroy them.
        GameServices.Ensure(_host);
        _host.Scenes.Load("Menu");
        Frames(2);

        Assert.Same(ads, ADSManager.instance);
        Assert.Same(analytics, AnalyticsController.instance);
        Assert.True(ads!.Object.IsAlive && analytics!.Object.IsAlive);
        Assert.Single(_host.FindComponents<ADSManager>());
        Assert.Single(_host.FindComponents<AnalyticsController>());
    }

    private void StartServices()
    {
        GameServices.Ensure(_host);
        Frames(10); // start-up, then half a second of loading
    }

    private void Frames(int count)
    {
        for (var n = 0; n < count; n++)
        {
            _host.RunFrame(Dt);
        }
    }

    // The local adverts close on Escape once their countdown is over.
    private void Close()
    {
        // The key is held for one frame and released for the next, so a later Close is seen as a
        // new press. Tests assert right after this, so closing and payment have to happen within
        // these two frames.
        _input.KeyDown(Key.Escape);
        _host.RunFrame(Dt);
        _input.KeyUp(Key.Escape);
        _host.RunFrame(Dt);
    }
}
