using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace Bonecrash.Engine;

/// <summary>
/// The host's physics world over Aether.Physics2D: metres, gravity (0, -9.81) m/s², steps of 0.02 s.
/// Each step pushes moved transforms into their bodies, steps the world, pulls the moving bodies back
/// into their transforms, then hands out the step's contact-begin reports. No game code runs inside
/// the world's own step.
/// The parts of this class: the registry of bodies, colliders and joints (PhysicsWorld.Registry),
/// the transform sync around the step (PhysicsWorld.Sync), the contact queue (PhysicsWorld.Contacts),
/// line casts and point picks (PhysicsWorld.Queries) and the process-wide layer matrix (PhysicsWorld.Layers).
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Host _host;
    private World _world;
    private readonly List<Body> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<PhysicsJoint> _joints = new();
    // joints switched off in play (a rider letting go, a lost wheel) wait here: room for them, so that allocates nothing
    private readonly List<PhysicsJoint> _pendingJoints = new(64);
    private readonly List<Action> _deferred = new();
    private AetherBody? _ground;

    // Body order check (see CheckBodyOrder), the push walk's skip (see PushTransforms) and the count
    // of bodies with their own gravity scale (-1: recount).
    private int _orderVersion = -1;
    private bool _parentsFirst;
    private bool _staticBelowMoving;
    private int _seenEdits = -1;
    private bool _pushPending = true;
    private int _scaledGravityCount = -1;

    // The pull's slots (see PullBodies) and the pull passes so far.
    private PullSlot[] _slots = Array.Empty<PullSlot>();
    private int _slotCount;
    private bool _slotsValid;
    private int _pass;

    internal PhysicsWorld(Host host)
    {
        _host = host;
        _world = NewWorld(new AVec(0f, -9.81f));
        _seenMatrixVersion = Volatile.Read(ref s_matrixVersion);
        _rayCallback = OnRayHit;
        _pickCallback = OnPickCandidate;
    }

    private World NewWorld(AVec gravity)
    {
        var world = new World(gravity);
        world.ContactManager.ContactFilter = ShouldCollide;
        world.ContactManager.BeginContact = OnBeginContact;
        return world;
    }

    /// <summary>
    /// Starts a fresh native world when nothing physical is left (between scenes), so a scene steps
    /// the same way whatever scenes ran before it: the native world's inner lists keep their history.
    /// </summary>
    internal void RenewIfEmpty()
    {
        if (_bodies.Count == 0 && _colliders.Count == 0 && _joints.Count == 0 && _pendingJoints.Count == 0 && !_world.IsLocked)
        {
            _world = NewWorld(_world.Gravity);
            _ground = null;
        }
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

    /// <summary>
    /// Bytes the physics library allocated inside the native world's steps so far (its continuous-collision
    /// pass allocates), for the frame bench; what the engine's contact callbacks allocate in there is not counted.
    /// </summary>
    internal long NativeStepBytes { get; private set; }

    /// <summary>The native world, for the bench and tests.</summary>
    internal World Native => _world;

    /// <summary>Most contacts a step keeps the library's continuous collision for (a level in play has under a hundred).</summary>
    public const int ContinuousCollisionContactLimit = 4000;

    /// <summary>
    /// Steps <paramref name="world"/>, with continuous collision only while it has at most
    /// <see cref="ContinuousCollisionContactLimit"/> contacts. The library's continuous pass scans every
    /// contact again for each impact it resolves, so a heap of thousands of touching bodies (dozens of
    /// objects dropped on one spot in the editor) took seconds a step and the game never drew again.
    /// </summary>
    internal static void StepNative(World world, float dt)
    {
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = world.ContactManager.ContactCount <= ContinuousCollisionContactLimit;
        try
        {
            world.Step(dt);
        }
        finally
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = true; // the library's own default, for any other world
        }
    }

    /// <summary>Runs one fixed step: push moved transforms, step the world, pull bodies, deliver contacts.</summary>
    internal void Step(float dt)
    {
        CommitPending();
        RefilterIfMatrixChanged();
        PushTransforms();
        ApplyGravityScales();

        _queueCount = 0;
        _ownBytesInStep = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        StepNative(_world, dt);
        NativeStepBytes += GC.GetAllocatedBytesForCurrentThread() - before - _ownBytesInStep;
        RunDeferred();

        PullBodies();
        DeliverContacts();
    }

    private static AetherBodyType ToNative(BodyType type) => type switch
    {
        BodyType.Static => AetherBodyType.Static,
        BodyType.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Dynamic,
    };
}
