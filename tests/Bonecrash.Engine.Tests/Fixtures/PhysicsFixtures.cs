using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Records every contact its object receives, in order.</summary>
public sealed class ContactRecorder : Component
{
    public List<Contact> Contacts { get; } = new();

    public override void OnContact(Contact contact) => Contacts.Add(contact);
}

/// <summary>Small scene pieces for the physics tests.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    /// <summary>A 20 m wide floor whose top is at y = 0, a collider without a body.</summary>
    public static SceneObject Floor(int layer = 0)
    {
        var floor = new SceneObject("floor") { Layer = layer };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector2(20, 1) });
        floor.AddComponent(new ContactRecorder());
        return floor;
    }

    public static SceneObject Box(string name, Vector2 position, BodyType type = BodyType.Dynamic, float size = 1f, int layer = 0)
    {
        var box = new SceneObject(name) { Layer = layer };
        box.Transform.Position = new Vector3(position, 0);
        box.AddComponent(new Body { Type = type });
        box.AddComponent(new BoxCollider { Size = new Vector2(size, size) });
        box.AddComponent(new ContactRecorder());
        return box;
    }

    public static SceneObject Root(params SceneObject[] children)
    {
        var root = new SceneObject("root");
        foreach (var c in children)
        {
            root.AddChild(c);
        }

        return root;
    }

    public static void Run(Host host, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            host.RunFrame(Step);
        }
    }

    /// <summary>Steps until the recorder has a contact or the budget runs out; returns the steps taken.</summary>
    public static int RunUntilContact(Host host, ContactRecorder recorder, int maxSteps)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            host.RunFrame(Step);
            if (recorder.Contacts.Count > 0)
            {
                return i + 1;
            }
        }

        return -1;
    }
}
