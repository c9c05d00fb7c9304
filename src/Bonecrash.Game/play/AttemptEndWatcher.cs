using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Ends a running attempt by itself once the released figure has come to rest (every part slower than
/// <see cref="RestSpeed"/> for <see cref="RestSeconds"/>) or after <see cref="MaxSeconds"/> of flight,
/// by raising <see cref="UIControllerGame.isPlayerEnd"/>; the controller then stops the attempt and
/// reports the level's end. The stop button still ends it sooner.
/// </summary>
public sealed class AttemptEndWatcher : Component
{
    /// <summary>A part slower than this (m/s) counts as resting.</summary>
    public float RestSpeed = 0.2f;

    /// <summary>Game seconds the whole figure must rest before the attempt ends.</summary>
    public float RestSeconds = 3f;

    /// <summary>Game seconds after the launch at which the attempt ends in any case.</summary>
    public float MaxSeconds = 25f;

    /// <summary>Ignore the first moments after the launch, while the push has not moved the figure yet.</summary>
    public float LaunchGrace = 0.5f;

    private IgnoreCollision? _figure;
    private float _flight;
    private float _rest;

    public override void OnStep()
    {
        if (!UIControllerGame.AttemptRunning || UIControllerGame.isPlayerEnd)
        {
            _flight = _rest = 0f;
            return;
        }

        // the shown arrangement is the released figure; look it up once per attempt
        if (_figure == null || !_figure.Object.IsAlive || !_figure.Object.ActiveInHierarchy)
        {
            _figure = Host.FindComponent<IgnoreCollision>();
        }

        _flight += GameTime.FixedStep;
        _rest = _flight > LaunchGrace && Resting() ? _rest + GameTime.FixedStep : 0f;
        if (_rest >= RestSeconds || _flight >= MaxSeconds)
        {
            UIControllerGame.isPlayerEnd = true;
        }
    }

    private bool Resting()
    {
        if (_figure == null)
        {
            return false;
        }

        foreach (var part in _figure.Parts)
        {
            if (part != null && part.Object.GetComponent<Body>() is { } body && body.Velocity.Length() >= RestSpeed)
            {
                return false;
            }
        }

        return true;
    }
}
