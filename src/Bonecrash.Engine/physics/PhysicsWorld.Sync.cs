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
        // Nothing to push while the game has changed no transform carrying physics since the last
        // walk: pulls leave every body and collider in step, except a static body below a moving one.
        CheckBodyOrder();
        var edits = Transform.PhysicsEdits;
        if (edits == _seenEdits && !_pushPending && !_staticBelowMoving)
        {
            return;
        }

        _seenEdits = edits;
        _pushPending = false;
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
        if (_scaledGravityCount < 0)
        {
            var n = 0;
            for (var i = 0; i < bodies.Count; i++)
            {
                n += bodies[i].GravityScale != 1f ? 1 : 0;
            }

            _scaledGravityCount = n;
        }

        if (_scaledGravityCount == 0)
        {
            return; // nothing to add: skip the walk over every body
        }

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

    /// <summary>A body's gravity scale changed, or bodies came or went: recount before the next step.</summary>
    internal void GravityScalesChanged() => _scaledGravityCount = -1;

    private void PullBodies()
    {
        CheckBodyOrder();
        if (!_parentsFirst)
        {
            PullBodiesUnordered();
            return;
        }

        // Every body comes after the bodies above it, so once a body is handled no later pull moves
        // it again: pull, then mark it and its colliders synced, in one pass.
        var bodies = _bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native;
            if (native == null || native.BodyType == AetherBodyType.Static)
            {
                continue;
            }

            var t = body.Transform;
            // A sleeping body is pulled too when a parent's pull has just moved its transform.
            if (native.Enabled && (native.Awake || t.ChangeStamp != body.PulledStamp))
            {
                Pull(body, t, native);
            }

            MarkSynced(body, t);
        }
    }

    /// <summary>The same pull when a child was re-parented under a body that comes after it: pull, re-pin, then mark.</summary>
    private void PullBodiesUnordered()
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

            var t = body.Transform;
            if (native.Awake || t.ChangeStamp != body.PulledStamp)
            {
                Pull(body, t, native);
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native;
            if (native != null && native.Enabled && native.BodyType != AetherBodyType.Static && body.Transform.ChangeStamp != body.PulledStamp)
            {
                Pull(body, body.Transform, native);
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Native != null && body.Native.BodyType != AetherBodyType.Static)
            {
                MarkSynced(body, body.Transform);
            }
        }
    }

    private static void MarkSynced(Body body, Transform t)
    {
        body.SyncedStamp = t.ChangeStamp;

        // A pull moves the body's whole subtree rigidly, so colliders on objects below it keep their
        // shape in its frame; re-measuring them would round differently and rebuild the fixture every
        // step, which also restarts its contacts.
        var stamp = body.SyncedStamp;
        if (body.OnlyCollider is { } only)
        {
            var ot = only.Transform;
            only.SyncedStamp = ot == t ? stamp : ot.ChangeStamp;
            return;
        }

        var cs = body.Colliders;
        for (var k = 0; k < cs.Count; k++)
        {
            var c = cs[k];
            var ct = c.Transform;
            c.SyncedStamp = ct == t ? stamp : ct.ChangeStamp;
        }
    }

    private static void Pull(Body body, Transform t, AetherBody native)
    {
        var p = native.Position;
        t.SetWorldPose2D(p.X, p.Y, PhysicsUnits.ToDegrees(native.Rotation));
        body.PulledStamp = t.ChangeStamp;
    }

    /// <summary>
    /// Finds whether every body comes after every body above it in the object tree, so no pull moves a
    /// body that was already pulled, and whether a static body sits below a moving one (a pull moves it
    /// without syncing it, so it is pushed every step). Adding keeps the order (a body goes in before
    /// the first body below it); a re-parent anywhere can break it, so both are found again after one,
    /// and after a body comes, goes or changes its type.
    /// </summary>
    private void CheckBodyOrder()
    {
        var version = Transform.HierarchyVersion;
        if (_orderVersion == version)
        {
            return;
        }

        _orderVersion = version;
        var bodies = _bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].StepIndex = i;
        }

        _parentsFirst = true;
        _staticBelowMoving = false;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var isStatic = body.Native?.BodyType == AetherBodyType.Static;
            for (var t = body.Transform.Parent; t != null; t = t.Parent)
            {
                var components = t.Object.Components;
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is Body above && above.World == this && above.Native != null)
                    {
                        _parentsFirst &= above.StepIndex < i;
                        _staticBelowMoving |= isStatic && above.Native.BodyType != AetherBodyType.Static;
                    }
                }
            }
        }
    }

    /// <summary>Bodies came, went or changed type: find the order and the static bodies below moving ones again.</summary>
    private void BodiesChanged() => _orderVersion = -1;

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
