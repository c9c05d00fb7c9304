/*
 * Tests the physics world through whole scenes: bodies, colliders, joints, contacts, picking and
 * line casts. A test builds objects with the PhysicsScene helpers, makes them live in a host and
 * runs frames of 0.02 s, so 50 steps are one second. It then compares transforms, body state and
 * the contacts kept by ContactRecorder with what plain mechanics predicts. A good part of the
 * tests guards the exchange between transforms and bodies: what the game changes must reach the
 * simulation, and what the simulation moves must be drawn where it is. The layer matrix is static
 * state in PhysicsWorld, so it is reset before and after each test.
 */
using System.Numerics;
using Bonecrash.Engine;
using static Bonecrash.Engine.Tests.PhysicsScene;

namespace Bonecrash.Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That is needed because a layer pair
/// ignored by one test would otherwise change collisions in another running beside it.
/// </summary>
[Collection("Process-wide")]
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each of them and Dispose
    /// after it. The first reset guards against what others left behind, the second against leaving
    /// anything to them.
    /// </summary>
    public PhysicsTests() => PhysicsWorld.ResetLayerMatrix();

    public void Dispose() => PhysicsWorld.ResetLayerMatrix();

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Dropped_body_reports_impact_speed_to_both_sides(float height)
    {
        using var host = TestHosts.Create();
        var floor = Floor();
        // The box is 1 m high, so its centre starts half a metre above the drop height and its
        // underside falls exactly that height to y = 0.
        var box = Box("box", new Vector2(0, height + 0.5f));
        host.MakeLive(Root(floor, box));
        var boxLog = box.GetComponent<ContactRecorder>()!;
        var floorLog = floor.GetComponent<ContactRecorder>()!;

        // RunUntilContact gives -1 when the 200 steps (4 s) pass without a contact, so a positive
        // result means there was one.
        Assert.True(RunUntilContact(host, boxLog, 200) > 0);

        // Speed after a free fall, v = √(2gh): 4.43 m/s from 1 m and 7.67 m/s from 3 m. The
        // simulation moves in steps, and one step adds about 0.2 m/s, which is 4.4 % of the slower
        // speed and so within the 5 % allowed below.
        var expected = MathF.Sqrt(2 * 9.81f * height);
        var hit = Assert.Single(boxLog.Contacts);
        Assert.Same(floor, hit.Other);
        Assert.Null(hit.OtherBody); // the floor has a collider but no body
        // The velocity is the other side's minus one's own: the floor stands still and the box
        // falls, so the box sees a positive Y. The floor sees the same vector negated.
        Assert.InRange(hit.RelativeVelocity.Y, expected * 0.95f, expected * 1.05f);
        Assert.False(hit.IsTrigger);
        Assert.InRange(hit.PointCount, 1, 2);
        Assert.InRange(hit.Point0.Y, -0.1f, 0.1f);

        var seen = Assert.Single(floorLog.Contacts);
        Assert.Same(box, seen.Other);
        Assert.Same(box.GetComponent<Body>(), seen.OtherBody);
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);

        Run(host, 50);
        Assert.Single(boxLog.Contacts); // resting keeps the one contact
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Ignored_layer_pair_never_touches_and_a_changed_matrix_drops_an_existing_contact()
    {
        PhysicsWorld.IgnoreLayerCollision(9, 10);
        // Asked with the layers swapped, because an ignored pair has to hold in both directions.
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(10, 9));
        using var host = TestHosts.Create();
        var floor = Floor(layer: 10);
        var ghost = Box("ghost", new Vector2(-3, 1.5f), layer: 9);
        var resting = Box("resting", new Vector2(3, 0.5f), layer: 11);
        var switcher = Box("switcher", new Vector2(0, 1.5f), layer: 9);
        host.MakeLive(Root(floor, ghost, resting, switcher));
        switcher.Layer = 12; // live already: the filter goes by the layer it has now

        // In 1.2 s a free fall covers about 7 m, so the ghost ends far below the floor, while the
        // other two have had time to settle on it.
        Run(host, 60);
        Assert.Empty(ghost.GetComponent<ContactRecorder>()!.Contacts);
        Assert.True(ghost.Transform.Position.Y < -1f, "the ignored pair passes through");
        Assert.InRange(resting.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(switcher.Transform.Position.Y, 0.45f, 0.55f);

        // The box is already lying on the floor, so an answer remembered from when the contact
        // began is not enough: the contact has to be judged again. The 0.6 s that follow are a
        // fall of about 1.8 m.
        PhysicsWorld.IgnoreLayerCollision(11, 10);
        Run(host, 30);
        Assert.True(resting.Transform.Position.Y < 0f, "the pair ignored later lets go of its resting contact");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hinge_holds_its_bodies_together_until_switched_off(bool switchOff)
    {
        using var host = TestHosts.Create();
        var anchor = Box("anchor", new Vector2(0, 5), BodyType.Static, 0.2f);
        var arm = Box("arm", new Vector2(1, 5), size: 0.4f);
        // The anchor is in the arm's own coordinates: the arm's centre (1, 5) plus (-1, 0) is (0,
        // 5), the middle of the static body. While the hinge holds, the arm's centre therefore
        // stays 1 m from that point, wherever it swings.
        var hinge = arm.AddComponent(new HingeJoint { ConnectedBody = anchor.GetComponent<Body>(), Anchor = new Vector2(-1, 0) });
        host.MakeLive(Root(anchor, arm));

        Run(host, 10);
        if (switchOff)
        {
            // Switched off while the simulation is running, so the live joint must go and not just
            // a flag change. The arm then falls freely for 1.2 s.
            hinge.Enabled = false;
        }

        Run(host, 60);
        var distance = Vector2.Distance(new Vector2(arm.Transform.Position.X, arm.Transform.Position.Y), new Vector2(0, 5));
        if (switchOff)
        {
            Assert.True(distance > 3f, $"parted bodies fall apart, distance {distance}");
        }
        else
        {
            Assert.InRange(distance, 0.95f, 1.05f);
            Assert.Equal(new Vector2(-1, 0), hinge.Anchor);
            // The test sets no connected anchor, so the joint must have worked one out itself,
            // without disturbing the Anchor it was given.
            Assert.True(hinge.HasConnectedAnchor);
        }
    }

    [Fact]
    public void Hinge_limits_keep_the_angle_in_range()
    {
        using var host = TestHosts.Create();
        var anchor = Box("anchor", new Vector2(0, 5), BodyType.Static, 0.2f);
        var arm = Box("arm", new Vector2(1, 5), size: 0.4f);
        var hinge = arm.AddComponent(new HingeJoint
        {
            ConnectedBody = anchor.GetComponent<Body>(),
            Anchor = new Vector2(-1, 0),
            UseLimits = true,
            LowerAngle = -30,
            UpperAngle = 30,
        });
        host.MakeLive(Root(anchor, arm));

        // The arm starts level at angle 0 and hangs to the right of its pivot, so gravity turns it
        // clockwise, towards negative angles. Two seconds let it settle, and 3° either way allow
        // for the give in the limit.
        Run(host, 100);
        Assert.InRange(hinge.JointAngle, -33f, -27f); // gravity swings it down onto the lower limit
    }

    [Theory]
    [InlineData(100f, 2f)]
    [InlineData(5000f, 5f)]
    [InlineData(-50f, 0.5f)]
    public void Force_acts_for_one_step_only(float newtons, float mass)
    {
        using var host = TestHosts.Create();
        var box = Box("box", new Vector2(0, 10));
        var body = box.GetComponent<Body>()!;
        body.GravityScale = 0f;
        body.Mass = mass;
        // The body isn't in a world yet at this point. The force must wait for the first step and
        // not be lost.
        body.AddForce(new Vector2(newtons, 0)); // kept until the body exists
        host.MakeLive(box);

        Assert.Equal(mass, body.Mass, 3);
        host.RunFrame(Step);
        // Velocity gained in one step is force × time / mass: 100 × 0.02 / 2 = 1 m/s, 5000 × 0.02
        // / 5 = 20 m/s and -50 × 0.02 / 0.5 = -2 m/s.
        var expected = newtons * Step / mass;
        Assert.Equal(expected, body.Velocity.X, MathF.Abs(expected) * 1e-3f);

        // A second step with no new force must leave the velocity alone. If the force were still
        // there, the speed would double.
        host.RunFrame(Step);
        Assert.Equal(expected, body.Velocity.X, MathF.Abs(expected) * 1e-3f);
        Assert.Equal(0f, body.Velocity.Y, 5);
    }

    [Fact]
    public void Kinematic_body_hangs_until_it_turns_dynamic()
    {
        using var host = TestHosts.Create();
        var box = Box("box", new Vector2(0, 5), BodyType.Kinematic);
        host.MakeLive(box);
        var body = box.GetComponent<Body>()!;

        Run(host, 20);
        Assert.Equal(5f, box.Transform.Position.Y, 5);

        // The type changes on a body that is already simulated. From then on it falls for 0.8 s,
        // which is about 3 m and nearly 8 m/s, so both limits below leave plenty of slack.
        body.Type = BodyType.Dynamic;
        Run(host, 40);
        Assert.True(box.Transform.Position.Y < 4f);
        Assert.True(body.Velocity.Y < -3f);
        Assert.Equal(1f, body.Mass, 3); // 1 m² at the default density
    }

    [Fact]
    public void Switched_off_collider_lets_bodies_through_and_back_on_it_holds()
    {
        using var host = TestHosts.Create();
        var floor = Floor();
        var shelf = Box("shelf", new Vector2(-3, 2), BodyType.Static);
        // Switched off before the scene is live, so this covers a collider that starts without
        // taking part. The floor further down covers one switched off while something rests on it.
        shelf.GetComponent<BoxCollider>()!.Enabled = false;
        var faller = Box("faller", new Vector2(-3, 4));
        var lander = Box("lander", new Vector2(3, 1));
        host.MakeLive(Root(floor, shelf, faller, lander));

        // The faller needs about 0.85 s for the 3.5 m to the floor, so after 1.2 s it lies there,
        // having passed through the shelf on its way.
        Run(host, 60);
        Assert.DoesNotContain(faller.GetComponent<ContactRecorder>()!.Contacts, c => c.Other == shelf);
        Assert.InRange(faller.Transform.Position.Y, 0.45f, 0.55f);

        // a switched-off floor drops what rests on it
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        Run(host, 30);
        Assert.True(lander.Transform.Position.Y < 0f);
        Assert.False(floor.GetComponent<BoxCollider>()!.IsActive);
        // The point lies inside the floor's box, which spans x from -10 to 10 and y from -1 to 0,
        // and away from the two falling boxes. Only the switched-off floor could answer.
        Assert.Null(host.Physics.PointPick(new Vector2(8, -0.5f)));
    }

    [Fact]
    public void Point_pick_takes_the_topmost_and_is_deterministic()
    {
        using var host = TestHosts.Create();
        // Makes a 2 × 2 m plate at the origin, so that all of them overlap. A null order leaves
        // out the sprite, which gives a collider with no sorting order at all.
        SceneObject Plate(string name, int? order, int layer = 0)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.AddComponent(new BoxCollider { Size = new Vector2(2, 2) });
            if (order is { } sorting)
            {
                o.AddComponent(new SpriteView(null, sorting));
            }

            return o;
        }

        var low = Plate("low", 1);
        var high = Plate("high", 5);
        var highLater = Plate("highLater", 5);
        var unsorted = Plate("unsorted", null);
        var ignored = Plate("ignored", 50, PhysicsWorld.IgnoreRaycastLayer);
        var hidden = Plate("hidden", 60);
        // By sorting order alone, 60 and 50 would win, but one is hidden and the other is on the
        // layer that picking skips. That leaves two plates at 5, and the one added later lies on
        // top.
        host.MakeLive(Root(low, high, highLater, unsorted, ignored, hidden));
        hidden.SetActive(false);

        for (var i = 0; i < 3; i++)
        {
            Assert.Same(highLater.GetComponent<Collider>(), host.Physics.PointPick(new Vector2(0.5f, 0.5f)));
        }

        highLater.GetComponent<Collider>()!.Enabled = false;
        Assert.Same(high.GetComponent<Collider>(), host.Physics.PointPick(Vector2.Zero));
        // The plates reach only 1 m from the origin, so x = 1.5 hits nothing.
        Assert.Null(host.Physics.PointPick(new Vector2(1.5f, 0)));

        // a collider moved between steps (an editor drag) is found where it now is
        low.Transform.Position = new Vector3(10, 0, 0);
        // No frame has run since the move, so the query itself must take in the new position
        // instead of relying on the last step.
        Assert.Same(low.GetComponent<Collider>(), host.Physics.PointPick(new Vector2(10.5f, 0)));
    }

    [Fact]
    public void Line_cast_returns_the_first_collider_and_skips_ignored_layers()
    {
        using var host = TestHosts.Create();
        SceneObject Wall(string name, float x, int layer = 0)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 4) });
            return o;
        }

        var glass = Wall("glass", 2, PhysicsWorld.IgnoreRaycastLayer);
        var near = Wall("near", 5);
        var far = Wall("far", 8);
        var target = Box("target", new Vector2(11, 0), BodyType.Kinematic);
        // Added out of order along x, with the far wall first. The nearest hit must come from the
        // distance along the line, not from the order of creation.
        host.MakeLive(Root(far, target, near, glass));

        Assert.Same(near.GetComponent<Collider>(), host.Physics.LineCast(Vector2.Zero, new Vector2(20, 0)));
        // Cast from right to left, starting beyond the far wall, so the first hit depends on the
        // direction of the line. It stops at x = 6, before it reaches the near wall.
        Assert.Same(far.GetComponent<Collider>(), host.Physics.LineCast(new Vector2(9.5f, 0), new Vector2(6, 0)));
        // Only the glass lies between 0 and 3, and its layer is ignored, so there is nothing to
        // return.
        Assert.Null(host.Physics.LineCast(Vector2.Zero, new Vector2(3, 0)));

        // The two walls are taken out in different ways, one by hiding the object and one by
        // disabling the collider. Both must stop counting, which leaves the kinematic box at x =
        // 11.
        near.SetActive(false);
        far.GetComponent<Collider>()!.Enabled = false;
        Assert.Same(target.GetComponent<Collider>(), host.Physics.LineCast(Vector2.Zero, new Vector2(20, 0)));

        // With no layer in the mask, the glass at x = 2 becomes the nearest hit.
        PhysicsWorld.RaycastIgnoreMask = 0;
        Assert.Same(glass.GetComponent<Collider>(), host.Physics.LineCast(Vector2.Zero, new Vector2(20, 0)));
    }

    /// <summary>
    /// Pairs the word that the warning must contain with the action that feeds in the bad value.
    /// Between them the actions cover NaN and both infinities, set on the body, the collider and
    /// the transform. Position and angle share the word "pose".
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> NonFiniteInputs => new()
    {
        { "Velocity", o => o.GetComponent<Body>()!.Velocity = new Vector2(float.NaN, 0) },
        { "AddForce", o => o.GetComponent<Body>()!.AddForce(new Vector2(0, float.PositiveInfinity)) },
        { "AngularVelocity", o => o.GetComponent<Body>()!.AngularVelocity = float.NegativeInfinity },
        { "Mass", o => o.GetComponent<Body>()!.Mass = float.NaN },
        { "Size", o => o.GetComponent<BoxCollider>()!.Size = new Vector2(float.NaN, 1) },
        { "pose", o => o.Transform.Position = new Vector3(float.NaN, 1, 0) },
        { "pose", o => o.Transform.Angle = float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(NonFiniteInputs))]
    public void Non_finite_input_is_refused_and_logged(string what, Action<SceneObject> poison)
    {
        using var host = TestHosts.Create(out var log);
        var box = Box("box", new Vector2(0, 5));
        host.MakeLive(box);
        // The steps before the bad value give the body a real falling speed, so there is a good
        // state to keep when the value is refused.
        Run(host, 2);

        poison(box);
        Run(host, 5);

        var warnings = log.Lines.Where(l => l.StartsWith("warn: physics: refused", StringComparison.Ordinal)).ToList();
        Assert.Contains(warnings, l => l.Contains(what, StringComparison.Ordinal));
        var body = box.GetComponent<Body>()!;
        // One NaN in a body's state would spread through each later step, so it matters that the
        // refused value left no trace in position or velocity.
        Assert.True(float.IsFinite(body.Position.X) && float.IsFinite(body.Position.Y));
        Assert.True(float.IsFinite(body.Velocity.X) && float.IsFinite(body.Velocity.Y));
        Assert.True(body.Position.Y < 5f, "the body keeps falling as before");
    }

    [Fact]
    public void Negative_wheel_motor_speed_turns_clockwise_and_drives_towards_plus_X()
    {
        using var host = TestHosts.Create();
        var floor = Floor();
        var car = Box("car", new Vector2(0, 1.2f), size: 1f);
        // Replaces the square with a flat chassis 0.4 m high. Its underside is then at y = 1.0,
        // clear of the wheels, whose tops are at 0.8.
        car.GetComponent<BoxCollider>()!.Size = new Vector2(2, 0.4f);
        var wheels = new List<SceneObject>();
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            var wheel = new SceneObject("wheel");
            wheel.Transform.Position = new Vector3(x, 0.4f, 0);
            wheel.AddComponent(new Body());
            wheel.AddComponent(new CircleCollider { Radius = 0.4f, Friction = 1f });
            wheels.Add(wheel);
            // The joints sit on the car, with anchors in its coordinates: 1.2 - 0.8 = 0.4, the
            // height of the wheel centres. The wheels have radius 0.4 and so start just touching
            // the floor.
            car.AddComponent(new WheelJoint
            {
                ConnectedBody = wheel.GetComponent<Body>(),
                Anchor = new Vector2(x, -0.8f),
                UseMotor = true,
            });
        }

        host.MakeLive(Root(floor, car, wheels[0], wheels[1]));
        Run(host, 20); // settle on the suspension
        // The motor is on from the start, but its speed and torque are set only now, on live
        // joints, so the change must reach a joint that is already running. A wheel turning
        // clockwise on the floor rolls to the right.
        foreach (var joint in car.Components.OfType<WheelJoint>())
        {
            joint.Motor = new JointMotor(-360f, 1000f);
        }

        var startX = car.Transform.Position.X;
        Run(host, 60);

        Assert.True(car.Transform.Position.X > startX + 1f, $"the car drives towards +x, now at {car.Transform.Position.X}");
        Assert.All(wheels, w => Assert.True(w.GetComponent<Body>()!.AngularVelocity < -100f));
    }

    [Fact]
    public void Child_collider_reports_to_its_object_and_to_the_body_object_once()
    {
        using var host = TestHosts.Create();
        var floor = Floor();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 2, 0);
        var body = parent.AddComponent(new Body());
        var parentLog = parent.AddComponent(new ContactRecorder());
        // The foot has a collider but no body, so it belongs to the body of the object above it.
        // That is why one touch is recorded by two objects.
        var foot = new SceneObject("foot");
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var footCollider = foot.AddComponent(new BoxCollider { Size = new Vector2(1, 0.2f) });
        var footLog = foot.AddComponent(new ContactRecorder());
        parent.AddChild(foot);
        host.MakeLive(Root(floor, parent));

        Assert.Same(body, footCollider.AttachedBody);
        Assert.True(RunUntilContact(host, footLog, 200) > 0);

        var seenByFoot = Assert.Single(footLog.Contacts);
        var seenByParent = Assert.Single(parentLog.Contacts);
        Assert.Same(floor, seenByParent.Other);
        // The parent's record names the foot's collider, not just the body, so the object above
        // can tell which of its parts was touched.
        Assert.Same(footCollider, seenByParent.Collider);
        Assert.Equal(seenByFoot.RelativeVelocity, seenByParent.RelativeVelocity);
        // The floor is told once too, although two objects on the other side were.
        Assert.Same(footCollider, Assert.Single(floor.GetComponent<ContactRecorder>()!.Contacts).OtherCollider);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Child_collider_of_a_turning_body_keeps_its_shape_and_reports_an_overlap_once(bool gameMovesABodyEachStep)
    {
        using var host = TestHosts.Create();
        var zone = new SceneObject("zone");
        zone.AddComponent(new BoxCollider { Size = new Vector2(6, 6), IsTrigger = true });
        var zoneLog = zone.AddComponent(new ContactRecorder());
        var spinner = new SceneObject("spinner");
        spinner.AddComponent(new Body { GravityScale = 0f, AngularVelocity = 90f, AngularDamping = 0f });
        var arm = new SceneObject("arm");
        arm.Transform.LocalPosition = new Vector3(0.3f, -0.7f, 0);
        var armCollider = arm.AddComponent(new BoxCollider { Size = new Vector2(1, 0.2f) });
        spinner.AddChild(arm);
        // a body the game moves every step makes every step push, which looks at every collider
        var mover = Box("mover", new Vector2(20, 0), size: 0.5f);
        host.MakeLive(Root(zone, spinner, mover));

        // The fixture is kept for a comparison by reference. As the body turns, the arm's world
        // pose changes each step while its place on the body does not. Taking that for a change
        // would build a new fixture, and the new fixture would report the overlap with the zone a
        // second time.
        var fixture = armCollider.Fixture;
        for (var i = 0; i < 100; i++)
        {
            if (gameMovesABodyEachStep)
            {
                mover.Transform.Position = new Vector3(20, i * 0.01f, 0);
            }

            host.RunFrame(Step);
        }

        Assert.True(spinner.Transform.Angle > 10f, "the body turns");
        Assert.Same(fixture, armCollider.Fixture);
        Assert.Same(arm, Assert.Single(zoneLog.Contacts).Other);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    public void Child_collider_of_a_body_the_game_drags_keeps_its_shape_until_it_moves_against_the_body(float childMove)
    {
        // as in the editor: a static object dragged far from the origin, turned, with an upright knob on it
        using var host = TestHosts.Create();
        var held = Box("held", new Vector2(80.3f, 7.1f), BodyType.Static);
        held.Transform.EulerAngles = new Vector3(0, 0, 30);
        var knob = new SceneObject("knob");
        var knobCollider = knob.AddComponent(new CircleCollider { Radius = 0.3f, IsTrigger = true });
        held.AddChild(knob);
        knob.Transform.LocalPosition = new Vector3(0.7f, 1.3f, 0);
        // The knob is put upright in world terms, so it has a turn of -30° against its body. The
        // circle doesn't care about that turn, and neither should its fixture.
        knob.Transform.EulerAngles = Vector3.Zero;
        host.MakeLive(Root(held));
        host.RunFrame(Step);

        var fixture = knobCollider.Fixture;
        for (var i = 1; i <= 60; i++)
        {
            // Uneven steps far from the origin provoke rounding. Near 80, neighbouring floats lie
            // about 0.000008 apart, so the knob's place worked out against the body may differ
            // slightly from step to step. That must not pass for a real move.
            held.Transform.Position = new Vector3(80.3f + (i * 0.173f), 7.1f - (i * 0.0377f), 0);
            knob.Transform.EulerAngles = Vector3.Zero; // kept upright, as the editor keeps its turn buttons
            host.RunFrame(Step);
        }

        Assert.Same(fixture, knobCollider.Fixture);
        knob.Transform.LocalPosition += new Vector3(childMove, 0, 0);
        host.RunFrame(Step);

        // The circle's centre is stored in the body's coordinates, so it must be the knob's local
        // position: 0.7 plus the move across, and 1.3 up.
        var centre = PhysicsUnits.ToNumerics(((nkast.Aether.Physics2D.Collision.Shapes.CircleShape)knobCollider.Fixture!.Shape).Position);
        Assert.Equal(0.7f + childMove, centre.X, 1e-4f);
        Assert.Equal(1.3f, centre.Y, 1e-4f);
        // The fixture is the same object exactly when the knob didn't move. A centimetre against
        // the body has to give a new one.
        Assert.Equal(childMove == 0, ReferenceEquals(fixture, knobCollider.Fixture));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Body_below_a_moving_body_stays_on_its_own_pose_whichever_was_made_first(bool childMadeFirst)
    {
        using var host = TestHosts.Create();
        // Both objects have bodies of their own, so the child's body goes its own way although its
        // transform hangs below the parent's. Writing the parent's pose moves the child's
        // transform with it, so the child's pose has to be put right afterwards, whichever body
        // comes first in the world.
        var parent = Box("parent", new Vector2(0, 10));
        var child = Box("child", new Vector2(2.5f, 10), size: 0.5f);
        if (childMadeFirst)
        {
            // the child's body goes into the world first, then moves under a body made after it
            host.MakeLive(Root(child));
            host.MakeLive(Root(parent));
            child.Transform.SetParent(parent.Transform);
        }
        else
        {
            parent.AddChild(child);
            child.Transform.Position = new Vector3(2.5f, 10, 0);
            host.MakeLive(Root(parent));
        }

        var parentBody = parent.GetComponent<Body>()!;
        // Moving and turning together carries a child 2.5 m out a long way in each step, so a pose
        // written in the wrong order shows at once.
        parentBody.Velocity = new Vector2(8, 3);
        parentBody.AngularVelocity = 240;
        for (var frame = 0; frame < 40; frame++)
        {
            host.RunFrame(Step);
            AssertDrawnWhereBodiesAre(host, $"frame {frame}");
        }

        Assert.True(parent.Transform.Position.X > 4f, "the parent moved");
    }

    /// <summary>
    /// Compares the transform and the simulated pose of each body in the world. The text in when
    /// names the moment in the failure message.
    /// </summary>
    private static void AssertDrawnWhereBodiesAre(Host host, string when)
    {
        foreach (var b in host.Physics.Bodies)
        {
            var t = b.Transform;
            Assert.True(Vector2.Distance(new Vector2(t.Position.X, t.Position.Y), b.Position) < 1e-3f,
                $"{when}: {b.Object.Name} drawn at {t.Position}, its body at {b.Position}");
            // Brings the difference between the angles into -180 to 180, so that a full turn
            // counts as nothing. For 359.995 against 0: 359.995 + 540 = 899.995, modulo 360 is
            // 179.995, less 180 is -0.005. Adding 540 also keeps the sum positive when the first
            // remainder is negative.
            var turn = ((t.Angle - b.Rotation) % 360f + 540f) % 360f - 180f;
            Assert.True(MathF.Abs(turn) < 1e-2f, $"{when}: {b.Object.Name} drawn at {t.Angle}°, its body at {b.Rotation}°");
        }
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("turned static, then moved")]
    [InlineData("collider switched off and on, then scaled")]
    [InlineData("re-parented under a moving body")]
    [InlineData("hit by a falling box")]
    public void A_sleeping_body_follows_what_the_game_does_to_it(string change)
    {
        using var host = TestHosts.Create();
        // the carrier's body is made first, so after the re-parent the bodies are still in step order (one pass)
        var carrier = Box("carrier", new Vector2(-6, 4), size: 0.5f);
        var carrierBody = carrier.GetComponent<Body>()!;
        // Without gravity the carrier hovers out of the way until a case needs it.
        carrierBody.GravityScale = 0f;
        var box = Box("box", new Vector2(0, 0.5f));
        var body = box.GetComponent<Body>()!;
        host.MakeLive(Root(Floor(), carrier, box));
        // Stops as soon as the box sleeps, with a limit of 300 steps (6 s). If the limit runs out
        // first, the assertion after the loop says so.
        for (var i = 0; i < 300 && body.IsAwake; i++)
        {
            host.RunFrame(Step);
        }

        Assert.False(body.IsAwake, "the box fell asleep on the floor");
        var rest = body.Position;
        switch (change)
        {
            case "moved":
                box.Transform.Position = new Vector3(3, 3, 0);
                break;
            case "turned static, then moved":
                body.Type = BodyType.Static;
                // One step with the new type before the move, so that the body is moved as a
                // static one and the two changes don't arrive together.
                Run(host, 1);
                box.Transform.Position = new Vector3(3, 2, 0);
                break;
            case "collider switched off and on, then scaled":
                var collider = box.GetComponent<Collider>()!;
                collider.Enabled = false;
                // Running a step in each state makes the simulation see the collider go and come
                // back. Switching it off and on without a step between might look like no change.
                Run(host, 1);
                collider.Enabled = true;
                Run(host, 1);
                box.Transform.LocalScale = new Vector3(3, 3, 1);
                break;
            case "re-parented under a moving body":
                carrierBody.Velocity = new Vector2(4, 0);
                Run(host, 1);
                // The carrier is already moving when the sleeping box comes under it. From here on
                // the box's transform is pulled along in each step while its body should stay
                // where it is.
                box.Transform.SetParent(carrier.Transform);
                break;
            case "hit by a falling box":
                // The carrier serves as the falling box here: it is put almost above the sleeping
                // one and given its gravity back.
                carrier.Transform.Position = new Vector3(0.2f, 3, 0);
                carrierBody.GravityScale = 1f;
                break;
        }

        var woke = false;
        for (var frame = 0; frame < 90; frame++)
        {
            host.RunFrame(Step);
            // Remembers whether the box was awake after any of the steps, since it may be asleep
            // again by the end.
            woke |= body.IsAwake;
            AssertDrawnWhereBodiesAre(host, $"frame {frame} after the box was {change}");
            // Checked after the first step only, while the box has hardly begun to fall. One step
            // of gravity is about 4 mm, so y is still just under 3.
            if (frame == 0 && change == "moved")
            {
                Assert.Equal(3f, body.Position.X, 3);
                Assert.InRange(body.Position.Y, 2.9f, 3f);
            }
        }

        switch (change)
        {
            case "turned static, then moved":
                // Exact equality is right here: nothing in the simulation moves a static body, so
                // it must be just where it was put.
                Assert.Equal(new Vector2(3, 2), body.Position);
                break;
            case "collider switched off and on, then scaled":
                // At scale 3 the box reaches 1.5 m from its centre, so a point 1.2 m out on both
                // axes is inside. At its old size it would reach only 0.5 m.
                Assert.Same(box.GetComponent<Collider>(), host.Physics.PointPick(new Vector2(body.Position.X + 1.2f, body.Position.Y + 1.2f)));
                break;
            case "re-parented under a moving body":
                Assert.True(Vector2.Distance(rest, body.Position) < 0.05f, "the box stays on its body, not carried along by its new parent");
                Assert.True(carrier.Transform.Position.X > -4f, "the carrier moved");
                break;
            case "hit by a falling box":
                Assert.True(woke, "the hit woke the box");
                break;
        }
    }

    [Theory]
    [InlineData("plain parent moved")]
    [InlineData("static body below a moving one")]
    [InlineData("body scaled")]
    [InlineData("collider object below a body moved")]
    [InlineData("body shown again after a move")]
    public void A_change_made_after_quiet_steps_still_reaches_the_simulation(string change)
    {
        using var host = TestHosts.Create();
        // The holder has no body. Moving it shifts the box only through the hierarchy, which is
        // easy to miss when looking for moved bodies.
        var holder = new SceneObject("holder");
        var box = Box("box", new Vector2(0, 5));
        var body = box.GetComponent<Body>()!;
        body.GravityScale = 0f;
        holder.AddChild(box);
        var arm = new SceneObject("arm");
        arm.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        arm.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        box.AddChild(arm);
        var rider = new SceneObject("rider");
        rider.Transform.LocalPosition = new Vector3(0, 2, 0);
        var riderBody = rider.AddComponent(new Body { Type = BodyType.Static });
        rider.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        if (change == "static body below a moving one")
        {
            box.AddChild(rider); // only here: it makes every step push
        }

        host.MakeLive(Root(holder));
        // After steps in which nothing was changed, the world may skip looking at the transforms.
        // The cases below check that a single change ends that.
        Run(host, 10); // quiet steps: nothing moved by the game

        switch (change)
        {
            case "plain parent moved":
                holder.Transform.Position = new Vector3(3, 0, 0);
                Run(host, 1);
                Assert.Equal(3f, body.Position.X, 3);
                break;
            case "static body below a moving one":
                body.Velocity = new Vector2(5, 0);
                Run(host, 10);
                // pushed at the start of each step, so it trails its transform by at most one step
                Assert.InRange(rider.Transform.Position.X - riderBody.Position.X, -1e-4f, 5 * Step + 1e-4f);
                Assert.True(riderBody.Position.X > 0.5f, "the static body rides along");
                break;
            case "body scaled":
                box.Transform.LocalScale = new Vector3(3, 3, 1);
                Run(host, 1);
                // The box reaches 1.5 m after scaling, so this point is inside it only if the
                // collider was rebuilt at the new scale.
                Assert.Same(box.GetComponent<Collider>(), host.Physics.PointPick(new Vector2(body.Position.X + 1.2f, body.Position.Y - 1.2f)));
                break;
            case "collider object below a body moved":
                arm.Transform.LocalPosition = new Vector3(0, -3, 0);
                Run(host, 1);
                // The arm's object has no body, so its move must change the place of its shape on
                // the box's body. It is looked for 3 m below the centre, where nothing else is.
                Assert.Same(arm.GetComponent<Collider>(), host.Physics.PointPick(new Vector2(body.Position.X, body.Position.Y - 3f)));
                break;
            case "body shown again after a move":
                box.SetActive(false);
                Run(host, 1);
                // Moved while the body is out of the simulation, and quiet steps follow. The new
                // place must still be picked up when the object is shown again.
                box.Transform.Position = new Vector3(-4, 5, 0);
                Run(host, 5);
                box.SetActive(true);
                Run(host, 1);
                Assert.Equal(-4f, body.Position.X, 3);
                break;
        }
    }

    [Fact]
    public void Body_added_after_its_collider_takes_it_over()
    {
        using var host = TestHosts.Create();
        var floor = Floor();
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        // The collider comes before the body on the crate as well, but there both are present when
        // the scene goes live. The second object gets its body only afterwards.
        var collider = crate.AddComponent(new BoxCollider());
        var early = crate.AddComponent(new Body { Mass = 4f });
        host.MakeLive(Root(floor, crate));

        var late = new SceneObject("late");
        late.Transform.Position = new Vector3(3, 3, 0);
        var lateCollider = late.AddComponent(new CircleCollider());
        host.MakeLive(late);
        Assert.Null(lateCollider.AttachedBody); // stands still on its own
        // The collider is already in the world as a fixed obstacle. Adding the body must move it
        // over, or the circle would hang at y = 3 while its body had no shape.
        var lateBody = late.AddComponent(new Body());

        Assert.Same(early, collider.AttachedBody);
        Assert.Same(lateBody, lateCollider.AttachedBody);
        Assert.Equal(4f, early.Mass, 3);
        Run(host, 80);
        // 1.6 s is ample for the fall. Both rest with their centres at 0.5, which is half the
        // default box and the default circle's radius.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(late.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Trigger_reports_with_its_flag_and_lets_bodies_pass()
    {
        using var host = TestHosts.Create();
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0, 2, 0);
        zone.AddComponent(new BoxCollider { Size = new Vector2(4, 1), IsTrigger = true });
        var zoneLog = zone.AddComponent(new ContactRecorder());
        var box = Box("box", new Vector2(0, 4), size: 0.5f);
        host.MakeLive(Root(zone, box));

        // There is no floor in this scene. In 1.2 s the box falls about 7 m, through the zone
        // between y = 1.5 and 2.5 and out below it, and that whole passage counts as one contact.
        Run(host, 60);
        var report = Assert.Single(zoneLog.Contacts);
        Assert.True(report.IsTrigger);
        Assert.Same(box, report.Other);
        Assert.True(box.Transform.Position.Y < 1f, "nothing pushes back from a trigger");
    }

    [Fact]
    public void Hidden_body_leaves_the_simulation_and_comes_back_where_it_was_put()
    {
        using var host = TestHosts.Create();
        var box = Box("box", new Vector2(0, 5));
        host.MakeLive(box);
        Run(host, 5);

        box.SetActive(false);
        Run(host, 20);
        // Picks at the hidden box's own position, where it would be found if its fixture had
        // stayed in the world.
        Assert.Null(host.Physics.PointPick(new Vector2(box.Transform.Position.X, box.Transform.Position.Y)));
        box.Transform.Position = new Vector3(4, 8, 0);

        box.SetActive(true);
        // Just one step, so the box can have fallen only a little from the 8 m it was put at while
        // hidden.
        host.RunFrame(Step);
        var body = box.GetComponent<Body>()!;
        Assert.Equal(4f, body.Position.X, 4);
        Assert.InRange(body.Position.Y, 7.5f, 8f);
    }

    // A collider hidden and shown again gets a new fixture; whatever changed while it was hidden, it
    // must be the fixture a scene built afresh in the final state gets, to the bit.
    [Theory]
    [InlineData("nothing")]
    [InlineData("collider object moved against its body")]
    [InlineData("collider object turned against its body")]
    [InlineData("box resized")]
    [InlineData("circle offset")]
    [InlineData("density changed")]
    [InlineData("mass set on the body")]
    [InlineData("body scaled")]
    public void A_collider_shown_again_has_the_fixture_a_fresh_build_gives(string change)
    {
        // Builds the same scene for both hosts, with new objects on each call. The uneven position
        // and the 30° turn make rounding show if a shape were worked out by a different route. The
        // knob sits on the body's own object and the box on a child, so both kinds of collider are
        // covered.
        static (SceneObject Root, SceneObject Cart, SceneObject Arm, BoxCollider Box, CircleCollider Knob) Build()
        {
            var cart = new SceneObject("cart");
            cart.Transform.Position = new Vector3(1.25f, 3.5f, 0);
            cart.Transform.Angle = 30f;
            cart.AddComponent(new Body { GravityScale = 0f });
            var knob = cart.AddComponent(new CircleCollider { Radius = 0.4f });
            var arm = new SceneObject("arm");
            arm.Transform.LocalPosition = new Vector3(0.8f, 0.3f, 0);
            var box = arm.AddComponent(new BoxCollider { Size = new Vector2(1.5f, 0.5f), Density = 2f });
            cart.AddChild(arm);
            return (Root(cart), cart, arm, box, knob);
        }

        // Makes the named change. "nothing" matches no case and leaves the scene as built, which
        // tests hiding and showing alone.
        static void Apply(string change, SceneObject cart, SceneObject arm, BoxCollider box, CircleCollider knob)
        {
            switch (change)
            {
                case "collider object moved against its body":
                    arm.Transform.LocalPosition = new Vector3(-0.6f, 0.1f, 0);
                    break;
                case "collider object turned against its body":
                    arm.Transform.LocalEulerAngles = new Vector3(0, 0, 25f);
                    break;
                case "box resized":
                    box.Size = new Vector2(2f, 0.75f);
                    break;
                case "circle offset":
                    knob.Offset = new Vector2(0.1f, -0.2f);
                    break;
                case "density changed":
                    box.Density = 5f;
                    break;
                case "mass set on the body":
                    cart.GetComponent<Body>()!.Mass = 7f;
                    break;
                case "body scaled":
                    cart.Transform.LocalScale = new Vector3(1.5f, 2f, 1);
                    break;
            }
        }

        // Writes the body's mass and inertia and each collider's shape as text, so that two scenes
        // can be compared with one string comparison and a failure shows the line that differs.
        // Colliders are listed in the body's order, so that order must agree as well.
        static string Fixtures(Host host, SceneObject cart)
        {
            var body = cart.GetComponent<Body>()!;
            var parts = new List<string> { Bits(body.Mass), Bits(body.Native!.Inertia) };
            foreach (var c in cart.GetComponentInChildren<Body>()!.Colliders)
            {
                var shape = c.Fixture!.Shape;
                var m = shape.MassData;
                parts.Add($"{c.Object.Name} {Bits(shape.Density)} {Bits(shape.Radius)} {Bits(m.Area)} {Bits(m.Mass)} {Bits(m.Inertia)} {Bits(m.Centroid.X)} {Bits(m.Centroid.Y)}");
                switch (shape)
                {
                    case nkast.Aether.Physics2D.Collision.Shapes.PolygonShape polygon:
                        parts.AddRange(polygon.Vertices.Select(v => $"v {Bits(v.X)} {Bits(v.Y)}"));
                        parts.AddRange(polygon.Normals.Select(v => $"n {Bits(v.X)} {Bits(v.Y)}"));
                        break;
                    case nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle:
                        parts.Add($"p {Bits(circle.Position.X)} {Bits(circle.Position.Y)}");
                        break;
                }
            }

            return string.Join("\n", parts);
        }

        // The raw bits in hexadecimal, 1.0 being 3F800000. Unlike rounded decimals, this tells
        // neighbouring values apart, and also 0 from -0.
        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8", System.Globalization.CultureInfo.InvariantCulture);

        using var shown = TestHosts.Create();
        var (root, cart, arm, box, knob) = Build();
        shown.MakeLive(root);
        Run(shown, 2);
        cart.SetActive(false);
        Run(shown, 2);
        // In this host the change comes while the body is hidden, and in the fresh one before the
        // scene goes live. Both then build their fixtures from the same final state.
        Apply(change, cart, arm, box, knob);
        cart.SetActive(true);

        using var fresh = TestHosts.Create();
        var twin = Build();
        Apply(change, twin.Cart, twin.Arm, twin.Box, twin.Knob);
        fresh.MakeLive(twin.Root);

        Assert.Equal(Fixtures(fresh, twin.Cart), Fixtures(shown, cart));
    }

    [Fact]
    public void Same_scripted_scene_twice_gives_identical_body_states()
    {
        static string RunScene()
        {
            using var host = TestHosts.Create();
            // Boxes 0, 3, 6 and 9 are on layer 8 and pass through one another, so the layer filter
            // is part of what must repeat.
            PhysicsWorld.IgnoreLayerCollision(8, 8);
            var objects = new List<SceneObject> { Floor() };
            for (var i = 0; i < 12; i++)
            {
                // Four columns 0.7 m apart, each box 0.8 m above the one before: number 5 starts
                // at x = -0.3, y = 5. The turns of 17° make them tumble and pile up, where small
                // differences would grow quickly.
                var o = Box($"b{i}", new Vector2((i % 4) * 0.7f - 1f, 1 + i * 0.8f), size: 0.6f, layer: i % 3 == 0 ? 8 : 0);
                o.Transform.Angle = i * 17f;
                objects.Add(o);
            }

            var root = host.MakeLive(Root(objects.ToArray()));
            // The floor is first in the list, so index 3 is the box named b2.
            objects[3].GetComponent<Body>()!.AddForce(new Vector2(400, 0));
            Run(host, 120);
            // The R format writes floats so that they can be read back unchanged, so equal strings
            // mean equal values and not merely close ones.
            return string.Join(";", host.Physics.Bodies.Select(b =>
                FormattableString.Invariant($"{b.Position.X:R},{b.Position.Y:R},{b.Rotation:R},{b.Velocity.X:R},{b.Velocity.Y:R}")));
        }

        Assert.Equal(RunScene(), RunScene());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_body_stops_on_a_floor_unless_a_heap_of_thousands_of_contacts_switches_continuous_collision_off(bool heap)
    {
        using var host = TestHosts.Create();
        var floor = Floor();
        var shot = Box("shot", new Vector2(-5, 3), size: 0.1f);
        var root = Root(floor, shot);
        if (heap)
        {
            // a hundred boxes dropped on one spot touch one another: 4,950 contacts
            for (var i = 0; i < 100; i++)
            {
                // The heap lies at x = 6 and the shot falls at x = -5, so the boxes affect it only
                // through the number of contacts.
                root.AddChild(Box("heap" + i, new Vector2(6, 2)));
            }
        }

        host.MakeLive(root);
        Run(host, 2); // the heap's contacts are found in its first step
        // Checks the premise: the contact count is over the limit with the heap and not over it
        // without.
        Assert.Equal(heap, host.Physics.Native.ContactManager.ContactCount > PhysicsWorld.ContinuousCollisionContactLimit);

        // From y = 3 one step leads to about -3, below the floor's underside at -1. No step would
        // find the two overlapping, so only the continuous check can stop the shot.
        shot.GetComponent<Body>()!.Velocity = new Vector2(0, -300); // 6 m a step against a floor 1 m thick
        Run(host, 3);

        if (heap)
        {
            Assert.True(shot.Transform.Position.Y < -1f, "without the continuous pass the shot goes through");
        }
        else
        {
            // The shot is 0.1 m high, so it rests with its centre near 0.05.
            Assert.InRange(shot.Transform.Position.Y, 0f, 0.2f);
        }
    }
}
