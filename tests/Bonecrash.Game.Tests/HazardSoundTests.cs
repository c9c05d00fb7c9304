/*
 * Sets off hazards and hit sounds in a headless fixture and checks what was played. Heard joins
 * the fixture to a MixdownDevice, which lists the plays and can render them as wave data, and
 * Level measures the rendered samples. The hazard test checks the play list first and then the
 * wave, while the pitch test plays one script twice and compares the two lists.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class HazardSoundTests
{
    private static readonly string WavFolder = Path.Combine(Path.GetTempPath(), "bonecrash-sound-tests");

    /// <summary>A hazard fixture whose sound goes to a mix-down instead of a speaker.</summary>
    private static (HazardFixture Fixture, MixdownDevice Device) Heard(bool gravity = true)
    {
        // The fixture takes the device in its constructor and the device's clock reads the
        // fixture's host, so the clock can only be set once both exist.
        var device = new MixdownDevice();
        var f = new HazardFixture(gravity, device);
        device.Clock = () => f.Host.Audio.Clock;
        return (f, device);
    }

    private static (float Peak, double Rms) Level(ReadOnlySpan<short> pcm)
    {
        float peak = 0;
        double sum = 0;
        foreach (var s in pcm)
        {
            // Maps a 16-bit sample to -1 up to just under 1: 16384 gives 0.5 and -32768 gives -1.
            // Working in float also keeps Math.Abs from overflowing on the lowest short.
            var v = s / 32768f;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
        }

        // An empty span gives 0 for both values instead of dividing zero by zero.
        return (peak, pcm.Length == 0 ? 0 : Math.Sqrt(sum / pcm.Length));
    }

    // sets each hazard off the way a level does, then writes what was heard to a wave file
    [Theory]
    [InlineData(HazardTemplates.Saw, "saw")]
    [InlineData(HazardTemplates.Bouncer, "boing")]
    [InlineData(HazardTemplates.Turret, "arrow")]
    [InlineData(HazardTemplates.GunTurret, "gun")]
    [InlineData(HazardTemplates.Tnt, "bang")]
    public void Each_hazard_plays_its_own_clip_at_a_varied_pitch_and_the_wave_has_its_length_and_level(string hazard, string clip)
    {
        var (f, device) = Heard(gravity: hazard != HazardTemplates.Turret && hazard != HazardTemplates.GunTurret);
        using var _ = f;
        UIControllerGame.isGameStart = true;
        switch (hazard)
        {
            case HazardTemplates.Saw:
                f.Spawn(hazard, Vector2.Zero);
                f.Ball(new Vector2(1.3f, 0), "Parts", new Vector2(-3, 0));
                break;
            case HazardTemplates.Bouncer:
                f.Spawn(hazard, Vector2.Zero);
                // No velocity is given here: the ball starts above the bouncer and gravity brings
                // it down, so this case needs gravity on.
                f.Ball(new Vector2(0, 1.2f), "Parts");
                break;
            case HazardTemplates.Tnt:
                f.Spawn(hazard, Vector2.Zero);
                f.Ball(new Vector2(1.2f, 0), velocity: new Vector2(-6, 0));
                break;
            // Both turrets share this case. They need something to shoot at, and a kinematic
            // target is moved by neither gravity nor hits, so it stays where it was put.
            default:
                f.Spawn(hazard, new Vector2(6f, 0f));
                var target = new SceneObject("Target", "Parts");
                target.Transform.Position = new Vector3(0, 0.1f, 0);
                target.AddComponent(new Body { Type = BodyType.Kinematic });
                target.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 1.2f) });
                f.Host.MakeLive(target);
                break;
        }

        f.Run(150);

        var plays = device.Plays.Where(p => p.Clip == clip).ToList();
        Assert.NotEmpty(plays);
        Assert.All(plays, p => Assert.InRange(p.Pitch, 1f - SoundVariety.Spread, 1f + SoundVariety.Spread));
        Assert.All(device.Plays, p => Assert.Equal(clip, p.Clip)); // nothing else sounded

        Directory.CreateDirectory(WavFolder);
        // The GUID keeps test cases that run side by side from writing to the same file.
        var path = Path.Combine(WavFolder, $"{clip}-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, device.RenderWav());
        var wav = File.ReadAllBytes(path);
        File.Delete(path);
        // Skips the header and reads each pair of bytes as one sample. The next line counts one
        // sample per moment, so the length is right only for a single channel.
        var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(wav.AsSpan(Synth.WavHeaderSize));
        var seconds = pcm.Length / (double)Synth.SampleRate;
        // Single throws unless exactly one clip has the name, so a new clip in the test data must
        // be listed here too.
        var length = new[] { HazardSounds.Saw, HazardSounds.Boing, HazardSounds.ArrowShot, HazardSounds.GunFire, HazardSounds.Bang }.Single(c => c.Name == clip).Length;
        var first = plays[0];
        // the mix runs to the end of the last sound: at least the first play's clip at its pitch, less a frame
        Assert.True(seconds >= first.At + (length / first.Pitch) - HazardFixture.Dt - 1e-3, $"{seconds} s");
        // Measuring starts at the first play, because silence before it would pull the rms down.
        // The start time in seconds times the sample rate gives the sample index.
        var (peak, rms) = Level(pcm[(int)(first.At * Synth.SampleRate)..]);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(rms > 0.02, $"rms {rms}");
    }

    [Fact]
    public void Repeated_hits_vary_in_pitch_and_the_same_seed_plays_the_same_pitches()
    {
        // Each call builds a new fixture and component, so a second call starts from the same
        // state as the first and nothing but the seed decides the pitches.
        float[] Pitches()
        {
            var (f, device) = Heard();
            using var _ = f;
            var o = new SceneObject("FXPL");
            var source = o.AddComponent(new SoundSource());
            o.AddComponent(new FXPL { audUsh = source, Ush = GameSounds.Bruise, Per = GameSounds.Fracture });
            f.Host.MakeLive(o);
            f.Run(1); // started: the hit flags are its own from here on
            for (var i = 0; i < 6; i++)
            {
                // Even turns raise the bruise flag and odd ones the fracture flag, which gives the
                // alternating clip order checked below.
                if (i % 2 == 0)
                {
                    FXPL.isUs = true;
                }
                else
                {
                    FXPL.isPer = true;
                }

                f.Run(30); // each clip is over before the next hit
            }

            Assert.Equal(["bruise", "fracture", "bruise", "fracture", "bruise", "fracture"], device.Plays.Select(p => p.Clip));
            return device.Plays.Select(p => p.Pitch).ToArray();
        }

        var first = Pitches();
        // Runs the whole script again and compares pitches exactly; the next line then shows that
        // all the pitches within one run differ, so a constant pitch cannot pass.
        Assert.Equal(first, Pitches());
        Assert.Equal(first.Length, first.Distinct().Count());
        Assert.All(first, p => Assert.InRange(p, 1f - SoundVariety.Spread, 1f + SoundVariety.Spread));
    }
}
