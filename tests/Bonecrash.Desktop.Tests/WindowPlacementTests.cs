using System.Text.Json;
using Bonecrash.Engine;

namespace Bonecrash.Desktop.Tests;

/// <summary>The window's size, place and full screen kept between runs, and what a bad or lost place falls back to.</summary>
public class WindowPlacementTests
{
    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    private static DesktopOptions Options(params string[] args) => DesktopOptions.Parse(args).Options!;

    // stored x, y, width, height, full screen; command line; what the window opens with (no x: placed by the system)
    [Theory]
    [InlineData(100, 80, 1000, 600, false, "", 1000, 600, false, 100, 80)]        // as it was
    [InlineData(2000, 200, 900, 500, true, "", 900, 500, true, 2000, 200)]        // on the second monitor, full screen
    [InlineData(5000, 200, 900, 500, false, "", 900, 500, false, null, null)]     // that monitor is gone: the system places it
    [InlineData(1890, 1050, 900, 500, false, "", 900, 500, false, null, null)]   // only a sliver would show
    [InlineData(-820, 20, 900, 500, false, "", 900, 500, false, -820, 20)]        // mostly off the left edge, its title bar still there
    [InlineData(100, 80, 50, 90000, false, "", 1280, 720, false, 100, 80)]       // a size out of range: the default
    [InlineData(100, 80, 1000, 600, true, "--size 800x450", 800, 450, false, 100, 80)] // the command line wins
    [InlineData(100, 80, 1000, 600, false, "--fullscreen", 1000, 600, true, 100, 80)]
    public void The_stored_placement_is_used_when_it_is_sensible(int x, int y, int w, int h, bool full, string args,
        int width, int height, bool fullscreen, int? atX, int? atY)
    {
        var stored = new WindowPlacement(x, y, w, h, full);
        var options = Options(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var decided = WindowPlacement.Decide(stored, options, TwoMonitors);
        Assert.Equal((width, height, fullscreen), (decided.Width, decided.Height, decided.Fullscreen));
        Assert.Equal(atX is { } px ? (px, atY!.Value) : null, decided.Position);
    }

    [Fact]
    public void Nothing_stored_opens_as_the_command_line_says()
    {
        var decided = WindowPlacement.Decide(null, Options("--size", "1024x600"), TwoMonitors);
        Assert.Equal((1024, 600, false, ((int, int)?)null), decided);
    }

    [Theory]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 800, \"height\": 450, \"fullscreen\": true}", true)]
    [InlineData("garbage{", false)]
    [InlineData("{\"x\": \"left\"}", false)]
    [InlineData("", false)]
    public void A_saved_placement_reads_back_and_a_damaged_one_is_reported_and_ignored(string text, bool readable)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-window", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = new MemoryLog();
            Assert.Null(WindowPlacement.Load(dir, log)); // none yet: no complaint
            Assert.Empty(log.Lines);

            File.WriteAllText(WindowPlacement.PathIn(dir), text);
            var read = WindowPlacement.Load(dir, log);
            Assert.Equal(readable ? new WindowPlacement(10, 20, 800, 450, true) : null, read);
            Assert.Equal(!readable, log.Contains("cannot be read"));

            var placement = new WindowPlacement(-30, 40, 1100, 700, false);
            placement.Save(dir, log);
            Assert.Equal(placement, WindowPlacement.Load(dir, log));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // window.json as the reflection serialiser always wrote it; the build-time one must keep every byte.
    private static readonly JsonSerializerOptions ReflectionFormat = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    [Theory]
    [InlineData(-30, 40, 1100, 700, false)]
    [InlineData(0, 0, 320, 180, true)]
    [InlineData(int.MinValue, int.MaxValue, 16384, 9216, true)]
    public void The_stored_file_keeps_the_format_it_always_had(int x, int y, int w, int h, bool full)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-window", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var placement = new WindowPlacement(x, y, w, h, full);
            var log = new MemoryLog();
            placement.Save(dir, log);
            Assert.Equal(JsonSerializer.Serialize(placement, ReflectionFormat), File.ReadAllText(WindowPlacement.PathIn(dir)));
            Assert.Empty(log.Lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
