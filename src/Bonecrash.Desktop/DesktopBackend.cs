using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>The desktop's devices for <see cref="GameLaunch"/>: raylib's input and sound in the window, none headless.</summary>
internal sealed class DesktopBackend : IBackend
{
    private readonly DesktopOptions _options;

    /// <param name="scripted">An input script plays; with it and with --autoplay the input is a <see cref="ScriptedInput"/>.</param>
    public DesktopBackend(DesktopOptions options, bool scripted)
    {
        _options = options;
        // an automatic attempt or an input script drives the game in place of the devices, in the window as well as headless
        Input = options.Autoplay || scripted ? new ScriptedInput() : options.Headless ? null : new RaylibInput();
    }

    public IInputSource? Input { get; }

    // raylib's X11 start-up crashes the process without a display, so it is checked first
    public string? CannotRun() =>
        !_options.Headless && DesktopApp.MissingDisplay() is { } why ? $"{why} Use --headless to run without a window." : null;

    public ISoundDevice OpenSound(ILog log)
    {
        if (_options.Headless)
        {
            return new SilentSoundDevice();
        }

        // raylib's own chatter stays out of the log unless something is wrong
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Route(log);
        try
        {
            return RaylibSoundDevice.Open(log);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warn($"no audio device ({ex.Message}): the game runs silent");
            return new SilentSoundDevice();
        }
    }
}
