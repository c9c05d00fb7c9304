/*
 * Checks how an attempt ends: by the figure resting, by the time limit, or by a manual stop. Scene
 * builds a level HUD, a floor, a one-part figure and an AttemptEndWatcher, and runs one frame.
 * Each test then raises the static UIControllerGame.isGameStart and steps frames until isGameStop
 * changes or enough time has passed. Payment and the level-end report are checked through the
 * settings and the analytics file.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class AttemptEndTests
{
    /// <summary>A controller, a watcher and a one-part "figure" lying on a floor.</summary>
    private static (Host Host, Hud Hud, Body Part) Scene(Vector2 partVelocity)
    {
        var (host, hud) = Hud.Start("LVL1", h =>
        {
            h.Settings.SetInt(SettingsKeys.Car, 1); // no push
            GameServices.Ensure(h);
        });
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector2(200, 1) });
        host.MakeLive(floor);

        var figure = new SceneObject("figure");
        var part = figure.AddChild(new SceneObject("part", "Player"));
        // The half-unit box centred at height 0.25 has its underside at 0, level with the top of
        // the floor.
        part.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        var body = part.AddComponent(new Body { Type = BodyType.Kinematic });
        part.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        figure.AddComponent(new IgnoreCollision { Parts = new[] { part.Transform } });
        host.MakeLive(figure);
        hud.Root.AddComponent(new AttemptEndWatcher());
        PlayScene.Frames(host, 1);
        body.Velocity = partVelocity;
        return (host, hud, body);
    }

    [Fact]
    public void A_resting_figure_ends_the_attempt_once_with_the_level_end_report()
    {
        var (host, hud, _) = Scene(Vector2.Zero);
        using var _h = host;
        UIControllerGame.isGameStart = true;

        var frames = PlayScene.FramesUntil(host, () => UIControllerGame.isGameStop, 400);
        Assert.InRange(frames, 170, 185); // 0.5 s grace, then 3 s of rest, in 0.02 s steps
        Assert.True(hud.Shown("EndPanel"));
        Assert.False(UIControllerGame.isPlayerEnd);

        var money = host.Settings.GetInt(SettingsKeys.Money);
        // Six more seconds, longer than the whole rest countdown, would expose a second payment.
        PlayScene.Frames(host, 300);
        Assert.Equal(money, host.Settings.GetInt(SettingsKeys.Money)); // paid once

        host.Quit(); // the level-end report is buffered until the next flush
        var lines = File.ReadAllLines(Path.Combine(host.DataDirectory, "analytics.jsonl"));
        Assert.Single(lines, l => l.Contains("\"level_finish\"", StringComparison.Ordinal) && l.Contains("scr-0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_moving_figure_keeps_the_attempt_going_until_the_time_limit_and_a_stop_press_wins()
    {
        var (host, _, body) = Scene(new Vector2(3, 0));
        using var _h = host;
        UIControllerGame.isGameStart = true;
        // Dynamic with no gravity, the part glides at 3 units a second without being pressed onto
        // the floor. The velocity is set again after the type changes.
        body.Type = BodyType.Dynamic;
        body.GravityScale = 0;
        body.Velocity = new Vector2(3, 0);

        PlayScene.Frames(host, 400); // 8 s of sliding: never at rest
        Assert.False(UIControllerGame.isGameStop);
        var frames = PlayScene.FramesUntil(host, () => UIControllerGame.isGameStop, 1000);
        // 25 s is 1250 steps of 0.02 s; 400 have already run, which leaves about 850.
        Assert.InRange(frames, 800, 860); // the 25 s limit

        // once stopped by hand, nothing raises the end again
        var (host2, hud2, _) = Scene(Vector2.Zero);
        using var _h2 = host2;
        UIControllerGame.isGameStart = true;
        PlayScene.Frames(host2, 10);
        hud2.Controller.StopGame();
        // The resting figure would end the attempt after about 175 frames, so 300 give the watcher
        // ample time to act if the stop were ignored.
        PlayScene.Frames(host2, 300);
        Assert.False(UIControllerGame.isPlayerEnd);
        host2.Quit();
        // The file may not exist when nothing was reported, so its existence is tested before it
        // is read.
        Assert.False(File.Exists(Path.Combine(host2.DataDirectory, "analytics.jsonl"))
            && File.ReadAllText(Path.Combine(host2.DataDirectory, "analytics.jsonl")).Contains("level_finish", StringComparison.Ordinal));
    }
}
