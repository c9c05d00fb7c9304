using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>What one automatic attempt on a prepared level gave, and which hazards it reached.</summary>
public sealed record LevelPlayRun(AutoplayResult Result, IReadOnlyList<string> Faults, IReadOnlySet<string> Reached);

/// <summary>
/// Plays prepared levels through the autoplay driver on fresh headless hosts. Attempts are
/// deterministic, so each (level, set, charge, seed) is played once and shared between tests.
/// </summary>
public static class LevelPlay
{
    /// <summary>The prepared levels beyond the first.</summary>
    public static readonly int[] Levels = [2, 3, 4, 5, 6];

    /// <summary>Hold time that swings the meter all the way up: full launch power.</summary>
    public const float FullCharge = 1f / ButtonStart.MeterSpeed;

    /// <summary>The driver's own hold time when none is given.</summary>
    public static readonly float DefaultCharge = new AutoplayOptions().ChargeSeconds;

    public const int Seed = 3;

    private static readonly Dictionary<(int, int, float, int), LevelPlayRun> s_runs = new();

    /// <summary>The hazard templates a level file places.</summary>
    public static IReadOnlySet<string> HazardsIn(int level)
    {
        var kinds = new HashSet<string>
        {
            HazardTemplates.Tnt, HazardTemplates.Saw, HazardTemplates.Bouncer, HazardTemplates.Piston, HazardTemplates.Turret, HazardTemplates.GunTurret,
        };
        var read = LevelFile.Load(Path.Combine(GameSetup.LevelsDirectory, SettingsKeys.Level(level) + ".xml"));
        return read.Entries.Select(e => e.Name).Where(kinds.Contains).ToHashSet();
    }

    /// <summary>The attempt for these inputs, played now or taken from an earlier play.</summary>
    public static LevelPlayRun Shared(int level, int set, float charge = FullCharge, int seed = Seed)
    {
        var key = (level, set, charge, seed);
        if (!s_runs.TryGetValue(key, out var run))
        {
            run = Play(level, set, charge, seed);
            s_runs[key] = run;
        }

        return run;
    }

    /// <summary>
    /// The first score of an attempt: plays until anything scores (or the attempt ends, 0), the fewest
    /// frames that tell whether the attempt is worth anything.
    /// </summary>
    public static int FirstScore(int level, int set, float charge)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input: input, seed: Seed);
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.Car, set);
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = charge });
        host.Scenes.Load(SettingsKeys.Level(level));
        for (var frame = 0; frame < 60 * 25 && !autoplay.IsDone && UIControllerGame.ScoreGame == 0; frame++)
        {
            host.RunFrame(1f / 60f);
        }

        return UIControllerGame.ScoreGame;
    }

    /// <summary>Plays one attempt on a fresh host: vehicle set <paramref name="set"/>, start button held <paramref name="charge"/> s.</summary>
    public static LevelPlayRun Play(int level, int set, float charge = FullCharge, int seed = Seed)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out var log, input, seed);
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.Car, set);
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = charge });
        host.Scenes.Load(SettingsKeys.Level(level));
        host.RunFrame(1f / 60f);

        var reached = new HashSet<string>();
        Probe(host.FindComponents<SawExp>(), HazardTemplates.Saw, reached);
        Probe(host.FindComponents<Bounce>(), HazardTemplates.Bouncer, reached);
        Probe(host.FindComponents<PistonStroke>(), HazardTemplates.Piston, reached);
        Probe(host.Objects.Where(o => o.Name == ObstaclesExtra.Deck).Select(o => o.GetComponent<BoxCollider>()!).ToList(), ObstaclesExtra.Deck, reached);
        var turrets = host.FindComponents<Turel>();
        var guns = host.FindComponents<TurelGun>();

        // the driver stops by itself at most 15 s after the launch
        for (var frame = 0; frame < 60 * 25 && !autoplay.IsDone; frame++)
        {
            host.RunFrame(1f / 60f);
            if (host.FindComponent<ExplosiveTnt>() != null)
            {
                reached.Add(HazardTemplates.Tnt);
            }
        }

        if (turrets.Exists(t => t.IsShooting))
        {
            reached.Add(HazardTemplates.Turret);
        }

        if (guns.Exists(t => t.IsShooting))
        {
            reached.Add(HazardTemplates.GunTurret);
        }

        Assert.True(autoplay.IsDone, $"LVL{level} set {set}: the attempt never stopped");
        var faults = log.LinesOf("error").Concat(log.LinesOf("warn")).ToList();
        return new LevelPlayRun(autoplay.Result!, faults, reached);
    }

    private static void Probe<T>(List<T> hazards, string kind, HashSet<string> reached) where T : Component
    {
        foreach (var h in hazards)
        {
            h.Object.AddComponent(new FigureTouchProbe { Kind = kind, Reached = reached });
        }
    }

    /// <summary>Notes the hazard kind once the figure (or a part of it) touches the object it sits on.</summary>
    private sealed class FigureTouchProbe : Component
    {
        public string Kind = "";
        public HashSet<string> Reached = new();

        public override void OnContact(Contact contact)
        {
            if (UIControllerGame.isGameStart && HazardRules.IsFigure(contact.Other, contact.OtherBody))
            {
                Reached.Add(Kind);
            }
        }
    }
}
