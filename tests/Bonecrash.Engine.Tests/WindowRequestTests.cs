/*
 * Checks two calls the window makes on the host, MayClose and DropFile, and that an exception from
 * the game's own handler ends up in the error log rather than in the caller.
 */
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>What the window asks of the game: may it close, and here is a dropped file.</summary>
public class WindowRequestTests
{
    [Fact]
    public void The_quit_guard_decides_and_a_failing_one_never_keeps_the_window_open()
    {
        using var host = TestHosts.Create(out var log);
        Assert.True(host.MayClose());
        var asked = 0;
        // Refuses the first time (1 > 1 is false) and agrees the second, which shows the guard is
        // asked anew on each call.
        host.QuitGuard = () => ++asked > 1;
        Assert.False(host.MayClose());
        Assert.True(host.MayClose());

        host.QuitGuard = () => throw new InvalidOperationException("broken guard");
        Assert.True(host.MayClose());
        Assert.Contains("quit guard failed", log.LinesOf("error").Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void Dropped_files_reach_every_listener_and_a_failing_one_is_logged()
    {
        using var host = TestHosts.Create(out var log);
        var got = new List<string>();
        host.FileDropped += got.Add;
        host.DropFile("/tmp/a.xml");
        host.FileDropped += _ => throw new IOException("cannot");
        host.DropFile("/tmp/b.xml");
        Assert.Equal(["/tmp/a.xml", "/tmp/b.xml"], got);
        // Single also proves that the first drop, made before the throwing listener was added,
        // logged no error.
        Assert.Contains("dropped file /tmp/b.xml could not be taken", log.LinesOf("error").Single(), StringComparison.Ordinal);
    }
}
