namespace Bonecrash.Engine;

/// <summary>Shape of one oscillator cycle.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>
/// Builds the game's clips as mono float PCM at <see cref="SampleRate"/>. Generators return new buffers;
/// envelopes, filters, gain and normalising change the buffer they are given and return it, so calls
/// chain: <c>Synth.Normalize(Synth.ExpDecay(Synth.Noise(0.4f, seed: 3), 0.08f))</c>.
/// Everything is deterministic: the same arguments (and seed) give the same samples.
/// </summary>
public static partial class Synth
{
    /// <summary>Samples per second of every clip the toolkit makes.</summary>
    public const int SampleRate = 44100;

    /// <summary>Samples in <paramref name="seconds"/> (rounded; 0 for negative or non-finite input).</summary>
    public static int SamplesFor(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? (int)Math.Round((double)seconds * SampleRate) : 0;

    /// <summary>Wraps samples in a clip at <see cref="SampleRate"/>.</summary>
    public static SoundClip MakeClip(string name, float[] samples) => new(name, samples, SampleRate);

    public static float[] Silence(float seconds) => new float[SamplesFor(seconds)];

    /// <summary>One cycle of <paramref name="wave"/> at <paramref name="phase"/> (0..1 of the cycle); output -1..1.</summary>
    public static float Oscillator(Waveform wave, double phase)
    {
        phase -= Math.Floor(phase);
        return wave switch
        {
            Waveform.Sine => (float)Math.Sin(phase * 2 * Math.PI),
            Waveform.Square => phase < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)((2 * phase) - 1),
            Waveform.Triangle => (float)(1 - (4 * Math.Abs(phase - 0.5))),
            _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, null),
        };
    }

    /// <summary>A steady tone: <paramref name="frequency"/> in Hz (A4 = 440), <paramref name="seconds"/> long, peak <paramref name="amplitude"/> (0..1).</summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, float amplitude = 1f) =>
        Sweep(wave, frequency, frequency, seconds, amplitude);

    public static float[] Sine(float frequency, float seconds, float amplitude = 1f) => Tone(Waveform.Sine, frequency, seconds, amplitude);
    public static float[] Square(float frequency, float seconds, float amplitude = 1f) => Tone(Waveform.Square, frequency, seconds, amplitude);
    public static float[] Saw(float frequency, float seconds, float amplitude = 1f) => Tone(Waveform.Saw, frequency, seconds, amplitude);
    public static float[] Triangle(float frequency, float seconds, float amplitude = 1f) => Tone(Waveform.Triangle, frequency, seconds, amplitude);

    /// <summary>
    /// A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> over <paramref name="seconds"/>,
    /// evenly in pitch (exponentially in Hz) when both are above 0, else linearly; the phase stays continuous.
    /// </summary>
    public static float[] Sweep(Waveform wave, float startHz, float endHz, float seconds, float amplitude = 1f)
    {
        var n = SamplesFor(seconds);
        var output = new float[n];
        var exponential = startHz > 0 && endHz > 0 && startHz != endHz;
        var ratio = exponential ? Math.Log((double)endHz / startHz) : 0;
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            output[i] = amplitude * Oscillator(wave, phase);
            var t = n > 1 ? (double)i / (n - 1) : 0;
            var hz = exponential ? startHz * Math.Exp(ratio * t) : startHz + ((endHz - startHz) * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
        }

        return output;
    }

    /// <summary>White noise, -amplitude..amplitude, the same for the same <paramref name="seed"/>.</summary>
    public static float[] Noise(float seconds, int seed, float amplitude = 1f)
    {
        var n = SamplesFor(seconds);
        var output = new float[n];
        // xorshift32: tiny, fast and fixed forever, unlike a library generator that may change between runtimes.
        var state = (uint)seed ^ 0x9E3779B9u;
        if (state == 0)
        {
            state = 0x6D2B79F5u;
        }

        for (var i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            output[i] = amplitude * (float)((state / (double)uint.MaxValue * 2) - 1);
        }

        return output;
    }

    /// <summary>
    /// Attack-decay-sustain-release, all in seconds, <paramref name="sustain"/> a level 0..1. Rises 0→1 over
    /// the attack, falls to the sustain level over the decay, holds, and fades to 0 over the last
    /// <paramref name="release"/> seconds of the buffer.
    /// </summary>
    public static float[] Adsr(float[] samples, float attack, float decay, float sustain, float release)
    {
        var a = SamplesFor(attack);
        var d = SamplesFor(decay);
        var r = Math.Min(SamplesFor(release), samples.Length);
        var s = Math.Clamp(sustain, 0f, 1f);
        var releaseStart = samples.Length - r;
        var releaseFrom = AdsLevel(releaseStart, a, d, s);
        for (var i = 0; i < samples.Length; i++)
        {
            var level = i < releaseStart
                ? AdsLevel(i, a, d, s)
                : releaseFrom * (samples.Length - i - 1) / Math.Max(1, r - 1);
            samples[i] *= level;
        }

        return samples;
    }

    /// <summary>Exponential fade: the level halves every <paramref name="halfLife"/> seconds (0.05 a click, 0.3 a bang).</summary>
    public static float[] ExpDecay(float[] samples, float halfLife)
    {
        if (!(halfLife > 0) || !float.IsFinite(halfLife))
        {
            Array.Clear(samples);
            return samples;
        }

        var perSample = Math.Pow(0.5, 1.0 / (halfLife * SampleRate));
        var level = 1.0;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(samples[i] * level);
            level *= perSample;
        }

        return samples;
    }

    /// <summary>Linear fade in and out, in seconds; a few milliseconds remove clicks at the ends.</summary>
    public static float[] Fade(float[] samples, float fadeIn, float fadeOut)
    {
        var fi = Math.Min(SamplesFor(fadeIn), samples.Length);
        var fo = Math.Min(SamplesFor(fadeOut), samples.Length);
        for (var i = 0; i < fi; i++)
        {
            samples[i] *= (float)i / fi;
        }

        for (var i = 0; i < fo; i++)
        {
            samples[samples.Length - 1 - i] *= (float)i / fo;
        }

        return samples;
    }

    /// <summary>Loudness wobble: <paramref name="rateHz"/> cycles a second, <paramref name="depth"/> 0..1 of the level.</summary>
    public static float[] Tremolo(float[] samples, float rateHz, float depth)
    {
        var k = Math.Clamp(depth, 0f, 1f);
        for (var i = 0; i < samples.Length; i++)
        {
            var wobble = 0.5 * (1 + Math.Sin(2 * Math.PI * rateHz * i / SampleRate));
            samples[i] *= (float)(1 - (k * wobble));
        }

        return samples;
    }

    /// <summary>One-pole low-pass: keeps what lies below <paramref name="cutoffHz"/>, softens what lies above (6 dB per octave).</summary>
    public static float[] LowPass(float[] samples, float cutoffHz)
    {
        var a = OnePoleCoefficient(cutoffHz);
        var y = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = (float)y;
        }

        return samples;
    }

    /// <summary>One-pole high-pass: the input less its low-pass, so rumble below <paramref name="cutoffHz"/> goes.</summary>
    public static float[] HighPass(float[] samples, float cutoffHz)
    {
        var a = OnePoleCoefficient(cutoffHz);
        var y = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = (float)(samples[i] - y);
        }

        return samples;
    }

    /// <summary>Multiplies every sample by <paramref name="gain"/>.</summary>
    public static float[] Gain(float[] samples, float gain)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }

        return samples;
    }

    /// <summary>Largest absolute sample (0 for silence).</summary>
    public static float Peak(float[] samples)
    {
        var peak = 0f;
        foreach (var x in samples)
        {
            peak = Math.Max(peak, Math.Abs(x));
        }

        return peak;
    }

    /// <summary>
    /// Scales so the loudest sample reaches <paramref name="peak"/> (0..1, 0.9 leaves headroom); non-finite
    /// samples become 0 and silence stays silent. Afterwards every sample lies in -1..1.
    /// </summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        var target = float.IsFinite(peak) ? Math.Clamp(peak, 0f, 1f) : 1f;
        for (var i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]))
            {
                samples[i] = 0;
            }
        }

        var max = Peak(samples);
        if (max == 0)
        {
            return samples;
        }

        var scale = target / max;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i] * scale, -1f, 1f);
        }

        return samples;
    }

    /// <summary>Sums the parts sample by sample into a new buffer as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var length = 0;
        foreach (var p in parts)
        {
            length = Math.Max(length, p.Length);
        }

        var output = new float[length];
        foreach (var p in parts)
        {
            MixInto(output, p, 0);
        }

        return output;
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> from sample <paramref name="offset"/>; what falls outside is dropped.</summary>
    public static float[] MixInto(float[] target, float[] source, int offset, float gain = 1f)
    {
        var from = Math.Max(0, -offset);
        var to = Math.Min(source.Length, target.Length - offset);
        for (var i = from; i < to; i++)
        {
            target[offset + i] += source[i] * gain;
        }

        return target;
    }

    /// <summary>The parts one after another in a new buffer.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var output = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(output, at);
            at += p.Length;
        }

        return output;
    }

    private static float AdsLevel(int i, int a, int d, float s)
    {
        if (i < a)
        {
            return (float)i / a;
        }

        if (i < a + d)
        {
            return 1f - ((1f - s) * (i - a) / d);
        }

        return s;
    }

    private static double OnePoleCoefficient(float cutoffHz)
    {
        if (!float.IsFinite(cutoffHz) || cutoffHz <= 0)
        {
            return 0;
        }

        return 1 - Math.Exp(-2 * Math.PI * Math.Min(cutoffHz, SampleRate / 2f) / SampleRate);
    }
}
