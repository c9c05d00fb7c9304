using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;

namespace Bonecrash.Engine;

/// <summary>The desktop's device services: network reachability, system language, date, quitting and links.</summary>
public sealed class LocalDevice : IDevice
{
    private static readonly TimeSpan s_networkCacheTime = TimeSpan.FromSeconds(5);

    private readonly ILog _log;
    private readonly Func<Uri, bool> _openLink;
    private long _networkCheckedAt;
    private bool _networkCached;
    private bool _hasCheckedNetwork;

    /// <param name="log">Where refused links and failures are reported.</param>
    /// <param name="openLink">Opens a checked http/https link and says whether it started; null uses the platform's browser opener.</param>
    public LocalDevice(ILog log, Func<Uri, bool>? openLink = null)
    {
        _log = log;
        _openLink = openLink ?? OpenWithPlatform;
    }

    /// <summary>Forces <see cref="HasNetwork"/> (tests, an "--offline" switch); null asks the network interfaces.</summary>
    public bool? NetworkOverride { get; set; }

    /// <summary>True when some non-loopback interface is up with an address (checked at most every 5 s).</summary>
    public bool HasNetwork => NetworkOverride ?? CheckNetwork();

    /// <summary>Two-letter language of the process UI culture, else of LC_ALL / LC_MESSAGES / LANG; "en" when unknown.</summary>
    public string SystemLanguage => LanguageOf(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);

    /// <summary>Today's local date (time of day zero).</summary>
    public DateTime Today => DateTime.Today;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the backend to close the window at the end of the frame.</summary>
    public void Quit() => QuitRequested = true;

    public bool OpenLink(string url)
    {
        if (!TryCheckLink(url, out var uri))
        {
            _log.Warn($"link refused (only absolute http/https links open): {ForLog(url)}");
            return false;
        }

        try
        {
            if (_openLink(uri))
            {
                _log.Info($"link opened: {uri.AbsoluteUri}");
                return true;
            }

            _log.Warn($"link could not be opened: {uri.AbsoluteUri}");
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or PlatformNotSupportedException)
        {
            _log.Warn($"link could not be opened: {uri.AbsoluteUri} ({ex.Message})");
            return false;
        }
    }

    /// <summary>Accepts only absolute http and https links with a host.</summary>
    internal static bool TryCheckLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || url.Any(char.IsControl))
        {
            return false;
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Language of <paramref name="culture"/>, or, when it is the invariant culture, of the locale variables.</summary>
    internal static string LanguageOf(CultureInfo culture, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(culture.Name))
        {
            return culture.TwoLetterISOLanguageName.ToLowerInvariant();
        }

        // POSIX order: LC_ALL overrides LC_MESSAGES, which overrides LANG.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return LanguageOfLocale(value);
            }
        }

        return "en";
    }

    /// <summary>"ru_RU.UTF-8" gives "ru", "de-DE" gives "de"; "C", "POSIX" and anything unreadable give "en".</summary>
    internal static string LanguageOfLocale(string locale)
    {
        var letters = 0;
        while (letters < locale.Length && char.IsAsciiLetter(locale[letters]))
        {
            letters++;
        }

        var lang = locale[..letters].ToLowerInvariant();
        var rest = locale[letters..];
        var cleanEnd = rest.Length == 0 || rest[0] is '_' or '-' or '.' or '@';
        if (lang is "c" or "posix" || lang.Length is < 2 or > 3 || !cleanEnd)
        {
            return "en";
        }

        return lang;
    }

    private bool CheckNetwork()
    {
        var now = Stopwatch.GetTimestamp();
        if (_hasCheckedNetwork && Stopwatch.GetElapsedTime(_networkCheckedAt, now) < s_networkCacheTime)
        {
            return _networkCached;
        }

        bool up;
        try
        {
            up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType != NetworkInterfaceType.Loopback
                && n.GetIPProperties().UnicastAddresses.Any(a => !System.Net.IPAddress.IsLoopback(a.Address)));
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            _log.Warn($"network interfaces could not be read: {ex.Message}");
            up = false;
        }

        _networkCached = up;
        _networkCheckedAt = now;
        _hasCheckedNetwork = true;
        return up;
    }

    // The URL travels as one argument, never through a shell, so nothing in it can become a command.
    private static bool OpenWithPlatform(Uri uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
        }

        using var process = Process.Start(start);
        return process != null || OperatingSystem.IsWindows(); // shell execute may hand over to a running browser
    }

    private static string ForLog(string? text)
    {
        if (text == null)
        {
            return "(null)";
        }

        var sb = new StringBuilder();
        foreach (var ch in text.Length > 200 ? text[..200] + "..." : text)
        {
            sb.Append(char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString());
        }

        return sb.ToString();
    }
}
