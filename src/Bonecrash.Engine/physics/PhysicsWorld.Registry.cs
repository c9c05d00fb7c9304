/*
 * Mirrors the engine's bodies, colliders and joints as native Aether objects and keeps the two
 * sides matched while they join, change and leave. RefreshCollider is the hub for colliders: it
 * finds the nearest body at or above the collider, then attaches to it, waits for it, or stands
 * the collider on a static body of its own. AddBody makes the native body first, then adopts
 * colliders, sets the mass and retries waiting joints, since each of those steps needs the native
 * body. While the world is locked by its step, calls such as AddBody and RefreshCollider queue
 * themselves through Defer and run again from the top afterwards.
 */
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace Bonecrash.Engine;

/// <summary>Bodies, colliders and joints joining, changing and leaving the world.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Room for this many more bodies, colliders and joints, so their joining later grows nothing.</summary>
    internal void MakeRoomFor(int bodies, int colliders, int joints)
    {
        Host.Room(_bodies, bodies);
        Host.Room(_colliders, colliders);
        Host.Room(_joints, joints);
        // Measured against the list's capacity, not its count, so bodies that only fill the
        // reserved room find a slot already there.
        if (_slots.Length < _bodies.Capacity)
        {
            // the slots may be in use: kept as they are, only longer
            Array.Resize(ref _slots, _bodies.Capacity);
        }
    }

    internal void AddBody(Body body)
    {
        // Aether does not allow bodies to be created during its step. The later run starts over,
        // so it uses the pose and type the body has by then, not those of this call.
        if (_world.IsLocked)
        {
            Defer(static (w, b) => w.AddBody(b), body);
            return;
        }

        PhysicsGuard.FlushEarly(body);
        var t = body.Transform;
        if (!FinitePose(t, out var pos, out var angle, "; its body starts at the origin"))
        {
            pos = Vector2.Zero;
            angle = 0f;
        }

        var native = _world.CreateBody(PhysicsUnits.ToAether(pos), PhysicsUnits.ToRadians(angle), ToNative(body.Type));
        native.Tag = body;
        // Must be set before AdoptColliders: RefreshCollider takes an owner without a native body
        // as not yet live and would leave the colliders waiting.
        body.Native = native;
        body.World = this;
        body.ApplySettings(native);
        ForgetPullSlots();
        SetSynced(body, t.ChangeStamp);
        body.PulledKept = t.ChangeStamp;
        InsertParentsFirst(body);
        MakePullRoom();
        t.CarriesPhysics = true;
        GravityScalesChanged();
        BodiesChanged();

        AdoptColliders(body, body.Object);
        // Attach already updates the mass for each adopted collider; this call covers the body
        // that adopted none, whose set mass would otherwise not reach the native body.
        ApplyMass(body);
        body.ApplyPending(native);
        RetryPendingJoints();
    }

    internal void RemoveBody(Body body)
    {
        if (body.Native == null)
        {
            return;
        }

        if (_world.IsLocked)
        {
            Defer(static (w, b) => w.RemoveBody(b), body);
            return;
        }

        ForgetPullSlots();
        var native = body.Native;
        // Joints go before the body, since Aether drops a body's joints along with it and Native
        // would then point at a dead joint. They move to the waiting list, so a body that comes
        // back gets them again through RetryPendingJoints.
        foreach (var j in _joints)
        {
            if (j.Native != null && (j.Native.BodyA == native || j.Native.BodyB == native))
            {
                _world.Remove(j.Native);
                j.Native = null;
                if (!_pendingJoints.Contains(j))
                {
                    _pendingJoints.Add(j);
                }
            }
        }

        // Only the references are cleared here; the fixtures themselves go with the native body
        // when the world removes it.
        foreach (var c in body.Colliders)
        {
            c.Fixture = null;
            c.AttachedTo = null;
        }

        // Colliders below that outlive the body (moved away before it went) find a new owner.
        var orphans = body.Colliders.ToList();
        // Emptied before the refresh below, which may add these colliders to another body. If this
        // body is only hidden and not destroyed, FindOwnerBody still returns it, and the colliders
        // wait for it with PendingBody set.
        body.Colliders.Clear();
        _world.Remove(native);
        body.Native = null;
        _bodies.Remove(body);
        GravityScalesChanged();
        BodiesChanged();
        foreach (var c in orphans)
        {
            if (c.IsLive && !c.Object.IsDestroying)
            {
                RefreshCollider(c);
            }
        }
    }

    internal void SetBodyEnabled(Body body, bool enabled)
    {
        if (body.Native == null)
        {
            return;
        }

        // Unlike the calls that re-read the body later, this one carries the requested value with
        // it, so several switches in one step replay in the order they were made.
        if (_world.IsLocked)
        {
            Defer(static (w, a) => w.SetBodyEnabled(a.body, a.enabled), (body, enabled));
            return;
        }

        body.Native.Enabled = enabled;
        // A stamp one below the current one cannot match it, so the transform counts as changed
        // and its pose is sent to the native body again.
        if (enabled)
        {
            // It may have been moved while hidden.
            SetSynced(body, body.Transform.ChangeStamp - 1);
            _pushPending = true;
        }
    }

    internal void ApplyType(Body body)
    {
        if (body.Native == null)
        {
            return;
        }

        if (_world.IsLocked)
        {
            Defer(static (w, b) => w.ApplyType(b), body);
            return;
        }

        ForgetPullSlots();
        body.Native.BodyType = ToNative(body.Type);
        BodiesChanged();
        // Comes after the native type is set, because ApplyMass gives a body without collider area
        // its set mass only when the native type is already Dynamic.
        ApplyMass(body);
    }

    // Runs the call after the step when the world is locked. The capture is made in here, only then:
    // a lambda in the caller capturing its parameter is allocated on every call, locked or not.
    private void Defer<T>(Action<PhysicsWorld, T> call, T arg) => _deferred.Add(() => call(this, arg));

    /// <summary>Mass from densities, or the set mass spread over the colliders' area.</summary>
    internal void ApplyMass(Body? body)
    {
        var native = body?.Native;
        if (body == null || native == null)
        {
            return;
        }

        if (_world.IsLocked)
        {
            Defer(static (w, b) => w.ApplyMass(b), body);
            return;
        }

        // Only colliders with a fixture count, so hidden or switched-off ones take no share of a
        // set mass.
        var area = 0f;
        foreach (var c in body.Colliders)
        {
            if (c.Fixture != null)
            {
                area += c.Fixture.Shape.MassData.Area;
            }
        }

        if (body.MassOverride is { } mass && area > 0f)
        {
            // One density for all gives each collider a share by its area: a set mass of 6 over
            // areas 1 and 2 gives density 2, so shares of 2 and 4.
            var density = mass / area;
            foreach (var c in body.Colliders)
            {
                if (c.Fixture != null && c.Fixture.Shape.Density != density)
                {
                    c.Fixture.Shape.Density = density;
                }
            }
        }
        else
        {
            // Also puts the colliders' own densities back after a set mass is taken away.
            foreach (var c in body.Colliders)
            {
                if (c.Fixture != null && c.Fixture.Shape.Density != c.Density)
                {
                    c.Fixture.Shape.Density = c.Density;
                }
            }
        }

        // Changing a shape's density does not update the body, so mass, centre and inertia are
        // worked out again here.
        native.ResetMassData();
        // Without area there is nothing to spread the mass over, so it is set directly. This has
        // to follow ResetMassData, which would overwrite it with a value worked out from the
        // fixtures.
        if (body.MassOverride is { } bare && area <= 0f && native.BodyType == AetherBodyType.Dynamic)
        {
            native.Mass = bare;
        }
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        PhysicsGuard.FlushEarly(c);
        c.World = this;
        _colliders.Add(c);
        // ShouldCollide reads this copy and not the object's layer, so it has to be right before a
        // fixture exists; the LayerChanged handler keeps it current from then on.
        c.FilterLayer = c.Object.Layer;
        c.Object.LayerChanged += LayerHandler;
        RefreshCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        // The whole removal waits, not just the fixture's: the collider stays registered and
        // subscribed until the step is over.
        if (_world.IsLocked)
        {
            Defer(static (w, x) => w.RemoveCollider(x), c);
            return;
        }

        Detach(c);
        c.Object.LayerChanged -= LayerHandler;
        _colliders.Remove(c);
        c.World = null;
    }

    /// <summary>Attaches or detaches the collider to match its switch, its object's visibility and its owner body.</summary>
    internal void RefreshCollider(Collider c)
    {
        if (_world.IsLocked)
        {
            Defer(static (w, x) => w.RefreshCollider(x), c);
            return;
        }

        var wanted = c.IsLive && c.Enabled && c.Object.ActiveInHierarchy && !c.Object.IsDestroying;
        if (!wanted)
        {
            Detach(c);
            return;
        }

        var owner = FindOwnerBody(c);
        if (owner != null && owner.Native == null)
        {
            // Its body goes live later in this batch (or when shown) and adopts it then.
            Detach(c);
            c.PendingBody = owner;
            return;
        }

        // Equal also when both are null, which is a collider that already stands on its own static
        // body and still has no owner. Nothing changes hands then, so only the shape is checked.
        if (c.Fixture != null && owner == c.AttachedTo)
        {
            ReshapeCollider(c);
            return;
        }

        // Detach first, so the old owner loses the collider and its share of mass, or the
        // collider's own static body is removed, before a new home is made.
        Detach(c);
        Attach(c, owner);
    }

    /// <summary>Rebuilds the shape when the collider's size, offset or its object's pose against its body changed.</summary>
    internal void ReshapeCollider(Collider c)
    {
        if (c.Fixture == null)
        {
            return;
        }

        if (_world.IsLocked)
        {
            Defer(static (w, x) => w.ReshapeCollider(x), c);
            return;
        }

        var frame = c.AttachedTo?.Transform ?? c.Transform;
        // A collider on its own static body is moved by moving that body. Its shape is measured in
        // its own frame, so a plain move or turn leaves the key as it was and needs no new
        // fixture.
        if (c.OwnStatic != null && c.Transform.ChangeStamp != SyncedStampOf(c))
        {
            PlaceOwnStatic(c);
        }

        SetSynced(c, c.Transform.ChangeStamp);
        var key = MeasureIn(c, frame);
        if (key.Equals(c.Key) || key.SameUpToRounding(c.Key, frame.Position))
        {
            // the pose against the body is found through world positions, so moving the body alone
            // (an object dragged in the editor) changes it in the last bits: not worth a new shape
            return;
        }

        // Read before the fixture is removed, as the new fixture goes on the same body. The area
        // may have changed with the shape, so the owner's mass is worked out again at the end.
        var native = c.Fixture.Body;
        native.Remove(c.Fixture);
        c.Fixture = null;
        CreateFixture(c, native, key);
        ApplyMass(c.AttachedTo);
    }

    /// <summary>
    /// Expects a detached collider, an unlocked world and, when there is an owner, one whose native
    /// body exists; RefreshCollider sees to all three.
    /// </summary>
    private void Attach(Collider c, Body? owner)
    {
        c.PendingBody = null;
        AetherBody native;
        if (owner != null)
        {
            native = owner.Native!;
        }
        else
        {
            if (!FinitePose(c.Transform, out var pos, out var angle, "; its collider starts at the origin"))
            {
                pos = Vector2.Zero;
                angle = 0f;
            }

            native = _world.CreateBody(PhysicsUnits.ToAether(pos), PhysicsUnits.ToRadians(angle), AetherBodyType.Static);
            native.Tag = c;
            c.OwnStatic = native;
        }

        ForgetPullSlots();
        // Set before CreateFixture, which looks at the owner to choose the density.
        c.AttachedTo = owner;
        c.Transform.CarriesPhysics = true;
        SetSynced(c, c.Transform.ChangeStamp);
        CreateFixture(c, native, MeasureIn(c, owner?.Transform ?? c.Transform));
        if (owner != null)
        {
            owner.Colliders.Add(c);
            ApplyMass(owner);
        }
    }

    /// <summary>
    /// Can be called on a collider that is not attached, or only waiting: each part is undone only
    /// if it is there. The world must be unlocked.
    /// </summary>
    private void Detach(Collider c)
    {
        ForgetPullSlots();
        c.PendingBody = null;
        if (c.Fixture != null)
        {
            var native = c.Fixture.Body;
            // The native body may have left the world already and taken its fixtures with it; then
            // only the reference is dropped.
            if (native != null && native.World != null)
            {
                native.Remove(c.Fixture);
            }

            c.Fixture = null;
        }

        if (c.AttachedTo is { } owner)
        {
            owner.Colliders.Remove(c);
            c.AttachedTo = null;
            // Runs after the collider has left the list, so a set mass is spread over the
            // remaining colliders only.
            ApplyMass(owner);
        }

        if (c.OwnStatic != null)
        {
            _world.Remove(c.OwnStatic);
            c.OwnStatic = null;
        }

        c.Key = default;
    }

    private void CreateFixture(Collider c, AetherBody native, ShapeKey key)
    {
        // With a set mass the density here is provisional: Attach and ReshapeCollider call
        // ApplyMass right after, which works out the real one from the total area including this
        // fixture.
        var density = c.AttachedTo?.MassOverride != null ? 1f : c.Density;
        var shape = c.ShapeFor(key, density);
        var fixture = native.CreateFixture(shape);
        c.ApplyFixtureSettings(fixture);
        c.Fixture = fixture;
        c.Key = key;
    }

    private void PlaceOwnStatic(Collider c)
    {
        // On a non-finite pose the static body stays where it last was, rather than going to the
        // origin as it does when first made.
        if (!FinitePose(c.Transform, out var pos, out var angle))
        {
            return;
        }

        c.OwnStatic!.SetTransform(PhysicsUnits.ToAether(pos), PhysicsUnits.ToRadians(angle));
    }

    /// <summary>The transform's world position and angle (degrees) for the simulation; false, with one log line, when either is not finite.</summary>
    private bool FinitePose(Transform t, out Vector2 position, out float angleDegrees, string consequence = "")
    {
        // The out values are filled in even when the result is false, so a caller that goes on
        // must replace them first.
        var p = t.Position;
        position = new Vector2(p.X, p.Y);
        angleDegrees = t.RawWorldEuler().Z;
        if (PhysicsUnits.IsFinite(position) && float.IsFinite(angleDegrees))
        {
            return true;
        }

        _host.Log.Warn($"physics: refused non-finite pose {position} / {angleDegrees}° of {t.Object.Name}{consequence}");
        return false;
    }

    /// <summary>The collider's shape in the frame of the body it sits on.</summary>
    private static ShapeKey MeasureIn(Collider c, Transform frame)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        // Sizes take the scale without its sign, since a mirrored object must not give a negative
        // size.
        c.Measure(new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), out var a, out var b);
        var key = new ShapeKey { A = a, B = b };
        if (frame == t)
        {
            // The offset keeps the sign, so mirroring moves the shape to the other side: offset
            // (1, 0) under scale (-2, 1) gives centre (-2, 0). Angle stays 0 because the body
            // turns with the object.
            key.Center = c.Offset * new Vector2(s.X, s.Y);
            return key;
        }

        var world = t.TransformPoint(c.Offset);
        var fp = frame.Position;
        var frameAngle = frame.RawWorldEuler().Z;
        // Turns the world offset back by the body's angle. With the body at (10, 0) turned 90° and
        // the collider's centre at (10, 2), the difference (0, 2) becomes (2, 0) in the body's
        // frame.
        key.Center = PhysicsUnits.Rotate(world - new Vector2(fp.X, fp.Y), -PhysicsUnits.ToRadians(frameAngle));
        key.Angle = PhysicsUnits.ToRadians(t.RawWorldEuler().Z - frameAngle);
        // A centre or angle that is not finite puts the shape on the body's origin, unturned, so
        // it does not reach the native shape.
        if (!PhysicsUnits.IsFinite(key.Center) || !float.IsFinite(key.Angle))
        {
            key.Center = Vector2.Zero;
            key.Angle = 0f;
        }

        return key;
    }

    /// <summary>The body component a collider will sit on once both are live (the nearest on its object or above), if any.</summary>
    internal static Body? OwnerBodyOf(Collider c) => FindOwnerBody(c);

    /// <summary>
    /// Walks from the collider's own object upwards and passes over destroyed bodies and objects
    /// being destroyed. A body that is not live yet does count, so callers must check Native
    /// themselves.
    /// </summary>
    private static Body? FindOwnerBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<Body>() is { } b && b.State != ComponentState.Destroyed && !t.Object.IsDestroying)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>A body that goes live takes the colliders below it that were waiting or standing on their own.</summary>
    private void AdoptColliders(Body body, SceneObject obj)
    {
        if (obj != body.Object && obj.GetComponent<Body>() != null)
        {
            return; // the next body down owns everything below it
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A fixture here means the collider stands on its own static body or sits on a body
            // further up, and this nearer one takes it over. One with neither a fixture nor a wait
            // for this body is left alone.
            if (components[i] is Collider c && c.World == this && (c.PendingBody == body || c.Fixture != null))
            {
                if (c.AttachedTo != body)
                {
                    Detach(c);
                    RefreshCollider(c);
                }
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            AdoptColliders(body, children[i].Object);
        }
    }

    internal void AddJoint(PhysicsJoint j)
    {
        PhysicsGuard.FlushEarly(j);
        j.World = this;
        _joints.Add(j);
        // False means the joint has to wait; AddBody tries the waiting ones again each time a body
        // joins.
        if (!TryBuild(j))
        {
            _pendingJoints.Add(j);
        }
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        if (_world.IsLocked)
        {
            Defer(static (w, x) => w.RemoveJoint(x), j);
            return;
        }

        DropNative(j);
        _joints.Remove(j);
        _pendingJoints.Remove(j);
        j.World = null;
    }

    /// <summary>Remakes a joint whose bodies, anchors or switch changed.</summary>
    internal void RebuildJoint(PhysicsJoint j)
    {
        if (_world.IsLocked)
        {
            Defer(static (w, x) => w.RebuildJoint(x), j);
            return;
        }

        DropNative(j);
        if (!TryBuild(j) && !_pendingJoints.Contains(j))
        {
            _pendingJoints.Add(j);
        }
    }

    private void DropNative(PhysicsJoint j)
    {
        if (j.Native != null)
        {
            // The native joint may have left the world already; removing it a second time is
            // avoided.
            if (j.Native.World != null)
            {
                _world.Remove(j.Native);
            }

            j.Native = null;
        }
    }

    /// <summary>Makes the native joint once both bodies exist; false while it has to wait.</summary>
    private bool TryBuild(PhysicsJoint j)
    {
        // The result says whether waiting is over, not whether a joint was made: true also covers
        // a dead joint, a destroyed partner and anchors that are not finite.
        if (!j.Enabled || !j.IsLive)
        {
            return !j.IsLive; // a switched-off joint waits; a dead one never comes back
        }

        var own = j.Object.GetComponent<Body>();
        if (own?.Native == null)
        {
            return false;
        }

        var connected = j.ConnectedBody;
        AetherBody other;
        if (connected == null)
        {
            // A joint without a partner is tied to one static body, made on first need and shared
            // by such joints. It sits unturned at the origin, so its local points equal world
            // points.
            other = _ground ??= _world.CreateBody(AVec.Zero, 0f, AetherBodyType.Static);
        }
        else if (connected.State == ComponentState.Destroyed)
        {
            return true; // its partner is gone for good; nothing to wait for
        }
        else if (connected.Native == null)
        {
            return false;
        }
        else
        {
            other = connected.Native;
        }

        var worldAnchor = j.Transform.TransformPoint(j.Anchor);
        Vector2 otherAnchor;
        if (j.HasConnectedAnchor)
        {
            otherAnchor = connected != null ? connected.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
        }
        else
        {
            // With no partner anchor given, both ends start at the same world point, and the joint
            // is handed that point in the partner's local space, or in world space when tied to
            // the ground.
            otherAnchor = worldAnchor;
            j.RememberConnectedAnchor(connected != null ? connected.Transform.InverseTransformPoint(worldAnchor) : worldAnchor);
        }

        if (!PhysicsUnits.IsFinite(worldAnchor) || !PhysicsUnits.IsFinite(otherAnchor))
        {
            _host.Log.Warn($"physics: joint on {j.Object.Name} has non-finite anchors; it stays apart");
            return true;
        }

        var angle = PhysicsUnits.ToRadians(j.Transform.RawWorldEuler().Z);
        var native = j.Build(new JointFrame(own.Native, other, worldAnchor, otherAnchor, angle));
        // Set before the joint is added, because Aether checks it on adding to decide whether
        // contacts between the two bodies must be filtered again.
        native.CollideConnected = j.EnableCollision;
        native.Tag = j;
        _world.Add(native);
        j.Native = native;
        j.Apply();
        return true;
    }

    private void RetryPendingJoints()
    {
        for (var i = 0; i < _pendingJoints.Count; i++)
        {
            var j = _pendingJoints[i];
            // Switched-off live joints keep their place in the list. Dead ones go on to TryBuild,
            // which returns true for them, and so are cleared out.
            if (!j.Enabled && j.IsLive)
            {
                continue;
            }

            if (TryBuild(j))
            {
                _pendingJoints.RemoveAt(i);
                // The next joint has moved into this index, so stepping back keeps it from being
                // skipped.
                i--;
            }
        }
    }
}
