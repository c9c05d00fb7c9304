using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Creates the process-wide service objects (advert manager, analytics) once, kept across scenes.</summary>
public static class GameServices
{
    /// <summary>Object names of the two service objects.</summary>
    public const string AdvertsObjectName = "ADSManager";
    public const string AnalyticsObjectName = "AnalyticsController";

    /// <summary>
    /// Makes sure <paramref name="host"/> has one live advert manager and one analytics controller;
    /// calling it again (a second start-up path, a scene that asks too) creates nothing new.
    /// </summary>
    public static void Ensure(Host host)
    {
        if (!IsOn(ADSManager.instance, host))
        {
            var ads = new SceneObject(AdvertsObjectName);
            ads.AddComponent(new ADSManager());
            host.MakeLive(ads);
        }

        if (!IsOn(AnalyticsController.instance, host))
        {
            // A controller left by an earlier host is not this host's; the new one takes the place.
            AnalyticsController.instance = null;
            var analytics = new SceneObject(AnalyticsObjectName);
            analytics.AddComponent(new AnalyticsController());
            host.MakeLive(analytics);
        }
    }

    private static bool IsOn(Component? service, Host host) =>
        service is { IsLive: true } && service.Object.Host == host;
}
