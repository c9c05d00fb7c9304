using System.Net;
using System.Text;
using StbImageSharp;

namespace Bonecrash.Engine;

/// <summary>Limits of <see cref="HttpService"/>.</summary>
public sealed class HttpLimits
{
    /// <summary>Whole-request time-out, seconds; usually 10.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest text body accepted, bytes; usually 64 KiB.</summary>
    public int MaxTextBytes { get; init; } = 64 * 1024;

    /// <summary>Largest picture file accepted, bytes; usually 4 MiB.</summary>
    public int MaxPictureBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Largest decoded picture side, pixels; usually 4096 (a small file can claim a huge image).</summary>
    public int MaxPictureSide { get; init; } = 4096;
}

/// <summary>
/// HTTP GET over <see cref="HttpClient"/> with a time-out and size limits. Failures of any kind are
/// logged and come back as null; nothing throws into the game. Only http and https links are fetched.
/// </summary>
public sealed class HttpService : IHttp, IDisposable
{
    private readonly ILog _log;
    private readonly HttpClient _client;

    public HttpService(ILog log, HttpLimits? limits = null)
    {
        _log = log;
        Limits = limits ?? new HttpLimits();
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = Limits.Timeout,
            AutomaticDecompression = DecompressionMethods.All,
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Limits.Timeout };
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
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                _log.Warn($"GET {url}: unknown charset \"{charset}\", reading as UTF-8");
            }
        }

        var bytes = body.Bytes.AsSpan();
        var preamble = encoding.Preamble;
        if (bytes.StartsWith(preamble))
        {
            bytes = bytes[preamble.Length..];
        }

        return encoding.GetString(bytes);
    }

    /// <summary>The body decoded as a picture (PNG, JPEG, BMP, TGA, GIF's first frame) in RGBA, or null.</summary>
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
            _log.Warn($"GET {url}: not a picture ({problem})");
        }

        return bitmap;
    }

    public void Dispose() => _client.Dispose();

    /// <summary>Decodes picture bytes to RGBA; null (with the reason) when they are not a picture we accept.</summary>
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

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Bitmap(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            // The decoder's reason for cut-off data is a buffer of NUL characters, which must not reach the log.
            var reason = new string(ex.Message.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
            problem = reason.Length > 0 ? reason : "damaged picture data";
            return null;
        }
    }

    private async Task<Body?> FetchAsync(string url, int maxBytes, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warn($"GET refused, not an http/https link: {url}");
            return null;
        }

        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                _log.Warn($"GET {url}: {(int)response.StatusCode} {response.ReasonPhrase}");
                return null;
            }

            if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
            {
                _log.Warn($"GET {url}: {length} bytes is over the limit of {maxBytes}");
                return null;
            }

            var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int read;
                while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + read > maxBytes)
                    {
                        _log.Warn($"GET {url}: body is over the limit of {maxBytes} bytes");
                        return null;
                    }

                    buffer.Write(chunk, 0, read);
                }

                return new Body(buffer.ToArray(), response.Content.Headers.ContentType?.CharSet);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            _log.Info($"GET {url}: cancelled");
            return null;
        }
        catch (OperationCanceledException)
        {
            _log.Warn($"GET {url}: timed out after {Limits.Timeout.TotalSeconds:0.#} s");
            return null;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            _log.Warn($"GET {url}: {ex.Message}");
            return null;
        }
    }

    private sealed record Body(byte[] Bytes, string? CharSet);
}
