namespace Bonecrash.Engine;

/// <summary>Mono PCM that the game synthesises; samples in -1..1 at <see cref="SampleRate"/> per second.</summary>
public sealed class SoundClip
{
    private static int s_nextId;

    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public override string ToString() => Name;
}

/// <summary>
/// What the engine asks of a real sound output. The engine keeps its own playback model; the device
/// only mirrors it, so a missing or silent device never changes what the game sees.
/// </summary>
public interface ISoundDevice : IDisposable
{
    /// <summary>False when there is no audio output; the game then runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Starts <paramref name="clip"/> from the beginning on <paramref name="voice"/>, replacing what it played.
    /// Pitch 1 is normal speed (0..3); volume 0..1 already includes the master volume and mute.
    /// </summary>
    void Play(int voice, SoundClip clip, float pitch, float volume, bool loop);

    void Stop(int voice);

    void SetPitch(int voice, float pitch);

    void SetVolume(int voice, float volume);

    /// <summary>Turns looping of what <paramref name="voice"/> plays on or off; the current pass is not restarted.</summary>
    void SetLoop(int voice, bool loop) { }

    /// <summary>Called once per frame after the engine's playback model has advanced.</summary>
    void Update();

    /// <summary>
    /// Gets <paramref name="clip"/> ready to play ahead of its first play, off the game's thread where
    /// the device can, so that play does not convert or upload it inside a frame. Callable from any
    /// thread; the task completes once the clip is ready (at once on a device that needs no preparation).
    /// </summary>
    Task Preload(SoundClip clip) => Task.CompletedTask;
}

/// <summary>A device that plays nothing.</summary>
public sealed class SilentSoundDevice : ISoundDevice
{
    public bool IsAvailable => false;
    public void Play(int voice, SoundClip clip, float pitch, float volume, bool loop) { }
    public void Stop(int voice) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetVolume(int voice, float volume) { }
    public void Update() { }
    public void Dispose() { }
}
