using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>A headless host with the hazard templates registered, and small real bodies to drive into them.</summary>
public sealed class HazardFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public HazardFixture(bool gravity = true, ISoundDevice? sound = null)
    {
        Host = TestHosts.Create(out var log, configure: o => o.SoundDevice = sound);
        Log = log;
        HazardTemplates.Register(Host);
        if (!gravity)
        {
            Host.Physics.Gravity = Vector2.Zero;
        }
    }

    public Host Host { get; }
    public MemoryLog Log { get; }

    /// <summary>Builds a registered template, lets <paramref name="tweak"/> change fields, then makes it live.</summary>
    public SceneObject Spawn(string template, Vector2 at, Action<SceneObject>? tweak = null, float angle = 0f)
    {
        var root = Host.Templates.Find(template)!.Build();
        root.Transform.Position = new Vector3(at, 0);
        root.Transform.EulerAngles = new Vector3(0, 0, angle);
        tweak?.Invoke(root);
        return Host.MakeLive(root);
    }

    /// <summary>A ball (dynamic unless told) of <paramref name="mass"/> kg with a tag, optional starting velocity.</summary>
    public Body Ball(Vector2 at, string tag = "Untagged", Vector2 velocity = default, float radius = 0.2f, float mass = 1f, BodyType type = BodyType.Dynamic)
    {
        var o = new SceneObject("Ball", tag);
        o.Transform.Position = new Vector3(at, 0);
        var body = o.AddComponent(new Body { Type = type, Mass = mass, Velocity = velocity, AngularDamping = 0f });
        o.AddComponent(new CircleCollider { Radius = radius });
        Host.MakeLive(o);
        return body;
    }

    /// <summary>A static box with a static body (its own speed is 0), e.g. ground or a wall.</summary>
    public SceneObject Wall(Vector2 at, Vector2 size, bool withBody = true)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = new Vector3(at, 0);
        if (withBody)
        {
            o.AddComponent(new Body { Type = BodyType.Static });
        }

        o.AddComponent(new BoxCollider { Size = size });
        return Host.MakeLive(o);
    }

    public void Run(int frames, float dt = Dt)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame(dt);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each), at most <paramref name="max"/>.</summary>
    public bool RunUntil(Func<bool> done, int max = 600, float dt = Dt)
    {
        for (var i = 0; i < max; i++)
        {
            Host.RunFrame(dt);
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    public List<SceneObject> Named(string name) => Host.Objects.Where(o => o.Name == name && o.IsAlive && !o.IsDestroying).ToList();

    public void Dispose() => Host.Dispose();
}
