using System.Text;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>The loopback server with the fixed routes the HTTP service tests ask for.</summary>
public sealed class HttpRoutes : LoopbackServer
{
    public static readonly byte[] Picture = Png.Build(2, 3, (x, y) => new Color((byte)(x * 200), (byte)(y * 100), 50, (byte)(255 - x * 55)));

    public HttpRoutes()
    {
        Serve("/text", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("https://example.com/app\nПривет"));
        Serve("/picture.png", "image/png", Picture);
        Serve("/huge-claim.png", "image/png", Png.Claiming(5000, 5000));
        Serve("/big", null, new byte[70 * 1024]);
        Serve("/big-chunked", null, new byte[70 * 1024], chunked: true);
        Serve("/slow", null, "late"u8.ToArray(), delay: TimeSpan.FromMinutes(10)); // never in a test's time
    }
}
