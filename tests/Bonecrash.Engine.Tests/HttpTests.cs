using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>A real HTTP server on 127.0.0.1 with a handful of fixed routes.</summary>
public sealed class LoopbackServer : IDisposable
{
    public static readonly byte[] Picture = Png.Build(2, 3, (x, y) => new Color((byte)(x * 200), (byte)(y * 100), 50, (byte)(255 - x * 55)));

    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        var port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => RespondAsync(context));
        }
    }

    private static async Task RespondAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            byte[] body;
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/text":
                    response.ContentType = "text/plain; charset=utf-8";
                    body = Encoding.UTF8.GetBytes("https://example.com/app\nПривет");
                    break;
                case "/picture.png":
                    response.ContentType = "image/png";
                    body = Picture;
                    break;
                case "/huge-claim.png":
                    response.ContentType = "image/png";
                    body = Png.Claiming(5000, 5000);
                    break;
                case "/big":
                    body = new byte[70 * 1024];
                    break;
                case "/big-chunked":
                    response.SendChunked = true;
                    body = new byte[70 * 1024];
                    break;
                case "/slow":
                    await Task.Delay(TimeSpan.FromSeconds(3));
                    body = "late"u8.ToArray();
                    break;
                default:
                    response.StatusCode = 404;
                    body = "not here"u8.ToArray();
                    break;
            }

            if (!response.SendChunked)
            {
                response.ContentLength64 = body.Length;
            }

            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
        {
            // the client gave up first (time-out and size tests do)
        }
    }
}

/// <summary>Writes PNG files by hand: zlib-compressed scanlines and CRC-checked chunks.</summary>
public static class Png
{
    private static readonly uint[] s_crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c;
    }).ToArray();

    public static byte[] Build(int width, int height, Func<int, int, Color> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                raw.Write([c.R, c.G, c.B, c.A]);
            }
        }

        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        var png = new MemoryStream();
        png.Write(Header(width, height));
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A small file whose header claims a large image (its pixel data is a few bytes).</summary>
    public static byte[] Claiming(int width, int height)
    {
        var png = new MemoryStream();
        png.Write(Header(width, height));
        Chunk(png, "IDAT", [0x78, 0x01, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An RGBA image of 16 bits a channel from its raw scanlines (each a filter byte, then 8 bytes a pixel).</summary>
    public static byte[] Rgba16(int width, int height, byte[] scanlines)
    {
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(scanlines);
        }

        var png = new MemoryStream();
        png.Write(Header(width, height, bitsPerChannel: 16));
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Signature and IHDR chunk of an RGBA image (8 bits a channel unless told otherwise).</summary>
    public static byte[] Header(int width, int height, byte bitsPerChannel = 8)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = bitsPerChannel;
        ihdr[9] = 6; // colour type RGBA
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(typeBytes);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data))
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        s.Write(word);
    }
}

public sealed class HttpTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    // Short enough that the slow route (3 s) times out quickly, long enough that a busy machine
    // still serves the other routes in time.
    private static HttpService Service(MemoryLog log, string path = "") =>
        new(log, new HttpLimits { Timeout = TimeSpan.FromMilliseconds(path == "slow" ? 500 : 2500) });

    [Fact]
    public async Task Text_comes_back_decoded()
    {
        var log = new MemoryLog();
        using var http = Service(log);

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
        var length = cut > 1 ? (int)cut : cut > 0 ? (int)(full.Length * cut) : full.Length + (int)cut;

        Assert.Null(HttpService.Decode(full[..length], 4096, out var problem));
        Assert.False(string.IsNullOrWhiteSpace(problem));
        Assert.DoesNotContain(problem!, char.IsControl);
    }

    [Fact]
    public async Task A_picture_over_its_size_limit_is_not_downloaded_whole()
    {
        var log = new MemoryLog();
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
