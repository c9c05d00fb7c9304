namespace Bonecrash.Engine;

/// <summary>
/// A sound device that hears what the engine's playback model sends it and mixes it down to samples
/// instead of a speaker: every play, stop, pitch and volume change is stamped with <see cref="Clock"/>
/// (the audio clock, real seconds) and <see cref="Render"/> lays the clips out on one timeline, each at
/// its pitch (a faster read of the clip) and volume. Like a real device it hears of a play at the
/// frame's mirror, so the timeline runs up to a frame behind the model. For machines without a speaker: tests and tools
/// write the result as a wave file and measure it.
/// </summary>
public sealed class MixdownDevice : ISoundDevice
{
    private readonly Dictionary<int, Segment> _open = new();
    private readonly List<Segment> _closed = new();

    /// <param name="clock">Seconds now on the audio clock; may be set later through <see cref="Clock"/>.</param>
    public MixdownDevice(Func<double>? clock = null) => Clock = clock ?? (() => 0);

    /// <summary>Seconds now on the timeline; usually <c>() => host.Audio.Clock</c>.</summary>
    public Func<double> Clock { get; set; }

    public bool IsAvailable => true;

    /// <summary>Plays started so far, in order: clip name, start second, pitch, volume.</summary>
    public List<(string Clip, double At, float Pitch, float Volume)> Plays { get; } = new();

    public void Play(int voice, SoundClip clip, float pitch, float volume, bool loop)
    {
        var now = Clock();
        Close(voice, now);
        _open[voice] = new Segment(clip, now, 0, pitch, volume, loop);
        Plays.Add((clip.Name, now, pitch, volume));
    }

    public void Stop(int voice) => Close(voice, Clock());

    public void SetPitch(int voice, float pitch) => Change(voice, s => s with { Pitch = pitch });

    public void SetVolume(int voice, float volume) => Change(voice, s => s with { Volume = volume });

    public void SetLoop(int voice, bool loop) => Change(voice, s => s with { Loop = loop });

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// The mix from second 0 to <paramref name="seconds"/> (null: until the last sound ends, looping
    /// ones cut at the clock's present), at <see cref="Synth.SampleRate"/>, summed without limiting.
    /// </summary>
    public float[] Render(double? seconds = null)
    {
        var now = Clock();
        var all = _closed.Concat(_open.Values.Select(s => s with { Until = s.Loop ? now : null })).ToList();
        var end = seconds ?? (all.Count == 0 ? 0 : all.Max(EndOf));
        var output = new float[(int)Math.Ceiling(Math.Max(0, end) * Synth.SampleRate)];
        foreach (var s in all)
        {
            var clip = s.Clip.Samples;
            if (clip.Length == 0)
            {
                continue;
            }

            var rate = (double)s.Clip.SampleRate / Synth.SampleRate * s.Pitch;
            var first = (int)Math.Ceiling(s.From * Synth.SampleRate);
            var last = (int)Math.Min(output.Length, Math.Ceiling(EndOf(s) * Synth.SampleRate));
            for (var i = Math.Max(0, first); i < last; i++)
            {
                var at = (s.Offset * s.Clip.SampleRate) + ((i - (s.From * Synth.SampleRate)) * rate);
                var n = (long)at;
                if (s.Loop)
                {
                    n %= clip.Length;
                }
                else if (n >= clip.Length)
                {
                    break;
                }

                output[i] += clip[n] * s.Volume;
            }
        }

        return output;
    }

    /// <summary>The mix as a 16-bit mono wave file (see <see cref="Render"/>).</summary>
    public byte[] RenderWav(double? seconds = null) => Synth.ToWav(Render(seconds));

    // when a segment falls silent: its stop, else the end of its clip read at its pitch
    private static double EndOf(Segment s)
    {
        var natural = s.Loop || s.Pitch <= 0 ? double.PositiveInfinity : s.From + ((s.Clip.Length - s.Offset) / s.Pitch);
        return Math.Min(s.Until ?? double.PositiveInfinity, natural);
    }

    private void Close(int voice, double now)
    {
        if (_open.Remove(voice, out var s))
        {
            _closed.Add(s with { Until = now });
        }
    }

    // a change splits the voice: the part so far keeps the old settings, the rest goes on where the clip is
    private void Change(int voice, Func<Segment, Segment> change)
    {
        if (!_open.TryGetValue(voice, out var s))
        {
            return;
        }

        var now = Clock();
        _closed.Add(s with { Until = now });
        var offset = s.Offset + ((now - s.From) * s.Pitch);
        if (s.Loop && s.Clip.Length > 0)
        {
            offset %= s.Clip.Length;
        }

        _open[voice] = change(s with { From = now, Offset = offset, Until = null });
    }

    /// <summary>One stretch of a voice with fixed settings: from a second on the timeline, from <see cref="Offset"/> seconds into the clip.</summary>
    private sealed record Segment(SoundClip Clip, double From, double Offset, float Pitch, float Volume, bool Loop)
    {
        public double? Until { get; init; }
    }
}
