/*
 * Plays a full-power attempt on each prepared level and checks the camera's framing on every frame
 * of the flight. `LevelsAndScreens` pairs levels with window sizes, and the test loads the level,
 * lets it settle, then hands the input to the autoplay driver. `ShareBelow` turns the ground's
 * screen row, counted from the top, into a share of the height: row 540 of 720 gives 0.25.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>What the level camera frames: the figure in flight, the ground low in the view.</summary>
public class FramingTests
{
    public static TheoryData<int, int, int> LevelsAndScreens()
    {
        var rows = new TheoryData<int, int, int>();
        // every level at one of three window shapes, and again at the smallest or the largest 16:9 window
        var screens = new[] { (1280, 720), (1024, 768), (2560, 1080) };
        var sixteenNine = new[] { (640, 360), (1920, 1080) };
        var levels = GameSetup.PreparedLevels();
        for (var i = 0; i < levels.Count; i++)
        {
            // The two lists cycle at lengths 3 and 2, so the third level gets 2560x1080 and
            // 640x360.
            var (w, h) = screens[i % screens.Length];
            rows.Add(levels[i], w, h);
            (w, h) = sixteenNine[i % sixteenNine.Length];
            rows.Add(levels[i], w, h);
        }

        return rows;
    }

    /// <summary>Share of the screen's height, from its bottom edge, that lies below world height <paramref name="y"/>.</summary>
    private static float ShareBelow(Camera camera, float y, int height) => (height - camera.WorldToScreen(new Vector3(0, y, 0)).Y) / height;

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void In_flight_the_view_keeps_the_ground_low_and_the_figure_in_sight(int level, int width, int height)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out _, input, LevelPlay.Seed);
        GameSetup.Register(host);
        host.Screen.Resize(width, height);
        host.Scenes.Load(SettingsKeys.Level(level));
        PlayScene.Frames(host, 30, 1f / 60f);

        var camera = Camera.Main(host)!;
        var follow = host.FindComponent<Camera2DFollow>()!;
        // Throws if the level gave the follower no ground height, so such a level fails here.
        var ground = follow.groundTop!.Value;

        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = LevelPlay.FullCharge });
        var flown = 0;
        var worst = 0f;
        for (var n = 0; n < 60 * 25 && !autoplay.IsDone; n++)
        {
            host.RunFrame(1f / 60f);
            // Frames before the launch are neither counted nor checked.
            if (UIControllerGame.AttemptRunning)
            {
                flown++;
                worst = Math.Max(worst, ShareBelow(camera, ground, height));
                var figure = camera.WorldToScreen(host.FindWithTag(FigureTemplate.PlayerTag)!.Transform.Position).Y;
                Assert.True(figure >= 0 && figure <= height, $"LVL{level} frame {flown} of the flight: the figure is at row {figure:0} of {height}");
                // Two seconds into the flight the view must have reached its flight size, at most
                // 5% above it and not below.
                if (flown == 120)
                {
                    Assert.InRange(camera.OrthographicSize, follow.FlightSize, follow.FlightSize * 1.05f);
                }
            }
        }

        // Also proves that the size check at frame 120 was reached; a shorter flight would
        // otherwise skip it unnoticed.
        Assert.True(flown > 120, $"LVL{level}: the attempt flew {flown} frames only");
        Assert.True(worst < 1f / 3f, $"LVL{level}: the ground filled {worst:P0} of the view in flight");
    }
}
