using System.Diagnostics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Puts the game on a host: flags reset, every template and scene registered, the service objects made.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstScene = SceneNames.Splash;

    /// <summary>Folder of the prepared level files (LVL1.xml, ...), next to the game's assemblies.</summary>
    public static string LevelsDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>
    /// Resets the game flags, registers the templates and scenes, and creates the advert manager and
    /// analytics object once for the host (kept across scenes), whatever scene it then starts in.
    /// </summary>
    public static void Register(Host host)
    {
        GameFlags.ResetAll();
        // made while the splash shows: the clips synthesised and loaded on the device, the code compiled
        WarmUp(host);
        MenuSounds.Prepare(host.Audio);
        GameSounds.Prepare(host.Audio);
        HazardSounds.Prepare(host.Audio);
        RegisterTemplates(host);
        // a scene entered first (the splash, or a level straight from the command line) speaks the device's language too
        host.Scenes.Register(SceneNames.Splash, Texts.InDeviceLanguage(SplashBuilder.Build));
        host.Scenes.Register(SceneNames.MainMenu, Texts.InDeviceLanguage(MenuScene.Build));
        foreach (var level in PreparedLevels())
        {
            var name = SceneNames.Level(level);
            var path = Path.Combine(LevelsDirectory, name + ".xml");
            // read afresh at every load, so a restart rebuilds the level exactly as the file says
            host.Scenes.Register(name, Texts.InDeviceLanguage(scene => LevelShell.Build(scene, name, LevelFile.Load(path))));
        }

        RedactorScene.Register(host);
        GameServices.Ensure(host);
        SoundVolumes.Ensure(host);
    }

    /// <summary>Numbers of the prepared levels found in <see cref="LevelsDirectory"/>, ascending.</summary>
    public static IReadOnlyList<int> PreparedLevels()
    {
        if (!Directory.Exists(LevelsDirectory))
        {
            return Array.Empty<int>();
        }

        var found = new List<int>();
        foreach (var file in Directory.EnumerateFiles(LevelsDirectory, SceneNames.LevelPrefix + "*.xml"))
        {
            if (SceneNames.LevelNumber(Path.GetFileNameWithoutExtension(file)) is { } n)
            {
                found.Add(n);
            }
        }

        found.Sort();
        return found;
    }

    /// <summary>
    /// Starts compiling the code on a worker: the physics and the engine first, which the first
    /// frames run (the splash's first steps find them compiled), then the game's scenes; then the
    /// level reader is used once, so the first level does not set the XML reader up in its frame.
    /// </summary>
    private static void WarmUp(Host host)
    {
        var started = Stopwatch.StartNew();
        CodeWarmup.Start(typeof(GameSetup).Assembly).ContinueWith(
            warm =>
            {
                if (warm.IsFaulted)
                {
                    // the game runs the same without it, its first frames only compile their own code
                    host.Log.Warn($"code warm-up stopped after {started.ElapsedMilliseconds} ms: {warm.Exception?.InnerException}");
                }
                else if (warm.Result > 0)
                {
                    host.Log.Info($"code warm-up: {warm.Result} methods compiled ahead in {started.ElapsedMilliseconds} ms");
                    LevelFile.WarmReader(); // on a worker, as the warm-up
                }
            },
            CancellationToken.None, TaskContinuationOptions.NotOnCanceled | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void RegisterTemplates(Host host)
    {
        var t = host.Templates;
        t.Register(FigureTemplate.Name, () => FigureTemplate.Build(FigurePose.Stand, StoredChoice.Skin(host)));
        t.Register(EffectTemplates.BloodName, EffectTemplates.Blood);
        for (var k = 0; k < EffectTemplates.FireworkNames.Length; k++)
        {
            var kind = k;
            t.Register(EffectTemplates.FireworkNames[k], () => EffectTemplates.Firework(kind));
        }

        t.Register(LevelShell.StartMarker, LevelShell.BuildStartMarker);
        foreach (var (name, build) in Obstacles.All())
        {
            t.Register(name, build);
        }

        ObstaclesExtra.Register(t);
        HazardTemplates.Register(host);
    }
}
