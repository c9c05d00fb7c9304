using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Where the promotion banner comes from. The server's base address is the build default, unless
/// the <c>BONECRASH_PROMO_URL</c> environment variable or the desktop's <c>--promo-url</c> option
/// (which wins) names another. An empty address means no banner. Only absolute http or https
/// addresses are taken; anything else counts as none.
/// </summary>
public static class PromoSettings
{
    /// <summary>Base address built in; empty: no promotion server.</summary>
    public const string BuildBaseAddress = "";

    /// <summary>The game's own store identifier; the banner never promotes this page.</summary>
    public const string StoreIdentifier = "com.bonecrash.game";

    /// <summary>Environment variable that overrides <see cref="BuildBaseAddress"/>.</summary>
    public const string EnvironmentVariable = "BONECRASH_PROMO_URL";

    private static string? s_configured;

    /// <summary>The promotion server's scheme and host (and path), without a trailing slash; empty for none.</summary>
    public static string BaseAddress =>
        s_configured ?? Resolve(null, Environment.GetEnvironmentVariable(EnvironmentVariable), BuildBaseAddress, out _);

    /// <summary>The store link of the game's own page.</summary>
    public static string OwnStoreLink => "market://details?id=" + StoreIdentifier;

    /// <summary>
    /// Fixes the base address for the process from a command-line value (null: not given), the
    /// environment and the build default. A refused address is logged and leaves no banner.
    /// </summary>
    public static void Configure(string? commandLine, ILog? log = null)
    {
        s_configured = Resolve(commandLine, Environment.GetEnvironmentVariable(EnvironmentVariable), BuildBaseAddress, out var problem);
        if (problem != null)
        {
            log?.Warn(problem);
        }
    }

    /// <summary>Back to reading the environment on every use (tests).</summary>
    public static void ClearConfiguration() => s_configured = null;

    /// <summary>
    /// The first given of <paramref name="commandLine"/>, <paramref name="environment"/> and
    /// <paramref name="buildDefault"/>, as an absolute http/https address without a trailing slash;
    /// empty (with <paramref name="problem"/> set) when that value is not such an address.
    /// </summary>
    public static string Resolve(string? commandLine, string? environment, string buildDefault, out string? problem)
    {
        problem = null;
        var value = (commandLine ?? environment ?? buildDefault).Trim();
        if (value.Length == 0)
        {
            return "";
        }

        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host)
            || !string.IsNullOrEmpty(uri.Query)
            || !string.IsNullOrEmpty(uri.Fragment)
            || !string.IsNullOrEmpty(uri.UserInfo))
        {
            problem = "promotion address refused (an absolute http/https address without query, fragment or user name is needed); no banner";
            return "";
        }

        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}
