/*
 * Tests the promotion banner, which fetches a link and a picture from a server and shows or hides
 * its button accordingly. Banner builds the scene object around a ReturtIMG, NewHost supplies a
 * host whose device records opened links, and a local test server plays the remote side. Requests
 * finish on other threads, so the tests pump frames with RunUntil until the expected state appears
 * and then assert. The last tests cover PromoSettings, whose configuration is static and must be
 * cleared after use.
 */
using System.Text;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>
/// Tests that share an xUnit collection do not run in parallel with each other, which matters here
/// because PromoSettings.Configure changes state for the whole process.
/// </summary>
[Collection("Process-wide")]
public sealed class PromoTests
{
    private static readonly string OwnLink = PromoSettings.OwnStoreLink;

    /// <summary>
    /// The smallest banner that works: a canvas root with the component, a button below it and a
    /// picture on the button. The addresses are set before MakeLive, so the component goes live
    /// already pointing at the test server.
    /// </summary>
    private sealed class Banner
    {
        public Banner(Host host, string baseAddress, bool buttonShown = false, Bitmap? picture = null)
        {
            var root = MenuHosts.Canvas("Banner");
            Button = MenuHosts.Child(root, "BTN", active: buttonShown);
            Picture = MenuHosts.Add(Button, "Picture", new RawImage { Texture = picture });
            Promo = root.AddComponent(new ReturtIMG
            {
                url1 = baseAddress + "/512.png",
                url2 = baseAddress + "/123.txt",
                texture = Picture,
                BTN = Button,
            });
            host.MakeLive(root);
        }

        public SceneObject Button { get; }
        public RawImage Picture { get; }
        public ReturtIMG Promo { get; }
    }

    /// <summary>
    /// The device's opener only adds the address to Opened and reports success, so a press launches
    /// no browser. The network argument overrides what the device would report about the
    /// connection. The caller has to dispose the returned host.
    /// </summary>
    private static (Host Host, List<Uri> Opened) NewHost(bool network)
    {
        var opened = new List<Uri>();
        var log = new MemoryLog();
        var device = new LocalDevice(log, uri =>
        {
            opened.Add(uri);
            return true;
        })
        { NetworkOverride = network };
        var host = TestHosts.Create(device: device, configure: o => o.Log = log);
        return (host, opened);
    }

    [Theory]
    [InlineData("drip")]
    [InlineData("endless")]
    [InlineData("huge-length")]
    [InlineData("reset")]
    [InlineData("garbage")]
    [InlineData("escape-status")]
    [InlineData("server-error")]
    [InlineData("utf7")]
    [InlineData("gzip-bomb")]
    [InlineData("redirect-loop")]
    [InlineData("to/ftp%3A%2F%2F127.0.0.1%2Fx")]
    public void A_hostile_promotion_server_leaves_the_banner_hidden_with_a_clean_line_a_request(string behaviour)
    {
        // Each behaviour name becomes part of the base address, so the link and the picture
        // requests both meet the same kind of bad answer.
        using var server = new HostileServer();
        var log = new MemoryLog();
        var device = new LocalDevice(log, _ => true) { NetworkOverride = true };
        using var host = TestHosts.Create(device: device, configure: o =>
        {
            o.Log = log;
            // With a one-second limit, answers that trickle or never end fail quickly, well within
            // the 60 seconds RunUntil allows.
            o.Http = new HttpService(log, new HttpLimits { Timeout = TimeSpan.FromSeconds(1) });
        });
        var banner = new Banner(host, server.BaseUrl + behaviour);

        RunUntil(host, () => log.LinesOf("warn").Count >= 2);
        // Runs on a little after the second warning, so that an extra log line or a late change to
        // the banner would still be caught.
        MenuHosts.Run(host, 0.2f);

        Assert.False(banner.Button.ActiveSelf);
        Assert.Null(banner.Picture.Texture);
        var lines = log.LinesOf("warn");
        Assert.Equal(2, lines.Count); // one for the link, one for the picture
        // Text from the server may end up in the warning, so control characters such as line
        // breaks or escapes must not reach the log.
        Assert.All(lines, l => Assert.DoesNotContain(l, char.IsControl));
        Assert.Empty(log.LinesOf("error"));
    }

    // the requests run on the thread pool in real time: a bound in seconds, generous for a busy machine
    private static void RunUntil(Host host, Func<bool> done)
    {
        // Running out of time is not reported here: the method just returns, and the assertions
        // after the call are what fail. The short sleep gives the request threads time to work
        // between frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.RunFrame(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The link is compared as received, without trimming: the bare own link hides the button, but
    /// the same link followed by a line break or a space counts as different and shows it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("\n", true)]
    [InlineData("\r\n", true)]
    [InlineData(" ", true)]
    public void Own_store_link_hides_the_button_and_any_other_text_shows_it(string tail, bool shown)
    {
        using var server = new LoopbackServer();
        server.Serve("/123.txt", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(OwnLink + tail));
        var (host, _) = NewHost(network: true);
        using var _host = host;
        // The button starts in the opposite state, so the test passes only if the answer really
        // switched it.
        var banner = new Banner(host, server.BaseAddress, buttonShown: !shown);

        RunUntil(host, () => banner.Promo.Linq.Length > 0 && banner.Button.ActiveSelf == shown);

        Assert.Equal(OwnLink + tail, banner.Promo.Linq);
        Assert.Equal(shown, banner.Button.ActiveSelf);
    }

    [Fact]
    public void Link_and_picture_arrive_and_a_press_opens_the_link()
    {
        using var server = new LoopbackServer();
        server.Serve("/123.txt", "text/plain", Encoding.UTF8.GetBytes("https://store.example/app?id=other\n"));
        server.Serve("/512.png", "image/png", Png.Build(12, 8, (_, _) => new Color(200, 40, 40, 255)));
        var (host, opened) = NewHost(network: true);
        using var _host = host;
        var banner = new Banner(host, server.BaseAddress);

        RunUntil(host, () => banner.Button.ActiveSelf && banner.Picture.Texture != null);
        banner.Promo.GoTO();

        Assert.Equal("https://store.example/app?id=other\n", banner.Promo.Linq);
        Assert.Equal((12, 8), (banner.Picture.Texture!.Width, banner.Picture.Texture.Height));
        // Linq keeps the trailing line break as served, yet the address opened has none.
        Assert.Equal([new Uri("https://store.example/app?id=other")], opened);
        Assert.Equal(2, server.Requests);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \n")]
    public void A_link_that_fails_or_is_empty_hides_the_button(string? link)
    {
        using var server = new LoopbackServer();
        // A null link leaves the path unserved, so that request gets a 404. The other two cases
        // are served normally but hold nothing or only whitespace.
        if (link != null)
        {
            server.Serve("/123.txt", "text/plain", Encoding.UTF8.GetBytes(link));
        }

        var (host, _) = NewHost(network: true);
        using var _host = host;
        var banner = new Banner(host, server.BaseAddress, buttonShown: true);

        RunUntil(host, () => server.Requests == 2 && !banner.Button.ActiveSelf);
        MenuHosts.Run(host, 0.2f);

        Assert.False(banner.Button.ActiveSelf);
        var log = (MemoryLog)host.Log;
        // The picture is not served in these cases, so it accounts for one 404; a null link adds
        // the second.
        Assert.Equal(link == null ? 2 : 1, log.LinesOf("warn").Count(l => l.Contains(": 404 ", StringComparison.Ordinal))); // one line a failed request
    }

    [Fact]
    public void A_picture_that_does_not_decode_leaves_the_banner_as_it_was()
    {
        using var server = new LoopbackServer();
        server.Serve("/123.txt", "text/plain", Encoding.UTF8.GetBytes("https://store.example/other"));
        server.Serve("/512.png", "image/png", Encoding.ASCII.GetBytes("<html>not a picture</html>"));
        var (host, _) = NewHost(network: true);
        using var _host = host;
        // The same Bitmap object must still be in place at the end, which shows that undecodable
        // bytes neither clear nor replace the picture.
        var before = new Bitmap(4, 4);
        var banner = new Banner(host, server.BaseAddress, picture: before);

        RunUntil(host, () => server.Requests == 2 && banner.Button.ActiveSelf);
        MenuHosts.Run(host, 0.2f);

        Assert.Same(before, banner.Picture.Texture);
        Assert.True(banner.Button.ActiveSelf);
    }

    [Fact]
    public void No_network_hides_the_button_and_fetches_nothing()
    {
        using var server = new LoopbackServer();
        server.Serve("/123.txt", "text/plain", Encoding.UTF8.GetBytes("https://store.example/other"));
        var (host, _) = NewHost(network: false);
        using var _host = host;
        // Starts with the button visible, so finding it hidden proves that the component hid it.
        var banner = new Banner(host, server.BaseAddress, buttonShown: true);

        MenuHosts.Run(host, 0.5f);

        Assert.False(banner.Button.ActiveSelf);
        Assert.Equal(0, server.Requests);
        Assert.Equal("", banner.Promo.Linq);
    }

    [Fact]
    public void Without_a_promotion_server_there_is_no_banner()
    {
        // Must come before the ReturtIMG is created, since its two addresses are already filled in
        // on a newly built object. Here both stay empty.
        PromoSettings.Configure("");
        try
        {
            var (host, _) = NewHost(network: true);
            using var _host = host;
            var button = new SceneObject("BTN");
            var promo = new ReturtIMG { BTN = button, texture = new RawImage() };
            button.AddComponent(promo.texture);
            var root = new SceneObject("Banner");
            root.AddChild(button);
            root.AddComponent(promo);
            host.MakeLive(root);

            host.RunFrame(1f / 60f);

            Assert.Equal(("", ""), (promo.url1, promo.url2));
            Assert.Equal(OwnLink, promo.BiD);
            Assert.False(button.ActiveSelf);
        }
        finally
        {
            PromoSettings.ClearConfiguration();
        }
    }

    /// <summary>
    /// The configured address ends in a slash and the results contain no double slash, so the base
    /// is joined to the file names with exactly one.
    /// </summary>
    [Fact]
    public void Configured_server_gives_the_two_resource_addresses()
    {
        PromoSettings.Configure("https://promo.example/bonecrash/");
        try
        {
            var promo = new ReturtIMG();
            Assert.Equal("https://promo.example/bonecrash/512.png", promo.url1);
            Assert.Equal("https://promo.example/bonecrash/123.txt", promo.url2);
        }
        finally
        {
            PromoSettings.ClearConfiguration();
        }
    }

    // (command line, environment, build default, expected, refused)
    [Theory]
    [InlineData(null, null, "", "", false)]
    [InlineData(null, null, "http://build.example", "http://build.example", false)]
    [InlineData(null, "https://env.example/", "http://build.example", "https://env.example", false)]
    [InlineData("http://cli.example:8080/p/", "https://env.example", "", "http://cli.example:8080/p", false)]
    [InlineData("", "https://env.example", "", "", false)] // an empty option switches the banner off
    [InlineData("file:///etc/passwd", null, "", "", true)]
    [InlineData("market://details?id=x", null, "", "", true)]
    [InlineData("http://user:pw@host.example", null, "", "", true)]
    [InlineData("http://host.example/?q=1", null, "", "", true)]
    [InlineData("promo.example", null, "", "", true)]
    public void Base_address_comes_from_the_option_the_environment_or_the_build(string? cli, string? env, string build, string expected, bool refused)
    {
        // The option wins over the environment, and the environment over the build default. Null
        // means not given and falls through to the next source, while an empty option is a choice
        // and stops there. Accepted addresses lose their trailing slash; a missing or non-web
        // scheme, a user name or a query is refused, with the reason in problem.
        Assert.Equal(expected, PromoSettings.Resolve(cli, env, build, out var problem));
        Assert.Equal(refused, problem != null);
    }
}
