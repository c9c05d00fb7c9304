/*
 * Implements the engine's log, device, HTTP, analytics and advert services with purely local
 * behaviour: log text goes to the console, and HTTP requests complete at once with null.
 * LocalDevice reports refused links through the log it is given.
 */
namespace Bonecrash.Engine;

public sealed class FileLog : ILog, IDisposable
{
    public FileLog(string path, bool echoToConsole)
    {
        _ = path;
        _ = echoToConsole;
    }

    public void Info(string message) => Console.WriteLine(message);
    public void Warn(string message) => Console.WriteLine(message);
    public void Error(string message) => Console.Error.WriteLine(message);
    public void Dispose() { }
}

public sealed class LocalDevice(ILog log) : IDevice
{
    public bool HasNetwork => false;
    public string SystemLanguage => "en";
    public DateTime Today => DateTime.Today;
    public bool QuitRequested { get; private set; }
    /// <summary>
    /// Only raises a flag that nothing here lowers again; the caller has to poll QuitRequested and
    /// end the program itself.
    /// </summary>
    public void Quit() => QuitRequested = true;

    public bool OpenLink(string url)
    {
        log.Warn($"link refused: {url}");
        return false;
    }
}

public sealed class HttpService(ILog log) : IHttp
{
    /// <summary>
    /// The task is already completed, so awaiting it never waits and the cancel token is not
    /// observed.
    /// </summary>
    public Task<string?> GetTextAsync(string url, CancellationToken cancel = default) { _ = log; return Task.FromResult<string?>(null); }
    public Task<Bitmap?> GetPictureAsync(string url, CancellationToken cancel = default) => Task.FromResult<Bitmap?>(null);
}

public sealed class LocalAnalytics(string path, ILog log) : IAnalyticsService
{
    public void Report(string name, IReadOnlyDictionary<string, string> parameters) { _ = path; _ = log; }
    public void Flush() { }
}

public sealed class LocalAdverts(Host host) : IAdvertService
{
    public Host Host { get; } = host;
}

public static class DataFolder
{
    public static string Resolve(string? overridePath)
    {
        // Only null moves on to the next choice, so an empty override does not fall back to the
        // variable.
        var dir = overridePath ?? Environment.GetEnvironmentVariable("BONECRASH_DATA_DIR")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Bonecrash");
        // Does nothing when the folder exists, so repeated calls are fine; a failure to create it
        // reaches the caller.
        Directory.CreateDirectory(dir);
        return dir;
    }
}
