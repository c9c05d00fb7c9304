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

/// <summary>The blood and firework templates.</summary>
public static class EffectTemplates
{
    public const string BloodName = "Blood";

    /// <summary>Names of the three firework templates, in the order the record celebration uses.</summary>
    public static readonly string[] FireworkNames = ["Salut0", "Salut1", "Salut2"];

    private static readonly Color[][] s_fireworkColours =
    [
        [FigureArt.Hex(0xFFD166), FigureArt.Hex(0xFF9F1C)],
        [FigureArt.Hex(0xFF5DA2), FigureArt.Hex(0xC77DFF)],
        [FigureArt.Hex(0x4CC9F0), FigureArt.Hex(0x80ED99)],
    ];

    /// <summary>Red drops and a splat; removes itself.</summary>
    public static SceneObject Blood()
    {
        var root = new SceneObject(BloodName);
        var red = FigureArt.Hex(0xB3001B);
        var splatSprite = new VectorSprite("BloodSplat")
            .AddEllipse(Vector2.Zero, new Vector2(0.22f, 0.14f), red, 16)
            .AddCircle(new Vector2(0.16f, 0.08f), 0.06f, red)
            .AddCircle(new Vector2(-0.18f, -0.05f), 0.05f, red);
        var splat = root.AddComponent(new SpriteView(splatSprite, 20));
        var drops = new List<Transform>();
        var dropSprite = new VectorSprite("BloodDrop").AddCircle(Vector2.Zero, 0.07f, FigureArt.Hex(0xD00022)).AddCircle(new Vector2(-0.02f, 0.02f), 0.025f, FigureArt.Hex(0xFF4D5E));
        for (var i = 0; i < 9; i++)
        {
            var drop = new SceneObject("Drop" + i);
            drop.AddComponent(new SpriteView(dropSprite, 21));
            root.AddChild(drop);
            drops.Add(drop.Transform);
        }

        root.AddComponent(new BloodDrops { Splat = splat, Drops = drops.ToArray() });
        return root;
    }

    /// <summary>Firework <paramref name="kind"/> (0..2): a burst of sparks with its own pop sound, gone after 2.5 s.</summary>
    public static SceneObject Firework(int kind)
    {
        var colours = s_fireworkColours[Math.Clamp(kind, 0, 2)];
        var root = new SceneObject(FireworkNames[Math.Clamp(kind, 0, 2)]);
        var flash = root.AddComponent(new SpriteView(new VectorSprite("Flash").AddCircle(Vector2.Zero, 0.5f, Color.White.WithOpacity(0.85f)), 100));
        var sparks = new List<Transform>();
        var count = 14 + (kind * 4);
        for (var i = 0; i < count; i++)
        {
            var spark = new SceneObject("Spark" + i);
            var c = colours[i % colours.Length];
            spark.AddComponent(new SpriteView(new VectorSprite("Spark").AddCircle(Vector2.Zero, 0.2f, c).AddCircle(Vector2.Zero, 0.09f, Color.White), 101));
            root.AddChild(spark);
            sparks.Add(spark.Transform);
        }

        root.AddComponent(new FireworkBurst { Sparks = sparks.ToArray(), Flash = flash, Speed = 4f + kind });
        root.AddComponent(new SoundSource { Clip = GameSounds.Pop(kind) });
        root.AddComponent(new Solut());
        return root;
    }
}
