namespace Bonecrash.Engine;

/// <summary>
/// Plays one clip at a time on its own voice. Playback follows the host's real (unscaled) clock, so
/// <see cref="IsPlaying"/> is exact without a device: a clip lasts <c>Clip.Length / Pitch</c> real seconds,
/// with every pitch change taking effect from the frame it was made in. Hiding the object stops the
/// source, as destroying it does; showing it again replays it only when <see cref="PlayOnCreate"/> is set.
/// </summary>
public sealed class SoundSource : Component
{
    /// <summary>Highest pitch the source takes; larger values are clamped.</summary>
    public const float MaxPitch = 3f;

    private SoundClip? _clip;
    private float _pitch = 1f;
    private float _volume = 1f;
    private bool _loop;
    private bool _playing;

    // Clip position at _baseTime; the position now is _basePosition + (clock - _baseTime) * pitch.
    private double _baseTime;
    private double _basePosition;
    private AudioSystem? _audio;

    /// <summary>The clip to play. Changing it stops what plays, so the next <see cref="Play"/> starts the new clip.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>Playback speed and pitch: 1 normal, 0.5 an octave down, 2 an octave up; 0..3, non-finite values are ignored.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value))
            {
                return;
            }

            value = Math.Clamp(value, 0f, MaxPitch);
            if (value == _pitch)
            {
                return;
            }

            Rebase();
            _pitch = value;
        }
    }

    /// <summary>Loudness 0..1 before the master volume; 1 full.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsFinite(value))
            {
                _volume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Which of the audio system's volumes scales this source: effects unless it is music.</summary>
    public SoundChannel Channel { get; set; }

    /// <summary>Repeat the clip until stopped. Switched off while playing, the current pass plays out.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop)
            {
                return;
            }

            Settle();
            if (_playing && _loop && _clip is { Length: > 0 } clip)
            {
                Rebase();
                _basePosition %= clip.Length;
            }

            _loop = value;
        }
    }

    /// <summary>Play when the object goes live and is shown, and again each time it is shown after being hidden.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or the source is stopped, hidden or destroyed.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing || _clip == null)
            {
                return false;
            }

            return _loop ? _clip.Length > 0 : RawPosition() < _clip.Length;
        }
    }

    /// <summary>Seconds into the clip at pitch 1 (within the clip when looping); 0 when nothing plays.</summary>
    public double Position
    {
        get
        {
            if (!IsPlaying)
            {
                return 0;
            }

            var raw = RawPosition();
            return _loop ? raw % _clip!.Length : raw;
        }
    }

    /// <summary>The device voice of this source; 0 until it first plays.</summary>
    public int Voice { get; private set; }

    // What the device was last told; owned by AudioSystem's mirror.
    internal int Generation { get; private set; }
    internal int MirroredGeneration { get; set; }
    internal bool MirroredPlaying { get; set; }
    internal float MirroredPitch { get; set; }
    internal float MirroredVolume { get; set; }
    internal bool MirroredLoop { get; set; }

    /// <summary>True while the model counts the source as started (it may have ended since the last frame).</summary>
    internal bool Started => _playing;

    /// <summary>Starts the clip from its beginning, restarting it if it plays. Does nothing without a clip, before the object is live, or while it is hidden or being destroyed.</summary>
    public void Play()
    {
        var obj = OwnerObject;
        if (_clip == null || obj?.Host is not { } host || obj.IsDestroying || !obj.ActiveInHierarchy)
        {
            return;
        }

        if (_audio == null)
        {
            _audio = host.Audio;
            Voice = _audio.Register(this);
        }

        _playing = true;
        _basePosition = 0;
        _baseTime = _audio.Clock;
        Generation++;
        _audio.CountStart();
    }

    /// <summary>Stops at once; <see cref="IsPlaying"/> reads false from now on.</summary>
    public void Stop() => _playing = false;

    public override void OnCreate()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    public override void OnShow()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    public override void OnHide() => Stop();

    public override void OnDestroyed()
    {
        Stop();
        _audio?.Unregister(this);
        _audio = null;
    }

    /// <summary>Marks a finished non-looping clip as stopped; called by the audio system once per frame.</summary>
    internal void Settle()
    {
        if (_playing && !IsPlaying)
        {
            _playing = false;
        }
    }

    private double Clock => _audio?.Clock ?? 0;

    private double RawPosition() => _basePosition + ((Clock - _baseTime) * _pitch);

    private void Rebase()
    {
        if (!_playing)
        {
            return;
        }

        _basePosition = RawPosition();
        _baseTime = Clock;
    }
}
