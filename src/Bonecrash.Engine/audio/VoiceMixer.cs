namespace Bonecrash.Engine;

/// <summary>
/// Mixes the game's voices into one mono stream for an audio output's own thread. The game's thread
/// starts, stops and changes voices; the output's thread pulls samples with <see cref="Render"/>.
/// They share no lock: each voice is a slot handed between the two threads by its state, so a frame
/// never waits while the output mixes, and neither side allocates after the mixer is made. A loop
/// wraps inside the mix, sample for sample, so it has no seam; a stop fades out over
/// <see cref="FadeFrames"/> samples instead of cutting the wave; a volume change ramps over one render.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>Voices that can sound at once; a start beyond them is dropped.</summary>
    public const int DefaultCapacity = 128;

    /// <summary>Samples a stopped voice takes to fall silent (4 ms at 44.1 kHz): short enough to be a stop, long enough not to click.</summary>
    public const int FadeFrames = 176;

    public const float MinPitch = 0.05f;
    public const float MaxPitch = 8f;

    // slot states: the game's thread owns Free slots; the output's thread reads Playing and Stopping
    // ones; Done ones it no longer touches, and the game's thread takes them back
    private const int Free = 0;
    private const int Playing = 1;
    private const int Stopping = 2;
    private const int Done = 3;

    private readonly Slot[] _slots;

    public VoiceMixer(int sampleRate = Synth.SampleRate, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        SampleRate = sampleRate;
        _slots = new Slot[capacity];
        for (var i = 0; i < capacity; i++)
        {
            _slots[i] = new Slot();
        }
    }

    /// <summary>Samples a second of <see cref="Render"/>'s output.</summary>
    public int SampleRate { get; }

    /// <summary>
    /// Starts <paramref name="clip"/> from its first sample on a free voice and returns its handle, or
    /// -1 when every voice is taken (or the clip is empty). Game's thread.
    /// </summary>
    public long Start(SoundClip clip, float pitch, float volume, bool loop)
    {
        if (clip.Samples.Length == 0)
        {
            return -1;
        }

        for (var i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (Volatile.Read(ref s.State) != Free)
            {
                continue;
            }

            s.Samples = clip.Samples;
            s.Rate = (double)clip.SampleRate / SampleRate;
            s.Position = 0;
            s.Pitch = ClampPitch(pitch);
            s.Volume = ClampVolume(volume);
            s.Gain = s.Volume;
            s.Loop = loop;
            s.FadeLeft = -1;
            Volatile.Write(ref s.State, Playing); // publishes the fields above to the output's thread
            return ((long)s.Generation << 32) | (uint)i;
        }

        return -1;
    }

    /// <summary>Fades the voice out and lets it go; a handle that has ended already is ignored. Game's thread.</summary>
    public void Stop(long handle)
    {
        if (Live(handle) is { } s)
        {
            Interlocked.CompareExchange(ref s.State, Stopping, Playing);
        }
    }

    /// <summary>Playback speed of the voice from the next render on (clamped to <see cref="MinPitch"/>..<see cref="MaxPitch"/>).</summary>
    public void SetPitch(long handle, float pitch)
    {
        if (Live(handle) is { } s)
        {
            s.Pitch = ClampPitch(pitch);
        }
    }

    /// <summary>Loudness 0..1 of the voice, reached by a ramp over the next render.</summary>
    public void SetVolume(long handle, float volume)
    {
        if (Live(handle) is { } s)
        {
            s.Volume = ClampVolume(volume);
        }
    }

    /// <summary>Turns the voice's looping on or off; switched off, the current pass plays out.</summary>
    public void SetLoop(long handle, bool loop)
    {
        if (Live(handle) is { } s)
        {
            s.Loop = loop;
        }
    }

    /// <summary>True while the voice sounds and has not been stopped (a clip played out ends it).</summary>
    public bool IsPlaying(long handle) => Live(handle) is { } s && Volatile.Read(ref s.State) == Playing;

    /// <summary>Takes back the voices that have fallen silent, so their slots serve new starts. Game's thread, once a frame.</summary>
    public void Reclaim()
    {
        foreach (var s in _slots)
        {
            if (Volatile.Read(ref s.State) == Done)
            {
                s.Samples = null;
                s.Generation++;
                Volatile.Write(ref s.State, Free);
            }
        }
    }

    /// <summary>Voices that are playing or fading out now.</summary>
    public int Sounding
    {
        get
        {
            var n = 0;
            foreach (var s in _slots)
            {
                var state = Volatile.Read(ref s.State);
                n += state is Playing or Stopping ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>
    /// Writes the next <paramref name="output"/>.Length samples of the mix (summed, not limited: the
    /// output clamps). The output's thread; one caller at a time.
    /// </summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        foreach (var s in _slots)
        {
            var state = Volatile.Read(ref s.State);
            if (state is Playing or Stopping)
            {
                RenderVoice(s, output, state == Stopping);
            }
        }
    }

    private static void RenderVoice(Slot s, Span<float> output, bool stopping)
    {
        var src = s.Samples!;
        var length = src.Length;
        var step = s.Rate * s.Pitch;
        var loop = s.Loop;
        var volume = s.Volume;
        var gain = s.Gain;
        if (stopping && s.FadeLeft < 0)
        {
            s.FadeLeft = FadeFrames;
            s.FadeFrom = gain;
        }

        var delta = stopping ? 0f : (volume - gain) / output.Length;
        var pos = s.Position;
        var ended = false;
        for (var i = 0; i < output.Length; i++)
        {
            if (stopping)
            {
                if (s.FadeLeft == 0)
                {
                    ended = true;
                    break;
                }

                // from the stop's gain down to exactly 0 over the fade
                gain = s.FadeFrom * --s.FadeLeft / FadeFrames;
            }

            var at = (int)pos;
            if (at >= length)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }

                pos %= length;
                at = (int)pos;
            }

            var x = Sample(src[at]);
            var frac = (float)(pos - at);
            if (frac != 0f)
            {
                var next = at + 1 < length ? Sample(src[at + 1]) : loop ? Sample(src[0]) : 0f;
                x += (next - x) * frac;
            }

            gain += delta;
            output[i] += x * gain;
            pos += step;
        }

        s.Position = pos;
        // a ramp ends on its target exactly, so a steady voice plays at exactly its volume
        s.Gain = stopping || ended ? gain : volume;
        if (ended)
        {
            // the game's thread may have asked for a stop meanwhile: either way nothing is left to play
            Volatile.Write(ref s.State, Done);
        }
    }

    // clips are -1..1; what is not is held there, as a 16-bit output would
    private static float Sample(float x) => float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;

    private static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;

    private static float ClampVolume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    private Slot? Live(long handle)
    {
        var index = (int)(handle & 0xFFFFFFFF);
        if (handle < 0 || index >= _slots.Length)
        {
            return null;
        }

        var s = _slots[index];
        return s.Generation == (int)(handle >> 32) && Volatile.Read(ref s.State) != Free ? s : null;
    }

    private sealed class Slot
    {
        public int State;
        public int Generation;

        // set by the game's thread while the slot is free, read by the output's thread after
        public float[]? Samples;
        public double Rate;

        // changed by the game's thread while the voice plays, read once a render
        public volatile float Pitch;
        public volatile float Volume;
        public volatile bool Loop;

        // the output's thread's own
        public double Position;
        public float Gain;
        public int FadeLeft;
        public float FadeFrom;
    }
}
