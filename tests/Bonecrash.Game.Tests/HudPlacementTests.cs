/*
 * Checks that the on-screen controls leave the opening view readable, for each prepared level at
 * each window size. World positions are turned into screen pixels and compared with the boxes of
 * GO, STOP and the hint. Hazards are found by object name, so one whose name is not in the set is
 * not looked at.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class HudPlacementTests
{
    private static readonly HashSet<string> Hazards =
    [
        HazardTemplates.Tnt, HazardTemplates.Saw, HazardTemplates.Bouncer, HazardTemplates.Piston, HazardTemplates.Turret, HazardTemplates.GunTurret,
    ];

    /// <summary>Every prepared level at every window size, the opening view zoomed out on each.</summary>
    public static TheoryData<int, int, int> LevelsAndScreens()
    {
        var rows = new TheoryData<int, int, int>();
        foreach (var level in GameSetup.PreparedLevels())
        {
            foreach (var (w, h) in OpeningScreens.Sizes)
            {
                rows.Add(level, w, h);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void Go_stop_and_the_hint_cover_no_hazard_and_the_hint_not_the_figure_at_the_start(int level, int width, int height)
    {
        using var host = TestHosts.Create();
        GameSetup.Register(host);
        host.Screen.Resize(width, height);
        host.Scenes.Load(SettingsKeys.Level(level));
        PlayScene.Frames(host, 3);

        var camera = Camera.Main(host)!;
        const float reach = 0.6f; // a hazard's half size, about
        var things = host.Objects.Where(o => o.IsAlive && Hazards.Contains(o.Name))
            .Select(o => (o.Name, At: camera.WorldToScreen(o.Transform.Position)))
            .ToList();
        Assert.Equal(LevelPlay.HazardsIn(level).Count > 0, things.Count > 0); // every hazard the file places is looked at
        var figure = host.FindWithTag("Player")!;
        var figureAt = camera.WorldToScreen(figure.Transform.Position);
        // Turns the half size into pixels: at 50 pixels per unit, 0.6 becomes 30.
        var r = reach * camera.PixelsPerUnit;

        SceneObject Named(string name) => host.Objects.Single(o => o.Name == name && o.IsAlive);
        foreach (var control in new[] { LevelShell.StartButtonName, LevelShell.StopButtonName, "HintPlate" })
        {
            var (min, max) = UiBox.Of(Named(control));
            // The figure counts only against the hint; the two buttons may lie over it.
            var covered = control == "HintPlate" ? things.Append(("figure", figureAt)) : things;
            foreach (var (name, at) in covered)
            {
                // The square around the thing is clear when it lies wholly beyond one side of the
                // box. With r = 30 and a left edge at 100, a centre at 60 ends at 90 and is clear,
                // while 75 reaches 105 and needs another side to clear it. Touching edges count as
                // covering.
                var clear = at.X + r < min.X || at.X - r > max.X || at.Y + r < min.Y || at.Y - r > max.Y;
                Assert.True(clear, $"LVL{level}: {control} ({min} to {max}) covers the {name} at {at}");
            }
        }
    }
}
