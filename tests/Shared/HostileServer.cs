/*
 * Serves deliberately broken HTTP answers on a loopback port so tests can see how a client copes.
 * The constructor starts the accept loop in the background; each connection then gets its own
 * task, which reads one request, counts it, writes the answer chosen by its path and closes the
 * connection. Dispose cancels the token shared by the loop and the longer answers, and does not
 * wait for tasks still running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bonecrash.Tests;

/// <summary>
/// A raw TCP server on 127.0.0.1 that answers each path with one misbehaviour no well-made HTTP server
/// would show: drips, endless bodies, lies about lengths, odd redirects, resets, raw bytes in the status line.
/// Every answer ends by itself (bounded loops), so nothing outlives the test run. A base address of
/// "BaseUrl + behaviour" serves that behaviour for every file below it ("/drip/123.txt" drips too).
/// </summary>
public sealed class HostileServer : IDisposable
{
    // 16 MiB of zeros in about 16 KiB, made once: far past every body limit once unpacked.
    private static readonly Lazy<byte[]> s_bomb = new(() => GzipOfZeros(16 * 1024 * 1024));

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests don't collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Raised from several connection tasks at once, hence the Interlocked and Volatile access.
    /// </summary>
    private int _requests;

    public HostileServer()
    {
        // Must come before BaseUrl is built: the real port is known only once the listener is
        // bound.
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl { get; }

    /// <summary>Requests answered so far (a redirect loop counts each hop).</summary>
    public int Requests => Volatile.Read(ref _requests);

    public void Dispose()
    {
        // Ends a pending accept and any delay or write that was given the token; stopping the
        // listener then releases the port.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a slow answer such as /drip doesn't hold up other connections.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Closing the client is part of the answer: it ends the body of /endless, which has no
        // length, and cuts off the bodies that promise more than they send.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream);
                // Counted before the answer is written, so a client that has its reply finds its
                // request already in the total.
                Interlocked.Increment(ref _requests);
                await AnswerAsync(client, stream, path);
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // the client gave up first, as the time-out and size limits make it
            }
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line after the headers, or stops at 8192 characters or
    /// when the client closes. A request body is left unread.
    /// </summary>
    private static async Task<string> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }

            head.Append((char)one[0]);
        }

        // "GET /drip HTTP/1.1" splits into three and yields "/drip"; an empty or one-word line
        // yields "/", which is answered with 404.
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length > 1 ? first[1] : "/";
    }

    private async Task AnswerAsync(TcpClient client, NetworkStream stream, string path)
    {
        var token = _stop.Token;
        // "/drip/123.txt" becomes "/drip". A bare "/123.txt" becomes an empty path, which matches
        // no case and gets 404.
        if (path.EndsWith("/123.txt", StringComparison.Ordinal) || path.EndsWith("/512.png", StringComparison.Ordinal))
        {
            path = path[..path.LastIndexOf('/')]; // the promotion banner's two files
        }

        switch (path)
        {
            case "/drip":
                // Headers at once, then one byte a quarter second: the time-out must cover the body.
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 100\r\n\r\n");
                // 100 bytes at 250 ms each take about 25 s.
                for (var i = 0; i < 100; i++)
                {
                    await Task.Delay(250, token);
                    await stream.WriteAsync("x"u8.ToArray(), token);
                }

                break;
            case "/endless":
                // With neither a length nor chunking, the client can only take the body as lasting
                // until the connection closes.
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\n\r\n");
                var block = new byte[16 * 1024];
                for (var i = 0; i < 4096; i++) // 64 MiB at most, far past every limit
                {
                    await stream.WriteAsync(block, token);
                }

                break;
            case "/huge-length":
                // The claimed length doesn't fit in an int, while three bytes are really sent.
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: 99999999999\r\n\r\nabc");
                break;
            case "/short-body":
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nonly this");
                break;
            case "/reset":
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nhalf");
                // Lingering for zero seconds makes the close abort the connection instead of
                // ending it in order, so this must be set before ServeAsync disposes the client.
                client.Client.LingerState = new LingerOption(true, 0); // closing now sends RST
                break;
            case "/garbage":
                await Send(stream, "\u0000\u0001\u0002 this is not HTTP\r\n\r\n");
                break;
            case "/control-status":
                await Send(stream, "HTTP/1.1 500 \u001b]0;pwned\u0007\u001b[2J\u0000boom\r\nContent-Length: 0\r\n\r\n");
                break;
            case "/escape-status":
                // Like /control-status but without the NUL, so a client that rejects the line for
                // its NUL still has to deal with the escape sequences here.
                await Send(stream, "HTTP/1.1 500 \u001b]0;pwned\u0007\u001b[2J boom\r\nContent-Length: 0\r\n\r\n");
                break;
            case "/picture-2048":
                // The header claims 2048 x 2048 but the pixel data is a few bytes.
                var big = Png.Claiming(2048, 2048);
                await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {big.Length}\r\n\r\n");
                await stream.WriteAsync(big, token);
                break;
            case "/not-found":
                await Send(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
                break;
            case "/teapot":
                await Send(stream, "HTTP/1.1 418 I'm a teapot\r\nContent-Length: 0\r\n\r\n");
                break;
            case "/server-error":
                await Send(stream, "HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\n\r\n");
                break;
            case "/utf7":
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-7\r\nContent-Length: 5\r\n\r\n+AGE-");
                break;
            case "/cp1251":
                // Six characters leave as six bytes, as the Content-Length says, because Send
                // encodes in Latin-1.
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=windows-1251\r\nContent-Length: 6\r\n\r\n\u00cf\u00f0\u00e8\u00e2\u00e5\u00f2");
                break;
            case "/bad-charset":
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=\"x-no-such\"\r\nContent-Length: 2\r\n\r\nhi");
                break;
            case "/gzip-bomb":
                // Built on first use and then shared. Content-Length is the packed size, so it
                // gives no hint of the 16 MiB inside.
                var bomb = s_bomb.Value;
                await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {bomb.Length}\r\n\r\n");
                await stream.WriteAsync(bomb, token);
                break;
            case "/picture-bomb":
                // 60000 x 60000 is 3.6 billion pixels, more than an int can count, claimed by a
                // tiny file.
                var claim = Png.Claiming(60000, 60000);
                await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {claim.Length}\r\n\r\n");
                await stream.WriteAsync(claim, token);
                break;
            case "/invalid-picture":
                // The 8-byte PNG signature is right and the 8 bytes after it are no chunk, which
                // makes up the 16 declared.
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: 16\r\n\r\n\u0089PNG\r\n\u001a\ngarbage!");
                break;
            case "/redirect-loop":
                // Nothing on this side ends the loop; the client's own redirect limit has to.
                await Send(stream, "HTTP/1.1 302 Found\r\nLocation: /redirect-loop\r\nContent-Length: 0\r\n\r\n");
                break;
            case "/redirect-ok":
                // A good chain: relative to /hop1, then absolute to /text, so a client that
                // follows it adds three to Requests.
                await Send(stream, "HTTP/1.1 301 Moved\r\nLocation: /hop1\r\nContent-Length: 0\r\n\r\n");
                break;
            case "/hop1":
                await Send(stream, $"HTTP/1.1 307 Temporary\r\nLocation: {BaseUrl}text\r\nContent-Length: 0\r\n\r\n");
                break;
            case "/text":
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 12\r\n\r\n" + "hello, world");
                break;
            case "/redirect-no-location":
                await Send(stream, "HTTP/1.1 302 Found\r\nContent-Length: 0\r\n\r\n");
                break;
            default:
                if (path.StartsWith("/to/", StringComparison.Ordinal))
                {
                    // "/to/ftp://..." redirects to whatever follows "/to/"
                    await Send(stream, $"HTTP/1.1 302 Found\r\nLocation: {Uri.UnescapeDataString(path[4..])}\r\nContent-Length: 0\r\n\r\n");
                }
                else
                {
                    await Send(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
                }

                break;
        }
    }

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into the one byte of that value, so control and
    /// high bytes go out as written; UTF-8 would make two bytes of the high ones and upset the
    /// stated lengths.
    /// </summary>
    private static Task Send(NetworkStream stream, string text) => stream.WriteAsync(Encoding.Latin1.GetBytes(text)).AsTask();

    private static byte[] GzipOfZeros(int size)
    {
        using var packed = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[64 * 1024];
            // Writes whole 64 KiB blocks, so a size that isn't a multiple is rounded up; 16 MiB
            // takes 256 writes.
            for (var written = 0; written < size; written += zeros.Length)
            {
                gz.Write(zeros);
            }
        }

        // Read after the inner using has closed the gzip stream, since closing writes the last
        // data and the trailer; leaveOpen keeps the memory stream usable.
        return packed.ToArray();
    }
}
