using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// Runs a host in a raylib window, or headless. The application hands in its scenes through one
/// callback, so the same backend serves the engine's demo and the game.
/// </summary>
public static partial class DesktopApp
{
    /// <summary>Longest frame the window feeds the host, in seconds, so a stall does not explode the physics.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Frame length of a headless run, in seconds.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    public const string WindowTitle = "Bonecrash";

    /// <summary>Frames per second the window keeps.</summary>
    public const int TargetFps = 60;

    /// <summary>How often the devices are polled while a frame waits for its time, in seconds.</summary>
    private const double DevicePollSeconds = 0.002;

    /// <summary>
    /// Parses <paramref name="args"/>, builds a host, lets <paramref name="registerScenes"/> add the
    /// scenes, loads <c>--scene</c> (else <paramref name="defaultScene"/>) and runs until the window
    /// closes, the game quits or a frame/time limit is reached. Returns the process exit code.
    /// </summary>
    public static int Run(string[] args, Action<Host> registerScenes, string defaultScene) =>
        Run(args, registerScenes, _ => defaultScene, null);

    /// <summary>
    /// As <see cref="Run(string[], Action{Host}, string)"/>, with the default scene chosen from the
    /// options and <paramref name="beforeFirstFrame"/> run once the scene is asked for (an automatic
    /// attempt attaches itself there). With --autoplay the host's input is a <see cref="ScriptedInput"/>.
    /// </summary>
    public static int Run(string[] args, Action<Host> registerScenes, Func<DesktopOptions, string> defaultScene, Action<Host, DesktopOptions>? beforeFirstFrame)
    {
        var parsed = DesktopOptions.Parse(args);
        if (parsed.Options is not { } options)
        {
            if (parsed.Output.Length > 0)
            {
                Console.Out.Write(parsed.Output);
            }

            if (parsed.Errors.Length > 0)
            {
                Console.Error.WriteLine(parsed.Errors);
            }

            return parsed.ExitCode;
        }

        return Run(options, registerScenes, defaultScene(options), beforeFirstFrame);
    }

    /// <summary>Runs with options already parsed; see <see cref="Run(string[], Action{Host}, string)"/>.</summary>
    public static int Run(DesktopOptions options, Action<Host> registerScenes, string defaultScene, Action<Host, DesktopOptions>? beforeFirstFrame = null)
    {
        IReadOnlyList<InputEvent>? script = null;
        if (options.InputScript is { } scriptPath)
        {
            try
            {
                script = InputScriptFile.Read(scriptPath);
            }
            catch (InputScriptException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
        }

        var launch = GameLaunch.Start(new LaunchOptions
        {
            DataDirectory = options.DataDirectory,
            Seed = options.Seed,
            Scene = options.Scene ?? defaultScene,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            MaxFrameTime = MaxFrameTime,
            // an automatic attempt's one JSON line is all it prints; its log stays in the file
            EchoLog = !options.Autoplay && (!Console.IsOutputRedirected || options.Headless),
            Settings = options.Settings,
        }, new DesktopBackend(options, script != null), registerScenes);
        if (launch.Host is not { } started)
        {
            Console.Error.WriteLine(launch.Error);
            return launch.ExitCode;
        }

        // made before the host's using, so it is disposed after it: a first signal during the shutdown
        // leaves the shutdown to finish its writes, a second ends the process
        using var signals = new StopSignals(started.Log);
        using var host = started;
        var log = host.Log;
        if (script != null)
        {
            ((ScriptedInput)host.Options.Input!).Play(script, host.Screen);
        }

        FrameStats? stats;
        try
        {
            stats = options.FrameStats is { } statsPath ? FrameStats.Create(statsPath) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The frame statistics file cannot be written: {ex.Message}");
            return 1;
        }

        beforeFirstFrame?.Invoke(host, options);
        try
        {
            var code = options.Headless ? RunHeadless(host, options, stats, signals) : RunWindow(host, options, stats, signals);
            return signals.Requested ? signals.ExitCode : code;
        }
        catch (Exception ex)
        {
            log.Error($"the game stopped on an error: {ex}");
            Console.Error.WriteLine($"Bonecrash stopped on an error: {ex.Message}");
            return 1;
        }
        finally
        {
            if (stats != null)
            {
                ReportFrameStats(stats, options, log);
            }
        }
    }

    private static void ReportFrameStats(FrameStats stats, DesktopOptions options, ILog log)
    {
        var summary = stats.Summary();
        try
        {
            stats.Dispose();
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"The frame statistics file could not be finished: {ex.Message}");
        }

        // an automatic attempt's standard output stays its one JSON line
        (options.Autoplay ? Console.Error : Console.Out).WriteLine(summary);
    }

    private static int RunHeadless(Host host, DesktopOptions options, FrameStats? stats, StopSignals signals)
    {
        long frames = 0;
        while (!Done(host, options, frames, signals))
        {
            stats?.BeginFrame();
            host.RunFrame(HeadlessFrameTime);
            stats?.UpdateDone();
            stats?.EndFrame(presented: false);
            frames++;
        }

        host.Log.Info($"headless run ended after {frames} frames ({host.Time.UnscaledTime:0.###} s)");
        return 0;
    }

    private static int RunWindow(Host host, DesktopOptions options, FrameStats? stats, StopSignals signals)
    {
        // By default no multisampling: shapes bring their own smooth edges, which a software renderer
        // draws at a fraction of the cost; --msaa asks for 4x samples instead (worth it on a real GPU).
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (options.Msaa ? ConfigFlags.Msaa4xHint : 0));
        var stored = WindowPlacement.Load(host.DataDirectory, host.Log);
        var (width, height, fullscreen, _) = WindowPlacement.Decide(stored, options, []);

        // the font's sizes are rasterised on a worker while the window opens and the first scenes show
        var fonts = RaylibFonts.LoadBundled();
        fonts.RasteriseAhead();
        Rl.InitWindow(width, height, WindowTitle);
        if (!Rl.IsWindowReady())
        {
            fonts.Dispose();
            Console.Error.WriteLine("No window could be opened (is there a display?). Use --headless to run without one.");
            return 1;
        }

        // the monitors are known once the window system is up: only then can the old place be checked
        if (WindowPlacement.Decide(stored, options, Monitors()).Position is { } at)
        {
            Rl.SetWindowPosition(at.X, at.Y);
        }

        var windowed = WindowedRect();

        try
        {
            // Escape belongs to the game (it goes back); closing the window is the way out.
            Rl.SetExitKey(KeyboardKey.Null);
            // the frame rate is kept by WaitForNextFrame, which samples the devices while it waits
            Rl.SetTargetFPS(0);
            Rl.SetWindowMinSize(320, 180);
            if (fullscreen)
            {
                Rl.ToggleBorderlessWindowed();
            }

            using var windowFonts = fonts; // its textures go before the window closes
            using var paint = new Paint(fonts, multisampled: options.Msaa);
            long frames = 0;
            var drewAny = false;
            var nextFrame = Rl.GetTime();
            var devices = host.Options.Input as RaylibInput;
            var closeAsked = false;
            using var shelf = new ScreenshotShelf(Path.Combine(host.DataDirectory ?? ".", "screenshots"), host.Log);
            while (!Done(host, options, frames, signals))
            {
                // the close button may wait for the game's own question (unsaved work)
                closeAsked |= Rl.WindowShouldClose();
                if (closeAsked)
                {
                    if (host.MayClose())
                    {
                        break;
                    }

                    closeAsked = false;
                }

                if (Rl.IsFileDropped())
                {
                    foreach (var dropped in Rl.GetDroppedFiles())
                    {
                        host.DropFile(dropped);
                    }
                }

                stats?.BeginFrame();
                host.Screen.Resize(Rl.GetRenderWidth(), Rl.GetRenderHeight());
                host.RunFrame(Math.Min(Rl.GetFrameTime(), MaxFrameTime));
                if (host.Input.PolledKeyDown(Key.F11))
                {
                    Rl.ToggleBorderlessWindowed();
                }

                if (!Rl.IsWindowState(ConfigFlags.BorderlessWindowMode))
                {
                    windowed = WindowedRect(); // what full screen returns to, and what the next run opens at
                }

                var shoot = host.Input.PolledKeyDown(Key.F12);
                stats?.UpdateDone();
                Rl.BeginDrawing();
                paint.Draw(host.DrawList);
                if (shoot)
                {
                    shelf.Take(DateTime.Now);
                }

                stats?.PaintDone();
                Rl.EndDrawing();
                closeAsked |= WaitForNextFrame(ref nextFrame, devices);
                stats?.EndFrame(presented: true);
                frames++;
                drewAny = true;
            }

            if (options.Screenshot is { } shot && drewAny)
            {
                // Drawn once more from the same list, so the picture is exactly the last frame shown.
                Rl.BeginDrawing();
                paint.Draw(host.DrawList);
                var png = Screenshot.CapturePng();
                Rl.EndDrawing();
                try
                {
                    Screenshot.Write(shot, png);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    host.Log.Error($"screenshot {shot} could not be written: {ex.Message}");
                    Console.Error.WriteLine($"The screenshot {shot} could not be written: {ex.Message}");
                    return 1;
                }

                host.Log.Info($"screenshot written: {shot}");
            }

            return 0;
        }
        finally
        {
            new WindowPlacement(windowed.X, windowed.Y, windowed.Width, windowed.Height, Rl.IsWindowState(ConfigFlags.BorderlessWindowMode)).Save(host.DataDirectory, host.Log);
            // The host is disposed by the caller (quit callbacks, settings made durable, sound closed).
            Rl.CloseWindow();
        }
    }

    /// <summary>
    /// Waits until <paramref name="next"/> plus one frame (at once when the frame ran late), polling the
    /// devices every couple of milliseconds meanwhile so that a short tap between frames is queued
    /// rather than lost in one event poll. Returns whether the window was asked to close meanwhile:
    /// raylib keeps that request only until its next poll.
    /// </summary>
    private static bool WaitForNextFrame(ref double next, RaylibInput? devices)
    {
        // EndDrawing has just polled: take those events before another poll replaces raylib's state
        devices?.Sample();
        bool closeAsked = Rl.WindowShouldClose();
        next += 1.0 / TargetFps;
        var now = Rl.GetTime();
        if (next < now)
        {
            next = now;
            return closeAsked;
        }

        while (now < next)
        {
            Rl.WaitTime(Math.Min(DevicePollSeconds, next - now));
            if (devices != null)
            {
                Rl.PollInputEvents();
                devices.Sample();
                closeAsked |= Rl.WindowShouldClose();
            }

            now = Rl.GetTime();
        }

        return closeAsked;
    }

    /// <summary>The --seed given, else one made from <paramref name="clockTicks"/>, so that no two installs share their rewards.</summary>
    internal static int SeedFor(DesktopOptions options, long clockTicks) => GameLaunch.SeedFor(options.Seed, clockTicks);

    // asked every frame, so a value: the placement record is made once, when it is saved
    private static ScreenRect WindowedRect()
    {
        var at = Rl.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }

    private static List<ScreenRect> Monitors()
    {
        var monitors = new List<ScreenRect>();
        for (var i = 0; i < Rl.GetMonitorCount(); i++)
        {
            var at = Rl.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
        }

        return monitors;
    }

    /// <summary>Why no window can open on this machine, or null when one may.</summary>
    internal static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "No window can open: DISPLAY is not set (no X display here).";
        }

        // raylib crashes on a display it cannot open, so it is opened here first
        return X11.CanOpenDisplay() == false
            ? $"No window can open: the X display '{display}' cannot be opened (no X server there, or no access to it)."
            : null;
    }

    /// <summary>The X client library, asked whether the display in DISPLAY answers.</summary>
    private static partial class X11
    {
        private const string Library = "libX11.so.6";

        /// <summary>True or false once asked; null when the X library is not installed (raylib then reports its own failure).</summary>
        public static bool? CanOpenDisplay()
        {
            try
            {
                var connection = XOpenDisplay(IntPtr.Zero);
                if (connection == IntPtr.Zero)
                {
                    return false;
                }

                _ = XCloseDisplay(connection);
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        [System.Runtime.InteropServices.LibraryImport(Library)]
        private static partial IntPtr XOpenDisplay(IntPtr name);

        [System.Runtime.InteropServices.LibraryImport(Library)]
        private static partial int XCloseDisplay(IntPtr display);
    }

    private static bool Done(Host host, DesktopOptions options, long frames, StopSignals signals) =>
        host.Device.QuitRequested
        || signals.Requested
        || (options.Frames is { } n && frames >= n)
        || (options.Seconds is { } s && host.Time.Time >= s - 1e-9);
}
