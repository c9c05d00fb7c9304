namespace Bonecrash.Game;

/// <summary>
/// The advert identifiers of this build: the ad units of both kinds, production and test, and the
/// application identifier the advert service knows the game by. Not secrets; one place to change them.
/// </summary>
public static class AdvertSettings
{
    /// <summary>Production ad unit of the interstitial advert shown on restart and on the way to the menu.</summary>
    public const string AD_UNIT_INTERSTITIAL = "bonecrash-desktop/interstitial";

    /// <summary>Production ad unit of the rewarded advert that opens the slot machine.</summary>
    public const string AD_UNIT_REWARD = "bonecrash-desktop/rewarded";

    /// <summary>Test ad unit of the interstitial advert.</summary>
    public const string AD_UNIT_INTERSTITIAL_TEST = "bonecrash-desktop/interstitial-test";

    /// <summary>Test ad unit of the rewarded advert.</summary>
    public const string AD_UNIT_REWARD_TEST = "bonecrash-desktop/rewarded-test";

    /// <summary>Application identifier, for the advert service's own set-up.</summary>
    public const string APP_ID = "bonecrash-desktop";
}
