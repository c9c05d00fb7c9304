namespace Bonecrash.Engine;

/// <summary>The platform log.</summary>
public interface ILog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}

/// <summary>Device services: network, language, date, quitting, links.</summary>
public interface IDevice
{
    bool HasNetwork { get; }

    /// <summary>Two-letter ISO language of the system, lower case ("ru", "en").</summary>
    string SystemLanguage { get; }

    DateTime Today { get; }

    bool QuitRequested { get; }

    void Quit();

    /// <summary>Opens an http or https link; anything else is logged and refused (false).</summary>
    bool OpenLink(string url);
}

/// <summary>HTTP GET for text and pictures, with time-outs and size limits.</summary>
public interface IHttp
{
    Task<string?> GetTextAsync(string url, CancellationToken cancel = default);
    Task<Bitmap?> GetPictureAsync(string url, CancellationToken cancel = default);
}

/// <summary>Named events with text parameters.</summary>
public interface IAnalyticsService
{
    void Report(string name, IReadOnlyDictionary<string, string> parameters);

    /// <summary>Writes what is buffered before it returns (the game quitting).</summary>
    void Flush();

    /// <summary>Starts writing what is buffered and returns at once, so a frame does not wait on the disk; by default it writes at once.</summary>
    void FlushSoon() => Flush();
}

/// <summary>A service the host advances once per frame, right after input (advert timers, for example).</summary>
public interface IFrameService
{
    /// <summary>Called with the frame's real (unscaled) seconds.</summary>
    void OnFrame(float unscaledDt);
}

/// <summary>Something drawn over the whole game (an advert) that takes the pointer while it shows.</summary>
public interface IOverlay
{
    bool IsShowing { get; }

    /// <summary>Adds the overlay's primitives to the <see cref="DrawLayer.Overlay"/> pass.</summary>
    void Draw(DrawList list, Screen screen);

    /// <summary>Handles this frame's pointer; true when the overlay took it (the game then sees no press).</summary>
    bool HandleInput(InputState input, Screen screen);
}
