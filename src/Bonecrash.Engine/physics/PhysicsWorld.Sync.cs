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
            if (stamp != SyncedStampOf(body))
            {
                SetSynced(body, stamp);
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
            if (c.Fixture != null && c.Transform.ChangeStamp != SyncedStampOf(c))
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
            ForgetPullSlots();
            PullBodiesUnordered();
            return;
        }

        if (!_slotsValid)
        {
            BuildPullSlots();
        }

        // Every body comes after the bodies above it, so once a body is handled no later pull moves
        // it again. A moving body's slot keeps its pulled stamp, which is also the stamp it and the
        // colliders on its own object are synced to after this pass (see SyncedStampOf), so the pass
        // touches only the slots, the native bodies and the transforms it moves.
        _pass++;
        var slots = _slots.AsSpan(0, _slotCount);
        for (var i = 0; i < slots.Length; i++)
        {
            ref var slot = ref slots[i];
            var native = slot.Native;
            var t = slot.Transform;
            if (!native.Enabled)
            {
                MarkSynced(slot.Body, t);
                continue;
            }

            // A sleeping body is pulled too when a parent's pull has just moved its transform.
            if (native.Awake || t.ChangeStamp != slot.PulledStamp)
            {
                var p = native.Position;
                t.SetWorldPose2D(p.X, p.Y, PhysicsUnits.ToDegrees(native.Rotation));
                slot.PulledStamp = t.ChangeStamp;
            }

            if (!slot.Plain)
            {
                MarkCollidersSynced(slot.Body);
            }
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
            if (native.Awake || t.ChangeStamp != body.PulledKept)
            {
                Pull(body, t, native);
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native;
            if (native != null && native.Enabled && native.BodyType != AetherBodyType.Static && body.Transform.ChangeStamp != body.PulledKept)
            {
                Pull(body, body.Transform, native);
            }
        }

        _pass++;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Native != null && body.Native.BodyType != AetherBodyType.Static)
            {
                MarkSynced(body, body.Transform);
            }
        }
    }

    private void MarkSynced(Body body, Transform t)
    {
        SetSynced(body, t.ChangeStamp);
        MarkCollidersSynced(body);
    }

    // A pull moves the body's whole subtree rigidly, so colliders on objects below it keep their
    // shape in its frame; re-measuring them would round differently and rebuild the fixture every
    // step, which also restarts its contacts.
    private void MarkCollidersSynced(Body body)
    {
        var cs = body.Colliders;
        for (var k = 0; k < cs.Count; k++)
        {
            var c = cs[k];
            SetSynced(c, c.Transform.ChangeStamp);
        }
    }

    private static void Pull(Body body, Transform t, AetherBody native)
    {
        var p = native.Position;
        t.SetWorldPose2D(p.X, p.Y, PhysicsUnits.ToDegrees(native.Rotation));
        body.PulledKept = t.ChangeStamp;
    }

    /// <summary>
    /// One slot per moving body, in step order: what the pull reads and writes for it, side by side in
    /// one array rather than spread over the body, its collider and their objects.
    /// </summary>
    private struct PullSlot
    {
        public AetherBody Native;
        public Transform Transform;
        public Body Body;

        /// <summary>Transform stamp right after the last pull, to catch moves made by a parent's pull.</summary>
        public int PulledStamp;

        /// <summary>Every collider of the body sits on the body's own object, so a pass needs to mark none of them.</summary>
        public bool Plain;
    }

    // Room for every body's slot, made as a body comes (the slots were just forgotten) rather than at the
    // next pull's rebuild, which often falls in a later, steady frame.
    private void MakePullRoom()
    {
        if (_slots.Length < _bodies.Count)
        {
            _slots = new PullSlot[Math.Max(_bodies.Count, _slots.Length * 2)];
        }
    }

    private void BuildPullSlots()
    {
        var bodies = _bodies;
        MakePullRoom();

        var n = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native;
            if (native == null || native.BodyType == AetherBodyType.Static)
            {
                continue;
            }

            var t = body.Transform;
            var plain = true;
            foreach (var c in body.Colliders)
            {
                plain &= c.Transform == t;
            }

            _slots[n] = new PullSlot { Native = native, Transform = t, Body = body, PulledStamp = body.PulledKept, Plain = plain };
            body.PullSlot = n++;
        }

        _slotCount = n;
        _slotsValid = true;
    }

    /// <summary>
    /// Writes what the slots hold back into the bodies and colliders and drops the slots, before a
    /// body comes, goes or changes type, a collider is attached or detached, or the order changes;
    /// the next pull builds them again.
    /// </summary>
    private void ForgetPullSlots()
    {
        if (!_slotsValid)
        {
            return;
        }

        _slotsValid = false;
        var slots = _slots.AsSpan(0, _slotCount);
        for (var i = 0; i < slots.Length; i++)
        {
            ref var slot = ref slots[i];
            var body = slot.Body;
            if (body.PullSlot != i)
            {
                continue;
            }

            SetSynced(body, SyncedStampOf(body));
            foreach (var c in body.Colliders)
            {
                SetSynced(c, SyncedStampOf(c));
            }

            body.PulledKept = slot.PulledStamp;
            body.PullSlot = -1;
        }

        slots.Clear(); // no slot keeps a scene's objects alive after it has gone
        _slotCount = 0;
    }

    /// <summary>
    /// The stamp a body's native pose last agreed with: written outside the pull since the last pass,
    /// else, for a body with a slot, its pulled stamp (the pass synced it to exactly that).
    /// </summary>
    private int SyncedStampOf(Body body) =>
        body.PullSlot >= 0 && body.SyncedPass != _pass ? _slots[body.PullSlot].PulledStamp : body.SyncedKept;

    private void SetSynced(Body body, int stamp)
    {
        body.SyncedKept = stamp;
        body.SyncedPass = _pass;
    }

    /// <summary>The stamp a collider's shape last agreed with; the same rule, for the colliders on a slot's own object.</summary>
    private int SyncedStampOf(Collider c) =>
        c.SyncedPass != _pass && c.AttachedTo is { PullSlot: >= 0 } body && _slots[body.PullSlot].Plain
            ? _slots[body.PullSlot].PulledStamp
            : c.SyncedKept;

    private void SetSynced(Collider c, int stamp)
    {
        c.SyncedKept = stamp;
        c.SyncedPass = _pass;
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
        ForgetPullSlots();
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
