using Bonecrash.Desktop;
using Bonecrash.Engine;
using Bonecrash.Game;

// The game starts in the splash; an automatic attempt starts in the first level unless --scene says otherwise.
var autoplayFailed = false;
if (DesktopOptions.Parse(args).Options is { } transfer && (transfer.ImportLevel != null || transfer.ExportLevel != null))
{
    return TransferLevel(transfer);
}

// the code warm-up starts before anything else, so the splash's first steps find more of their code
// compiled; the backend's own code (painting, sound device, input) is warmed after the game's
_ = CodeWarmup.Start(typeof(GameSetup).Assembly, typeof(DesktopApp).Assembly);

var code = DesktopApp.Run(args, RegisterScenes, o => o.Autoplay ? SceneNames.Level(1) : GameSetup.FirstScene, BeforeFirstFrame);
return autoplayFailed && code == 0 ? 1 : code;

// --import-level and --export-level do their one job on the data folder and exit
static int TransferLevel(DesktopOptions options)
{
    string dataDir;
    try
    {
        dataDir = DataFolder.Resolve(options.DataDirectory);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"The data folder cannot be used: {ex.Message}");
        return 1;
    }

    var (code, message) = options.ImportLevel is { } from
        ? LevelTransfer.Import(from, dataDir)
        : LevelTransfer.Export(options.ExportLevel!, dataDir);
    (code == 0 ? Console.Out : Console.Error).WriteLine(message);
    return code;
}

// the engine's demo scene stays reachable with --scene Demo
static void RegisterScenes(Host host)
{
    GameSetup.Register(host);
    DemoScene.Register(host);
}

// runs before the first frame builds the first scene, so every banner sees the chosen server
void BeforeFirstFrame(Host host, DesktopOptions options)
{
    PromoSettings.Configure(options.PromoUrl, host.Log);
    MainMenuUI.DeveloperTools = options.Dev;
    AttachAutoplay(host, options);
}

void AttachAutoplay(Host host, DesktopOptions options)
{
    if (!options.Autoplay || host.Options.Input is not ScriptedInput input)
    {
        return;
    }

    Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = options.Charge }, result =>
    {
        Console.Out.WriteLine(result.ToJson());
        Console.Out.Flush();
        host.Device.Quit();
    }, failure =>
    {
        Console.Error.WriteLine($"Autoplay: {failure}.");
        autoplayFailed = true;
        host.Device.Quit();
    });
}
