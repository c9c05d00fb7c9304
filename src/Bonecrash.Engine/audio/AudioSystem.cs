namespace Bonecrash.Engine;

/// <summary>
/// The engine's playback model: what plays, since when, at what pitch. Its clock is the host's real
/// (unscaled) time, so slow motion does not stretch sounds. Once per frame, after drawing, finished clips
/// are settled and the model is mirrored to the device, one voice per <see cref="SoundSource"/>.
/// Without an available device the model runs the same and nothing is sent.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Host _host;
    // a source joins at its first play, often mid-flight (a saw's first cut): room for a level's worth
    private readonly List<SoundSource> _sources = new(256);
    private int _nextVoice;
    private float _masterVolume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _deviceFailed;
    private bool _disposed;

    // made once: a method group passed on each frame would be a new delegate each frame
    private readonly Action _mirrorAll;
    private readonly Action _deviceUpdate;

    internal AudioSystem(Host host, ISoundDevice device)
    {
        _host = host;
        Device = device;
        _mirrorAll = MirrorAll;
        _deviceUpdate = device.Update;
    }

    public ISoundDevice Device { get; }

    /// <summary>Seconds of real time the model runs on: the host's unscaled time.</summary>
    public double Clock => _host.Time.UnscaledTime;

    /// <summary>Scales every source's volume on the device, 0..1; 1 full. The model is unaffected.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (float.IsFinite(value))
            {
                _masterVolume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Scales the music sources on the device, 0..1 (a value that is not finite is ignored).</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Unit(value, _musicVolume);
    }

    /// <summary>Scales every source that is not music on the device, 0..1 (a value that is not finite is ignored).</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Unit(value, _effectsVolume);
    }

    private static float Unit(float value, float keep) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : keep;

    /// <summary>Silences the device (volume 0) while sources keep playing in the model.</summary>
    public bool Muted { get; set; }

    /// <summary>False when there is no device or it failed; the game then runs silent.</summary>
    public bool DeviceActive => !_deviceFailed && !_disposed && Device.IsAvailable;

    /// <summary>Sources playing now.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sources)
            {
                if (s.IsPlaying)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Plays started (and restarted) since the host began.</summary>
    public long StartedCount { get; private set; }

    /// <summary>Every source that has played and is not destroyed, in the order they first played.</summary>
    public IReadOnlyList<SoundSource> Sources => _sources;

    /// <summary>The volume the device is given for <paramref name="source"/>: its own volume × its channel's × master, 0 when muted.</summary>
    public float DeviceVolume(SoundSource source) =>
        Muted ? 0f : source.Volume * _masterVolume * (source.Channel == SoundChannel.Music ? _musicVolume : _effectsVolume);

    /// <summary>One line for the log: what plays, what has played, whether the device hears it.</summary>
    public override string ToString() =>
        $"sound: {PlayingCount} playing of {_sources.Count} sources, {StartedCount} started, device {(DeviceActive ? "on" : "off")}{(Muted ? ", muted" : "")}";

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _sources.Clear();
        Device.Dispose();
    }

    /// <summary>
    /// Hands <paramref name="clip"/> to the device to get ready before it first plays (see
    /// <see cref="ISoundDevice.Preload"/>); the task completes when it is ready. Callable from any
    /// thread; a device that fails here is reported and the clip loads at its first play as before.
    /// </summary>
    public Task Preload(SoundClip clip) => DeviceActive ? PreloadOnDevice(clip) : Task.CompletedTask;

    private async Task PreloadOnDevice(SoundClip clip)
    {
        try
        {
            await Device.Preload(clip).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _host.Log.Warn($"sound {clip.Name} could not be loaded ahead: {ex.Message}");
        }
    }

    /// <summary>
    /// Makes each clip on a worker thread (the first ask of each maker runs there) and preloads it on
    /// the device, in order, so neither the synthesis nor the device's load falls in a frame. A frame
    /// that asks for a clip still being made waits only for the rest of it.
    /// </summary>
    public Task PrepareAhead(params Func<SoundClip>[] clips) => Task.Run(() =>
    {
        foreach (var make in clips)
        {
            _ = Preload(make());
        }
    });

    internal int Register(SoundSource source)
    {
        _sources.Add(source);
        return ++_nextVoice;
    }

    internal void CountStart() => StartedCount++;

    /// <summary>A destroyed source leaves at once, and its voice stops now rather than a frame late.</summary>
    internal void Unregister(SoundSource source)
    {
        if (!_sources.Remove(source))
        {
            return;
        }

        if (source.MirroredPlaying && DeviceActive)
        {
            Send(() => Device.Stop(source.Voice));
        }

        source.MirroredPlaying = false;
    }

    internal void Update()
    {
        if (_disposed)
        {
            return;
        }

        foreach (var s in _sources)
        {
            s.Settle();
        }

        if (DeviceActive)
        {
            Send(_mirrorAll);
        }

        if (!_deviceFailed)
        {
            Send(_deviceUpdate);
        }
    }

    private void MirrorAll()
    {
        foreach (var s in _sources)
        {
            Mirror(s);
        }
    }

    private void Mirror(SoundSource s)
    {
        if (!s.Started)
        {
            if (s.MirroredPlaying)
            {
                Device.Stop(s.Voice);
                s.MirroredPlaying = false;
            }

            return;
        }

        var volume = DeviceVolume(s);
        if (!s.MirroredPlaying || s.MirroredGeneration != s.Generation)
        {
            Device.Play(s.Voice, s.Clip!, s.Pitch, volume, s.Loop);
            s.MirroredPlaying = true;
            s.MirroredGeneration = s.Generation;
            s.MirroredPitch = s.Pitch;
            s.MirroredVolume = volume;
            s.MirroredLoop = s.Loop;
            return;
        }

        if (s.MirroredPitch != s.Pitch)
        {
            Device.SetPitch(s.Voice, s.Pitch);
            s.MirroredPitch = s.Pitch;
        }

        if (s.MirroredVolume != volume)
        {
            Device.SetVolume(s.Voice, volume);
            s.MirroredVolume = volume;
        }

        if (s.MirroredLoop != s.Loop)
        {
            Device.SetLoop(s.Voice, s.Loop);
            s.MirroredLoop = s.Loop;
        }
    }

    // A broken device must not take the game down: report once, then run silent.
    private void Send(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            _deviceFailed = true;
            _host.Log.Error($"sound device failed, running silent: {ex.Message}");
        }
    }
}
