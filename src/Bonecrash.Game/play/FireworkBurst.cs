using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A firework burst: sparks fly out from the centre, slow, fall a little and fade over the firework's life.</summary>
public sealed class FireworkBurst : Component
{
    public Transform[] Sparks = Array.Empty<Transform>();
    public SpriteView? Flash;

    /// <summary>Outward speed of the sparks in world units per second.</summary>
    public float Speed = 4.5f;

    private float _time;

    public override void OnFrame()
    {
        _time += Host.Time.DeltaTime;
        var t = _time;
        // distance covered with a drag of 1.8 per second, plus a slow sag
        var reach = Speed * (1f - MathF.Exp(-1.8f * t)) / 1.8f;
        var sag = 0.6f * t * t;
        var fade = Math.Clamp(1f - (t / Solut.LifeTime), 0f, 1f);
        if (Flash != null)
        {
            Flash.Color = Color.White.WithOpacity(Math.Clamp(1f - (t / 0.25f), 0f, 1f));
        }

        for (var i = 0; i < Sparks.Length; i++)
        {
            var a = i * MathF.Tau / Sparks.Length;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Sparks[i].LocalPosition = new Vector3((dir * reach) - new Vector2(0, sag), 0);
            var k = 0.3f + (0.7f * fade);
            Sparks[i].LocalScale = new Vector3(k, k, 1);
            if (Sparks[i].Object.GetComponent<SpriteView>() is { } view)
            {
                view.Color = Color.White.WithOpacity(fade);
            }
        }
    }
}
