/*
 * Drops or throws tagged balls at a saw in a small physics fixture and checks its sprite, sound
 * and spin. Contact comes from simulated movement, so each test must run frames between spawning a
 * ball and reading the result.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class SawTests
{
    /// <summary>
    /// A stored BGM of 1 silences the saw but leaves the blood, so the two effects are decided
    /// separately.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 0, false, false)]
    [InlineData("Car", 0, false, false)]
    [InlineData("Parts", 0, true, true)]
    [InlineData("Player", 0, true, true)]
    [InlineData("Parts", 1, true, false)]
    public void Saw_turns_bloody_and_sounds_only_when_the_figure_touches_it(string tag, int bgm, bool bloody, bool sounds)
    {
        using var f = new HazardFixture();
        f.Host.Settings.SetInt("BGM", bgm);
        var saw = f.Spawn(HazardTemplates.Saw, Vector2.Zero);
        var exp = saw.GetComponent<SawExp>()!;
        var view = saw.GetComponent<SpriteView>()!;
        f.Run(1);
        Assert.Same(exp.normalsaw, view.Sprite);

        f.Ball(new Vector2(0, 1.6f), tag);
        f.Run(30);

        Assert.Same(bloody ? exp.bloodsaw : exp.normalsaw, view.Sprite);
        Assert.Equal(sounds, exp.Sound!.IsPlaying);
        if (sounds)
        {
            Assert.Same(exp.sawsound, exp.Sound.Clip);
        }
    }

    [Fact]
    public void Every_further_touch_replays_the_sound_from_the_start_and_the_blade_keeps_turning()
    {
        // Without gravity the balls fly level, each from its own side, and touch at separate
        // times.
        using var f = new HazardFixture(gravity: false);
        var saw = f.Spawn(HazardTemplates.Saw, Vector2.Zero);
        var sound = saw.GetComponent<SawExp>()!.Sound!;
        f.Ball(new Vector2(1.3f, 0), "Parts", new Vector2(-3, 0));
        Assert.True(f.RunUntil(() => sound.IsPlaying, 60));
        f.Run(20);
        var later = sound.Position;

        f.Ball(new Vector2(-1.3f, 0), "Parts", new Vector2(3, 0));
        f.Run(6);

        Assert.True(sound.IsPlaying);
        // Playback has moved on since the first touch, so a smaller position can only mean a
        // restart.
        Assert.True(sound.Position < later, $"{sound.Position} after {later}");
        Assert.True(Math.Abs(saw.GetComponent<Body>()!.AngularVelocity) > 100f);
    }
}
