using System.Net;
using System.Text;
using StbImageSharp;

namespace Bonecrash.Engine;

/// <summary>Limits of <see cref="HttpService"/>.</summary>
public sealed class HttpLimits
{
    /// <summary>Whole-request time-out, body and redirects included; usually 10 s.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest text body accepted, bytes; usually 64 KiB.</summary>
    public int MaxTextBytes { get; init; } = 64 * 1024;

    /// <summary>Largest picture file accepted, bytes; usually 4 MiB.</summary>
    public int MaxPictureBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Largest picture side, pixels, read from the header before decoding; usually 1024 (a banner needs no more).</summary>
    public int MaxPictureSide { get; init; } = 1024;

    /// <summary>Redirects followed at most, each to http or https only; usually 5.</summary>
    public int MaxRedirects { get; init; } = 5;
}

/// <summary>
/// HTTP GET over <see cref="HttpClient"/> with a time-out and size limits. Every failure is logged
/// in one line and comes back as null; nothing throws into the game. Only http and https links are
/// fetched, redirects included.
/// </summary>
public sealed class HttpService : IHttp, IDisposable
{
    private readonly ILog _log;
    private readonly HttpClient _client;

    // Servers for a Russian-speaking audience still answer in windows-1251 and its kin.
    static HttpService() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public HttpService(ILog log, HttpLimits? limits = null)
    {
        _log = log;
        Limits = limits ?? new HttpLimits();
        var handler = new SocketsHttpHandler
        {
            // Followed by hand: the handler would follow a redirect to any scheme it can speak.
            AllowAutoRedirect = false,
            ConnectTimeout = Limits.Timeout,
            AutomaticDecompression = DecompressionMethods.All,
        };

        // The deadline is our own and covers the body too; the client's would stop at the headers.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Bonecrash/1.0");
    }

    public HttpLimits Limits { get; }

    /// <summary>The body as text (charset from the response, else UTF-8), or null on any failure.</summary>
    public async Task<string?> GetTextAsync(string url, CancellationToken cancel = default)
    {
        var body = await FetchAsync(url, Limits.MaxTextBytes, cancel).ConfigureAwait(false);
        if (body == null)
        {
            return null;
        }

        var encoding = Encoding.UTF8;
        if (body.CharSet is { Length: > 0 } charset)
        {
            Encoding? named;
            try
            {
                named = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
            {
                named = null;
            }

            // UTF-7 hides markup in plain letters; an encoding we do not read gives no text at all.
            if (named == null || named.CodePage == 65000)
            {
                _log.Warn($"GET {url}: charset \"{charset}\" is not supported");
                return null;
            }

            encoding = named;
        }

        var bytes = body.Bytes.AsSpan();
        var preamble = encoding.Preamble;
        if (bytes.StartsWith(preamble))
        {
            bytes = bytes[preamble.Length..];
        }

        return encoding.GetString(bytes);
    }

    /// <summary>The body decoded as a picture (PNG, JPEG, BMP, TGA, GIF's first frame) in 8-bit RGBA, or null.</summary>
    public async Task<Bitmap?> GetPictureAsync(string url, CancellationToken cancel = default)
    {
        var body = await FetchAsync(url, Limits.MaxPictureBytes, cancel).ConfigureAwait(false);
        if (body == null)
        {
            return null;
        }

        var bitmap = Decode(body.Bytes, Limits.MaxPictureSide, out var problem);
        if (bitmap == null)
        {
            _log.Warn($"GET {url}: not a picture we take ({problem})");
        }

        return bitmap;
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Decodes picture bytes to 8-bit RGBA; null (with the reason) when they are not a picture we
    /// accept. The size comes from the header, so a large picture is refused before any pixel is decoded.
    /// </summary>
    internal static Bitmap? Decode(byte[] bytes, int maxSide, out string? problem)
    {
        problem = null;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(probe);
            if (info == null)
            {
                problem = "unknown format";
                return null;
            }

            if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxSide || info.Value.Height > maxSide)
            {
                problem = $"{info.Value.Width}x{info.Value.Height} is outside 1..{maxSide} pixels a side";
                return null;
            }

            // ImageResult is always 8 bits per channel; 16-bit files are narrowed while decoding.
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != info.Value.Width || image.Height != info.Value.Height)
            {
                problem = "the pixels do not match the header";
                return null;
            }

            return new Bitmap(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder's reason for cut-off data is a buffer of NUL characters, which must not reach the log.
            var reason = new string(ex.Message.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
            problem = reason.Length > 0 ? reason : "damaged picture data";
            return null;
        }
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private async Task<Body?> FetchAsync(string url, int maxBytes, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            _log.Warn($"GET refused, not an http/https link: {url}");
            return null;
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Limits.Timeout);
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    if (redirects >= Limits.MaxRedirects)
                    {
                        _log.Warn($"GET {url}: more than {Limits.MaxRedirects} redirects");
                        return null;
                    }

                    if (!Uri.TryCreate(uri, location, out var next) || !IsWeb(next))
                    {
                        _log.Warn($"GET {url}: redirect refused, not an http/https link: {location.OriginalString}");
                        return null;
                    }

                    uri = next;
                    continue;
                }

                if (!response.IsSuccessStatusCode)
                {
                    _log.Warn($"GET {url}: {status} {response.ReasonPhrase}");
                    return null;
                }

                if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
                {
                    _log.Warn($"GET {url}: {length} bytes is over the limit of {maxBytes}");
                    return null;
                }

                return await ReadBodyAsync(url, response, maxBytes, deadline.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            _log.Info($"GET {url}: cancelled");
            return null;
        }
        catch (OperationCanceledException)
        {
            _log.Warn($"GET {url}: timed out after {Limits.Timeout.TotalSeconds:0.###} s");
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Resets, protocol violations, malformed headers and redirect targets: all the server's failure, none the game's.
            _log.Warn($"GET {url}: {ex.GetBaseException().Message}");
            return null;
        }
    }

    private async Task<Body?> ReadBodyAsync(string url, HttpResponseMessage response, int maxBytes, CancellationToken token)
    {
        var charset = response.Content.Headers.ContentType?.CharSet;
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    _log.Warn($"GET {url}: body is over the limit of {maxBytes} bytes");
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }

            return new Body(buffer.ToArray(), charset);
        }
    }

    private sealed record Body(byte[] Bytes, string? CharSet);
}
