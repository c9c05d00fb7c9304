using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// Plays the engine's voices through raylib's audio device. Each clip becomes one raylib sound
/// (16-bit mono at the clip's rate); each voice plays an alias of it, so one clip can sound on many
/// voices at once. Without an audio device every call does nothing and the game runs silent.
/// </summary>
public sealed unsafe class RaylibSoundDevice : ISoundDevice
{
    /// <summary>Clips kept loaded before idle ones are let go (clips made on the fly must not pile up).</summary>
    internal const int MaxLoadedClips = 128;

    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();

    // clips being loaded on worker threads, by clip id, until the game's thread takes them over at
    // their first play; the ids it holds loaded, so a later preload of one is done already
    private readonly Dictionary<int, Task<Sound?>> _loading = new();
    private readonly HashSet<int> _taken = new();
    private readonly Lock _loadingGate = new();
    private bool _disposed;

    private RaylibSoundDevice(bool available) => IsAvailable = available;

    public bool IsAvailable { get; }

    /// <summary>Voices that are playing or looping, for diagnostics.</summary>
    public int ActiveVoices => _voices.Count;

    /// <summary>Opens the default audio output; on failure returns a silent device and logs one line.</summary>
    public static RaylibSoundDevice Open(ILog log)
    {
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            log.Warn("no audio device: the game runs silent");
            return new RaylibSoundDevice(false);
        }

        return new RaylibSoundDevice(true);
    }

    public void Play(int voice, SoundClip clip, float pitch, float volume, bool loop)
    {
        if (!IsAvailable || _disposed)
        {
            return;
        }

        Release(voice);
        if (clip.Samples.Length == 0 || BaseSound(clip) is not { } source)
        {
            return;
        }

        var alias = Rl.LoadSoundAlias(source);
        Rl.SetSoundPitch(alias, ClampPitch(pitch));
        Rl.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Rl.PlaySound(alias);
        _voices[voice] = new Voice(alias, clip.Id, loop);
    }

    public void Stop(int voice)
    {
        if (IsAvailable && !_disposed)
        {
            Release(voice);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (IsAvailable && _voices.TryGetValue(voice, out var v))
        {
            Rl.SetSoundPitch(v.Sound, ClampPitch(pitch));
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (IsAvailable && _voices.TryGetValue(voice, out var v))
        {
            Rl.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (IsAvailable && _voices.TryGetValue(voice, out var v))
        {
            _voices[voice] = v with { Loop = loop };
        }
    }

    // raylib guards its list of audio buffers with its own lock, so a sound may be loaded on a worker
    // while the game's thread plays others; the conversion to the device's format is the slow part
    // (a minute of music takes longer than a frame) and happens there.
    public Task Preload(SoundClip clip)
    {
        if (!IsAvailable || clip.Samples.Length == 0)
        {
            return Task.CompletedTask;
        }

        lock (_loadingGate)
        {
            if (_disposed || _taken.Contains(clip.Id))
            {
                return Task.CompletedTask;
            }

            if (!_loading.TryGetValue(clip.Id, out var load))
            {
                load = Task.Run(() => Load(clip));
                _loading[clip.Id] = load;
            }

            return load;
        }
    }

    public void Update()
    {
        if (!IsAvailable || _disposed)
        {
            return;
        }

        List<int>? finished = null;
        foreach (var (id, v) in _voices)
        {
            if (Rl.IsSoundPlaying(v.Sound))
            {
                continue;
            }

            if (v.Loop)
            {
                // raylib sounds do not loop by themselves: start again from the top
                Rl.PlaySound(v.Sound);
            }
            else
            {
                (finished ??= new List<int>()).Add(id);
            }
        }

        if (finished != null)
        {
            foreach (var id in finished)
            {
                Release(id);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Task<Sound?>[] loading;
        lock (_loadingGate)
        {
            _disposed = true;
            loading = _loading.Values.ToArray();
            _loading.Clear();
        }

        if (!IsAvailable)
        {
            return;
        }

        // the device closes below: loads still running finish first and are let go with the rest
        foreach (var load in loading)
        {
            if (TakeLoaded(load) is { } sound)
            {
                Rl.UnloadSound(sound);
            }
        }

        foreach (var id in _voices.Keys.ToList())
        {
            Release(id);
        }

        foreach (var s in _clips.Values)
        {
            Rl.UnloadSound(s);
        }

        _clips.Clear();
        Rl.CloseAudioDevice();
    }

    private static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;

    private Sound? BaseSound(SoundClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var s))
        {
            return s;
        }

        if (_clips.Count >= MaxLoadedClips)
        {
            UnloadIdleClips();
        }

        Task<Sound?>? preloaded;
        lock (_loadingGate)
        {
            _loading.Remove(clip.Id, out preloaded);
            _taken.Add(clip.Id);
        }

        // a clip loaded ahead is ready, or nearly: waiting for the rest beats loading it again here
        if ((preloaded != null ? TakeLoaded(preloaded) : Load(clip)) is not { } sound)
        {
            return null;
        }

        _clips[clip.Id] = sound;
        return sound;
    }

    private static Sound? TakeLoaded(Task<Sound?> load)
    {
        try
        {
            return load.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static Sound? Load(SoundClip clip)
    {
        var pcm = Synth.ToPcm16(clip.Samples);
        Sound sound;

        // raylib converts the wave into its own buffer inside LoadSoundFromWave, so the pin ends with the call.
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Rl.LoadSoundFromWave(wave);
        }

        return Rl.IsSoundValid(sound) ? sound : null;
    }

    // An alias plays from its clip's buffer, so only clips no voice is using may go.
    private void UnloadIdleClips()
    {
        var inUse = _voices.Values.Select(v => v.ClipId).ToHashSet();
        foreach (var id in _clips.Keys.Where(id => !inUse.Contains(id)).ToList())
        {
            Rl.UnloadSound(_clips[id]);
            _clips.Remove(id);
            lock (_loadingGate)
            {
                _taken.Remove(id);
            }
        }
    }

    private void Release(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Rl.StopSound(v.Sound);
            Rl.UnloadSoundAlias(v.Sound);
        }
    }

    private readonly record struct Voice(Sound Sound, int ClipId, bool Loop);
}
