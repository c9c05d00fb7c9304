using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>Small scene pieces for the play tests: body parts, walls, frames.</summary>
internal static class PlayScene
{
    public const float Dt = 0.02f;

    public static void Frames(Host host, int count, float dt = Dt)
    {
        for (var n = 0; n < count; n++)
        {
            host.RunFrame(dt);
        }
    }

    /// <summary>Runs frames until the condition holds; returns the frames taken, or -1.</summary>
    public static int FramesUntil(Host host, Func<bool> done, int max, float dt = Dt)
    {
        for (var n = 1; n <= max; n++)
        {
            host.RunFrame(dt);
            if (done())
            {
                return n;
            }
        }

        return -1;
    }

    public static VectorSprite Look(string name) =>
        new VectorSprite(name).AddRect(Vector2.Zero, new Vector2(0.5f, 0.5f), Color.White);

    /// <summary>A live-ready part with its three looks on a weightless dynamic box moving at <paramref name="velocity"/>.</summary>
    public static (SceneObject Obj, StickmanPart Part, Body Body) Part(
        string name, Vector2 position, Vector2 velocity, bool head = false, float mass = 1f)
    {
        var obj = new SceneObject(name, "Parts");
        obj.Transform.Position = new Vector3(position, 0);
        var body = obj.AddComponent(new Body { Type = BodyType.Dynamic, GravityScale = 0, Velocity = velocity, Mass = mass });
        obj.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        var normal = Look(name + "-normal");
        obj.AddComponent(new SpriteView(normal));
        var part = obj.AddComponent(new StickmanPart
        {
            isHead = head,
            isBody = !head,
            Normal = normal,
            Ushib = Look(name + "-bruise"),
            Perelom = Look(name + "-fracture"),
        });
        return (obj, part, body);
    }

    /// <summary>A tall wall at <paramref name="x"/>; a bare collider unless a body type is given.</summary>
    public static SceneObject Wall(float x, BodyType? body = null, string name = "wall")
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = new Vector3(x, 0, 0);
        if (body is { } type)
        {
            wall.AddComponent(new Body { Type = type, GravityScale = 0 });
        }

        wall.AddComponent(new BoxCollider { Size = new Vector2(0.2f, 6f) });
        return wall;
    }

    /// <summary>Makes every root live on the host, in order.</summary>
    public static void Live(Host host, params SceneObject[] roots)
    {
        foreach (var root in roots)
        {
            host.MakeLive(root);
        }
    }

    /// <summary>A host whose attempt runs: the start flag is raised as the release would.</summary>
    public static Host Running(out MemoryLog log)
    {
        var host = TestHosts.Create(out log);
        UIControllerGame.isGameStart = true;
        return host;
    }
}
