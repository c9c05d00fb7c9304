/*
 * Runs HttpService against a local server with fixed routes and checks both halves of its
 * contract: a good answer comes back decoded, while a failed one gives null and a logged reason
 * instead of an exception. The class fixture shares one server among the tests, but a test makes
 * its own log and service, so log checks see only its own requests. The cut-off picture test calls
 * the decoder directly, without the server.
 */
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public sealed class HttpTests(HttpRoutes server) : IClassFixture<HttpRoutes>
{
    // The slow route never answers in a test's time, so a short time-out always ends it; the other
    // routes answer at once, and a time-out far above that keeps a busy machine from failing them.
    private static HttpService Service(MemoryLog log, string path = "") =>
        new(log, new HttpLimits { Timeout = path == "slow" ? TimeSpan.FromMilliseconds(500) : TimeSpan.FromSeconds(60) });

    [Fact]
    public async Task Text_comes_back_decoded()
    {
        var log = new MemoryLog();
        using var http = Service(log);

        // The expected text mixes ASCII, a newline and Cyrillic, so a wrong charset or altered
        // line end would show.
        Assert.Equal("https://example.com/app\nПривет", await http.GetTextAsync(server.BaseUrl + "text"));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("big", "over the limit")]
    [InlineData("big-chunked", "over the limit")]
    [InlineData("missing", "404")]
    [InlineData("slow", "timed out")]
    public async Task Failed_text_requests_give_null_and_are_logged(string path, string logged)
    {
        var log = new MemoryLog();
        using var http = Service(log, path);

        Assert.Null(await http.GetTextAsync(server.BaseUrl + path));
        // The log is passed as the failure message, so a wrong reason can be read from the test
        // output.
        Assert.True(log.Contains(logged), string.Join("\n", log.Lines));
    }

    [Fact]
    public async Task A_png_decodes_to_rgba_top_row_first()
    {
        var log = new MemoryLog();
        using var http = Service(log);

        var bitmap = await http.GetPictureAsync(server.BaseUrl + "picture.png");

        Assert.NotNull(bitmap);
        Assert.Equal((2, 3), (bitmap.Width, bitmap.Height));
        // Red tells the columns apart and green the rows: green is 0 in row 0 and 200 in row 2, so
        // a picture decoded upside down fails.
        Assert.Equal(new Color(0, 0, 50, 255), bitmap.GetPixel(0, 0));
        Assert.Equal(new Color(200, 0, 50, 200), bitmap.GetPixel(1, 0));
        Assert.Equal(new Color(200, 200, 50, 200), bitmap.GetPixel(1, 2));
    }

    [Theory]
    [InlineData("text", "not a picture")]
    [InlineData("huge-claim.png", "outside 1..1024")]
    [InlineData("missing", "404")]
    [InlineData("big", "not a picture")] // within the picture limit, but zeros
    public async Task Bodies_that_are_not_pictures_give_null_and_are_logged(string path, string logged)
    {
        var log = new MemoryLog();
        using var http = Service(log);

        Assert.Null(await http.GetPictureAsync(server.BaseUrl + path));
        Assert.True(log.Contains(logged), string.Join("\n", log.Lines));
    }

    [Theory]
    [InlineData(50)]
    [InlineData(0.5)]
    [InlineData(-12)]
    public void A_cut_off_picture_is_refused_with_a_readable_reason(double cut)
    {
        var full = Png.Build(40, 40, (x, y) => new Color((byte)(x * 5), (byte)(y * 3), 7, 255));
        // Above 1, cut is a byte count to keep; between 0 and 1, a share of the file; below 0,
        // bytes dropped from the end. So 50 keeps 50 bytes, 0.5 keeps half, and -12 drops the
        // length of a PNG's closing chunk.
        var length = cut > 1 ? (int)cut : cut > 0 ? (int)(full.Length * cut) : full.Length + (int)cut;

        // The side limit of 4096 is far above 40, so the size check cannot be what refuses the
        // picture.
        Assert.Null(HttpService.Decode(full[..length], 4096, out var problem));
        Assert.False(string.IsNullOrWhiteSpace(problem));
        Assert.DoesNotContain(problem!, char.IsControl);
    }

    [Fact]
    public async Task A_picture_over_its_size_limit_is_not_downloaded_whole()
    {
        var log = new MemoryLog();
        // A PNG's signature and header chunk already take 33 bytes, so 32 is too small for any
        // PNG.
        using var http = new HttpService(log, new HttpLimits { MaxPictureBytes = 32 });

        Assert.Null(await http.GetPictureAsync(server.BaseUrl + "picture.png"));
        Assert.True(log.Contains("over the limit"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public async Task Links_other_than_http_are_refused(string url)
    {
        var log = new MemoryLog();
        using var http = Service(log);

        Assert.Null(await http.GetTextAsync(url));
        Assert.True(log.Contains("GET refused"));
    }
}
