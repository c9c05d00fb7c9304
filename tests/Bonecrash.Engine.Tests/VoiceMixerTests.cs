/*
 * Checks VoiceMixer from its caller's side: what Render writes for the voices started, and what
 * their handles still reach. Four tests pull blocks through Pull and compare the samples with
 * values worked out from the clip; the other two repeat the start, change, stop and reclaim cycle,
 * one counting allocated bytes, the other with Render running on a second thread. A voice goes
 * through one order of calls: Start returns a handle or -1, Render carries the voice to its end,
 * and Reclaim then frees its slot. Each test builds its own mixer, so no state passes between
 * them.
 */
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class VoiceMixerTests
{
    // sample k is (k + 1) / 1000: where a voice is in its clip can be read off the output
    private static SoundClip Counting(int samples) =>
        new("counting", Enumerable.Range(1, samples).Select(k => k / 1000f).ToArray(), Synth.SampleRate);

    /// <summary>Renders <paramref name="total"/> samples in blocks of the given sizes, in turn, as an output thread asks for them.</summary>
    private static float[] Pull(VoiceMixer mixer, int total, params int[] blocks)
    {
        var output = new float[total];
        for (int at = 0, b = 0; at < total; b++)
        {
            // The last block is cut to what is left, so exactly total samples are rendered. The
            // sizes must not all be zero, or the loop would never advance.
            var n = Math.Min(blocks[b % blocks.Length], total - at);
            mixer.Render(output.AsSpan(at, n));
            at += n;
        }

        return output;
    }

    [Theory]
    [InlineData(1f, 1000, new[] { 441 })]
    [InlineData(0.7f, 1000, new[] { 1, 997, 64, 333 })] // the menu music's volume, blocks that cut the loop anywhere
    [InlineData(0.25f, 7, new[] { 5, 3 })] // a clip shorter than a block wraps inside it
    public void A_loop_repeats_its_clip_sample_for_sample_at_its_volume_with_no_seam(float volume, int length, int[] blocks)
    {
        var mixer = new VoiceMixer();
        var clip = Counting(length);
        var voice = mixer.Start(clip, 1f, volume, loop: true);

        // Three and a half passes, so the output crosses the loop point three times and stops
        // mid-clip: for length 7 that is 21 + 3 = 24 samples.
        var output = Pull(mixer, (length * 3) + (length / 2), blocks);

        for (var i = 0; i < output.Length; i++)
        {
            // Compared without a tolerance, so a read position that drifted by even a fraction of
            // a sample over the passes would fail here.
            Assert.Equal(clip.Samples[i % length] * volume, output[i]);
        }

        Assert.True(mixer.IsPlaying(voice));
    }

    /// <summary>
    /// The expected count is the clip's 100 samples divided by pitch: 100 / 2 = 50 and 100 / 0.5 =
    /// 200.
    /// </summary>
    [Theory]
    [InlineData(1f, 100)]
    [InlineData(2f, 50)]
    [InlineData(0.5f, 200)]
    public void A_clip_plays_once_for_its_length_over_pitch_then_its_voice_ends_and_is_taken_back(float pitch, int sounding)
    {
        var mixer = new VoiceMixer(capacity: 1);
        var clip = Counting(100);
        var voice = mixer.Start(clip, pitch, 1f, loop: false);

        var output = Pull(mixer, 400, 64);

        // No sample of the counting clip is 0, so the non-zero outputs count exactly how long the
        // voice sounded.
        Assert.Equal(sounding, output.Count(x => x != 0f));
        Assert.All(output.Skip(sounding), x => Assert.Equal(0f, x));
        // at pitch 0.5 every other sample lies halfway between two of the clip's
        Assert.Equal(pitch == 0.5f ? 0.0015f : clip.Samples[(int)pitch], output[1], 6);
        Assert.False(mixer.IsPlaying(voice));
        Assert.Equal(-1, mixer.Start(clip, 1f, 1f, false)); // its slot is not free until taken back

        mixer.Reclaim();
        var next = mixer.Start(clip, 1f, 1f, false);
        Assert.NotEqual(-1, next);
        // If the stale handle did reach the new voice, its volume would ramp to 0 within the
        // one-sample render below, and that sample would be 0 instead of 0.001.
        mixer.SetVolume(voice, 0f); // the old handle no longer reaches the slot's new voice
        Assert.Equal(clip.Samples[0], Pull(mixer, 1, 1)[0]);
    }

    [Fact]
    public void A_stop_fades_out_over_a_few_milliseconds_instead_of_cutting_the_wave()
    {
        var mixer = new VoiceMixer();
        // A constant wave makes the output equal to the gain times 0.5, so the shape of the fade
        // can be read straight from the samples.
        var clip = new SoundClip("dc", Enumerable.Repeat(0.5f, Synth.SampleRate).ToArray());
        var voice = mixer.Start(clip, 1f, 0.8f, loop: true);
        Pull(mixer, 300, 300);

        mixer.Stop(voice);
        // The handle reports the voice as ended at once, while the mixer still renders its fade;
        // Sounding is what shows when the fade is over.
        Assert.False(mixer.IsPlaying(voice));
        // Blocks of 50 make the fade carry on from one render to the next, and 400 samples have to
        // outlast it for the silence after it to be seen.
        var tail = Pull(mixer, 400, 50);

        var fade = tail.TakeWhile(x => x > 0f).ToArray();
        Assert.Equal(VoiceMixer.FadeFrames - 1, fade.Length); // the last step of the fade lands on 0
        // The voice sounds at 0.5 * 0.8 = 0.4, and the fade takes that down in FadeFrames equal
        // steps, the first of them already applied to the first sample.
        var step = 0.4f / VoiceMixer.FadeFrames;
        Assert.Equal(0.4f - step, fade[0], 5);
        for (var i = 1; i < fade.Length; i++)
        {
            Assert.Equal(step, fade[i - 1] - fade[i], 5);
        }

        Assert.All(tail.Skip(fade.Length), x => Assert.Equal(0f, x, 6));
        Assert.Equal(0, mixer.Sounding);
    }

    [Fact]
    public void Volume_ramps_over_one_render_and_a_loop_switched_off_plays_its_pass_out()
    {
        var mixer = new VoiceMixer();
        var clip = new SoundClip("dc", Enumerable.Repeat(1f, 100).ToArray());
        var voice = mixer.Start(clip, 1f, 1f, loop: true);
        Pull(mixer, 150, 150); // half way through the second pass

        mixer.SetVolume(voice, 0.5f);
        // The ramp spreads the change from 1 to 0.5 over the ten samples of this render, 0.05
        // each, so the first is 0.95 and the last lands on the target.
        var ramp = Pull(mixer, 10, 10);
        Assert.Equal(0.95f, ramp[0], 5);
        Assert.Equal(0.5f, ramp[9], 5);
        Assert.All(Pull(mixer, 10, 10), x => Assert.Equal(0.5f, x));

        mixer.SetLoop(voice, false);
        // Blocks of 7 do not divide the 30 samples left, so the voice ends two samples into the
        // fifth block and the rest of that block must stay silent.
        var rest = Pull(mixer, 100, 7);
        Assert.Equal(30, rest.Count(x => x != 0f)); // samples 170 to 199, the end of the second pass
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void Starts_changes_renders_and_take_backs_allocate_nothing()
    {
        var mixer = new VoiceMixer(capacity: 8);
        var clip = Counting(500);
        var output = new float[256];
        Round(mixer, clip, output); // compiles the code

        // the runtime's own work on this thread (tiering under load) can land in one round; a real
        // allocation in the mixer lands in every round
        var least = long.MaxValue;
        // Keeps the smallest count of up to three rounds and stops early once a round has
        // allocated nothing.
        for (var round = 0; round < 3 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Round(mixer, clip, output);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);

        static void Round(VoiceMixer mixer, SoundClip clip, float[] output)
        {
            for (var frame = 0; frame < 200; frame++)
            {
                var voice = mixer.Start(clip, 1f + (frame % 5 * 0.1f), 0.5f, loop: frame % 2 == 0);
                mixer.SetPitch(voice, 1.5f);
                mixer.SetVolume(voice, 0.25f);
                mixer.Render(output);
                mixer.Stop(voice);
                // Rendering between Stop and Reclaim moves the fade on, since a slot comes back
                // only after its voice has ended.
                mixer.Render(output);
                mixer.Reclaim();
            }
        }
    }

    [Fact]
    public void Voices_started_and_stopped_while_another_thread_mixes_all_end_and_are_taken_back()
    {
        var mixer = new VoiceMixer(capacity: 16);
        var clips = new[] { Counting(300), Counting(2000), new SoundClip("low rate", new float[900], 22050) };
        using var done = new CancellationTokenSource();
        // An exception that escaped a plain thread would end the test process, so it is kept here
        // and asserted after Join.
        Exception? failed = null;
        long renders = 0;
        var output = new Thread(() =>
        {
            var block = new float[128];
            try
            {
                while (!done.IsCancellationRequested)
                {
                    mixer.Render(block);
                    Interlocked.Increment(ref renders);
                }
            }
            catch (Exception ex)
            {
                failed = ex;
            }
        });
        output.Start();

        var voices = new List<long>();
        // The fixed seed repeats the same choices on every run; how they interleave with the
        // renders still varies.
        var random = new Random(7);
        for (var i = 0; i < 20_000; i++)
        {
            // Pitch runs from 0.5 up to just under 1.5. With three clips, i % 3 picks both clip
            // and loop flag, so only the first clip ever loops. A full mixer returns -1, which is
            // not kept.
            var v = mixer.Start(clips[i % clips.Length], 0.5f + (float)random.NextDouble(), 1f, loop: i % 3 == 0);
            if (v >= 0)
            {
                voices.Add(v);
            }

            // Holds the list to ten handles at most, leaving other slots for voices that are
            // fading or waiting for Reclaim. A picked voice may have ended by itself already, so
            // SetPitch and Stop are also called with outdated handles.
            if (voices.Count > 10 || (voices.Count > 0 && random.Next(3) == 0))
            {
                var k = random.Next(voices.Count);
                mixer.SetPitch(voices[k], 2f);
                mixer.Stop(voices[k]);
                voices.RemoveAt(k);
            }

            mixer.Reclaim();
        }

        // Looping voices do not end by themselves, so the wait below depends on this stop.
        voices.ForEach(mixer.Stop);
        var waitUntil = Environment.TickCount64 + 10_000;
        // The output thread must still be running here, because only its renders finish the fades.
        // The deadline turns a stuck voice into a failed assertion instead of a hang.
        while (mixer.Sounding > 0 && Environment.TickCount64 < waitUntil)
        {
            Thread.Sleep(1);
        }

        done.Cancel();
        output.Join();
        Assert.Null(failed);
        Assert.True(renders > 0);
        Assert.Equal(0, mixer.Sounding);
        mixer.Reclaim();
        for (var i = 0; i < 16; i++)
        {
            Assert.NotEqual(-1, mixer.Start(clips[0], 1f, 1f, false)); // every slot came back
        }
    }
}
