namespace Bonecrash.Engine;

/// <summary>The host's physics world over Aether.Physics2D (metres, gravity (0, -9.81), steps of 0.02 s).</summary>
public sealed class PhysicsWorld
{
    private readonly Host _host;

    internal PhysicsWorld(Host host) => _host = host;

    /// <summary>Runs one fixed step: push moved transforms, step the world, pull bodies, deliver contacts.</summary>
    internal void Step(float dt)
    {
        _ = _host;
        _ = dt;
    }
}

/// <summary>Physics body of an object.</summary>
public class Body : Component
{
}

/// <summary>Base of box and circle colliders.</summary>
public abstract class Collider : Component
{
}
