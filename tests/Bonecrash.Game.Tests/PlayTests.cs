/*
 * Plays one whole attempt on a host stepped frame by frame, then checks the text forms of settings
 * keys and level names. The attempt test builds a HUD, a figure and a wall and acts only through
 * key events, so charge, launch, fracture, stop and prize each depend on the frames run before
 * them. Results are read from static game state, the HUD labels and the stored settings. The two
 * theories below it need no host.
 */
using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class PlayTests
{
    [Fact]
    public void An_attempt_from_charge_to_prize_through_the_buttons()
    {
        var input = new ScriptedInput();
        var host = TestHosts.Create(out _, input);
        // This opening balance is the first term of the sum checked at the end: 5 + 2 + 12 = 19
        // coins.
        host.Settings.SetInt(SettingsKeys.Money, 5);

        var hud = new Hud("LVL1");
        var canvas = new SceneObject("canvas");
        canvas.AddComponent(new Canvas());
        var start = canvas.AddChild(new SceneObject("start"));
        start.AddComponent(new RectLayout(200, 200));
        var meter = start.AddComponent(new ButtonStart { BTNStart = start.AddComponent(new Image(Color.White)) });
        meter.BindTo(start.AddComponent(new Button { Shortcut = Key.Space }));
        var stop = canvas.AddChild(new SceneObject("stop"));
        stop.AddComponent(new RectLayout(100, 100) { AnchoredPosition = new Vector2(300, 0) }); // beside the start button: a key reaches no covered button
        stop.AddComponent(new Button { Shortcut = Key.S }).Click += hud.Controller.StopGame;

        var (partObj, part, body) = PlayScene.Part("body", Vector2.Zero, Vector2.Zero, mass: 4);
        var figure = new SceneObject("figure");
        figure.AddChild(partObj);
        figure.AddComponent(new IgnoreCollision { Parts = new[] { partObj.Transform } });
        PlayScene.Live(host, hud.Root, canvas, figure, PlayScene.Wall(3f));
        // A frame runs before any key is pressed to show the figure at rest: its body is
        // kinematic, so gravity does not move it while the force charges.
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(BodyType.Kinematic, body.Type);

        // Ten 0.02 s frames charge 0.3: thrown at 11 + 0.3 × 6 = 12.8 m/s, a fracture of the body worth 12.
        input.KeyDown(Key.Space);
        PlayScene.Frames(host, 10);
        Assert.Equal(0.3f, ButtonStart.Force, 4);
        Assert.False(IgnoreCollision.isStart);
        // Holding the key only charges the throw; the launch comes in the frame after the release.
        input.KeyUp(Key.Space);
        host.RunFrame(PlayScene.Dt);
        Assert.True(IgnoreCollision.isStart);
        Assert.True(hud.Shown("BTNStop"));
        Assert.Equal(12.8f, body.Velocity.Length(), 3);
        Assert.Equal(IgnoreCollision.LaunchAngle, MathF.Atan2(body.Velocity.Y, body.Velocity.X) * 180f / MathF.PI, 2);

        // Fifty frames of 0.02 s give the figure one second to reach the wall and be damaged.
        Assert.True(PlayScene.FramesUntil(host, () => part.dmg, 50) > 0);
        PlayScene.Frames(host, 5);
        Assert.Equal((0, 1, 12), (UIControllerGame.Ushibov, UIControllerGame.Perelomov, UIControllerGame.ScoreGamePlay));
        Assert.Equal("Счет: 162", hud.TextOf("ScoreText"));

        input.KeyDown(Key.S);
        host.RunFrame(PlayScene.Dt);
        input.KeyUp(Key.S);
        PlayScene.Frames(host, (int)MathF.Ceiling(UIControllerGame.PrizeCountSeconds / PlayScene.Dt) + 2); // the prize counts up

        Assert.True(UIControllerGame.isGameStop);
        Assert.Equal(5 + 2 + 12, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal("14", hud.TextOf("MoneyWin"));
        Assert.True(NewRecord.isNewRecord);
        Assert.Equal(162, host.Settings.GetInt("BestScoreLVL1"));
    }

    [Theory]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    [InlineData("")]
    public void Numbered_keys_are_plain_decimal_in_every_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Set inside the try so that the finally block restores the old culture even when an
            // assertion fails.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal("LVL12", SettingsKeys.Level(12));
            // The negative number is the telling case: a culture such as sv-SE may write its minus
            // as U+2212 instead of the ASCII hyphen, which would give a different key.
            Assert.Equal("Car-1", SettingsKeys.CarOwned(-1));
            Assert.Equal("Skin3", SettingsKeys.SkinOwned(3));
            Assert.Equal("Obj1000000", SettingsKeys.Obj(1000000));
            Assert.Equal("BestScoreRedactor", SettingsKeys.BestScore("Redactor"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// A name counts only if writing its number back gives the same text: "LVL01" would parse as 1,
    /// but level 1 is written "LVL1", so it yields null. Zero and negative numbers yield null too.
    /// </summary>
    [Theory]
    [InlineData("LVL1", 1)]
    [InlineData("LVL12", 12)]
    [InlineData("LVL01", null)]
    [InlineData("LVL0", null)]
    [InlineData("LVL-1", null)]
    [InlineData("LVL+1", null)]
    [InlineData("LVL 1", null)]
    [InlineData("lvl1", null)]
    [InlineData("LVL", null)]
    [InlineData("LVLx", null)]
    [InlineData("MainMenu", null)]
    public void Only_the_written_form_of_a_level_name_is_a_level(string name, int? expected) =>
        Assert.Equal(expected, SceneNames.LevelNumber(name));
}
