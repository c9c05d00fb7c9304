using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A spray of red drops: each child drop flies off on its own arc under gravity and shrinks away;
/// the splat under them fades, and the whole effect removes itself after <see cref="LifeTime"/>.
/// </summary>
public sealed class BloodDrops : Component
{
    /// <summary>Game seconds the effect lasts.</summary>
    public const float LifeTime = 1.4f;

    /// <summary>How far below the hit point a drop may fall, world units.</summary>
    public const float SettleDepth = 0.3f;

    public SpriteView? Splat;
    public Transform[] Drops = Array.Empty<Transform>();

    private Vector2[] _velocity = Array.Empty<Vector2>();
    private float _time;

    public override void OnStart()
    {
        _velocity = new Vector2[Drops.Length];
        for (var i = 0; i < Drops.Length; i++)
        {
            var angle = Host.Random.Range(15f, 165f) * MathF.PI / 180f;
            var speed = Host.Random.Range(1.5f, 4.5f);
            _velocity[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        }
    }

    public override void OnFrame()
    {
        var dt = Host.Time.DeltaTime;
        _time += dt;
        var left = Math.Clamp(1f - (_time / LifeTime), 0f, 1f);
        for (var i = 0; i < Drops.Length; i++)
        {
            var p = Drops[i].LocalPosition;
            if (p.Y < -SettleDepth)
            {
                _velocity[i] = Vector2.Zero; // landed: a drop lies where it fell instead of sinking into the ground
            }
            else
            {
                _velocity[i] += new Vector2(0, -9.81f) * dt;
                Drops[i].LocalPosition = p + new Vector3(_velocity[i] * dt, 0);
            }

            var k = 0.4f + (0.6f * left);
            Drops[i].LocalScale = new Vector3(k, k, 1);
        }

        if (Splat != null)
        {
            Splat.Color = Color.White.WithOpacity(left);
        }

        if (_time > LifeTime)
        {
            Host.Destroy(Object);
        }
    }
}
