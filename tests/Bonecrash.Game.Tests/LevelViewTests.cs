using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>
/// Whole attempts on every prepared level at every view size, with the player looking around to the
/// far ends before the launch and after the stop, watching what the camera shows on every frame.
/// </summary>
public class LevelViewTests
{
    private const int Attempts = 20;

    public static TheoryData<int> AllLevels() => new(GameSetup.PreparedLevels());

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Attempts_at_every_charge_never_show_past_the_grounds_ends_or_the_backdrop(int level)
    {
        var faults = new List<string>();
        for (var k = 0; k < Attempts; k++)
        {
            var charge = 0.05f + ((LevelPlay.FullCharge - 0.05f) * k / (Attempts - 1));
            var set = k % LevelShell.VehicleSetCount;
            var size = ViewSize.Min + ((ViewSize.Max - ViewSize.Min) * ((k * 7) % Attempts) / (Attempts - 1));
            Watch(level, set, charge, size, faults);
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults.Take(10)));
    }

    private static void Watch(int level, int set, float charge, float size, List<string> faults)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out _, input, LevelPlay.Seed);
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.Car, set);
        host.Settings.SetFloat(SettingsKeys.Camsize, size);
        host.Scenes.Load(SettingsKeys.Level(level));
        host.RunFrame(1f / 60f);

        // the solid ground's own extent, from its colliders
        var floors = host.Objects.Where(o => o.Name == Obstacles.Floor).Select(o => (o.Transform.Position, o.GetComponent<BoxCollider>()!.Size)).ToList();
        Assert.NotEmpty(floors);
        var left = floors.Min(f => f.Position.X - (f.Size.X / 2));
        var right = floors.Max(f => f.Position.X + (f.Size.X / 2));
        var bottom = floors.Min(f => f.Position.Y - (f.Size.Y / 2));
        var layers = new[] { "Sky", "Mountains", "Hills" }.Select(n => host.Objects.Single(o => o.Name == n).GetComponent<SpriteView>()!).ToArray();

        var frame = 0;
        void Check()
        {
            frame++;
            var camera = Camera.Main(host)!;
            var c = camera.Transform.Position;
            var half = new Vector2(camera.OrthographicSize * camera.Aspect, camera.OrthographicSize);
            var where = $"LVL{level} set {set} charge {charge:0.00} frame {frame}: view {c.X - half.X:0.00}..{c.X + half.X:0.00} x {c.Y - half.Y:0.00}..{c.Y + half.Y:0.00}";
            if (c.X - half.X < left - 1e-3f || c.X + half.X > right + 1e-3f || c.Y - half.Y < bottom)
            {
                faults.Add($"{where} leaves the ground {left:0.00}..{right:0.00} above {bottom:0.00}");
            }

            foreach (var layer in layers)
            {
                var (min, max) = DrawnBounds(layer);
                // every layer spans the view; the sky also reaches above it
                if (c.X - half.X < min.X || c.X + half.X > max.X || (layer == layers[0] && c.Y + half.Y > max.Y))
                {
                    faults.Add($"{where} leaves the {layer.Object.Name} {min.X:0.00}..{max.X:0.00} below {max.Y:0.00}");
                }
            }
        }

        void Run(int frames)
        {
            for (var n = 0; n < frames; n++)
            {
                host.RunFrame(1f / 60f);
                Check();
            }
        }

        // wait out the cover, then zoom out over the level's left part and drag to its left and top ends
        Run(60);
        LookAround(input, Run, new Vector2(200, 360), new Vector2(1100, 500));

        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = charge });
        var launched = false;
        for (var n = 0; n < 60 * 25 && !autoplay.IsDone; n++)
        {
            Run(1);
            launched |= UIControllerGame.isGameStart;
        }

        // after the stop, beside the result panel: to the right and bottom ends
        Run(5);
        LookAround(input, Run, new Vector2(1200, 200), new Vector2(-1100, -500));

        Assert.True(autoplay.IsDone && launched, $"LVL{level} set {set} charge {charge}: the attempt did not finish");
    }

    /// <summary>Ten wheel notches out at <paramref name="at"/>, then four long drags from there by <paramref name="by"/> pixels.</summary>
    private static void LookAround(ScriptedInput input, Action<int> run, Vector2 at, Vector2 by)
    {
        input.MoveTo(at);
        for (var n = 0; n < 10; n++)
        {
            input.Scroll(-1);
            run(3);
        }

        for (var n = 0; n < 4; n++)
        {
            input.Press(at);
            run(1);
            for (var step = 1; step <= 5; step++)
            {
                input.MoveTo(at + (by * step / 5f));
                run(1);
            }

            input.Release();
            run(2);
        }
    }

    private static (Vector2 Min, Vector2 Max) DrawnBounds(SpriteView view)
    {
        var m = view.LocalToWorld();
        var a = Vector2.Transform(view.Sprite!.BoundsMin, m);
        var b = Vector2.Transform(view.Sprite.BoundsMax, m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
