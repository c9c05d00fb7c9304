using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// Plays the engine's voices through raylib's audio device as one stream that the device's own thread
/// pulls from a <see cref="VoiceMixer"/>. raylib holds one lock while its thread mixes, and every one
/// of its sound calls (is it playing, volume, pitch, play, stop) takes that lock: called from a frame,
/// each could wait out a whole mix. Here a frame only hands changes to the mixer, so the frame thread
/// never calls into raylib's audio after the device is open; loops wrap inside the mix without a seam,
/// and clips play from their own samples with nothing loaded into the device. Without an audio device
/// every call does nothing and the game runs silent.
/// </summary>
public sealed unsafe class RaylibSoundDevice : ISoundDevice
{
    // raylib's stream callback carries no context: the one open device's mixer is reached from here
    private static VoiceMixer? s_mixer;

    private readonly VoiceMixer? _mixer;
    private readonly ILog? _log;
    private readonly Dictionary<int, long> _voices = new(VoiceMixer.DefaultCapacity); // never grows in a frame
    private AudioStream _stream;
    private bool _disposed;
    private bool _saidFull;

    private RaylibSoundDevice(VoiceMixer? mixer, AudioStream stream, ILog? log = null)
    {
        _mixer = mixer;
        _stream = stream;
        _log = log;
    }

    public bool IsAvailable => _mixer != null;

    /// <summary>Voices that are playing or looping, for diagnostics.</summary>
    public int ActiveVoices => _voices.Count;

    /// <summary>Opens the default audio output and its stream; on failure returns a silent device and logs one line.</summary>
    public static RaylibSoundDevice Open(ILog log)
    {
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            log.Warn("no audio device: the game runs silent");
            return new RaylibSoundDevice(null, default);
        }

        var mixer = new VoiceMixer(Synth.SampleRate);
        var stream = Rl.LoadAudioStream((uint)mixer.SampleRate, 32, 1);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            log.Warn("the audio device takes no stream: the game runs silent");
            return new RaylibSoundDevice(null, default);
        }

        s_mixer = mixer;
        Rl.SetAudioStreamCallback(stream, &Feed);
        Rl.PlayAudioStream(stream);
        return new RaylibSoundDevice(mixer, stream, log);
    }

    public void Play(int voice, SoundClip clip, float pitch, float volume, bool loop)
    {
        if (_mixer == null || _disposed)
        {
            return;
        }

        Stop(voice);
        var handle = _mixer.Start(clip, pitch, volume, loop);
        if (handle >= 0)
        {
            _voices[voice] = handle;
        }
        else if (clip.Samples.Length > 0 && !_saidFull)
        {
            _saidFull = true;
            _log?.Warn($"sound: all {VoiceMixer.DefaultCapacity} voices are sounding, {clip.Name} and any more beyond them are not played");
        }
    }

    public void Stop(int voice)
    {
        if (_mixer != null && _voices.Remove(voice, out var handle))
        {
            _mixer.Stop(handle);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_mixer != null && _voices.TryGetValue(voice, out var handle))
        {
            _mixer.SetPitch(handle, pitch);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_mixer != null && _voices.TryGetValue(voice, out var handle))
        {
            _mixer.SetVolume(handle, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_mixer != null && _voices.TryGetValue(voice, out var handle))
        {
            _mixer.SetLoop(handle, loop);
        }
    }

    /// <summary>Nothing to load: the mixer plays a clip from its own samples.</summary>
    public Task Preload(SoundClip clip) => Task.CompletedTask;

    /// <summary>Forgets voices whose clip has played out and frees their places in the mixer; no call into raylib.</summary>
    public void Update()
    {
        if (_mixer == null || _disposed)
        {
            return;
        }

        foreach (var (voice, handle) in _voices)
        {
            if (!_mixer.IsPlaying(handle))
            {
                _voices.Remove(voice); // removing the current entry leaves the enumeration valid
            }
        }

        _mixer.Reclaim();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _voices.Clear();
        if (_mixer == null)
        {
            return;
        }

        // stopped under raylib's lock: the callback is not running and will not run again
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        _stream = default;
        s_mixer = null;
        Rl.CloseAudioDevice();
    }

    // raylib's audio thread, under raylib's lock: the stream's next frames (32-bit float, mono).
    // Nothing may unwind into raylib's C code, so a failure plays silence.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (s_mixer is { } mixer)
            {
                mixer.Render(output);
                return;
            }
        }
        catch (Exception)
        {
        }

        output.Clear();
    }
}
