using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>One vehicle set: its look, drive and wear, its wheels and where a rider sits.</summary>
/// <param name="Name">Template name.</param>
/// <param name="MaxSpeed">Base motor speed, deg/s.</param>
/// <param name="Health">Wear points; each knock above 10 m/s costs 50.</param>
/// <param name="Is2Wheel">Both wheels driven; otherwise the front one runs free.</param>
/// <param name="ChassisMass">kg.</param>
/// <param name="ChassisSize">Main box of the chassis, world units.</param>
/// <param name="WheelRadius">World units.</param>
/// <param name="WheelMass">kg per wheel.</param>
/// <param name="WheelX">Rear and front wheel centres along the chassis, from its centre.</param>
/// <param name="WheelY">Wheel centre height below the chassis centre (negative).</param>
/// <param name="Seat">Where the rider's hip goes, in the chassis's local units.</param>
public sealed record VehicleSet(
    string Name,
    float MaxSpeed,
    int Health,
    bool Is2Wheel,
    float ChassisMass,
    Vector2 ChassisSize,
    float WheelRadius,
    float WheelMass,
    (float Rear, float Front) WheelX,
    float WheelY,
    Vector2 Seat);

/// <summary>
/// The vehicle sets beyond "no vehicle", in set order (set 1 is <see cref="Sets"/>[0]). Each is a
/// chassis with two wheels on sprung, motorised wheel joints; a negative motor speed drives it
/// towards +x, the launch direction. Chassis and wheels sit on <see cref="Layers.Vehicle"/>, which levels make ignore
/// itself, so a worn-out vehicle's loose wheels drop through the chassis and roll away.
/// </summary>
public static class VehicleTemplates
{
    // quick enough to bruise (above 6 m/s at any charge) and long enough not to rear onto its roof
    public static readonly VehicleSet Cart = new("Cart", 1100f, 100, true, 12f, new Vector2(2f, 0.3f), 0.35f, 1f, (-0.85f, 0.85f), -0.32f, new Vector2(-0.35f, 0.2f));
    // motorbike and truck seat their riders high, so a crash throws them over the front into what it met
    public static readonly VehicleSet Motorbike = new("Motorbike", 800f, 50, false, 16f, new Vector2(1.9f, 0.25f), 0.4f, 0.8f, (-0.9f, 0.9f), -0.38f, new Vector2(-0.3f, 0.25f));
    public static readonly VehicleSet Truck = new("Truck", 300f, 150, true, 30f, new Vector2(3.2f, 0.5f), 0.55f, 3f, (-1.05f, 1.05f), -0.45f, new Vector2(-0.4f, 0.35f));

    /// <summary>Sets 1, 2, 3 in order.</summary>
    public static IReadOnlyList<VehicleSet> Sets { get; } = [Cart, Motorbike, Truck];

    /// <summary>The set for a stored "Car" index (1 and above), or null for 0 and unknown indexes.</summary>
    public static VehicleSet? ForIndex(int set) => set >= 1 && set <= Sets.Count ? Sets[set - 1] : null;

    public static void Register(Host host)
    {
        foreach (var set in Sets)
        {
            host.Templates.Register(set.Name, () => Build(set));
        }
    }

    /// <summary>Builds the vehicle: root (no body) with "Chassis", "Wheel1" (rear), "Wheel2" (front) and "Engine".</summary>
    public static SceneObject Build(VehicleSet set)
    {
        var root = new SceneObject(set.Name);
        var chassis = new SceneObject("Chassis") { Layer = Layers.Vehicle };
        chassis.AddComponent(new SpriteView(ChassisLook(set), 6));
        chassis.AddComponent(new Body { Mass = set.ChassisMass, AngularDamping = 0.3f });
        foreach (var (size, offset) in ChassisShapes(set))
        {
            chassis.AddComponent(new BoxCollider { Size = size, Offset = offset, Friction = 0.5f });
        }

        root.AddChild(chassis);
        var rear = Wheel("Wheel1", set, set.WheelX.Rear);
        var front = Wheel("Wheel2", set, set.WheelX.Front);
        root.AddChild(rear);
        root.AddChild(front);

        var suspension = new JointSuspension(4f, 0.7f);
        WheelJoint Axle(SceneObject wheelObject, float x) => chassis.AddComponent(new WheelJoint
        {
            ConnectedBody = wheelObject.GetComponent<Body>(),
            Anchor = new Vector2(x, set.WheelY),
            Axis = Vector2.UnitY,
            UseMotor = true,
            Motor = new JointMotor(0f, 0f),
            Suspension = suspension,
        });
        var wheel = Axle(rear, set.WheelX.Rear);
        var wheel2 = Axle(front, set.WheelX.Front);
        chassis.AddComponent(new Cars
        {
            maxSpeed = set.MaxSpeed,
            wheel = wheel,
            wheel2 = wheel2,
            m = new JointMotor(0f, 0f),
            m2 = new JointMotor(0f, 0f), // a free-running front wheel
            Is2Wheel = set.Is2Wheel,
            Health = set.Health,
        });
        chassis.AddComponent(new TagTest());

        var engine = new SceneObject("Engine");
        engine.AddComponent(new SoundSource { Clip = HazardSounds.EngineHum, Loop = true, Volume = 0.6f });
        engine.AddComponent(new CarSound());
        chassis.AddChild(engine);
        return root;
    }

    /// <summary>
    /// Seats a figure on the vehicle: its origin (the hip) goes to the set's seat point and both
    /// forearms grip the chassis. The grip lets go when the vehicle is worn out or the rider is
    /// thrown against it, so a crash sends the figure flying.
    /// </summary>
    public static void AttachRider(SceneObject vehicle, VehicleSet set, SceneObject figure)
    {
        var chassis = vehicle.Transform.Find("Chassis")!.Object;
        var seat = chassis.Transform.TransformPoint(set.Seat);
        figure.Transform.Position = new Vector3(seat, figure.Transform.Position.Z);
        var controller = figure.GetComponent<StickmanController>();
        var body = chassis.GetComponent<Body>()!;
        var cars = chassis.GetComponent<Cars>()!;
        foreach (var hand in new[] { controller?.PlayerHendDown1, controller?.PlayerHendDown2 })
        {
            if (hand == null)
            {
                continue;
            }

            var grip = hand.AddComponent(new HingeJoint { ConnectedBody = body });
            hand.AddComponent(new RiderGrip { Joint = grip, Chassis = body, Vehicle = cars });
        }
    }

    private static SceneObject Wheel(string name, VehicleSet set, float x)
    {
        var o = new SceneObject(name) { Layer = Layers.Vehicle };
        o.Transform.LocalPosition = new Vector3(x, set.WheelY, 0);
        o.AddComponent(new SpriteView(VehicleArt.Wheel(set.WheelRadius), 7));
        o.AddComponent(new Body { Mass = set.WheelMass, AngularDamping = 0.1f });
        o.AddComponent(new CircleCollider { Radius = set.WheelRadius, Friction = 0.95f });
        return o;
    }

    private static VectorSprite ChassisLook(VehicleSet set) => set.Name switch
    {
        "Motorbike" => VehicleArt.MotorbikeBody,
        "Truck" => VehicleArt.TruckBody,
        _ => VehicleArt.CartBody,
    };

    private static IEnumerable<(Vector2 Size, Vector2 Offset)> ChassisShapes(VehicleSet set)
    {
        yield return (set.ChassisSize, Vector2.Zero);
        switch (set.Name)
        {
            case "Cart":
                yield return (new Vector2(0.16f, 0.6f), new Vector2(-0.92f, 0.45f));
                break;
            case "Truck":
                yield return (new Vector2(1f, 1f), new Vector2(1.1f, 0.75f));
                yield return (new Vector2(0.1f, 0.4f), new Vector2(-1.55f, 0.45f));
                break;
        }
    }
}

/// <summary>
/// A rider's hand holding the vehicle. It lets go for good when the vehicle is worn out, when the
/// chassis's velocity changes by more than <see cref="CrashSpeedChange"/> within
/// <see cref="CrashWindow"/> seconds (it hit something hard; a sprung wheel spreads the blow over a
/// few steps), or when the hand is torn away faster than <see cref="ReleaseSpeed"/>.
/// </summary>
public sealed class RiderGrip : Component
{
    /// <summary>Speed of the hand relative to the chassis, m/s, above which it lets go.</summary>
    public float ReleaseSpeed = 6f;

    /// <summary>Change of the chassis's velocity within <see cref="CrashWindow"/>, m/s, that counts as a crash.</summary>
    public float CrashSpeedChange = 4f;

    /// <summary>Game seconds over which a change of the chassis's velocity is measured.</summary>
    public float CrashWindow = 0.1f;

    public HingeJoint? Joint;
    public Body? Chassis;
    public Cars? Vehicle;

    // a window's frames, with room for slow motion and hit-stops (which add frames of no time)
    private readonly Queue<(float Age, Vector2 Velocity)> _recent = new(64);
    private Body? _hand;

    public override void OnStart() => _hand = GetComponent<Body>();

    public override void OnFrame()
    {
        if (Joint is not { Enabled: true } || !UIControllerGame.isGameStart || Chassis == null)
        {
            return;
        }

        var dt = Host.Time.DeltaTime;
        if (dt <= 0)
        {
            return; // paused or held still: no time passes, nothing changes, and the window must not fill up
        }

        var velocity = Chassis.Velocity;
        var crashed = false;
        for (var n = _recent.Count; n > 0; n--)
        {
            var (age, v) = _recent.Dequeue();
            crashed |= (velocity - v).Length() > CrashSpeedChange;
            if (age + dt <= CrashWindow)
            {
                _recent.Enqueue((age + dt, v));
            }
        }

        _recent.Enqueue((0f, velocity));
        var wrecked = Vehicle != null && Vehicle.Health <= 0;
        var torn = _hand != null && (_hand.Velocity - velocity).Length() > ReleaseSpeed;
        if (crashed || wrecked || torn)
        {
            Joint.Enabled = false;
        }
    }
}
