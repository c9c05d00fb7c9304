/*
 * Plays the blood and firework templates through their life in a host, and examines the game's hit
 * and firework clips for length, loudness and difference.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class ContentEffectsTests
{
    [Theory]
    [InlineData("Blood", BloodDrops.LifeTime, 0)]
    [InlineData("Salut0", Solut.LifeTime, 0)]
    [InlineData("Salut2", Solut.LifeTime, 1)]
    public void Effects_remove_themselves_after_their_life(string template, float life, int bgm)
    {
        using var host = TestHosts.Create(out _);
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.BGM, bgm);
        var effect = host.Clone(host.Templates.Find(template)!, new Vector3(2, 3, 0));
        var elapsed = 0f;
        // Stops between 0.1 and 0.05 s before the end, so that the six further frames, 0.3 s, land
        // about 0.2 s past it.
        while (elapsed < life - 0.1f)
        {
            host.RunFrame(0.05f);
            elapsed += 0.05f;
        }

        Assert.True(effect.IsAlive, "gone too early");
        if (effect.GetComponent<SoundSource>() is { } sound)
        {
            // A BGM value of 0 means sound on. StartedCount covers a clip that has already
            // finished by now.
            Assert.Equal(bgm == 0, sound.IsPlaying || host.Audio.StartedCount > 0);
        }

        for (var i = 0; i < 6; i++)
        {
            host.RunFrame(0.05f);
        }

        Assert.False(effect.IsAlive, "still there after its life");
    }

    [Fact]
    public void The_hit_and_firework_sounds_are_short_loud_and_different()
    {
        SoundClip[] clips = [GameSounds.Bruise, GameSounds.Fracture, GameSounds.Splash, GameSounds.Pop(0), GameSounds.Pop(1), GameSounds.Pop(2)];
        Assert.All(clips, c =>
        {
            Assert.InRange(c.Length, 0.1f, 1.5f);
            Assert.InRange(Synth.Peak(c.Samples), 0.5f, 1f);
            Assert.All(c.Samples, s => Assert.True(float.IsFinite(s)));
        });
        // Each clip is reduced to every 97th of its first 4000 samples as a fingerprint.
        Assert.Equal(clips.Length, clips.Select(c => string.Join(',', c.Samples.Take(4000).Where((_, i) => i % 97 == 0))).Distinct().Count());
    }
}
