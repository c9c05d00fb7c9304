using nkast.Aether.Physics2D.Dynamics;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using Vector2 = System.Numerics.Vector2;

namespace Bonecrash.Bench;

/// <summary>A bare fixture's owner: its layer, looked up by the filter as the engine looks up a collider's.</summary>
internal sealed class BarePiece(int layer)
{
    public int Layer { get; } = layer;
}

/// <summary>
/// The bare world's contact filter and contact-begin recorder, doing the same work per contact as the
/// engine's adapter (a layer matrix lookup from the fixtures' tags; velocities, points and overlap
/// recorded into a growing queue), so the ratio measures only what the engine adds around them.
/// </summary>
internal sealed class BareContacts
{
    private readonly uint[] _ignore = new uint[32];
    private Record[] _queue = new Record[256];

    public BareContacts(World world, int ignoredLayer)
    {
        _ignore[ignoredLayer] |= 1u << ignoredLayer;
        world.ContactManager.ContactFilter = ShouldCollide;
        world.ContactManager.BeginContact = OnBeginContact;
    }

    /// <summary>Contact-begin records of the last step.</summary>
    public int Count { get; private set; }

    /// <summary>One step as the engine takes it: the records of the last step are dropped first.</summary>
    public void Step(World world, float dt)
    {
        Array.Clear(_queue, 0, Count);
        Count = 0;
        Bonecrash.Engine.PhysicsWorld.StepNative(world, dt); // the engine's rule for continuous collision too
    }

    private bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not BarePiece pa || b.Tag is not BarePiece pb)
        {
            return true;
        }

        return (_ignore[pa.Layer] & (1u << pb.Layer)) == 0;
    }

    private bool OnBeginContact(AetherContact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not BarePiece pa || fb.Tag is not BarePiece pb)
        {
            return true;
        }

        if (Count == _queue.Length)
        {
            Array.Resize(ref _queue, _queue.Length * 2);
        }

        ref var r = ref _queue[Count++];
        r.A = pa;
        r.B = pb;
        r.VelocityA = fa.Body.Tag is BarePiece ? new Vector2(fa.Body.LinearVelocity.X, fa.Body.LinearVelocity.Y) : Vector2.Zero;
        r.VelocityB = fb.Body.Tag is BarePiece ? new Vector2(fb.Body.LinearVelocity.X, fb.Body.LinearVelocity.Y) : Vector2.Zero;
        r.IsTrigger = fa.IsSensor || fb.IsSensor;
        if (r.IsTrigger || contact.Manifold.PointCount == 0)
        {
            fa.GetAABB(out var boxA, contact.ChildIndexA);
            fb.GetAABB(out var boxB, contact.ChildIndexB);
            var lo = new Vector2(Math.Max(boxA.LowerBound.X, boxB.LowerBound.X), Math.Max(boxA.LowerBound.Y, boxB.LowerBound.Y));
            var hi = new Vector2(Math.Min(boxA.UpperBound.X, boxB.UpperBound.X), Math.Min(boxA.UpperBound.Y, boxB.UpperBound.Y));
            r.Point0 = (lo + hi) * 0.5f;
            r.Point1 = r.Point0;
            r.PointCount = 1;
        }
        else
        {
            contact.GetWorldManifold(out _, out var points);
            r.PointCount = Math.Min(2, contact.Manifold.PointCount);
            r.Point0 = new Vector2(points[0].X, points[0].Y);
            r.Point1 = r.PointCount > 1 ? new Vector2(points[1].X, points[1].Y) : r.Point0;
        }

        return true;
    }

    private struct Record
    {
        public BarePiece? A;
        public BarePiece? B;
        public Vector2 VelocityA;
        public Vector2 VelocityB;
        public Vector2 Point0;
        public Vector2 Point1;
        public int PointCount;
        public bool IsTrigger;
    }
}
