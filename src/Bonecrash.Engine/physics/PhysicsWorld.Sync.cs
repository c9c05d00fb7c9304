using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Bonecrash.Engine;

/// <summary>Transforms and bodies kept in step around the world's step: pushed in before it, pulled back after it.</summary>
public sealed partial class PhysicsWorld
{
    private void CommitPending()
    {
        if (_pendingJoints.Count > 0)
        {
            RetryPendingJoints();
        }
    }

    private void PushTransforms()
    {
        var bodies = _bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native;
            if (native == null || !native.Enabled)
            {
                continue;
            }

            var t = body.Transform;
            var stamp = t.ChangeStamp;
            if (stamp != body.SyncedStamp)
            {
                body.SyncedStamp = stamp;
                if (FinitePose(t, out var position, out var angle))
                {
                    native.SetTransform(PhysicsUnits.ToAether(position), PhysicsUnits.ToRadians(angle));
                    if (native.BodyType != AetherBodyType.Static)
                    {
                        native.Awake = true;
                    }
                }
            }
        }

        var colliders = _colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Fixture != null && c.Transform.ChangeStamp != c.SyncedStamp)
            {
                if (FindOwnerBody(c) != c.AttachedTo)
                {
                    RefreshCollider(c); // moved under another body, or out from under its own
                }
                else
                {
                    ReshapeCollider(c);
                }
            }
        }
    }

    /// <summary>Bodies with a gravity scale other than 1 ignore world gravity and get their own share as a force.</summary>
    private void ApplyGravityScales()
    {
        var bodies = _bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native;
            if (native != null && native.Enabled && body.GravityScale != 1f && native.BodyType == AetherBodyType.Dynamic)
            {
                var force = PhysicsUnits.ToNumerics(_world.Gravity) * (body.GravityScale * native.Mass);
                native.ApplyForce(PhysicsUnits.ToAether(force));
            }
        }
    }

    private void PullBodies()
    {
        var bodies = _bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native;
            if (native == null || !native.Enabled || native.BodyType == AetherBodyType.Static)
            {
                continue;
            }

            // A sleeping body is pulled too when a parent's pull has just moved its transform.
            if (native.Awake || body.Transform.ChangeStamp != body.PulledStamp)
            {
                Pull(body, native);
            }
        }

        // Parents come first, but a child re-parented later can sit before its parent: re-pin it.
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native;
            if (native != null && native.Enabled && native.BodyType != AetherBodyType.Static && body.Transform.ChangeStamp != body.PulledStamp)
            {
                Pull(body, native);
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var stamp = body.Transform.ChangeStamp;
            if (body.Native != null && body.Native.BodyType != AetherBodyType.Static)
            {
                body.SyncedStamp = stamp;

                // A pull moves the body's whole subtree rigidly, so colliders on objects below it keep
                // their shape in its frame; re-measuring them would round differently and rebuild the
                // fixture every step, which also restarts its contacts.
                var cs = body.Colliders;
                for (var k = 0; k < cs.Count; k++)
                {
                    cs[k].SyncedStamp = cs[k].Transform.ChangeStamp;
                }
            }
        }
    }

    private static void Pull(Body body, AetherBody native)
    {
        var p = PhysicsUnits.ToNumerics(native.Position);
        body.Transform.SetWorldPose2D(p.X, p.Y, PhysicsUnits.ToDegrees(native.Rotation));
        body.PulledStamp = body.Transform.ChangeStamp;
    }

    private void RunDeferred()
    {
        if (_deferred.Count == 0)
        {
            return;
        }

        var batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (var action in batch)
        {
            action();
        }
    }

    private void InsertParentsFirst(Body body)
    {
        // Before the first body that lives below it, else at the end (creation order).
        var obj = body.Object;
        for (var i = 0; i < _bodies.Count; i++)
        {
            for (var t = _bodies[i].Transform.Parent; t != null; t = t.Parent)
            {
                if (t.Object == obj)
                {
                    _bodies.Insert(i, body);
                    return;
                }
            }
        }

        _bodies.Add(body);
    }
}
