namespace Bonecrash.Engine;

/// <summary>Frame and step time. Everything the game reads is game time, slowed by <see cref="TimeScale"/>.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Game time multiplier: 1 normal, 0.5 slow motion, 0 paused. Never negative or non-finite.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 1f;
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
        UnscaledDeltaTime = unscaledDt;
        FrameDelta = unscaledDt * _timeScale;
        UnscaledTime += unscaledDt;
        Time += FrameDelta;
        FrameCount++;
    }

    internal void CountStep() => StepCount++;
}
