namespace Bonecrash.Engine;

/// <summary>Frame and step time. Everything the game reads is game time, slowed by <see cref="TimeScale"/>.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;
    private float _freezeLeft;
    private bool _frozenThisFrame;

    /// <summary>Game time multiplier: 1 normal, 0.5 slow motion, 0 paused. Never negative or non-finite.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 1f;
    }

    /// <summary>
    /// Game time stands still while set (a pause menu): no steps, frame time 0. <see cref="TimeScale"/>
    /// is left as it is, so slow motion goes on where it was once the pause ends.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>True in a frame that a <see cref="Freeze"/> holds still.</summary>
    public bool Frozen => _frozenThisFrame;

    /// <summary>Real seconds of freeze still to come.</summary>
    public float FreezeLeft => _freezeLeft;

    /// <summary>
    /// The scale game time really runs at this frame: 0 while paused or frozen, else <see cref="TimeScale"/>.
    /// </summary>
    public float AppliedScale => Paused || _frozenThisFrame ? 0f : _timeScale;

    /// <summary>
    /// Holds game time still for the next <paramref name="realSeconds"/> of real time (a hit-stop, usually
    /// 0.05 to 0.1 s), starting with the next frame. Whole steps are only postponed, never changed or
    /// dropped, so the simulation stays the same. A longer freeze already running is kept.
    /// </summary>
    public void Freeze(float realSeconds)
    {
        if (float.IsFinite(realSeconds) && realSeconds > _freezeLeft)
        {
            _freezeLeft = Math.Min(realSeconds, 1f);
        }
    }

    /// <summary>Ends a pause and any freeze (a new scene starts running).</summary>
    internal void ResetHolds()
    {
        Paused = false;
        _freezeLeft = 0;
        _frozenThisFrame = false;
    }

    /// <summary>Seconds of game time this frame covers; inside a step, the step's 0.02 s.</summary>
    public float DeltaTime => InStep ? FixedStep : FrameDelta;

    /// <summary>Game seconds of the current frame (real frame time × time scale).</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Real seconds of the current frame after clamping.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Total game seconds since the host started.</summary>
    public double Time { get; private set; }

    /// <summary>Total real seconds since the host started (clamped frames).</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }
    public long StepCount { get; private set; }

    /// <summary>True while the host runs the fixed-step phase.</summary>
    public bool InStep { get; internal set; }

    internal void BeginFrame(float unscaledDt)
    {
        // a freeze covers whole frames, counted in real time from the frame after it was asked for
        _frozenThisFrame = _freezeLeft > 0;
        if (_frozenThisFrame)
        {
            _freezeLeft -= unscaledDt;
            if (_freezeLeft < 1e-4f)
            {
                _freezeLeft = 0; // float frame times must not leave a sliver that holds one frame more
            }
        }

        UnscaledDeltaTime = unscaledDt;
        FrameDelta = unscaledDt * AppliedScale;
        UnscaledTime += unscaledDt;
        Time += FrameDelta;
        FrameCount++;
    }

    /// <summary>A pause or scale change made by this frame's input counts from this frame on.</summary>
    internal void Rescale()
    {
        var delta = UnscaledDeltaTime * AppliedScale;
        if (delta != FrameDelta)
        {
            Time += delta - FrameDelta;
            FrameDelta = delta;
        }
    }

    internal void CountStep() => StepCount++;
}
