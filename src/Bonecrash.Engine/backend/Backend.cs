namespace Bonecrash.Engine;

/// <summary>
/// The backend contract. A backend is the thin platform layer: it owns the window, the painting,
/// the sound output and the input devices; the engine owns everything else. A backend:
/// <list type="number">
/// <item>implements this interface and starts the game with <see cref="GameLaunch.Start"/>, which
/// resolves the data folder, opens the log, makes the <see cref="Host"/>, registers the scenes,
/// writes setting overrides and asks for the first scene, the same on every backend;</item>
/// <item>each frame reports the drawable size with <see cref="Screen.Resize"/>, calls
/// <see cref="Host.RunFrame"/> with the real seconds since the last frame (the host polls
/// <see cref="Input"/> first), then paints <see cref="Host.DrawList"/>: sprites, shapes and text in
/// window pixels, in list order;</item>
/// <item>plays what <see cref="ISoundDevice"/> is told to play;</item>
/// <item>stops when <see cref="IDevice.QuitRequested"/> is set or its window closes, and disposes the host
/// (which tells the components, makes the settings durable and closes the sound device).</item>
/// </list>
/// The desktop backend (raylib) is src/Bonecrash.Desktop: DesktopApp runs this loop in a window or headless.
/// </summary>
public interface IBackend
{
    /// <summary>The input devices, polled once at the start of every frame; null: no input at all.</summary>
    IInputSource? Input { get; }

    /// <summary>Why the backend cannot run on this machine (no display, say), checked once the data folder is usable; null: it can.</summary>
    string? CannotRun() => null;

    /// <summary>The platform's services (quit, links, language); null: <see cref="LocalDevice"/>.</summary>
    IDevice? Device => null;

    /// <summary>
    /// Opens the sound output once the log is open (the backend may route the platform's own messages
    /// to <paramref name="log"/> here too); a backend without sound returns a <see cref="SilentSoundDevice"/>.
    /// </summary>
    ISoundDevice OpenSound(ILog log);
}
