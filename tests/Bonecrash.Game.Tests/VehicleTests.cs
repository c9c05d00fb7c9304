/*
 * Drives whole vehicles frame by frame inside a HazardFixture and checks what their scripts leave
 * behind: motors, wheel joints, health, engine pitch and the rider's grips. Inputs go in as
 * component fields set in the Spawn callback, as stored settings, or as static fields such as
 * ButtonStart.Force and UIControllerGame.isGameStart. The fixture is created first in each test,
 * and results are read after f.Run has stepped some frames.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class VehicleTests
{
    /// <summary>
    /// Cars sits on the "Chassis" child, not on the vehicle's root, so the lookup goes through
    /// Find; a vehicle without that child fails here with a null reference.
    /// </summary>
    private static Cars CarsOf(SceneObject vehicle) => vehicle.Transform.Find("Chassis")!.Object.GetComponent<Cars>()!;

    private static Body BodyOf(SceneObject vehicle, string part) => vehicle.Transform.Find(part)!.Object.GetComponent<Body>()!;

    /// <summary>
    /// Expected speed is -(maxSpeed + 1000 * force): 300 with force 0.5 gives -(300 + 500) = -800.
    /// The minus sign is the forward direction.
    /// </summary>
    [Theory]
    [InlineData(500f, 1f, -1500f)]
    [InlineData(500f, 0f, -500f)]
    [InlineData(300f, 0.5f, -800f)]
    public void Drive_motor_is_minus_max_speed_plus_a_thousand_times_the_launch_force(float maxSpeed, float force, float expected)
    {
        using var f = new HazardFixture();
        var car = f.Spawn("Cart", Vector2.Zero, o => o.Transform.Find("Chassis")!.Object.GetComponent<Cars>()!.maxSpeed = maxSpeed);
        var cars = CarsOf(car);
        ButtonStart.Force = force;

        // A frame before the start flag must leave the bodies static, so the change to dynamic
        // below can be put down to the flag.
        f.Run(1);
        Assert.All(new[] { "Chassis", "Wheel1", "Wheel2" }, p => Assert.Equal(BodyType.Static, BodyOf(car, p).Type));

        UIControllerGame.isGameStart = true;
        f.Run(1);

        Assert.All(new[] { "Chassis", "Wheel1", "Wheel2" }, p => Assert.Equal(BodyType.Dynamic, BodyOf(car, p).Type));
        Assert.Equal(expected, cars.wheel!.Motor.MotorSpeed);
        Assert.Equal(10000f, cars.wheel.Motor.MaxMotorTorque);
        Assert.Equal(cars.wheel.Motor, cars.wheel2!.Motor); // the cart drives both wheels
    }

    [Fact]
    public void Without_two_wheel_drive_the_second_wheel_keeps_the_template_motor()
    {
        using var f = new HazardFixture();
        // 123 and 45 match neither the computed speed nor the 10000 torque, so a write to the
        // second wheel's motor would show.
        var template = new JointMotor(123f, 45f);
        var bike = f.Spawn("Motorbike", Vector2.Zero, o => o.Transform.Find("Chassis")!.Object.GetComponent<Cars>()!.m2 = template);
        var cars = CarsOf(bike);
        ButtonStart.Force = 1f;
        UIControllerGame.isGameStart = true;

        f.Run(3);

        Assert.False(cars.Is2Wheel);
        Assert.Equal(template, cars.wheel2!.Motor);
        Assert.Equal(-(cars.maxSpeed + 1000f), cars.wheel!.Motor.MotorSpeed);
    }

    /// <summary>
    /// Zero and below both count as worn out. The test leaves isGameStart alone, so the loose
    /// wheels can't depend on the game having been started here.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-50, false)]
    [InlineData(100, true)]
    public void Worn_out_vehicle_has_loose_wheels_from_the_first_frame_even_before_the_start(int health, bool attached)
    {
        using var f = new HazardFixture();
        var car = f.Spawn("Truck", Vector2.Zero, o => o.Transform.Find("Chassis")!.Object.GetComponent<Cars>()!.Health = health);

        f.Run(1);

        Assert.Equal(attached, CarsOf(car).wheel!.Enabled);
        Assert.Equal(attached, CarsOf(car).wheel2!.Enabled);
    }

    /// <summary>
    /// The limit is strict: 10 costs nothing, 10.01 takes 100 down to 50. At 15 the knock is still
    /// ignored while the game is stopped, or when the ball is tagged "Parts" or "Player".
    /// </summary>
    [Theory]
    [InlineData(10f, "Untagged", false, 100)]
    [InlineData(10.01f, "Untagged", false, 50)]
    [InlineData(15f, "Untagged", true, 100)]
    [InlineData(15f, "Parts", false, 100)]
    [InlineData(15f, "Player", false, 100)]
    public void A_knock_faster_than_ten_costs_fifty(float speed, string tag, bool stopped, int health)
    {
        using var f = new HazardFixture(gravity: false);
        // no base speed and no launch force: the motors hold the wheels still, so the chassis rests exactly
        var car = f.Spawn("Cart", Vector2.Zero, o => o.Transform.Find("Chassis")!.Object.GetComponent<Cars>()!.maxSpeed = 0f);
        ButtonStart.Force = 0f;
        UIControllerGame.isGameStart = true;
        UIControllerGame.isGameStop = stopped;
        // One frame with the start flag set makes the chassis dynamic before the ball arrives.
        f.Run(1);

        f.Ball(new Vector2(2f, 0f), tag, new Vector2(-speed, 0));
        // Enough frames for the ball to reach the chassis; a result of 50 rather than 0 also shows
        // that one knock is charged once.
        f.Run(20);

        Assert.Equal(health, CarsOf(car).Health);
    }

    [Fact]
    public void Launched_cart_drives_forward_and_a_wreck_loses_its_wheels()
    {
        using var f = new HazardFixture();
        // Position is the centre and size the full extent, so this floor's top is at -1.5 + 0.5 =
        // -1.
        f.Wall(new Vector2(0, -1.5f), new Vector2(200, 1));
        var car = f.Spawn("Cart", Vector2.Zero);
        var cars = CarsOf(car);
        var chassis = BodyOf(car, "Chassis");
        f.Run(30);
        // Taken before the start flag is set, so the distance measured below comes from the drive
        // alone.
        var startX = chassis.Position.X;
        ButtonStart.Force = 1f;
        UIControllerGame.isGameStart = true;

        f.Run(120);
        Assert.True(chassis.Position.X - startX > 5f, $"moved {chassis.Position.X - startX}");

        cars.Health = 0;
        f.Run(1);
        Assert.False(cars.wheel!.Enabled);
        // Measured after the joint is disabled; the gap must then grow by more than 0.2, which
        // proves the wheel really comes free and not just that a flag changed.
        var wheelGap = Vector2.Distance(BodyOf(car, "Wheel1").Position, chassis.Position);
        f.Run(60);
        Assert.True(Vector2.Distance(BodyOf(car, "Wheel1").Position, chassis.Position) > wheelGap + 0.2f);
    }

    /// <summary>
    /// The rows fit speed / 10 held between 0.1 and 3: standing still gives 0.1 instead of 0, and
    /// 45 gives 3 instead of 4.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(10f, 1f)]
    [InlineData(30f, 3f)]
    [InlineData(45f, 3f)]
    public void Engine_pitch_follows_the_figure_speed(float speed, float pitch)
    {
        using var f = new HazardFixture(gravity: false);
        var car = f.Spawn("Cart", new Vector2(0, -5));
        // The "Player" tag makes this ball the figure whose speed is followed. Being kinematic it
        // keeps the given velocity, and 10 units above the cart it stays clear of it.
        f.Ball(new Vector2(0, 5), "Player", new Vector2(speed, 0), type: BodyType.Kinematic);

        f.Run(2);

        var sound = car.GetComponentInChildren<CarSound>()!.carSound!;
        Assert.True(sound.IsPlaying);
        Assert.Equal(pitch, sound.Pitch, 4);
    }

    [Fact]
    public void With_sound_off_the_engine_never_starts_and_its_pitch_is_left_alone()
    {
        using var f = new HazardFixture(gravity: false);
        // A stored 1 under "BGM" means sound off here.
        f.Host.Settings.SetInt("BGM", 1);
        // even a source set to play on creation is silenced
        var car = f.Spawn("Cart", new Vector2(0, -5), o => o.GetComponentInChildren<SoundSource>(includeHidden: true)!.PlayOnCreate = true);
        var source = car.GetComponentInChildren<SoundSource>()!;
        f.Ball(new Vector2(0, 5), "Player", new Vector2(20f, 0), type: BodyType.Kinematic);

        f.Run(5);

        Assert.False(source.IsPlaying);
        // At speed 20 the pitch would be 2 if it were still being updated, so 1 shows it was not
        // touched.
        Assert.Equal(1f, source.Pitch);
    }
}

public class VehicleRiderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Seated_rider_rides_along_and_lets_go_when_the_vehicle_hits_a_wall(int set)
    {
        using var f = new HazardFixture();
        PhysicsWorld.IgnoreLayerCollision(Layers.Vehicle, Layers.Vehicle);
        f.Wall(new Vector2(0, -0.5f), new Vector2(400, 1));
        var kind = VehicleTemplates.ForIndex(set)!;
        var vehicle = VehicleTemplates.Build(kind);
        // Puts the bottom of the wheels at WheelY - WheelRadius above the root, which comes to
        // 0.02 over the floor's top at y = 0, so the vehicle starts without cutting into the
        // ground.
        vehicle.Transform.LocalPosition = new Vector3(0, -kind.WheelY + kind.WheelRadius + 0.02f, 0);
        var rider = FigureTemplate.Build(FigurePose.Seated, 0);
        // The rider is attached while both objects are still outside the host; they go live
        // afterwards, vehicle first.
        VehicleTemplates.AttachRider(vehicle, kind, rider);
        f.Host.Settings.SetInt("Car", set);
        f.Host.MakeLive(vehicle);
        f.Host.MakeLive(rider);
        var chassis = vehicle.Transform.Find("Chassis")!.Object.GetComponent<Body>()!;
        var player = f.Host.FindWithTag("Player")!.GetComponent<Body>()!;
        var grips = rider.SelfAndDescendants().SelectMany(o => o.Components.OfType<RiderGrip>()).ToList();
        f.Run(30);
        // The rider's offset after 30 frames of settling, before the drive starts, is the
        // reference for the ride.
        var seated = player.Position - chassis.Position;
        ButtonStart.Force = 1f;
        UIControllerGame.isGameStart = true;

        f.Run(90);
        Assert.True(chassis.Position.X > 4f, $"chassis at {chassis.Position}");
        Assert.True(Vector2.Distance(seated, player.Position - chassis.Position) < 0.3f, $"rider at {player.Position - chassis.Position}, seated {seated}");
        Assert.Equal(2, grips.Count);
        // Both grips must still hold after the ride, or finding them released later would say
        // nothing about the wall.
        Assert.All(grips, g => Assert.True(g.Joint!.Enabled));

        // Placed 6 units ahead of wherever the chassis has got to; centred at y = 2 and 4 high, it
        // stands on the floor and blocks the way.
        f.Wall(new Vector2(chassis.Position.X + 6f, 2f), new Vector2(0.5f, 4f));
        f.Run(120);
        Assert.All(grips, g => Assert.False(g.Joint!.Enabled));
    }
}
