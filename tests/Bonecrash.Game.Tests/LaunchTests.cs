/*
 * Follows a launch from charging to release, then checks the grip of a hand. ButtonStart moves its
 * counter while pressed and keeps the power in the static Force; letting go sets
 * UIControllerGame.isGameStart. IgnoreCollision holds the figure still until that flag is set,
 * then frees its parts and throws them with a speed taken from Force. These values are static, so
 * the tests set them before the step that reads them.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class LaunchTests
{
    /// <summary>
    /// Builds a start button bound to Space and runs one frame, so the meter has started before a
    /// test presses it.
    /// </summary>
    private static (Host Host, ButtonStart Meter, Image Image) Meter(IInputSource? input = null)
    {
        var host = TestHosts.Create(out _, input);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent(new Canvas());
        var button = canvas.AddChild(new SceneObject("start"));
        button.AddComponent(new RectLayout(200, 200));
        var image = button.AddComponent(new Image(Color.White) { FillMethod = FillMethod.Vertical });
        var meter = button.AddComponent(new ButtonStart { BTNStart = image });
        meter.BindTo(button.AddComponent(new Button { Shortcut = Key.Space }));
        host.MakeLive(canvas);
        host.RunFrame(PlayScene.Dt);
        return (host, meter, image);
    }

    [Fact]
    public void The_meter_swings_up_and_down_and_the_power_stays_in_range_at_the_turns()
    {
        var (host, meter, image) = Meter();
        Assert.True(meter.Hight);
        meter.PressedTrue();

        // 0.125 s frames move the counter by exactly 0.1875.
        var expected = new (float Counter, float Force)[]
        {
            (0.1875f, 0.1875f), (0.375f, 0.375f), (0.5625f, 0.5625f), (0.75f, 0.75f), (0.9375f, 0.9375f),
            (1.125f, 0.9375f),                       // overshoot: the power keeps its last value
            (0.9375f, 0.9375f),                      // the turn and the first falling step in one frame
            (0.75f, 0.75f), (0.5625f, 0.5625f), (0.375f, 0.375f), (0.1875f, 0.1875f), (0f, 0f),
            (-0.1875f, 0f),                          // below 0: never a push to the left
            (-0.1875f, 0f),                          // the turn back up takes a frame of its own
            (0f, 0f), (0.1875f, 0.1875f),
        };
        // The counter moves 1.5 per second, so 0.125 s gives 0.1875. From 0.9375 it goes to 1.125,
        // which is above 1, so the power stays at 0.9375; the next frame turns and falls back to
        // 0.9375.
        foreach (var (counter, force) in expected)
        {
            host.RunFrame(0.125f);
            Assert.Equal(counter, meter.Counter, 5);
            Assert.Equal(force, ButtonStart.Force, 5);
            Assert.Equal(force, image.FillAmount, 5);
        }

        var scale = image.Transform.LocalScale;
        // Six steps up, seven down and two up leave the counter one step above 0. The scale is
        // likewise one step above 1: 1 + 0.3 × 0.125 = 1.0375.
        Assert.Equal(1f + (0.3f * 0.125f), scale.X, 4);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(1f, scale.Z);

        // A new press restarts the counter and the scale but keeps the rising phase it ended in.
        meter.PressedTrue();
        Assert.Equal(0f, meter.Counter);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
        Assert.True(meter.Hight);
    }

    [Theory]
    [InlineData(0.016f)]
    [InlineData(0.033f)]
    [InlineData(0.1f)]
    public void At_any_frame_rate_the_power_never_leaves_zero_to_one(float dt)
    {
        var (host, meter, _) = Meter();
        meter.PressedTrue();
        var outside = 0;
        for (var n = 0; n < 400; n++)
        {
            host.RunFrame(dt);
            Assert.InRange(ButtonStart.Force, 0f, 1f);
            // Counts frames in which the raw counter passed an end. If there were none, the range
            // check above would not have tested the turns.
            outside += meter.Counter is < 0 or > 1 ? 1 : 0;
        }

        Assert.True(outside > 0, "the counter never overshot a turn");
    }

    [Fact]
    public void The_start_button_through_real_input_charges_and_starts_the_attempt()
    {
        var input = new ScriptedInput();
        var (host, meter, _) = Meter(input);

        // Press and release within one frame: the power of the first charge stays 0.
        input.KeyDown(Key.Space).KeyUp(Key.Space);
        host.RunFrame(PlayScene.Dt);
        Assert.True(UIControllerGame.isGameStart);
        Assert.False(meter.isPressed);
        Assert.Equal(0f, ButtonStart.Force);

        // The flag stays set after the first release, so it is cleared by hand to show that
        // holding does not start the attempt and the next release does.
        UIControllerGame.isGameStart = false;
        input.KeyDown(Key.Space);
        PlayScene.Frames(host, 10);
        Assert.True(meter.isPressed);
        Assert.False(UIControllerGame.isGameStart);
        var charged = ButtonStart.Force;
        // At 1.5 per second this range stands for about 0.17 to 0.23 s of holding.
        Assert.InRange(charged, 0.25f, 0.35f);

        input.KeyUp(Key.Space);
        host.RunFrame(PlayScene.Dt);
        Assert.True(UIControllerGame.isGameStart);
        // Exact equality: the frame of the release adds nothing to the charge.
        Assert.Equal(charged, ButtonStart.Force);

        // A quick tap keeps the previous charge.
        input.KeyDown(Key.Space).KeyUp(Key.Space);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(charged, ButtonStart.Force);
    }

    /// <summary>
    /// Makes a figure of two parts with masses 80 and 1, far enough apart to show whether the throw
    /// depends on mass. With a scene builder it joins the scene being loaded; without one it goes
    /// live at once.
    /// </summary>
    private static (IgnoreCollision Release, Body Pushed, Body Other) Figure(SceneBuilder? scene, Host host)
    {
        var figure = new SceneObject("figure");
        var parts = new List<Transform>();
        Body Add(string name, float x, float mass)
        {
            var (obj, _, body) = PlayScene.Part(name, new Vector2(x, 0), Vector2.Zero, mass: mass);
            obj.Layer = Layers.Figure;
            figure.AddChild(obj);
            parts.Add(obj.Transform);
            return body;
        }

        var pushed = Add("body", 0, 80);
        var other = Add("leg", 0.3f, 1);
        // Added after the parts, since it takes the finished list of their transforms.
        var release = figure.AddComponent(new IgnoreCollision { Parts = parts.ToArray() });
        if (scene != null)
        {
            scene.Add(figure);
        }
        else
        {
            host.MakeLive(figure);
        }

        return (release, pushed, other);
    }

    /// <summary>
    /// Without a vehicle the speed is 11 + 6 × force: 0 gives 11, 0.5 gives 14 and 1 gives 17. With
    /// a vehicle chosen, the figure is freed but gets no speed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 14f)]
    [InlineData(0f, 0, 11f)] // the weakest throw still carries the figure off a start deck
    [InlineData(1f, 0, 17f)]
    [InlineData(0.8f, 2, 0f)] // a vehicle drives instead
    public void The_release_throws_the_whole_figure_up_and_forward_without_a_vehicle(float force, int car, float speed)
    {
        var host = TestHosts.Create(out _);
        host.Settings.SetInt(SettingsKeys.Car, car);
        // Set to true first, so the check below proves that the component cleared it while
        // waiting.
        IgnoreCollision.isStart = true;
        var (_, pushed, other) = Figure(null, host);
        PlayScene.Frames(host, 3);

        Assert.False(IgnoreCollision.isStart);
        Assert.Equal(BodyType.Kinematic, pushed.Type);
        Assert.Equal(BodyType.Kinematic, other.Type);
        // Layer 8 ignores collisions with itself.
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(8, 8));

        ButtonStart.Force = force;
        UIControllerGame.isGameStart = true;
        host.RunFrame(PlayScene.Dt);

        Assert.True(IgnoreCollision.isStart);
        Assert.Equal(BodyType.Dynamic, pushed.Type);
        Assert.Equal(BodyType.Dynamic, other.Type);
        // every part, heavy or light, leaves at the same velocity: nothing whips
        Assert.Equal(speed, pushed.Velocity.Length(), 3);
        Assert.Equal(pushed.Velocity.X, other.Velocity.X, 3);
        Assert.Equal(pushed.Velocity.Y, other.Velocity.Y, 3);
        // A figure at rest has no direction, so the angle is checked only after a throw.
        if (speed > 0)
        {
            Assert.Equal(IgnoreCollision.LaunchAngle, MathF.Atan2(pushed.Velocity.Y, pushed.Velocity.X) * 180f / MathF.PI, 2);
        }

        // thrown once: the weightless parts keep their velocity
        PlayScene.Frames(host, 5);
        Assert.Equal(speed, pushed.Velocity.Length(), 3);
    }

    [Fact]
    public void In_the_splash_the_figure_falls_at_once_and_is_never_launched()
    {
        var host = TestHosts.Create(out _);
        // The layer matrix is static; resetting it means the last check can only pass if this run
        // set the rule again.
        PhysicsWorld.ResetLayerMatrix();
        IgnoreCollision.isStart = false;
        // Full power would throw the figure forward if the launch ran, so a sideways speed of 0 at
        // the end shows that it did not.
        ButtonStart.Force = 1;
        Body? pushed = null;
        // The figure is built when the scene loads, not when it is registered, so pushed is null
        // until then.
        host.Scenes.Register(SceneNames.Splash, b => pushed = Figure(b, host).Pushed);
        host.Scenes.Load(SceneNames.Splash);
        IgnoreCollision.isStart = true;
        host.RunFrame(PlayScene.Dt);
        Assert.NotNull(pushed);
        // The parts are made without weight, so gravity is switched on for this one to let it
        // fall.
        pushed.GravityScale = 1;
        PlayScene.Frames(host, 10);

        Assert.Equal(BodyType.Dynamic, pushed.Type);
        Assert.True(pushed.Velocity.Y < -1f);
        Assert.Equal(0f, pushed.Velocity.X, 3);
        Assert.True(IgnoreCollision.isStart);
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(8, 8));
    }

    /// <summary>
    /// The limit lies between 4.9, where the hand still holds, and 5.1, where it lets go.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void A_gripping_hand_lets_go_for_good_once_it_moves_fast(float speed, bool holds)
    {
        var host = TestHosts.Create(out _);
        var hand = new SceneObject("hand");
        // A kinematic body keeps the velocity it is given, so gravity cannot push the speed across
        // the limit.
        var body = hand.AddComponent(new Body { Type = BodyType.Kinematic });
        hand.AddComponent(new BoxCollider { Size = new Vector2(0.2f, 0.2f) });
        var grip = hand.AddComponent(new HingeJoint());
        hand.AddComponent(new StickmanHendController { jpint = grip });
        host.MakeLive(hand);
        host.RunFrame(PlayScene.Dt);

        body.Velocity = new Vector2(0, speed);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(holds, grip.Enabled);

        // The hand is at rest again, yet a released grip must stay off: slowing down does not
        // close it.
        body.Velocity = Vector2.Zero;
        PlayScene.Frames(host, 3);
        Assert.Equal(holds, grip.Enabled);
    }
}
