using System.Net;
using System.Net.Sockets;

namespace Bonecrash.Tests;

/// <summary>
/// A real HTTP server on a free 127.0.0.1 port that answers the routes a test gives it (404 for
/// any other path) and counts the requests it receives.
/// </summary>
public class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;
    private int _requests;

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    /// <summary>"http://127.0.0.1:port", without a closing slash.</summary>
    public string BaseAddress { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl => BaseAddress + "/";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Answers <paramref name="path"/> ("/text") with <paramref name="body"/>; a null type sends no
    /// Content-Type, <paramref name="chunked"/> sends no length, <paramref name="delay"/> waits first.
    /// </summary>
    public void Serve(string path, string? type, byte[] body, bool chunked = false, TimeSpan delay = default)
    {
        lock (_routes)
        {
            _routes[path] = new Route(type, body, chunked, delay);
        }
    }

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

        GC.SuppressFinalize(this);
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

            Interlocked.Increment(ref _requests);
            _ = Task.Run(() => RespondAsync(context));
        }
    }

    private async Task RespondAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            Route? route;
            lock (_routes)
            {
                _routes.TryGetValue(context.Request.Url!.AbsolutePath, out route);
            }

            route ??= new Route(null, "not here"u8.ToArray(), false, default) { Status = 404 };
            if (route.Delay > TimeSpan.Zero)
            {
                await Task.Delay(route.Delay);
            }

            response.StatusCode = route.Status;
            if (route.Type != null)
            {
                response.ContentType = route.Type;
            }

            if (route.Chunked)
            {
                response.SendChunked = true;
            }
            else
            {
                response.ContentLength64 = route.Body.Length;
            }

            await response.OutputStream.WriteAsync(route.Body);
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
        {
            // the client gave up first (time-out and size tests do)
        }
    }

    private sealed record Route(string? Type, byte[] Body, bool Chunked, TimeSpan Delay)
    {
        public int Status { get; init; } = 200;
    }
}
