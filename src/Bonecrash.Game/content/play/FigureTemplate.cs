using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Start poses of the figure. Angles are each part's turn from hanging straight down, + forward (+x).</summary>
public enum FigurePose
{
    /// <summary>Standing upright, arms loose.</summary>
    Stand,

    /// <summary>Crouched and leaning forward, arms reaching ahead.</summary>
    Crouch,

    /// <summary>Hanging by both hands from a bar; the hands let go once they move fast.</summary>
    Hang,

    /// <summary>Sitting with the legs forward, for a seat.</summary>
    Seated,
}

/// <summary>
/// The ragdoll: eleven parts, each on its own dynamic body on <see cref="Layers.Figure"/>, joined by limited hinges to
/// the upper body (the "Player", first in <see cref="IgnoreCollision.Parts"/>, which takes the push).
/// The root's origin is the hip. Total mass about 4.9 kg, so a full push (100 N·s) sends it off at
/// roughly 20 m/s (a fracture against a wall) and a third of it at a bruise's speed.
/// </summary>
public static class FigureTemplate
{
    public const string Name = "Stickman";
    public const string PlayerTag = "Player";
    public const string PartsTag = "Parts";

    private static readonly Dictionary<FigurePose, Dictionary<string, float>> s_poses = new()
    {
        [FigurePose.Stand] = Angles(body: 0, lower: 0, head: 0, arm1: (20, 45), arm2: (-20, -10), leg1: (8, 0), leg2: (-8, -5)),
        [FigurePose.Crouch] = Angles(body: -18, lower: -5, head: 12, arm1: (75, 95), arm2: (60, 85), leg1: (55, -10), leg2: (30, -40)),
        [FigurePose.Hang] = Angles(body: 0, lower: 0, head: 5, arm1: (170, 176), arm2: (165, 171), leg1: (10, 0), leg2: (-5, -15)),
        [FigurePose.Seated] = Angles(body: -5, lower: 0, head: 0, arm1: (60, 80), arm2: (50, 75), leg1: (88, 0), leg2: (80, -6)),
    };

    /// <summary>Part masses in kg.</summary>
    public static float MassOf(PartKind kind) => kind switch
    {
        PartKind.Head => 0.45f,
        PartKind.BodyUp => 1.3f,
        PartKind.BodyDown => 0.9f,
        PartKind.HendUp => 0.22f,
        PartKind.HendDown => 0.18f,
        PartKind.LegUp => 0.4f,
        _ => 0.32f,
    };

    /// <summary>
    /// Builds a figure in <paramref name="pose"/> dressed in <paramref name="skin"/> (also its damage
    /// looks). With a hang pose the grip joints hold on to the world where the hands are.
    /// </summary>
    public static SceneObject Build(FigurePose pose = FigurePose.Stand, int skin = 0)
    {
        skin = Math.Clamp(skin, 0, FigureArt.SkinCount - 1);
        var a = s_poses[pose];
        var root = new SceneObject(Name);

        var trunk = TrunkOf(a);
        var headR = FigureArt.SizeOf(PartKind.Head).Width / 2f;

        var bodyUp = Part(root, "BodyUp", PartKind.BodyUp, skin, trunk.UpperCentre, a["body"], 12, PlayerTag);
        var head = Part(root, "Head", PartKind.Head, skin, trunk.Neck + Along(a["head"], headR), a["head"], 13, PartsTag);
        var bodyDown = Part(root, "BodyDown", PartKind.BodyDown, skin, trunk.LowerCentre, a["lower"], 11, PartsTag);

        Hinge(head, bodyUp, new Vector2(0, -headR), a["head"] - a["body"], -35, 35);
        Hinge(bodyDown, bodyUp, new Vector2(0, trunk.LowerCore), a["lower"] - a["body"], -30, 45);

        var limbs = new Dictionary<string, SceneObject>();
        // one limb: the upper part hinged to the trunk, the lower part to the upper, both in root space
        (SceneObject Up, SceneObject Down, Limb Chain) BuildLimb(string angles, PartKind upKind, PartKind downKind, int side,
            Vector2 joint, SceneObject parent, string parentAngle, (float Min, float Max) upRange, (float Min, float Max) downRange, int frontOrder, int backOrder)
        {
            var front = side == 1;
            var (upA, downA) = (a[$"{angles}{side}up"], a[$"{angles}{side}down"]);
            var chain = LimbOf(joint, upA, downA, upKind, downKind);
            var order = front ? frontOrder : backOrder;
            var upper = Part(root, $"{upKind}{side}", upKind, skin, chain.UpperCentre, upA, order, PartsTag, front);
            var lower = Part(root, $"{downKind}{side}", downKind, skin, chain.LowerCentre, downA, order, PartsTag, front);
            Hinge(upper, parent, new Vector2(0, chain.UpperCore), upA - a[parentAngle], upRange.Min, upRange.Max);
            Hinge(lower, upper, new Vector2(0, chain.LowerCore), downA - upA, downRange.Min, downRange.Max);
            limbs[upper.Name] = upper;
            limbs[lower.Name] = lower;
            return (upper, lower, chain);
        }

        foreach (var side in new[] { 1, 2 })
        {
            var (_, hand, arm) = BuildLimb("arm", PartKind.HendUp, PartKind.HendDown, side, trunk.Shoulder, bodyUp, "body", (-70, 180), (-5, 150), 15, 9);
            BuildLimb("leg", PartKind.LegUp, PartKind.LegDown, side, Vector2.Zero, bodyDown, "lower", (-40, 120), (-150, 5), 14, 8);

            if (pose == FigurePose.Hang)
            {
                // the hand end holds on to the world until the hand moves fast
                var grip = hand.AddComponent(new HingeJoint { Anchor = new Vector2(0, -arm.LowerCore) });
                hand.AddComponent(new StickmanHendController { jpint = grip });
            }
        }

        SetFlags(head, isHead: true);
        SetFlags(bodyUp, isBody: true);
        SetFlags(bodyDown, isBody: true);
        SetFlags(limbs["HendUp1"], isHend1: true);
        SetFlags(limbs["HendDown1"], isHend1: true);
        SetFlags(limbs["HendUp2"], isHend2: true);
        SetFlags(limbs["HendDown2"], isHend2: true);
        SetFlags(limbs["LegUp1"], isLeg1: true);
        SetFlags(limbs["LegDown1"], isLeg1: true);
        SetFlags(limbs["LegUp2"], isLeg2: true);
        SetFlags(limbs["LegDown2"], isLeg2: true);

        // the upper body first: it takes the launch push
        SceneObject[] order = [bodyUp, head, bodyDown, limbs["HendUp1"], limbs["HendDown1"], limbs["HendUp2"], limbs["HendDown2"],
            limbs["LegUp1"], limbs["LegDown1"], limbs["LegUp2"], limbs["LegDown2"]];
        root.AddComponent(new IgnoreCollision { Parts = order.Select(o => o.Transform).ToArray() });
        var controller = root.AddComponent(new StickmanController
        {
            StickmanScin = skin,
            PlayerHead = head,
            PlayerBodyUp = bodyUp,
            PlayerBobyDown = bodyDown,
            PlayerHendUp1 = limbs["HendUp1"],
            PlayerHendUp2 = limbs["HendUp2"],
            PlayerHendDown1 = limbs["HendDown1"],
            PlayerHendDown2 = limbs["HendDown2"],
            PlayerLegUp1 = limbs["LegUp1"],
            PlayerLegUp2 = limbs["LegUp2"],
            PlayerLegDown1 = limbs["LegDown1"],
            PlayerLegDown2 = limbs["LegDown2"],
            Heads = FigureArt.AllSkins(PartKind.Head),
            BodyUp = FigureArt.AllSkins(PartKind.BodyUp),
            BobyDown = FigureArt.AllSkins(PartKind.BodyDown),
            HendUp = FigureArt.AllSkins(PartKind.HendUp),
            HendDown = FigureArt.AllSkins(PartKind.HendDown),
            LegUp = FigureArt.AllSkins(PartKind.LegUp),
            LegDown = FigureArt.AllSkins(PartKind.LegDown),
        });
        controller.MakeRoomForEverySkin();
        return root;
    }

    /// <summary>Where the hands of a hang pose are, relative to the hip (the bar goes there).</summary>
    public static Vector2 HangGripPoint()
    {
        var a = s_poses[FigurePose.Hang];
        return LimbOf(TrunkOf(a).Shoulder, a["arm1up"], a["arm1down"], PartKind.HendUp, PartKind.HendDown).End;
    }

    /// <summary>The trunk's centres and joint points in the root's space, from the hip (the origin) up.</summary>
    private readonly record struct Trunk(Vector2 LowerCentre, Vector2 UpperCentre, Vector2 Shoulder, Vector2 Neck, float LowerCore);

    /// <summary>A two-part limb hanging from its joint: both parts' centres, the free end, and both parts' half cores.</summary>
    private readonly record struct Limb(Vector2 UpperCentre, Vector2 LowerCentre, Vector2 End, float UpperCore, float LowerCore);

    private static Trunk TrunkOf(Dictionary<string, float> a)
    {
        var hip = Vector2.Zero;
        var (_, lowerCore) = Core(PartKind.BodyDown);
        var lowerCentre = hip + Along(a["lower"], lowerCore);
        var waist = lowerCentre + Along(a["lower"], lowerCore);
        var (_, upperCore) = Core(PartKind.BodyUp);
        var upperCentre = waist + Along(a["body"], upperCore);
        var shoulder = upperCentre + Along(a["body"], upperCore - 0.04f);
        var neck = upperCentre + Along(a["body"], upperCore + 0.07f);
        return new Trunk(lowerCentre, upperCentre, shoulder, neck, lowerCore);
    }

    private static Limb LimbOf(Vector2 joint, float upAngle, float downAngle, PartKind upKind, PartKind downKind)
    {
        var (_, upCore) = Core(upKind);
        var (_, downCore) = Core(downKind);
        var upCentre = joint - Along(upAngle, upCore);
        var bend = upCentre - Along(upAngle, upCore);
        var downCentre = bend - Along(downAngle, downCore);
        return new Limb(upCentre, downCentre, downCentre - Along(downAngle, downCore), upCore, downCore);
    }

    private static Dictionary<string, float> Angles(float body, float lower, float head, (float Up, float Down) arm1, (float Up, float Down) arm2, (float Up, float Down) leg1, (float Up, float Down) leg2) => new()
    {
        ["body"] = body,
        ["lower"] = lower,
        ["head"] = head,
        ["arm1up"] = arm1.Up,
        ["arm1down"] = arm1.Down,
        ["arm2up"] = arm2.Up,
        ["arm2down"] = arm2.Down,
        ["leg1up"] = leg1.Up,
        ["leg1down"] = leg1.Down,
        ["leg2up"] = leg2.Up,
        ["leg2down"] = leg2.Down,
    };

    /// <summary>Width and half the length between the centres of a part's round ends.</summary>
    private static (float Width, float HalfCore) Core(PartKind kind)
    {
        var (w, len) = FigureArt.SizeOf(kind);
        return (w, (len / 2f) - (w / 2f));
    }

    /// <summary>The local point (0, <paramref name="distance"/>) of a part turned by <paramref name="degrees"/>.</summary>
    private static Vector2 Along(float degrees, float distance)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r) * distance, MathF.Cos(r) * distance);
    }

    private static SceneObject Part(SceneObject root, string name, PartKind kind, int skin, Vector2 centre, float angle, int order, string tag, bool front = true)
    {
        var o = new SceneObject(name, tag) { Layer = Layers.Figure };
        o.Transform.LocalPosition = new Vector3(centre, 0);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        var normal = FigureArt.Get(skin, kind, PartLook.Normal);
        var bruise = FigureArt.Get(skin, kind, PartLook.Bruise);
        var fracture = FigureArt.Get(skin, kind, PartLook.Fracture);
        // the far arm and leg sit a shade darker, so the figure reads in depth
        var view = o.AddComponent(new SpriteView(normal, order) { Color = front ? Color.White : new Color(190, 190, 200) });
        // room for the damage looks now, with the pictures: a figure hidden until a vehicle set is
        // chosen would otherwise make it when first shown, in a frame of the shop
        view.MakeRoomFor(bruise);
        view.MakeRoomFor(fracture);
        o.AddComponent(new Body { Mass = MassOf(kind), AngularDamping = 0.6f, LinearDamping = 0.05f });
        var (w, len) = FigureArt.SizeOf(kind);
        Collider collider = kind == PartKind.Head
            ? new CircleCollider { Radius = w / 2f }
            : new BoxCollider { Size = new Vector2(w, len) };
        collider.Friction = 0.6f;
        collider.Restitution = 0.05f;
        o.AddComponent(collider);
        o.AddComponent(new StickmanPart
        {
            Normal = normal,
            Ushib = bruise,
            Perelom = fracture,
        });
        root.AddChild(o);
        return o;
    }

    private static void Hinge(SceneObject child, SceneObject parent, Vector2 anchor, float relative, float min, float max)
    {
        // limits are relative to the pose at creation, so the anatomical range moves with the pose
        child.AddComponent(new HingeJoint
        {
            ConnectedBody = parent.GetComponent<Body>(),
            Anchor = anchor,
            UseLimits = true,
            LowerAngle = min - relative,
            UpperAngle = max - relative,
        });
    }

    private static void SetFlags(SceneObject part, bool isHead = false, bool isHend1 = false, bool isHend2 = false, bool isBody = false, bool isLeg1 = false, bool isLeg2 = false)
    {
        var p = part.GetComponent<StickmanPart>()!;
        p.isHead = isHead;
        p.isHend1 = isHend1;
        p.isHend2 = isHend2;
        p.isBody = isBody;
        p.isLeg1 = isLeg1;
        p.isLeg2 = isLeg2;
    }
}
