using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Promotion servers that misbehave: every answer is the service's own failure, logged once and cleanly.</summary>
public sealed class HttpAttackTests(HostileServer server) : IClassFixture<HostileServer>
{
    // The drip takes 25 s to send its body, so a short time-out always ends it first.
    private static readonly TimeSpan s_dripTimeout = TimeSpan.FromSeconds(2);

    // Every other server ends its answer (or breaks a limit) at once: a time-out far above that,
    // so a busy machine never turns their own failure into a time-out.
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    // Far above every time-out: reaching it means the request never ended.
    private static readonly TimeSpan s_hang = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData("drip", false, "timed out after 2 s")]
    [InlineData("endless", false, "over the limit")]
    [InlineData("endless", true, "over the limit")]
    [InlineData("huge-length", true, "99999999999 bytes is over the limit")]
    [InlineData("short-body", false, "GET")]
    [InlineData("reset", false, "GET")]
    [InlineData("garbage", false, "GET")]
    [InlineData("control-status", false, "GET")]
    [InlineData("escape-status", false, ": 500 ?]0;pwned??[2J boom")]
    [InlineData("not-found", false, ": 404 Not Found")]
    [InlineData("teapot", true, ": 418 ")]
    [InlineData("server-error", false, ": 503 Service Unavailable")]
    [InlineData("utf7", false, "charset \"utf-7\" is not supported")]
    [InlineData("bad-charset", false, "is not supported")]
    [InlineData("gzip-bomb", false, "over the limit")]
    [InlineData("picture-bomb", true, "not a picture we take")]
    [InlineData("picture-2048", true, "2048x2048 is outside 1..1024 pixels a side")]
    [InlineData("invalid-picture", true, "not a picture we take")]
    [InlineData("redirect-loop", false, "more than 5 redirects")]
    [InlineData("redirect-no-location", false, ": 302 ")]
    [InlineData("to/ftp%3A%2F%2F127.0.0.1%2Fx", false, "redirect refused, not an http/https link: ftp://127.0.0.1/x")]
    [InlineData("to/file%3A%2F%2F%2Fetc%2Fpasswd", true, "redirect refused")]
    [InlineData("to/javascript%3Aalert(1)", false, "redirect refused")]
    [InlineData("to/data%3Atext%2Fplain%2Chi", false, "redirect refused")]
    [InlineData("to/http%3A%2F%2F%5B%3A%3A1", false, "GET")]
    public async Task A_misbehaving_server_gives_null_and_one_clean_log_line(string path, bool picture, string logged)
    {
        var log = new MemoryLog();
        using var http = new HttpService(log, new HttpLimits { Timeout = path == "drip" ? s_dripTimeout : s_timeout });
        var url = server.BaseUrl + path;

        var result = picture
            ? (object?)await http.GetPictureAsync(url).WaitAsync(s_hang)
            : await http.GetTextAsync(url).WaitAsync(s_hang);

        Assert.Null(result);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("warn: ", line, StringComparison.Ordinal);
        Assert.True(line.Contains(logged, StringComparison.Ordinal), line);
        Assert.DoesNotContain(line, char.IsControl);
    }

    [Theory]
    [InlineData("cp1251", "Привет")] // a Russian code page
    [InlineData("redirect-ok", "hello, world")] // two redirects within http
    public async Task Well_formed_answers_come_back_as_text(string path, string text)
    {
        var log = new MemoryLog();
        using var http = new HttpService(log, new HttpLimits { Timeout = s_timeout });

        Assert.Equal(text, await http.GetTextAsync(server.BaseUrl + path).WaitAsync(s_hang));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task A_redirect_loop_is_followed_five_times_and_no_more()
    {
        using var own = new HostileServer();
        using var http = new HttpService(new MemoryLog(), new HttpLimits { Timeout = s_timeout });

        Assert.Null(await http.GetTextAsync(own.BaseUrl + "redirect-loop").WaitAsync(s_hang));
        Assert.Equal(6, own.Requests); // the first request and five redirects
    }

    [Fact]
    public void A_sixteen_bit_picture_decodes_to_eight_bits_a_channel()
    {
        // One pixel of 16-bit RGBA: each channel's high byte is what 8 bits keep.
        byte[] scanline = [0, 0xC8, 0x10, 0x64, 0x20, 0x32, 0x30, 0xFF, 0xFF];
        var bitmap = HttpService.Decode(Png.Rgba16(1, 1, scanline), 1024, out var problem);

        Assert.Null(problem);
        Assert.NotNull(bitmap);
        Assert.Equal(4, bitmap.Rgba.Length);
        Assert.Equal(new Color(0xC8, 0x64, 0x32, 0xFF), bitmap.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(1024, 1, true)]
    [InlineData(1, 1024, true)]
    [InlineData(1025, 1, false)]
    [InlineData(1, 1025, false)]
    public void Pictures_over_1024_pixels_a_side_are_refused_from_the_header(int width, int height, bool taken)
    {
        var png = Png.Build(width, height, (_, _) => new Color(1, 2, 3, 255));
        var bitmap = HttpService.Decode(png, new HttpLimits().MaxPictureSide, out var problem);
        Assert.Equal(taken, bitmap != null);
        Assert.Equal(taken, problem == null);
    }
}
