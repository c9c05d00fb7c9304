using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Look-only motion of a short-lived effect (blast flash, smoke, splinters): drifts, falls, spins,
/// grows and fades over <see cref="Life"/> seconds of game time. It touches no physics.
/// </summary>
public sealed class HazardFx : Component
{
    /// <summary>Starting velocity in m/s; with <see cref="RandomSpeed"/> above 0 a random direction is picked instead.</summary>
    public Vector2 Velocity;

    /// <summary>When above 0: speed in m/s of a random upward-biased direction picked at creation.</summary>
    public float RandomSpeed;

    /// <summary>Downward acceleration in m/s² (9.81 falls like a body, 0 floats, negative rises).</summary>
    public float Gravity;

    /// <summary>Turn in degrees per second.</summary>
    public float Spin;

    /// <summary>Scale added per second (0.5 grows by half the original size each second).</summary>
    public float Grow;

    /// <summary>Seconds over which the colour fades from full to clear.</summary>
    public float Life = 1f;

    /// <summary>Seconds over which it first fades in from clear (0: shown at full at once).</summary>
    public float FadeIn;

    private SpriteView? _view;
    private Color _colour = Color.White;
    private Vector3 _scale = Vector3.One;
    private float _age;

    public override void OnCreate()
    {
        _view = GetComponent<SpriteView>();
        _colour = _view?.Color ?? Color.White;
        _scale = Transform.LocalScale;
        if (RandomSpeed > 0)
        {
            var angle = Host.Random.Range(15f, 165f) * (MathF.PI / 180f);
            var speed = RandomSpeed * Host.Random.Range(0.5f, 1f);
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            Spin *= Host.Random.Range(-1f, 1f);
        }
    }

    public override void OnFrame()
    {
        var dt = Host.Time.DeltaTime;
        _age += dt;
        Velocity += new Vector2(0, -Gravity * dt);
        Transform.Position += new Vector3(Velocity * dt, 0);
        Transform.LocalEulerAngles += new Vector3(0, 0, Spin * dt);
        Transform.LocalScale = _scale * (1f + (Grow * _age));
        if (_view != null)
        {
            var left = Life > 0 ? 1f - Math.Clamp(_age / Life, 0f, 1f) : 0f;
            var shown = FadeIn > 0 ? Math.Min(1f, _age / FadeIn) : 1f;
            _view.Color = _colour.WithOpacity(left * shown);
        }
    }
}

/// <summary>Keeps a saw blade turning: kinematic, at <see cref="Speed"/> degrees per second, set every step.</summary>
public sealed class SawSpin : Component
{
    /// <summary>Turning speed in degrees per second; negative turns clockwise (usual -400).</summary>
    public float Speed = -400f;

    private Body? _body;

    public override void OnStart()
    {
        _body = GetComponent<Body>();
        if (_body != null)
        {
            _body.Type = BodyType.Kinematic;
        }
    }

    public override void OnStep()
    {
        if (_body is { Type: BodyType.Kinematic })
        {
            // in the editor a saw waits for the attempt
            _body.AngularVelocity = EditorHold.Active ? 0f : Speed;
        }
    }
}
