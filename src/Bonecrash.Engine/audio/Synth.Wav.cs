using System.Buffers.Binary;

namespace Bonecrash.Engine;

public static partial class Synth
{
    /// <summary>Bytes before the samples in the files <see cref="ToWav(SoundClip)"/> writes.</summary>
    public const int WavHeaderSize = 44;

    /// <summary>The clip as a mono 16-bit PCM RIFF file in memory (for sox/aplay, or a backend that loads waves from memory).</summary>
    public static byte[] ToWav(SoundClip clip) => ToWav(clip.Samples, clip.SampleRate);

    /// <summary>Samples (-1..1, louder ones clipped, non-finite ones silent) as a mono 16-bit PCM RIFF file at <paramref name="sampleRate"/> Hz.</summary>
    public static byte[] ToWav(float[] samples, int sampleRate = SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        const int channels = 1;
        const int bytesPerSample = 2;
        var dataSize = checked(samples.Length * bytesPerSample);
        var wav = new byte[checked(WavHeaderSize + dataSize)];
        var s = wav.AsSpan();

        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 8 * bytesPerSample);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);

        var at = WavHeaderSize;
        foreach (var x in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[at..], Pcm16(x));
            at += bytesPerSample;
        }

        return wav;
    }

    /// <summary>Samples as signed 16-bit PCM (what a device plays): -1..1 to ±32767, louder ones clipped, non-finite ones silent.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = Pcm16(samples[i]);
        }

        return pcm;
    }

    private static short Pcm16(float x) =>
        (short)MathF.Round((float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f) * short.MaxValue);
}
