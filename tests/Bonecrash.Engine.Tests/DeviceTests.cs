/*
 * Checks the local device: which links it passes on, how it works out the user's language, and its
 * network and quit flags. The link opener and the environment lookup are handed in as functions,
 * so no browser starts and the machine's own locale variables play no part.
 */
using System.Globalization;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class DeviceTests
{
    /// <summary>
    /// A null means refused. Accepted links arrive in normalised form: scheme and host in lower
    /// case, the path's case kept, a space as %20. A line break must lead to refusal, not escaping.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://play.example.com/store/apps/details?id=com.x&hl=ru", "https://play.example.com/store/apps/details?id=com.x&hl=ru")]
    [InlineData("HTTPS://EXAMPLE.COM/Page", "https://example.com/Page")]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://example.com/file", null)]
    [InlineData("mailto:someone@example.com", null)]
    [InlineData("/relative/path", null)]
    [InlineData("example.com", null)]
    [InlineData("", null)]
    [InlineData("https://example.com/\n--flag", null)]
    [InlineData("http:///no-host", null)]
    public void Only_absolute_http_and_https_links_reach_the_opener(string url, string? opened)
    {
        var log = new MemoryLog();
        var calls = new List<string>();
        // The opener reports success each time, so a false result can only come from the device's
        // own check.
        var device = new LocalDevice(log, uri =>
        {
            calls.Add(uri.AbsoluteUri);
            return true;
        });

        var result = device.OpenLink(url);

        Assert.Equal(opened != null, result);
        Assert.Equal(opened == null ? [] : new[] { opened }, calls);
        Assert.Equal(opened == null, log.Contains("link refused"));
    }

    [Fact]
    public void An_opener_that_fails_is_reported_not_thrown()
    {
        var log = new MemoryLog();
        // .NET throws this exception type when a process cannot be started. The device must turn
        // it into false and a log entry holding its message.
        var device = new LocalDevice(log, _ => throw new System.ComponentModel.Win32Exception("no browser"));

        Assert.False(device.OpenLink("https://example.com"));
        Assert.True(log.Contains("no browser"));
    }

    /// <summary>
    /// The language is the part before the first separator. Two or three letters are accepted; a
    /// single letter, digits or a long word give "en".
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "ru")]
    [InlineData("de_DE@euro", "de")]
    [InlineData("uk-UA", "uk")]
    [InlineData("be", "be")]
    [InlineData("fil_PH", "fil")]
    [InlineData("C", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("12_34", "en")]
    [InlineData("x", "en")]
    [InlineData("english", "en")]
    public void Locale_names_map_to_their_language(string locale, string language)
    {
        Assert.Equal(language, LocalDevice.LanguageOfLocale(locale));
    }

    /// <summary>
    /// Among the variables, LC_ALL comes before LC_MESSAGES and that before LANG. One that is set
    /// but blank is passed over, so LC_ALL= still lets LANG decide.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", "LANG=en_US.UTF-8", "ru")] // a real culture wins over the variables
    [InlineData("", "LANG=ru_RU.UTF-8", "ru")]
    [InlineData("", "LC_ALL=de_DE.UTF-8;LC_MESSAGES=uk_UA;LANG=ru_RU", "de")]
    [InlineData("", "LC_MESSAGES=uk_UA;LANG=en_US", "uk")]
    [InlineData("", "LC_ALL=;LANG=be_BY", "be")]
    [InlineData("", "LANG=C", "en")]
    [InlineData("", "", "en")]
    public void The_language_comes_from_the_culture_else_the_locale_variables(string culture, string variables, string language)
    {
        // Splitting into at most two parts turns LC_ALL= into a name with a blank value, which is
        // a different case from a missing name, where the lookup returns null.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);

        Assert.Equal(language, LocalDevice.LanguageOf(new CultureInfo(culture), name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void The_network_override_and_quit_request_hold()
    {
        // The override is tried both ways, so the result cannot depend on whether the test machine
        // is online.
        var device = new LocalDevice(new MemoryLog()) { NetworkOverride = false };
        Assert.False(device.HasNetwork);
        device.NetworkOverride = true;
        Assert.True(device.HasNetwork);

        Assert.False(device.QuitRequested);
        // Quit only raises a flag to be read later. The process runs on, as the next check needs.
        device.Quit();
        Assert.True(device.QuitRequested);
    }
}
