using nkast.Aether.Physics2D.Collision;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using Vector2 = System.Numerics.Vector2;

namespace Bonecrash.Engine;

/// <summary>Contact-begin reports: recorded during the world's step, handed out after it.</summary>
public sealed partial class PhysicsWorld
{
    private PendingContact[] _queue = new PendingContact[256];
    private int _queueCount;
    private long _ownBytesInStep;

    /// <summary>Runs inside the world's step: only records; the reports go out after the step.</summary>
    private bool OnBeginContact(AetherContact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider ca || fb.Tag is not Collider cb)
        {
            return true;
        }

        if (_queueCount == _queue.Length)
        {
            // the engine's own bytes inside the world's step, kept out of what the step is said to allocate
            var before = GC.GetAllocatedBytesForCurrentThread();
            Array.Resize(ref _queue, _queue.Length * 2);
            _ownBytesInStep += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        ref var r = ref _queue[_queueCount++];
        r.A = ca;
        r.B = cb;
        r.VelocityA = fa.Body.Tag is Body ? PhysicsUnits.ToNumerics(fa.Body.LinearVelocity) : Vector2.Zero;
        r.VelocityB = fb.Body.Tag is Body ? PhysicsUnits.ToNumerics(fb.Body.LinearVelocity) : Vector2.Zero;
        r.IsTrigger = fa.IsSensor || fb.IsSensor;
        if (r.IsTrigger || contact.Manifold.PointCount == 0)
        {
            // Sensors have no manifold: report the middle of the overlap of the two boxes.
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
            r.Point0 = PhysicsUnits.ToNumerics(points[0]);
            r.Point1 = r.PointCount > 1 ? PhysicsUnits.ToNumerics(points[1]) : r.Point0;
        }

        return true;
    }

    private void DeliverContacts()
    {
        // Reports are taken off the queue one at a time, so a handler that makes new bodies is safe.
        var count = _queueCount;
        for (var i = 0; i < count; i++)
        {
            var r = _queue[i];
            // Clearing the slot stops the queue from keeping the colliders alive after delivery.
            _queue[i] = default;
            var a = r.A!;
            var b = r.B!;
            // Velocity is the other side's minus the receiver's: if A moves at (3, 0) and B is
            // still, A is told (-3, 0) and B (3, 0).
            var toA = new Contact(b.Object, b, b.AttachedTo, r.VelocityB - r.VelocityA, r.Point0, r.Point1, r.PointCount)
            {
                Collider = a,
                IsTrigger = r.IsTrigger,
            };
            var toB = new Contact(a.Object, a, a.AttachedTo, r.VelocityA - r.VelocityB, r.Point0, r.Point1, r.PointCount)
            {
                Collider = b,
                IsTrigger = r.IsTrigger,
            };
            DeliverSide(a, toA);
            DeliverSide(b, toB);
        }

        _queueCount = 0;
    }

    private void DeliverSide(Collider own, in Contact contact)
    {
        var obj = own.OwnerObject;
        if (obj == null)
        {
            return;
        }

        _host.DeliverContact(obj, contact);
        var bodyObj = own.AttachedTo?.OwnerObject;
        // A collider on a child object reports to the body's object too; when both are the same
        // object, it hears only once.
        if (bodyObj != null && bodyObj != obj)
        {
            _host.DeliverContact(bodyObj, contact);
        }
    }

    private struct PendingContact
    {
        public Collider? A;
        public Collider? B;
        public Vector2 VelocityA;
        public Vector2 VelocityB;
        public Vector2 Point0;
        public Vector2 Point1;
        public int PointCount;
        public bool IsTrigger;
    }
}
