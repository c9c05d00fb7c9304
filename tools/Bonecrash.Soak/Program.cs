using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;
using Bonecrash.Game;

// Plays one level with one vehicle set for a stretch of game time under seeded random input and
// reports what went wrong: exceptions, errors in the log, non-finite positions, bodies far outside
// the level, and memory that keeps growing. Exit 0 when nothing did, 1 otherwise, 2 for bad arguments.
if (args is ["--list"])
{
    // every prepared level with every vehicle set, one "LEVEL SET" a line, for the soak script
    foreach (var n in GameSetup.PreparedLevels())
    {
        for (var car = 0; car < LevelShell.VehicleSetCount; car++)
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"LVL{n} {car}"));
        }
    }

    return 0;
}

if (!Soak.TryParse(args, out var soak, out var problem))
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine("usage: Bonecrash.Soak --level LVL1 [--car 0] [--minutes 10] [--seed 1] [--data-dir DIR] | --list");
    return 2;
}

return soak.Run();

internal sealed class Soak
{
    private const float FrameTime = 1f / 60f;

    // A body this far past the level's static ground has left the level, not just flown high.
    private const float Margin = 500f;

    // Growth past the first minute beyond this is a leak, not a working set settling.
    private const long MaxGrowthBytes = 64L * 1024 * 1024;

    public string Level { get; private init; } = "LVL1";
    public int Car { get; private init; }
    public double Minutes { get; private init; } = 10;
    public int Seed { get; private init; } = 1;
    public string? DataDirectory { get; private init; }

    public static bool TryParse(string[] args, out Soak soak, out string problem)
    {
        string level = "LVL1", data = "";
        int car = 0, seed = 1;
        double minutes = 10;
        problem = "";
        soak = new Soak();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            var ok = args[i] switch
            {
                "--level" when value != null => (level = value!).Length > 0,
                "--car" when value != null => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out car),
                "--minutes" when value != null => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0 && double.IsFinite(minutes),
                "--seed" when value != null => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed),
                "--data-dir" when value != null => (data = value!).Length > 0,
                _ => false,
            };
            if (!ok)
            {
                problem = $"bad argument '{args[i]}'";
                return false;
            }

            i++;
        }

        soak = new Soak { Level = level, Car = car, Minutes = minutes, Seed = seed, DataDirectory = data.Length > 0 ? data : null };
        return true;
    }

    public int Run()
    {
        var dataDir = DataDirectory ?? Path.Combine(Path.GetTempPath(), "bonecrash-soak", Guid.NewGuid().ToString("N"));
        var log = new MemoryLog();
        var input = new ScriptedInput();
        using var host = new Host(new HostOptions { DataDirectory = dataDir, Seed = Seed, Log = log, Input = input });
        GameSetup.Register(host);
        if (!host.Scenes.Contains(Level))
        {
            Console.Error.WriteLine($"no level {Level}");
            return 2;
        }

        host.Settings.SetInt(SettingsKeys.Car, Car);
        host.Settings.SetInt(SettingsKeys.CarOwned(Car), 1);
        host.Settings.SetInt(SettingsKeys.Money, 1_000_000); // the shops may sell whatever a random click buys
        host.Scenes.Load(Level);
        host.RunFrame(FrameTime);

        var random = new Random(Seed);
        var bounds = StaticBounds(host);
        var frames = (long)(Minutes * 60 * 60);
        var faults = new List<string>();
        long memoryAtOneMinute = 0;
        long peakGrowth = 0;
        var reloads = 0;
        var launches = 0;
        var running = false;
        var nextAction = 60L;
        var release = -1L;
        for (long frame = 0; frame < frames && faults.Count < 20; frame++)
        {
            if (frame == release)
            {
                input.KeyUp(Key.Space).KeyUp(Key.R).KeyUp(Key.Escape).Release();
            }

            if (frame >= nextAction && frame > release)
            {
                release = Act(input, host.Screen, random, frame);
                nextAction = release + random.Next(30, 240);
            }

            try
            {
                host.RunFrame(FrameTime);
            }
            catch (Exception ex)
            {
                faults.Add($"frame {frame}: {ex}");
                break;
            }

            // counted so a run that never launched shows as such, not as a clean soak
            if (UIControllerGame.AttemptRunning && !running)
            {
                launches++;
            }

            running = UIControllerGame.AttemptRunning;
            if (host.Scenes.Current != Level)
            {
                // a random click left the level (its menu button): come back, as a player would
                reloads++;
                host.Scenes.Load(Level);
                continue;
            }

            if (frame % 60 == 0)
            {
                CheckBodies(host, bounds, frame, faults);
            }

            if (frame == 3600)
            {
                memoryAtOneMinute = GC.GetTotalMemory(forceFullCollection: true);
            }
            else if (frame > 3600 && frame % 3600 == 0)
            {
                peakGrowth = Math.Max(peakGrowth, GC.GetTotalMemory(forceFullCollection: true) - memoryAtOneMinute);
            }
        }

        foreach (var line in log.LinesOf("error"))
        {
            faults.Add("log: " + line);
        }

        if (memoryAtOneMinute > 0 && peakGrowth > MaxGrowthBytes)
        {
            faults.Add($"memory grew by {peakGrowth / (1024 * 1024)} MiB after the first minute");
        }

        if (launches == 0)
        {
            faults.Add("the random input never launched the figure");
        }

        if (launches == 0)
        {
            faults.Add("the random input never launched the figure");
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\":\"{Level}\",\"car\":{Car},\"seed\":{Seed},\"minutes\":{Minutes},\"launches\":{launches},\"reloads\":{reloads},\"growth_mib\":{peakGrowth / (1024.0 * 1024.0):0.0},\"faults\":{faults.Count}}}"));
        foreach (var fault in faults)
        {
            Console.Error.WriteLine(fault);
        }

        return faults.Count == 0 ? 0 : 1;
    }

    // One random thing a player does: charge and launch, restart, back out of a panel, or click
    // somewhere (shops, poses, stop, the menu). Returns the frame at which to let go.
    private static long Act(ScriptedInput input, Screen screen, Random random, long frame)
    {
        switch (random.Next(6))
        {
            case 0 or 1:
                input.KeyDown(Key.Space);
                return frame + random.Next(3, 90);
            case 2:
                input.KeyDown(Key.R);
                return frame + 1;
            case 3:
                input.KeyDown(Key.Escape); // closes a shop; in the level itself it goes to the menu
                return frame + 1;
            default:
                input.Press(new Vector2(random.Next(screen.Width), random.Next(screen.Height)));
                return frame + random.Next(1, 6);
        }
    }

    private static (Vector2 Min, Vector2 Max) StaticBounds(Host host)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var body in host.FindComponents<Body>())
        {
            if (body.Type == BodyType.Static && float.IsFinite(body.Position.X) && float.IsFinite(body.Position.Y))
            {
                min = Vector2.Min(min, body.Position);
                max = Vector2.Max(max, body.Position);
            }
        }

        return min.X <= max.X ? (min - new Vector2(Margin), max + new Vector2(Margin)) : (new Vector2(-Margin), new Vector2(Margin));
    }

    private static void CheckBodies(Host host, (Vector2 Min, Vector2 Max) bounds, long frame, List<string> faults)
    {
        foreach (var body in host.FindComponents<Body>())
        {
            var p = body.Position;
            var name = body.Object?.Name ?? "?";
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(body.Velocity.X) || !float.IsFinite(body.Velocity.Y))
            {
                faults.Add($"frame {frame}: {name} is at {p} moving {body.Velocity}");
            }
            else if (p.X < bounds.Min.X || p.Y < bounds.Min.Y || p.X > bounds.Max.X || p.Y > bounds.Max.Y)
            {
                faults.Add($"frame {frame}: {name} left the level, at {p}");
            }
        }
    }
}
