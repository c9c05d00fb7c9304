using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Bonecrash.Engine;
using StbImageSharp;

namespace Bonecrash.Desktop.Tests;

/// <summary>
/// An X display for the window tests: a private Xvfb when one is installed (so a developer's own
/// desktop is never clicked on), else the DISPLAY already set. With neither, every window test
/// fails with a message saying what to install.
/// </summary>
public sealed class XDisplay : IDisposable
{
    public const int ScreenWidth = 1600;
    public const int ScreenHeight = 900;

    private readonly Process? _xvfb;

    public XDisplay()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb != null)
        {
            (_xvfb, Name) = StartXvfb(xvfb);
        }
        else if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            Name = existing;
        }
        else
        {
            Problem = "The window tests need an X display: install Xvfb (apt-get install xvfb xauth) or run them where DISPLAY is set.";
            Name = "";
        }

        HasXdotool = FindOnPath("xdotool") != null;
    }

    /// <summary>The display name (":93"), or empty when there is none.</summary>
    public string Name { get; }

    /// <summary>Why there is no display; null when there is one.</summary>
    public string? Problem { get; }

    public bool HasXdotool { get; }

    /// <summary>Fails the calling test with a clear reason when no display (or xdotool) can be had.</summary>
    public void Require(bool xdotool = false)
    {
        Assert.True(Problem == null, Problem);
        Assert.True(!xdotool || HasXdotool, "This window test sends real input with xdotool: install it (apt-get install xdotool).");
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }

        _xvfb?.Dispose();
    }

    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    // Xvfb picks a free display itself and writes its number once it accepts clients; it also
    // clears the lock files left behind by a server that was killed, which a scan of
    // /tmp/.X*-lock would take for displays in use.
    private static (Process, string) StartXvfb(string xvfb)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(a);
        }

        var p = Process.Start(start)!;
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            return (p, $":{n}");
        }

        if (!p.HasExited)
        {
            p.Kill();
        }

        p.Dispose();
        string said;
        lock (errors)
        {
            said = errors.ToString().Trim();
        }

        throw new InvalidOperationException($"Xvfb did not start: {said}");
    }
}

/// <summary>
/// Straight X requests for what xdotool cannot do: close a window as a window manager's close button
/// does (WM_DELETE_WINDOW), so a test can end the app once it has seen what it waits for, and tap a
/// key with press and release in one write.
/// </summary>
public static class XRequests
{
    private const string Library = "libX11.so.6";
    private const int ClientMessage = 33;

    public static void Close(string display, string window)
    {
        var connection = XOpenDisplay(CString(display));
        Assert.True(connection != IntPtr.Zero, $"the X display {display} cannot be opened to close the window");
        try
        {
            var id = nint.Parse(window, CultureInfo.InvariantCulture);
            // XClientMessageEvent laid out in the 24 longs of an XEvent: type, serial, send_event,
            // display, window, message_type, format, then the data longs.
            var e = new nint[24];
            e[0] = ClientMessage;
            e[3] = connection;
            e[4] = id;
            e[5] = XInternAtom(connection, CString("WM_PROTOCOLS"), 0);
            e[6] = 32;
            e[7] = XInternAtom(connection, CString("WM_DELETE_WINDOW"), 0);
            Assert.True(XSendEvent(connection, id, 0, 0, e) != 0, "the close request could not be sent");
            _ = XFlush(connection);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    /// <summary>
    /// Presses and releases the key <paramref name="keysym"/> ("r", "space") with both events in one
    /// write to the X server, so they reach the app together however busy the machine is.
    /// </summary>
    public static void Tap(string display, string keysym)
    {
        var connection = XOpenDisplay(CString(display));
        Assert.True(connection != IntPtr.Zero, $"the X display {display} cannot be opened to type");
        try
        {
            var code = XKeysymToKeycode(connection, XStringToKeysym(CString(keysym)));
            Assert.True(code != 0, $"no key for '{keysym}'");
            Assert.True(XTestFakeKeyEvent(connection, code, 1, 0) != 0 && XTestFakeKeyEvent(connection, code, 0, 0) != 0, "XTest refused the key");
            _ = XFlush(connection);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    private static byte[] CString(string s) => Encoding.UTF8.GetBytes(s + "\0");

    [DllImport(Library)]
    private static extern nint XStringToKeysym(byte[] name);

    [DllImport(Library)]
    private static extern byte XKeysymToKeycode(IntPtr display, nint keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [DllImport(Library)]
    private static extern IntPtr XOpenDisplay(byte[] name);

    [DllImport(Library)]
    private static extern nint XInternAtom(IntPtr display, byte[] name, int onlyIfExists);

    [DllImport(Library)]
    private static extern int XSendEvent(IntPtr display, nint window, int propagate, nint mask, nint[] e);

    [DllImport(Library)]
    private static extern int XFlush(IntPtr display);

    [DllImport(Library)]
    private static extern int XCloseDisplay(IntPtr display);
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
}

/// <summary>What a finished child process left behind.</summary>
public sealed record RunResult(int ExitCode, string Output, string Errors, string DataDirectory)
{
    public string Log => File.Exists(Path.Combine(DataDirectory, "bonecrash.log"))
        ? File.ReadAllText(Path.Combine(DataDirectory, "bonecrash.log"))
        : "";

    public string Describe() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Errors}\nlog:\n{Log}";
}

/// <summary>Runs the desktop app (or a helper tool) as a child process: raylib is one window per process.</summary>
public static class Child
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The desktop app built next to the tests.</summary>
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Bonecrash.Desktop.dll");

    public static string NewDataDirectory() =>
        Directory.CreateDirectory(TestHosts.NewDataDir()).FullName;

    /// <summary>Starts the app with <paramref name="args"/> and its own data folder on <paramref name="display"/>.</summary>
    public static Running StartApp(string display, string dataDirectory, params string[] args) =>
        StartApp(display, dataDirectory, new Dictionary<string, string>(), args);

    /// <summary>As above, with extra environment variables for the app.</summary>
    public static Running StartApp(string display, string dataDirectory, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        }

        // the app now opens the game's splash by default; these checks are about the demo scene
        string[] scene = args.Contains("--scene") ? [] : ["--scene", DemoScene.Name];
        return new Running(dotnet, [AppPath, "--data-dir", dataDirectory, .. scene, .. args], display, dataDirectory, environment);
    }

    /// <summary>Runs a tool to the end and returns its standard output; fails the test on a non-zero exit.</summary>
    public static string Tool(string display, string program, params string[] args)
    {
        using var run = new Running(program, args, display, "");
        var r = run.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(r.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {r.Describe()}");
        return r.Output;
    }

    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _out = new();
        private readonly StringBuilder _err = new();
        private readonly string _dataDirectory;

        public Running(string program, IEnumerable<string> args, string display, string dataDirectory, IReadOnlyDictionary<string, string>? environment = null)
        {
            _dataDirectory = dataDirectory;
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            // No display given: none at all, so headless runs prove they need none.
            if (display.Length > 0)
            {
                start.Environment["DISPLAY"] = display;
            }
            else
            {
                start.Environment.Remove("DISPLAY");
                start.Environment.Remove("WAYLAND_DISPLAY");
            }

            start.Environment.Remove(DataFolder.EnvironmentVariable);
            foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            {
                start.Environment[name] = value;
            }
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => Append(_out, e.Data);
            _process.ErrorDataReceived += (_, e) => Append(_err, e.Data);
            _process.Start();
            _process.StandardInput.Close();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public bool HasExited => _process.HasExited;

        /// <summary>
        /// Waits until the app's log has a line containing <paramref name="text"/> (at least
        /// <paramref name="count"/> of them), polling; fails the test when the app ends first or
        /// <see cref="Timeout"/> passes. Returns the log as it was then.
        /// </summary>
        public string WaitForLog(string text, int count = 1)
        {
            var path = Path.Combine(_dataDirectory, "bonecrash.log");
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                var log = ReadShared(path);
                if (log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal)) >= count)
                {
                    return log;
                }

                if (_process.HasExited || deadline.Elapsed > Timeout)
                {
                    lock (_out)
                    {
                        Assert.Fail($"the app's log never showed '{text}' ({(_process.HasExited ? "the app ended" : "timed out")}).\nlog:\n{log}\nstderr:\n{_err}");
                    }
                }

                Thread.Sleep(20);
            }
        }

        private static string ReadShared(string path)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                return "";
            }
        }

        public int Id => _process.Id;

        public RunResult WaitForExit(TimeSpan? timeout = null)
        {
            if (!_process.WaitForExit(timeout ?? Timeout))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                Assert.Fail($"{_process.StartInfo.FileName} did not finish in time.\nstdout:\n{_out}\nstderr:\n{_err}");
            }

            _process.WaitForExit(); // drains the output readers
            lock (_out)
            {
                return new RunResult(_process.ExitCode, _out.ToString(), _err.ToString(), _dataDirectory);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        private void Append(StringBuilder sb, string? line)
        {
            if (line == null)
            {
                return;
            }

            lock (_out)
            {
                sb.AppendLine(line);
            }
        }
    }
}

/// <summary>A decoded screenshot with pixel look-ups in window pixels.</summary>
public sealed class Shot
{
    private readonly byte[] _rgba;

    private Shot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Shot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Shot(image.Width, image.Height, image.Data);
    }

    public Color At(int x, int y)
    {
        Assert.InRange(x, 0, Width - 1);
        Assert.InRange(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Color(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public Color At(Vector2 pixel) => At((int)MathF.Floor(pixel.X), (int)MathF.Floor(pixel.Y));

    /// <summary>Where the demo camera shows a world point in a window of this shot's size.</summary>
    public Vector2 WorldToPixel(Vector2 world)
    {
        var ppu = Height / (2f * DemoScene.CameraSize);
        return new Vector2(Width / 2f + world.X * ppu, Height / 2f - world.Y * ppu);
    }

    /// <summary>Rec. 601 brightness 0..255.</summary>
    public float Brightness(int x, int y)
    {
        var c = At(x, y);
        return 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
    }

    public static bool Near(Color a, Color b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static string Describe(Color c) => string.Create(CultureInfo.InvariantCulture, $"({c.R}, {c.G}, {c.B})");
}
