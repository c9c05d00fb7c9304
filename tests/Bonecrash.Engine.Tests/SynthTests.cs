/*
 * Checks the Synth toolkit from raw waveforms up to finished wave files. Sound is judged by
 * measurements rather than by stored samples: rising zero crossings give the frequency, Peak and
 * Rms the level, and a constant signal from Ones makes an envelope's gain directly readable. Other
 * tests follow the path of a tune, where pattern text becomes notes, Render turns notes into
 * samples through an instrument, and ToWav or ToPcm16 turns samples into 16-bit data. The expected
 * numbers are worked out by hand from the inputs.
 */
using System.Buffers.Binary;
using System.Text;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class SynthTests
{
    /// <summary>
    /// Counts steps from a negative sample to one at or above zero, about one for each cycle, so
    /// over one second the count is close to the frequency in Hz. A negative end means the end of
    /// the array, and the loop starts at 1 or later because it looks one sample back.
    /// </summary>
    private static int RisingZeroCrossings(float[] s, int from = 0, int to = -1)
    {
        to = to < 0 ? s.Length : to;
        var n = 0;
        for (var i = Math.Max(1, from); i < to; i++)
        {
            // Zero belongs to the upper side, so -0.1, 0, 0.1 counts once and not twice.
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Root mean square from the given index to the end. The index must lie below the length, or
    /// the division is zero by zero and yields NaN.
    /// </summary>
    private static double Rms(float[] s, int from = 0)
    {
        var sum = 0.0;
        for (var i = from; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i];
        }

        return Math.Sqrt(sum / (s.Length - from));
    }

    private static float[] Ones(float seconds) => Enumerable.Repeat(1f, Synth.SamplesFor(seconds)).ToArray();

    /// <summary>A clip built from most of the toolkit, as the game builds its sounds.</summary>
    private static float[] Recipe(int seed)
    {
        // The seed reaches only this noise; thump and tune are the same for every seed, so two
        // recipes differ through the crack alone.
        var crack = Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.3f, seed), 2000), 0.04f);
        var thump = Synth.Adsr(Synth.Sweep(Waveform.Sine, 180, 60, 0.3f), 0.005f, 0.05f, 0.4f, 0.1f);
        var tune = Synth.Render(Synth.ParsePattern("C4 E4 G4+C5:2"), 240, (f, s, v) => Synth.Fade(Synth.Square(f, s, v), 0.002f, 0.01f));
        return Synth.Normalize(Synth.Concat(Synth.Mix(crack, thump), Synth.LowPass(tune, 3000)));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sound_and_another_seed_another()
    {
        Assert.Equal(Synth.ToWav(Synth.MakeClip("x", Recipe(7))), Synth.ToWav(Synth.MakeClip("x", Recipe(7))));
        Assert.NotEqual(Recipe(7), Recipe(8));

        var noise = Synth.Noise(1f, seed: 3);
        // A full second of noise should come close to both limits and average near zero, which
        // rules out a narrowed or shifted range.
        Assert.InRange(noise.Min(), -1f, -0.99f);
        Assert.InRange(noise.Max(), 0.99f, 1f);
        Assert.InRange(noise.Average(), -0.02f, 0.02f);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_run_at_their_frequency_within_their_amplitude(Waveform wave)
    {
        var s = Synth.Tone(wave, 441, 1f, amplitude: 0.5f);

        Assert.Equal(Synth.SampleRate, s.Length);
        // One crossing either way is allowed, since the count depends on where in the cycle the
        // tone starts and ends. The peak may fall a little short because samples can miss the
        // exact crest.
        Assert.InRange(RisingZeroCrossings(s), 440, 442);
        Assert.InRange(Synth.Peak(s), 0.49f, 0.5f);
    }

    [Fact]
    public void A_sweep_glides_evenly_in_pitch_from_start_to_end()
    {
        var s = Synth.Sweep(Waveform.Sine, 200, 800, 1f);
        // A window of a tenth of a second turns an average of 400 Hz into about 40 crossings. The
        // pitch follows 200 * 4^t, which gives about 230 Hz after the first tenth and 696 Hz where
        // the last one begins.
        var tenth = Synth.SampleRate / 10;

        Assert.InRange(RisingZeroCrossings(s, 0, tenth), 20, 23); // 200..230 Hz
        // halfway through, an even glide in pitch is at 400 Hz (a linear one in Hz would be at 500)
        Assert.InRange(RisingZeroCrossings(s, (Synth.SampleRate / 2) - (tenth / 2), (Synth.SampleRate / 2) + (tenth / 2)), 38, 42);
        Assert.InRange(RisingZeroCrossings(s, s.Length - tenth), 73, 77); // 695..800 Hz
    }

    [Theory]
    [InlineData(3f, 0.9f)]
    [InlineData(0.01f, 0.9f)]
    [InlineData(5f, 1f)]
    [InlineData(5f, 7f)] // asked peak above full scale stays at full scale
    public void Normalising_brings_the_peak_to_its_target_and_every_sample_into_range(float loudness, float target)
    {
        var mixed = Synth.Mix(Synth.Saw(110, 0.5f, loudness), Synth.Noise(0.7f, 1, loudness), Synth.Square(880, 0.2f, loudness));

        // The result is ignored on purpose: Normalize works on the array it is given, and the
        // checks below read that array.
        Synth.Normalize(mixed, target);

        Assert.All(mixed, x => Assert.InRange(x, -1f, 1f));
        Assert.Equal(Math.Min(target, 1f), Synth.Peak(mixed), 4);
    }

    [Fact]
    public void Normalising_silences_broken_samples_and_leaves_silence_silent()
    {
        var broken = new[] { float.NaN, 4f, float.PositiveInfinity, -2f, float.NegativeInfinity };
        // Non-finite samples become 0 and do not count towards the peak. The largest remaining
        // value is 4, so the default target of 0.9 gives a gain of 0.225 and turns -2 into -0.45.
        Assert.Equal(new[] { 0f, 0.9f, 0f, -0.45f, 0f }, Synth.Normalize(broken));
        // Silence has a peak of 0, so a plain division by the peak would fill the clip with NaN.
        Assert.All(Synth.Normalize(Synth.Silence(0.1f)), x => Assert.Equal(0f, x));
    }

    [Theory]
    [InlineData(true, 100, true)]
    [InlineData(true, 8000, false)]
    [InlineData(false, 100, false)]
    [InlineData(false, 8000, true)]
    public void One_pole_filters_keep_their_side_of_the_cutoff(bool lowPass, float toneHz, bool kept)
    {
        var s = Synth.Sine(toneHz, 0.5f);
        // Measured before filtering, so the ratio holds even if a filter writes into its input.
        var before = Rms(s);
        var after = lowPass ? Synth.LowPass(s, 1000) : Synth.HighPass(s, 1000);
        // A one-pole filter is gentle: eight times above the cutoff a low-pass still lets through
        // about 1/8, hence the limit of 0.2 and not something near zero.
        var ratio = Rms(after, from: 2000) / before; // skip the filter's settling

        if (kept)
        {
            Assert.InRange(ratio, 0.9, 1.01);
        }
        else
        {
            Assert.InRange(ratio, 0, 0.2);
        }
    }

    [Fact]
    public void Envelopes_shape_the_level_over_time()
    {
        var env = Synth.Adsr(Ones(1f), attack: 0.1f, decay: 0.1f, sustain: 0.5f, release: 0.2f);
        Assert.Equal(0f, env[0]);
        Assert.Equal(1f, env[Synth.SamplesFor(0.1f)], 3);
        Assert.Equal(0.5f, env[Synth.SamplesFor(0.5f)], 3);
        // Release takes the last 0.2 s, from 0.8 to 1.0, so at 0.9 it is halfway down from 0.5 to
        // 0.
        Assert.Equal(0.25f, env[Synth.SamplesFor(0.9f)], 2);
        Assert.Equal(0f, env[^1]);
        // Pairs each sample with the next and skips to the start of the release, where the level
        // may hold or fall but never rise.
        Assert.True(env.Zip(env.Skip(1)).Skip(Synth.SamplesFor(0.8f)).All(p => p.Second <= p.First));

        var decay = Synth.ExpDecay(Ones(1f), halfLife: 0.25f);
        Assert.Equal(0.5, decay[Synth.SamplesFor(0.25f)], 1e-3);
        // One second is four half-lives, and 0.5^4 is 0.0625. The last sample is used because
        // index SamplesFor(1f) is already past the end.
        Assert.Equal(0.0625, decay[Synth.SamplesFor(1f) - 1], 1e-3);

        var faded = Synth.Fade(Ones(0.1f), 0.01f, 0.02f);
        Assert.Equal(0f, faded[0]);
        // The fade-in ends at 0.01 s and the fade-out starts at 0.08 s, so the middle must be
        // exactly 1.
        Assert.Equal(1f, faded[Synth.SamplesFor(0.05f)]);
        Assert.Equal(0f, faded[^1]);
    }

    [Fact]
    public void Mixing_places_parts_at_their_offsets_and_drops_what_falls_outside()
    {
        // The result is as long as the longest part; the shorter one adds nothing past its end.
        Assert.Equal(new[] { 3f, 3f, 1f }, Synth.Mix(new[] { 1f, 1f, 1f }, new[] { 2f, 2f }));
        Assert.Equal(new[] { 0f, 0f, 2f, 2f }, Synth.MixInto(new float[4], new[] { 1f, 1f, 1f }, 2, gain: 2));
        // At offset -1 the 5 falls before the start and is dropped, while the 1 lands on index 0.
        Assert.Equal(new[] { 1f, 0f, 0f }, Synth.MixInto(new float[3], new[] { 5f, 1f }, -1));
        Assert.Equal(new[] { 1f, 2f, 3f }, Synth.Concat(new[] { 1f }, Array.Empty<float>(), new[] { 2f, 3f }));
    }

    /// <summary>
    /// A name maps to 12 * (octave + 1) plus its semitone, so Bb3 is 48 + 10 = 58. G#9 would be 128
    /// and C10 132, both above the limit of 127.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("c#4", 61)]
    [InlineData("Db4", 61)]
    [InlineData("Bb3", 58)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    [InlineData("72", 72)]
    [InlineData("H4", -1)]
    [InlineData("C", -1)]
    [InlineData("C10", -1)]
    [InlineData("G#9", -1)]
    [InlineData("128", -1)]
    [InlineData("", -1)]
    public void Notes_are_read_by_name_or_number(string text, int expected)
    {
        // TryParseNote and ParseNote must agree: text that the first refuses makes the second
        // throw.
        Assert.Equal(expected >= 0, Synth.TryParseNote(text, out var midi));
        if (expected >= 0)
        {
            Assert.Equal(expected, midi);
        }
        else
        {
            Assert.Throws<FormatException>(() => Synth.ParseNote(text));
        }
    }

    [Fact]
    public void Midi_numbers_map_to_equal_tempered_frequencies()
    {
        Assert.Equal(440f, Synth.MidiToFrequency(69), 3);
        // Twelve numbers up is an octave and doubles the frequency; 60 lies nine below 69, so it
        // is 440 * 2^(-9/12).
        Assert.Equal(880f, Synth.MidiToFrequency(81), 3);
        Assert.Equal(261.626f, Synth.MidiToFrequency(60), 2);
    }

    [Fact]
    public void A_pattern_becomes_timed_notes_and_chords()
    {
        // Lengths count steps of half a beat. C4 fills beats 0 to 0.5, E4:2 runs to 1.5, the rest
        // to 2, the chord to 2.5, the double rest to 3.5, and 72:0.5 lasts a quarter beat. The
        // velocity written after the chord applies to both of its notes.
        var notes = Synth.ParsePattern("C4  E4:2 . G4+C5@0.5 .:2 72:0.5", stepBeats: 0.5f);

        Assert.Equal(
            new[]
            {
                new Note(60, 0f, 0.5f),
                new Note(64, 0.5f, 1f),
                new Note(67, 2f, 0.5f, 0.5f),
                new Note(72, 2f, 0.5f, 0.5f),
                new Note(72, 3.5f, 0.25f),
            },
            notes);
        Assert.Equal(3.75f, Synth.LengthInBeats(notes));
    }

    /// <summary>
    /// In turn: an unknown note, a length of zero, a length that is no number, a velocity above 1,
    /// and a chord lacking its second note.
    /// </summary>
    [Theory]
    [InlineData("X4")]
    [InlineData("C4:0")]
    [InlineData("C4:two")]
    [InlineData("C4@1.5")]
    [InlineData("C4+")]
    public void A_bad_pattern_step_is_refused(string pattern) =>
        Assert.Throws<FormatException>(() => Synth.ParsePattern(pattern));

    [Fact]
    public void Rendering_places_notes_on_the_beat_and_a_loop_wraps_its_tails()
    {
        // each note rings for twice its length, at its velocity
        Instrument ring = (_, seconds, velocity) => Enumerable.Repeat(velocity, Synth.SamplesFor(seconds * 2)).ToArray();
        var notes = Synth.ParsePattern("C4 . . E4@0.5"); // beats 0 and 3 at 60 bpm: one second a beat

        var open = Synth.Render(notes, 60, ring);
        // The last note starts at second 3 and rings for two, so without a loop the clip grows to
        // 5 seconds to hold the tail.
        Assert.Equal(Synth.SamplesFor(5f), open.Length);
        Assert.Equal(1f, open[Synth.SamplesFor(1.5f)]);
        Assert.Equal(0f, open[Synth.SamplesFor(2.5f)]);
        Assert.Equal(0.5f, open[Synth.SamplesFor(4.5f)]);

        var loop = Synth.Render(notes, 60, ring, loopBeats: 4);
        Assert.Equal(Synth.SamplesFor(4f), loop.Length);
        // The loop is 4 seconds long, so the part of E4 from second 4 to 5 wraps to second 0 to 1
        // and adds 0.5 to the 1 already there.
        Assert.Equal(1.5f, loop[Synth.SamplesFor(0.5f)]); // the E4 tail lands on the C4
        Assert.Equal(0.5f, loop[Synth.SamplesFor(3.5f)]);
        // Equal sums show that wrapping moved the tail without losing or doubling samples.
        Assert.Equal(open.Sum(), loop.Sum(), 1);
    }

    [Fact]
    public void A_clip_becomes_a_mono_16_bit_wave_file()
    {
        var clip = new SoundClip("w", new[] { 0f, 1f, -1f, 0.5f, 2f, float.NaN }, 22050);

        var wav = Synth.ToWav(clip);

        Assert.Equal(Synth.WavHeaderSize + (2 * 6), wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // 22050 samples a second, one channel, two bytes each.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28))); // bytes a second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

        var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (2 * i)))).ToArray();
        // Both signs scale by 32767, so -1 becomes -32767 and never -32768. Half scale is 16383.5
        // and rounds to 16384, 2 is clamped, and NaN becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, samples);
        Assert.Equal(Synth.ToPcm16(clip.Samples), samples); // the device plays what the file holds
    }

    /// <summary>
    /// Infinity becomes 0 like NaN, while finite values beyond full scale, such as 3, are clamped
    /// to the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(0.5f, 16384)]
    [InlineData(3f, short.MaxValue)]
    [InlineData(-7f, -short.MaxValue)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Samples_become_16_bit_clamped_and_finite(float sample, short expected) =>
        Assert.Equal(expected, Synth.ToPcm16([sample])[0]);
}
