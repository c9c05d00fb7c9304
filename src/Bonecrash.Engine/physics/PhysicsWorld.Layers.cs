using Category = nkast.Aether.Physics2D.Dynamics.Category;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Bonecrash.Engine;

/// <summary>The layer matrix, shared by every host of the process, and how each world follows its changes.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The layer whose colliders take no part in line casts and point picks by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    private const uint DefaultRaycastIgnoreMask = 1u << IgnoreRaycastLayer;

    private static readonly object s_matrixLock = new();
    private static readonly uint[] s_ignoreMatrix = new uint[32];
    private static int s_matrixVersion;
    private static uint s_raycastIgnoreMask = DefaultRaycastIgnoreMask;

    private int _seenMatrixVersion;

    /// <summary>Bit mask of the layers that take no part in line casts and point picks (default: layer 2). Process-wide.</summary>
    public static uint RaycastIgnoreMask
    {
        get => Volatile.Read(ref s_raycastIgnoreMask);
        set => Volatile.Write(ref s_raycastIgnoreMask, value);
    }

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> (0..31) pass through each other, in every host of the process.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        lock (s_matrixLock)
        {
            if (GetIgnoreLayerCollision(a, b) == ignore)
            {
                return;
            }

            if (ignore)
            {
                s_ignoreMatrix[a] |= 1u << b;
                s_ignoreMatrix[b] |= 1u << a;
            }
            else
            {
                s_ignoreMatrix[a] &= ~(1u << b);
                s_ignoreMatrix[b] &= ~(1u << a);
            }

            Interlocked.Increment(ref s_matrixVersion);
        }
    }

    /// <summary>True when layers <paramref name="a"/> and <paramref name="b"/> (0..31) ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (Volatile.Read(ref s_ignoreMatrix[a]) & (1u << b)) != 0;
    }

    /// <summary>Every layer collides with every other again and only layer 2 skips queries (for tests).</summary>
    public static void ResetLayerMatrix()
    {
        lock (s_matrixLock)
        {
            Array.Clear(s_ignoreMatrix);
            s_raycastIgnoreMask = DefaultRaycastIgnoreMask;
            Interlocked.Increment(ref s_matrixVersion);
        }
    }

    // One delegate for every collider's object: the method group written at each subscription would
    // make a new one per collider.
    private Action<SceneObject>? _layerHandler;

    private Action<SceneObject> LayerHandler => _layerHandler ??= OnLayerChanged;

    private void OnLayerChanged(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is Collider c)
            {
                c.FilterLayer = obj.Layer;
                if (c.Fixture is { } f)
                {
                    Refilter(f);
                }
            }
        }
    }

    private void RefilterIfMatrixChanged()
    {
        var version = Volatile.Read(ref s_matrixVersion);
        if (version == _seenMatrixVersion)
        {
            return;
        }

        _seenMatrixVersion = version;
        foreach (var c in _colliders)
        {
            if (c.Fixture != null)
            {
                Refilter(c.Fixture);
            }
        }
    }

    private static bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider ca || b.Tag is not Collider cb)
        {
            return true;
        }

        return (Volatile.Read(ref s_ignoreMatrix[ca.FilterLayer]) & (1u << cb.FilterLayer)) == 0;
    }

    /// <summary>Has the contact manager check the fixture's contacts against the filter again at the next step.</summary>
    private static void Refilter(Fixture f)
    {
        // Aether re-filters on every change of a filter field; a change and its undo leave the field as it was.
        var mask = f.CollidesWith;
        f.CollidesWith = mask == Category.None ? Category.All : Category.None;
        f.CollidesWith = mask;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
        }
    }
}
