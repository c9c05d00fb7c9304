using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Shakes the view after a hit: a kick adds trauma (0..1) that drains in real time, and the view
/// is shifted by trauma² × <see cref="MaxShift"/> of the view's height along a smooth wobble. The
/// shift goes to the camera's <see cref="Camera.ViewOffset"/>, never its position, so the follow
/// camera and the level bounds work on the unshaken view. It holds still while the game is paused,
/// and the stored "Shake" switch turns it off (0 on, the default).
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Trauma of a bruise, a fracture and an explosion.</summary>
    public const float BruiseKick = 0.25f;
    public const float FractureKick = 0.5f;
    public const float ExplosionKick = 0.9f;

    /// <summary>Largest shift as a share of the view's half height (0.06 of 5.5 m is a third of a metre).</summary>
    public float MaxShift = 0.06f;

    /// <summary>Trauma lost per real second.</summary>
    public float Drain = 1.6f;

    private Camera? _camera;
    private double _clock;

    /// <summary>Trauma now, 0 calm to 1 the strongest shake.</summary>
    public float Trauma { get; private set; }

    /// <summary>Adds <paramref name="amount"/> of trauma to the level's shake, if the scene has one.</summary>
    public static void Kick(Host host, float amount) => host.FindComponent<CameraShake>()?.Add(amount);

    /// <summary>The player's screen shake switch: on at 0, the default.</summary>
    public static bool IsOn(Host host) => host.Settings.GetInt(SettingsKeys.Shake) == 0;

    public void Add(float amount)
    {
        if (float.IsFinite(amount) && amount > 0 && (Object?.Host is not { } host || IsOn(host)))
        {
            Trauma = Math.Min(1f, Trauma + amount);
        }
    }

    public override void OnStart() => _camera = GetComponent<Camera>();

    // after the follow camera and the bounds have placed the view for this frame
    public override void OnAfterFrame()
    {
        if (_camera == null || Host.Time.Paused)
        {
            return;
        }

        var dt = Host.Time.UnscaledDeltaTime;
        _clock += dt;
        // switched off mid-shake (from the pause menu): the view settles at once
        Trauma = IsOn(Host) ? Math.Max(0f, Trauma - (Drain * dt)) : 0f;
        var amplitude = Trauma * Trauma * MaxShift * _camera.OrthographicSize;
        // a few incommensurate sines: smooth, never repeating, and free of the game's random numbers
        var t = (float)_clock;
        var wobble = new Vector2(
            MathF.Sin(t * 47f) * 0.6f + MathF.Sin((t * 83f) + 1.3f) * 0.4f,
            MathF.Sin((t * 53f) + 0.7f) * 0.6f + MathF.Sin((t * 71f) + 2.1f) * 0.4f);
        _camera.ViewOffset = wobble * amplitude;
    }
}
