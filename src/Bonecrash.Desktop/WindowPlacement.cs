using System.Text.Json;
using Bonecrash.Engine;

namespace Bonecrash.Desktop;

/// <summary>A screen rectangle in desktop pixels (a monitor, or a window's client area).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>Pixels of overlap with <paramref name="other"/> along x and y.</summary>
    public (int X, int Y) Overlap(ScreenRect other) => (
        Math.Max(0, Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X)),
        Math.Max(0, Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y)));
}

/// <summary>
/// Where the window was and how big, and whether it was full screen, kept in "window.json" in the
/// data folder between runs. A damaged file, a size out of range or a place that no monitor shows
/// any more (a monitor unplugged) falls back: to the default size, and to a window centred by the
/// system instead of one left out of sight.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>Smallest window side kept, in pixels (the window's own minimum).</summary>
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    /// <summary>How much of the window (pixels along each side) a monitor must show for the stored place to be used: enough to grab its title bar.</summary>
    public const int MinVisible = 64;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>The stored placement, or null when there is none or it cannot be read (said in the log).</summary>
    public static WindowPlacement? Load(string dataDirectory, ILog log)
    {
        var path = PathIn(dataDirectory);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var info = new FileInfo(path);
            if (info.Length > 4096)
            {
                log.Warn($"window placement {path} is too large to be one; the window opens at its default place");
                return null;
            }

            return JsonSerializer.Deserialize(File.ReadAllBytes(path), DesktopJson.Default.WindowPlacement);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Warn($"window placement {path} cannot be read ({ex.Message}); the window opens at its default place");
            return null;
        }
    }

    /// <summary>Writes the placement safely (a whole file or none); a failure is logged, never thrown.</summary>
    public void Save(string dataDirectory, ILog log)
    {
        var path = PathIn(dataDirectory);
        try
        {
            DurableFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, DesktopJson.Default.WindowPlacement));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"window placement {path} cannot be written: {ex.Message}");
        }
    }

    /// <summary>
    /// How the window opens: the command line's size and full screen when given, else the stored
    /// ones when sensible, else the defaults; the stored position only when a monitor shows enough
    /// of the window there (null: let the system place it).
    /// </summary>
    public static (int Width, int Height, bool Fullscreen, (int X, int Y)? Position) Decide(
        WindowPlacement? stored, DesktopOptions options, IReadOnlyList<ScreenRect> monitors)
    {
        var width = options.Width;
        var height = options.Height;
        var fullscreen = options.Fullscreen;
        if (stored == null)
        {
            return (width, height, fullscreen, null);
        }

        var sizeFits = stored.Width is >= MinWidth and <= DesktopOptions.MaxSide && stored.Height is >= MinHeight and <= DesktopOptions.MaxSide;
        if (!options.SizeGiven && sizeFits)
        {
            (width, height) = (stored.Width, stored.Height);
        }

        fullscreen |= stored.Fullscreen && !options.SizeGiven;
        var window = new ScreenRect(stored.X, stored.Y, width, height);
        foreach (var monitor in monitors)
        {
            var (x, y) = window.Overlap(monitor);
            if (x >= Math.Min(MinVisible, width) && y >= Math.Min(MinVisible, height))
            {
                return (width, height, fullscreen, (stored.X, stored.Y));
            }
        }

        return (width, height, fullscreen, null);
    }
}
