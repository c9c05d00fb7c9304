using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Bonecrash.Engine;

namespace Bonecrash.Desktop;

/// <summary>What the command line asked for. Parsed by <see cref="DesktopOptions.Parse"/>.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Largest window side accepted from the command line, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>Scene to start in; null: the application's default scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Data folder override; null: BONECRASH_DATA_DIR, else the per-user folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Window size in pixels (1280 x 720 by default).</summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    /// <summary>The size came from the command line (it then wins over the size the window had last time).</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Quit after this many frames; null: run until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Quit after this many seconds of running time (the host's unscaled clock: slow motion does not stretch it); null: no limit.</summary>
    public double? Seconds { get; init; }

    /// <summary>PNG written from the last frame drawn before quitting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>No window: the same host at a fixed 1/60 s per frame, as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>Seed of the game's random numbers; null: taken from the clock, so rewards differ from run to run.</summary>
    public int? Seed { get; init; }

    /// <summary>Shows the developer's tools (the main menu's "More coins" button).</summary>
    public bool Dev { get; init; }

    /// <summary>Play one attempt automatically through scripted input, print its result and quit.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Seconds the automatic attempt holds the start button (0.4 by default).</summary>
    public float Charge { get; init; } = DefaultCharge;

    public const float DefaultCharge = 0.4f;

    /// <summary>Stored settings written before the first frame, in command-line order.</summary>
    public IReadOnlyList<SettingOverride> Settings { get; init; } = Array.Empty<SettingOverride>();

    /// <summary>Input script played as the mouse and keyboard (JSON lines of events by frame); null: the real devices.</summary>
    public string? InputScript { get; init; }

    /// <summary>4x multisampling instead of the shapes' own smooth edges.</summary>
    public bool Msaa { get; init; }

    /// <summary>CSV of per-frame timings and allocation written during the run; null: none.</summary>
    public string? FrameStats { get; init; }

    /// <summary>Promotion server base address (http/https); null: the environment's or the build's, empty: no banner.</summary>
    public string? PromoUrl { get; init; }

    /// <summary>--import-level: a level file to check and make the editor's level, then exit.</summary>
    public string? ImportLevel { get; init; }

    /// <summary>--export-level: where to write a copy of the editor's level, then exit.</summary>
    public string? ExportLevel { get; init; }

    /// <summary>
    /// Parses <paramref name="args"/>. Help and errors come back as text with the exit code to use;
    /// <see cref="CommandLineResult.Options"/> is set only when the game should run.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var scene = new Option<string>("--scene") { Description = "Scene to start in.", HelpName = "NAME" };
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for settings, levels, log and analytics.", HelpName = "DIR" };
        var size = new Option<(int W, int H)>("--size")
        {
            Description = $"Window size in pixels (default {DefaultWidth}x{DefaultHeight}).",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)." };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames.", HelpName = "N" };
        var seconds = new Option<double?>("--seconds") { Description = "Quit after S seconds of game time (slow motion stretches them).", HelpName = "S" };
        var screenshot = new Option<string>("--screenshot") { Description = "Write a PNG of the last frame drawn before quitting.", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed 1/60 s per frame (needs --frames or --seconds)." };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers, for repeatable runs (default: from the clock).", HelpName = "N" };
        var dev = new Option<bool>("--dev") { Description = "Developer tools: the main menu's \"More coins\" button (a million coins a click)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Play one attempt by itself (LVL1 unless --scene says otherwise), print it as JSON once the settings holding its prize are saved, and quit." };
        var charge = new Option<float?>("--charge") { Description = $"Seconds --autoplay holds the start button (default {DefaultCharge.ToString(CultureInfo.InvariantCulture)}).", HelpName = "SECONDS" };
        var set = new Option<SettingOverride[]>("--set")
        {
            Description = "Write a stored setting before the first frame: an integer, or a float when it has a decimal point. Repeatable.",
            HelpName = "KEY=VALUE",
            CustomParser = ParseSettings,
        };
        var input = new Option<string>("--input")
        {
            Description = "Play this input script instead of the mouse and keyboard: JSON lines of events by frame, like {\"frame\": 4, \"key\": \"Space\", \"down\": true}.",
            HelpName = "FILE",
        };
        var promoUrl = new Option<string>("--promo-url")
        {
            Description = "Base address of the promotion banner's server (http or https; empty for no banner). Overrides BONECRASH_PROMO_URL.",
            HelpName = "URL",
        };

        var msaa = new Option<bool>("--msaa") { Description = "Smooth edges with 4x multisampling instead of the shapes' own (costly on software GL, fine on a real GPU)." };
        var frameStats = new Option<string>("--frame-stats")
        {
            Description = "Write one CSV line per frame (interval_ms,update_ms,paint_ms,present_ms,alloc_bytes) and print the interval's p50/p99 at exit.",
            HelpName = "FILE",
        };

        var importLevel = new Option<string>("--import-level")
        {
            Description = "Check a level file and make it the editor's level (the old one kept as LVL.xml.bak), then exit; a file that does not load completely is refused whole.",
            HelpName = "FILE",
        };
        var exportLevel = new Option<string>("--export-level")
        {
            Description = "Write a copy of the editor's level to FILE, then exit.",
            HelpName = "FILE",
        };

        var root = new RootCommand("Bonecrash: launch a ragdoll into trouble and count the bruises.")
        {
            scene, dataDir, size, fullscreen, frames, seconds, screenshot, headless, seed, autoplay, charge, set, input, promoUrl, frameStats, dev, importLevel, exportLevel, msaa,
        };
        var result = root.Parse(args);
        if (result.Action is HelpAction)
        {
            return new CommandLineResult(null, 0, RunBuiltIn(result), "");
        }

        if (result.Errors.Count > 0)
        {
            return Failure(result.Errors.Select(e => e.Message));
        }

        if (result.Action is not null)
        {
            // --version and the like: the library's own answer
            return new CommandLineResult(null, 0, RunBuiltIn(result), "");
        }

        var (w, h) = result.GetResult(size) is null ? (DefaultWidth, DefaultHeight) : result.GetValue(size);
        var problems = new List<string>();
        var isHeadless = result.GetValue(headless);
        if (result.GetValue(frames) is <= 0)
        {
            problems.Add("--frames must be a positive whole number.");
        }

        if (result.GetValue(seconds) is { } secs && (!double.IsFinite(secs) || secs <= 0))
        {
            problems.Add("--seconds must be a positive number of seconds.");
        }

        var isAutoplay = result.GetValue(autoplay);
        if (isHeadless && !isAutoplay && result.GetValue(frames) is null && result.GetValue(seconds) is null)
        {
            problems.Add("--headless needs --frames N or --seconds S (or --autoplay), or it would never stop.");
        }

        if (!isAutoplay && result.GetResult(charge) is not null)
        {
            problems.Add("--charge only applies to --autoplay.");
        }

        if (result.GetValue(charge) is { } c && (!float.IsFinite(c) || c <= 0 || c > 60))
        {
            problems.Add("--charge must be a number of seconds above 0 and at most 60.");
        }

        if (isHeadless && result.GetValue(screenshot) is not null)
        {
            problems.Add("--screenshot needs a window; it cannot be used with --headless.");
        }

        if (isHeadless && result.GetValue(fullscreen))
        {
            problems.Add("--fullscreen needs a window; it cannot be used with --headless.");
        }

        if (isAutoplay && result.GetResult(input) is not null)
        {
            problems.Add("--input and --autoplay both play the game's input; use one of them.");
        }

        if (result.GetValue(input) is { } script && string.IsNullOrWhiteSpace(script))
        {
            problems.Add("--input needs the path of an input script.");
        }

        if (result.GetResult(dataDir) is not null && string.IsNullOrWhiteSpace(result.GetValue(dataDir)))
        {
            problems.Add("--data-dir needs a folder name; an empty one is not the default folder.");
        }

        if (result.GetValue(screenshot) is { } shotPath && string.IsNullOrWhiteSpace(shotPath))
        {
            problems.Add("--screenshot needs a file name.");
        }

        if (result.GetValue(scene) is { } sceneName && string.IsNullOrWhiteSpace(sceneName))
        {
            problems.Add("--scene needs a scene name.");
        }

        if (isHeadless && result.GetValue(msaa))
        {
            problems.Add("--msaa needs a window; it cannot be used with --headless.");
        }

        if (result.GetResult(frameStats) is not null && string.IsNullOrWhiteSpace(result.GetValue(frameStats)))
        {
            problems.Add("--frame-stats needs a file name.");
        }

        foreach (var (option, what) in new[] { (importLevel, "--import-level"), (exportLevel, "--export-level") })
        {
            if (result.GetResult(option) is not null && string.IsNullOrWhiteSpace(result.GetValue(option)))
            {
                problems.Add($"{what} needs the path of a level file.");
            }
        }

        if (result.GetResult(importLevel) is not null && result.GetResult(exportLevel) is not null)
        {
            problems.Add("--import-level and --export-level cannot be used together.");
        }

        if (problems.Count > 0)
        {
            return Failure(problems);
        }

        var options = new DesktopOptions
        {
            Scene = result.GetValue(scene),
            DataDirectory = result.GetValue(dataDir),
            Width = w,
            Height = h,
            SizeGiven = result.GetResult(size) is not null,
            Fullscreen = result.GetValue(fullscreen),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            Screenshot = result.GetValue(screenshot),
            Headless = result.GetValue(headless),
            Seed = result.GetValue(seed),
            Dev = result.GetValue(dev),
            Autoplay = isAutoplay,
            Charge = result.GetValue(charge) ?? DefaultCharge,
            Settings = result.GetValue(set) ?? Array.Empty<SettingOverride>(),
            InputScript = result.GetValue(input),
            PromoUrl = result.GetValue(promoUrl),
            FrameStats = result.GetValue(frameStats),
            Msaa = result.GetValue(msaa),
            ImportLevel = result.GetValue(importLevel),
            ExportLevel = result.GetValue(exportLevel),
        };
        return new CommandLineResult(options, 0, "", "");
    }

    private static CommandLineResult Failure(IEnumerable<string> messages) =>
        new(null, 2, "", string.Join(Environment.NewLine, messages) + Environment.NewLine + "Run with --help to see the options.");

    private static string RunBuiltIn(ParseResult result)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        result.Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    private static SettingOverride[] ParseSettings(ArgumentResult r)
    {
        var list = new List<SettingOverride>();
        foreach (var token in r.Tokens)
        {
            if (SettingOverride.TryParse(token.Value, out var setting, out var problem))
            {
                list.Add(setting);
            }
            else
            {
                r.AddError(problem);
            }
        }

        return list.ToArray();
    }

    private static (int W, int H) ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 1 and <= MaxSide && h is >= 1 and <= MaxSide)
        {
            return (w, h);
        }

        r.AddError($"--size wants WIDTHxHEIGHT in pixels, each 1 to {MaxSide} (like 1280x720), not '{text}'.");
        return default;
    }
}

/// <summary>The outcome of parsing: options to run with, or text to print and an exit code.</summary>
public sealed record CommandLineResult(DesktopOptions? Options, int ExitCode, string Output, string Errors);
