using nkast.Aether.Physics2D.Collision;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using QueryReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using RayCastReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate;
using Vector2 = System.Numerics.Vector2;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace Bonecrash.Engine;

/// <summary>
/// The host's physics world over Aether.Physics2D: metres, gravity (0, -9.81) m/s², steps of 0.02 s.
/// Each step pushes moved transforms into their bodies, steps the world, pulls the moving bodies back
/// into their transforms, then hands out the step's contact-begin reports. No game code runs inside
/// the world's own step.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>The layer whose colliders take no part in line casts and point picks by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    private const uint DefaultRaycastIgnoreMask = 1u << IgnoreRaycastLayer;

    private static readonly object s_matrixLock = new();
    private static readonly uint[] s_ignoreMatrix = new uint[32];
    private static int s_matrixVersion;
    private static uint s_raycastIgnoreMask = DefaultRaycastIgnoreMask;

    private readonly Host _host;
    private readonly World _world;
    private readonly List<Body> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<PhysicsJoint> _joints = new();
    private readonly List<PhysicsJoint> _pendingJoints = new();
    private readonly List<Action> _deferred = new();
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly QueryReportFixtureDelegate _pickCallback;
    private PendingContact[] _queue = new PendingContact[256];
    private int _queueCount;
    private int _seenMatrixVersion;
    private AetherBody? _ground;

    // query state, kept in fields so the callbacks need no closures
    private Collider? _hit;
    private float _hitFraction;
    private AVec _pickPoint;
    private (int Order, long Sequence) _pickRank;

    internal PhysicsWorld(Host host)
    {
        _host = host;
        _world = new World(new AVec(0f, -9.81f));
        _world.ContactManager.ContactFilter = ShouldCollide;
        _world.ContactManager.BeginContact = OnBeginContact;
        _seenMatrixVersion = Volatile.Read(ref s_matrixVersion);
        _rayCallback = OnRayHit;
        _pickCallback = OnPickCandidate;
    }

    /// <summary>World gravity in m/s² (default (0, -9.81)).</summary>
    public Vector2 Gravity
    {
        get => PhysicsUnits.ToNumerics(_world.Gravity);
        set
        {
            if (!PhysicsUnits.IsFinite(value))
            {
                _host.Log.Warn($"physics: refused non-finite gravity {value}");
                return;
            }

            _world.Gravity = PhysicsUnits.ToAether(value);
        }
    }

    /// <summary>Live bodies in step order (parents before children).</summary>
    public IReadOnlyList<Body> Bodies => _bodies;

    /// <summary>The native world, for the bench and tests.</summary>
    internal World Native => _world;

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

    /// <summary>
    /// The first collider met on the segment from <paramref name="start"/> to <paramref name="end"/>
    /// (world metres), or null. Ties on distance go to the earlier-created collider. A collider that
    /// contains the start is not met. Skips switched-off, hidden and query-ignored colliders.
    /// </summary>
    public Collider? LineCast(Vector2 start, Vector2 end)
    {
        if (!PhysicsUnits.IsFinite(start) || !PhysicsUnits.IsFinite(end))
        {
            _host.Log.Warn($"physics: refused line cast with non-finite ends {start} -> {end}");
            return null;
        }

        if (Vector2.DistanceSquared(start, end) < 1e-12f)
        {
            return PointPick(start);
        }

        CommitPending();
        PushTransforms();
        _hit = null;
        _hitFraction = float.MaxValue;
        _world.RayCast(_rayCallback, PhysicsUnits.ToAether(start), PhysicsUnits.ToAether(end));
        var hit = _hit;
        _hit = null;
        return hit;
    }

    /// <summary>
    /// The collider containing the world point, or null. Of several, the one drawn on top wins
    /// (sprite sorting order, then the later sprite, then the later collider). Skips switched-off,
    /// hidden and query-ignored colliders.
    /// </summary>
    public Collider? PointPick(Vector2 point)
    {
        if (!PhysicsUnits.IsFinite(point))
        {
            _host.Log.Warn($"physics: refused point pick at non-finite {point}");
            return null;
        }

        CommitPending();
        PushTransforms();
        _hit = null;
        _pickPoint = PhysicsUnits.ToAether(point);
        var box = new AABB(_pickPoint, _pickPoint);
        _world.QueryAABB(_pickCallback, ref box);
        var hit = _hit;
        _hit = null;
        return hit;
    }

    /// <summary>Runs one fixed step: push moved transforms, step the world, pull bodies, deliver contacts.</summary>
    internal void Step(float dt)
    {
        CommitPending();
        RefilterIfMatrixChanged();
        PushTransforms();
        ApplyGravityScales();

        _queueCount = 0;
        _world.Step(dt);
        RunDeferred();

        PullBodies();
        DeliverContacts();
    }

    // ---- bodies ----

    internal void AddBody(Body body)
    {
        if (_world.IsLocked)
        {
            _deferred.Add(() => AddBody(body));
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
        body.Native = native;
        body.World = this;
        body.ApplySettings(native);
        body.SyncedStamp = t.ChangeStamp;
        body.PulledStamp = t.ChangeStamp;
        InsertParentsFirst(body);

        AdoptColliders(body, body.Object);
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
            _deferred.Add(() => RemoveBody(body));
            return;
        }

        var native = body.Native;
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

        foreach (var c in body.Colliders)
        {
            c.Fixture = null;
            c.AttachedTo = null;
        }

        // Colliders below that outlive the body (moved away before it went) find a new owner.
        var orphans = body.Colliders.ToList();
        body.Colliders.Clear();
        _world.Remove(native);
        body.Native = null;
        _bodies.Remove(body);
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

        if (_world.IsLocked)
        {
            _deferred.Add(() => SetBodyEnabled(body, enabled));
            return;
        }

        body.Native.Enabled = enabled;
        if (enabled)
        {
            // It may have been moved while hidden.
            body.SyncedStamp = body.Transform.ChangeStamp - 1;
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
            _deferred.Add(() => ApplyType(body));
            return;
        }

        body.Native.BodyType = ToNative(body.Type);
        ApplyMass(body);
    }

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
            _deferred.Add(() => ApplyMass(body));
            return;
        }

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
            foreach (var c in body.Colliders)
            {
                if (c.Fixture != null && c.Fixture.Shape.Density != c.Density)
                {
                    c.Fixture.Shape.Density = c.Density;
                }
            }
        }

        native.ResetMassData();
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
        c.Object.LayerChanged += OnLayerChanged;
        RefreshCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_world.IsLocked)
        {
            _deferred.Add(() => RemoveCollider(c));
            return;
        }

        Detach(c);
        c.Object.LayerChanged -= OnLayerChanged;
        _colliders.Remove(c);
        c.World = null;
    }

    /// <summary>Attaches or detaches the collider to match its switch, its object's visibility and its owner body.</summary>
    internal void RefreshCollider(Collider c)
    {
        if (_world.IsLocked)
        {
            _deferred.Add(() => RefreshCollider(c));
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

        if (c.Fixture != null && owner == c.AttachedTo)
        {
            ReshapeCollider(c);
            return;
        }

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
            _deferred.Add(() => ReshapeCollider(c));
            return;
        }

        var frame = c.AttachedTo?.Transform ?? c.Transform;
        if (c.OwnStatic != null && c.Transform.ChangeStamp != c.SyncedStamp)
        {
            PlaceOwnStatic(c);
        }

        c.SyncedStamp = c.Transform.ChangeStamp;
        var key = MeasureIn(c, frame);
        if (key.Equals(c.Key))
        {
            return;
        }

        var native = c.Fixture.Body;
        native.Remove(c.Fixture);
        c.Fixture = null;
        CreateFixture(c, native, key);
        ApplyMass(c.AttachedTo);
    }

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

        c.AttachedTo = owner;
        c.SyncedStamp = c.Transform.ChangeStamp;
        CreateFixture(c, native, MeasureIn(c, owner?.Transform ?? c.Transform));
        if (owner != null)
        {
            owner.Colliders.Add(c);
            ApplyMass(owner);
        }
    }

    private void Detach(Collider c)
    {
        c.PendingBody = null;
        if (c.Fixture != null)
        {
            var native = c.Fixture.Body;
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
        var density = c.AttachedTo?.MassOverride != null ? 1f : c.Density;
        var fixture = native.CreateFixture(c.BuildShape(key, density));
        c.ApplyFixtureSettings(fixture);
        c.Fixture = fixture;
        c.Key = key;
    }

    private void PlaceOwnStatic(Collider c)
    {
        if (!FinitePose(c.Transform, out var pos, out var angle))
        {
            return;
        }

        c.OwnStatic!.SetTransform(PhysicsUnits.ToAether(pos), PhysicsUnits.ToRadians(angle));
    }

    /// <summary>The transform's world position and angle (degrees) for the simulation; false, with one log line, when either is not finite.</summary>
    private bool FinitePose(Transform t, out Vector2 position, out float angleDegrees, string consequence = "")
    {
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
        c.Measure(new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), out var a, out var b);
        var key = new ShapeKey { A = a, B = b };
        if (frame == t)
        {
            key.Center = c.Offset * new Vector2(s.X, s.Y);
            return key;
        }

        var world = t.TransformPoint(c.Offset);
        var fp = frame.Position;
        var frameAngle = frame.RawWorldEuler().Z;
        key.Center = PhysicsUnits.Rotate(world - new Vector2(fp.X, fp.Y), -PhysicsUnits.ToRadians(frameAngle));
        key.Angle = PhysicsUnits.ToRadians(t.RawWorldEuler().Z - frameAngle);
        if (!PhysicsUnits.IsFinite(key.Center) || !float.IsFinite(key.Angle))
        {
            key.Center = Vector2.Zero;
            key.Angle = 0f;
        }

        return key;
    }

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

    private void OnLayerChanged(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is Collider { Fixture: { } f })
            {
                Refilter(f);
            }
        }
    }

    // ---- joints ----

    internal void AddJoint(PhysicsJoint j)
    {
        PhysicsGuard.FlushEarly(j);
        j.World = this;
        _joints.Add(j);
        if (!TryBuild(j))
        {
            _pendingJoints.Add(j);
        }
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        if (_world.IsLocked)
        {
            _deferred.Add(() => RemoveJoint(j));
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
            _deferred.Add(() => RebuildJoint(j));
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
            if (!j.Enabled && j.IsLive)
            {
                continue;
            }

            if (TryBuild(j))
            {
                _pendingJoints.RemoveAt(i);
                i--;
            }
        }
    }

    // ---- the step ----

    private void CommitPending()
    {
        if (_pendingJoints.Count > 0)
        {
            RetryPendingJoints();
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

    // ---- contacts ----

    private static bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider ca || b.Tag is not Collider cb)
        {
            return true;
        }

        var la = ca.OwnerObject?.Layer ?? 0;
        var lb = cb.OwnerObject?.Layer ?? 0;
        return (Volatile.Read(ref s_ignoreMatrix[la]) & (1u << lb)) == 0;
    }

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
            Array.Resize(ref _queue, _queue.Length * 2);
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
            _queue[i] = default;
            var a = r.A!;
            var b = r.B!;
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
        if (bodyObj != null && bodyObj != obj)
        {
            _host.DeliverContact(bodyObj, contact);
        }
    }

    // ---- queries ----

    private static bool Queryable(Fixture f, out Collider c)
    {
        c = null!;
        if (f.Tag is not Collider col || !col.Enabled || col.Fixture != f)
        {
            return false;
        }

        var obj = col.OwnerObject;
        if (obj == null || obj.IsDestroying || !obj.ActiveInHierarchy || (RaycastIgnoreMask & (1u << obj.Layer)) != 0)
        {
            return false;
        }

        c = col;
        return true;
    }

    private float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (!Queryable(fixture, out var c))
        {
            return -1f;
        }

        if (fraction < _hitFraction || (fraction == _hitFraction && _hit != null && c.CreationId < _hit.CreationId))
        {
            _hit = c;
            _hitFraction = fraction;
        }

        // Clip to the nearest so far; fixtures at the same distance are still reported.
        return _hitFraction;
    }

    private bool OnPickCandidate(Fixture fixture)
    {
        if (!Queryable(fixture, out var c) || !fixture.TestPoint(ref _pickPoint))
        {
            return true;
        }

        var rank = Renderer.DrawRankOf(c.Object);
        if (_hit == null
            || rank.Order > _pickRank.Order
            || (rank.Order == _pickRank.Order && rank.Sequence > _pickRank.Sequence)
            || (rank == _pickRank && c.CreationId > _hit.CreationId))
        {
            _hit = c;
            _pickRank = rank;
        }

        return true;
    }

    /// <summary>Has the contact manager check the fixture's contacts against the filter again at the next step.</summary>
    private static void Refilter(Fixture f)
    {
        // Aether re-filters on every change of a filter field; a change and its undo leave the field as it was.
        var mask = f.CollidesWith;
        f.CollidesWith = mask == Category.None ? Category.All : Category.None;
        f.CollidesWith = mask;
    }

    private static AetherBodyType ToNative(BodyType type) => type switch
    {
        BodyType.Static => AetherBodyType.Static,
        BodyType.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Dynamic,
    };

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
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
