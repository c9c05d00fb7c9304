using Matrix3x2 = System.Numerics.Matrix3x2;
using Bonecrash.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace Bonecrash.Bench;

/// <summary>One rigid piece of a scene: a box or a circle on a body, in world metres.</summary>
internal sealed record Piece(string Name, bool Circle, Vector2 Size, BodyType Type, int Layer, int Parent, Vector2 Offset, float Density);

/// <summary>A hinge from piece <see cref="Own"/> to piece <see cref="Other"/>, anchored in the own piece's local units.</summary>
internal sealed record Hinge(int Own, int Other, Vector2 Anchor, float Lower, float Upper);

/// <summary>
/// A scene described once and built twice, through the engine and straight into a bare Aether world,
/// with the same bodies, fixtures and joints in the same order, so both sides simulate the same thing.
/// </summary>
internal sealed class SceneSpec
{
    public const int FigureLayer = 8;

    public List<Piece> Pieces { get; } = new();
    public List<Hinge> Hinges { get; } = new();

    /// <summary>Launch pushes: piece index and force in newtons, applied before the first step.</summary>
    public List<(int Piece, Vector2 Force)> Launches { get; } = new();

    /// <summary>An 11-part stick figure standing with its chest at <paramref name="at"/>; returns the chest's index.</summary>
    public int AddRagdoll(Vector2 at)
    {
        var chest = Add("chest", false, new Vector2(0.3f, 0.35f), at, -1);
        void Part(string name, bool circle, Vector2 size, Vector2 offset, Vector2 anchor, float lower, float upper, int? hingeTo = null)
        {
            var index = Add(name, circle, size, offset, chest);
            Hinges.Add(new Hinge(index, hingeTo ?? chest, anchor, lower, upper));
        }

        Part("head", true, new Vector2(0.15f, 0.15f), new Vector2(0, 0.5f), new Vector2(0, -0.1875f), -40, 40);
        Part("pelvis", false, new Vector2(0.28f, 0.25f), new Vector2(0, -0.3125f), new Vector2(0, 0.125f), -30, 30);
        var pelvis = Pieces.Count - 1;
        foreach (var side in new[] { -1f, 1f })
        {
            Part("upperArm", false, new Vector2(0.34375f, 0.1f), new Vector2(side * 0.34375f, 0.125f), new Vector2(-side * 0.1875f, 0), -80, 80);
            var upperArm = Pieces.Count - 1;
            Part("lowerArm", false, new Vector2(0.34375f, 0.1f), new Vector2(side * 0.71875f, 0.125f), new Vector2(-side * 0.1875f, 0), -90, 0, upperArm);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            Part("upperLeg", false, new Vector2(0.125f, 0.40625f), new Vector2(side * 0.078125f, -0.671875f), new Vector2(0, 0.21875f), -60, 60, pelvis);
            var upperLeg = Pieces.Count - 1;
            Part("lowerLeg", false, new Vector2(0.125f, 0.40625f), new Vector2(side * 0.078125f, -1.09375f), new Vector2(0, 0.21875f), 0, 90, upperLeg);
        }

        return chest;
    }

    public int Add(string name, bool circle, Vector2 size, Vector2 offset, int parent, BodyType type = BodyType.Dynamic, int? layer = null, float density = 1f)
    {
        Pieces.Add(new Piece(name, circle, size, type, layer ?? (parent >= 0 || name == "chest" ? FigureLayer : 0), parent, offset, density));
        return Pieces.Count - 1;
    }

    /// <summary>(a) one figure launched at 300 crates stacked on a floor.</summary>
    public static SceneSpec RagdollIntoBoxes()
    {
        var spec = new SceneSpec();
        spec.Add("floor", false, new Vector2(200, 1), new Vector2(40, -0.5f), -1, BodyType.Static, 0);
        var chest = spec.AddRagdoll(new Vector2(0, 1.5f));
        spec.Launches.Add((chest, new Vector2(5000, 800)));
        for (var column = 0; column < 20; column++)
        {
            for (var row = 0; row < 15; row++)
            {
                spec.Add("crate", false, new Vector2(0.5f, 0.5f), new Vector2(4 + column * 0.5f, 0.25f + row * 0.5f), -1, BodyType.Dynamic, 0, 0.5f);
            }
        }

        return spec;
    }

    /// <summary>(b) 100 figures (or <paramref name="figures"/>) raining onto a floor, landing on each other in columns.</summary>
    public static SceneSpec RagdollRain(int figures = 100)
    {
        var spec = new SceneSpec();
        spec.Add("floor", false, new Vector2(200, 1), new Vector2(0, -0.5f), -1, BodyType.Static, 0);
        var columns = Math.Max(10, figures / 10);
        for (var i = 0; i < figures; i++)
        {
            var column = i % columns;
            var row = i / columns;
            spec.AddRagdoll(new Vector2(-11.25f + column * 2.5f + (row % 2) * 0.375f, 3 + row * 3));
        }

        return spec;
    }

    /// <summary>A dense pile: a floor and <paramref name="bodies"/> - 1 crates stacked edge to edge, about twice as wide as tall.</summary>
    public static SceneSpec BoxPile(int bodies)
    {
        var spec = new SceneSpec();
        spec.Add("floor", false, new Vector2(200, 1), new Vector2(0, -0.5f), -1, BodyType.Static, 0);
        var crates = bodies - 1;
        var columns = (int)Math.Ceiling(Math.Sqrt(crates * 2.0));
        for (var i = 0; i < crates; i++)
        {
            var column = i % columns;
            var row = i / columns;
            spec.Add("crate", false, new Vector2(0.5f, 0.5f), new Vector2((column - columns / 2) * 0.5f, 0.25f + row * 0.5f), -1, BodyType.Dynamic, 0, 0.5f);
        }

        return spec;
    }

    /// <summary>Builds the scene as objects and components; figures are object trees under their chest.</summary>
    public SceneObject BuildObjects()
    {
        var root = new SceneObject("scene");
        var objects = new SceneObject[Pieces.Count];
        var bodies = new Body[Pieces.Count];
        for (var i = 0; i < Pieces.Count; i++)
        {
            var p = Pieces[i];
            var o = new SceneObject(p.Name) { Layer = p.Layer };
            if (p.Parent >= 0)
            {
                objects[p.Parent].AddChild(o);
                o.Transform.LocalPosition = new Vector3(p.Offset, 0);
            }
            else
            {
                root.AddChild(o);
                o.Transform.LocalPosition = new Vector3(p.Offset, 0);
            }

            bodies[i] = o.AddComponent(new Body { Type = p.Type });
            if (p.Circle)
            {
                o.AddComponent(new CircleCollider { Radius = p.Size.X, Density = p.Density });
            }
            else
            {
                o.AddComponent(new BoxCollider { Size = p.Size, Density = p.Density });
            }

            foreach (var h in Hinges)
            {
                if (h.Own == i)
                {
                    o.AddComponent(new HingeJoint
                    {
                        ConnectedBody = bodies[h.Other],
                        Anchor = h.Anchor,
                        UseLimits = true,
                        LowerAngle = h.Lower,
                        UpperAngle = h.Upper,
                    });
                }
            }

            objects[i] = o;
        }

        return root;
    }

    /// <summary>Builds the same scene straight into a bare world, mirroring the adapter's calls one by one.</summary>
    public (World World, AetherBody[] Bodies) BuildBare() => BuildBareWithContacts().Bare;

    /// <summary>The bare scene with the engine's contact filter and contact-begin recording; the figure's parts pass through each other by layer, as in the game.</summary>
    public ((World World, AetherBody[] Bodies) Bare, BareContacts Contacts) BuildBareWithContacts()
    {
        var world = new World(new AVec(0f, -9.81f));
        var contacts = new BareContacts(world, FigureLayer);
        var natives = new AetherBody[Pieces.Count];
        var worldPos = new Vector2[Pieces.Count];
        for (var i = 0; i < Pieces.Count; i++)
        {
            var p = Pieces[i];
            // the same float sums the transform makes: local offset plus the parent's world position
            worldPos[i] = p.Parent >= 0 ? p.Offset + worldPos[p.Parent] : p.Offset;
            var type = p.Type switch
            {
                BodyType.Static => AetherBodyType.Static,
                BodyType.Kinematic => AetherBodyType.Kinematic,
                _ => AetherBodyType.Dynamic,
            };
            var b = world.CreateBody(new AVec(worldPos[i].X, worldPos[i].Y), 0f, type);
            var piece = new BarePiece(p.Layer);
            b.LinearDamping = 0f;
            b.AngularDamping = 0.05f;
            Shape shape = p.Circle
                ? new CircleShape(Math.Max(0.0025f, p.Size.X), p.Density) { Position = AVec.Zero }
                : new PolygonShape(PolygonTools.CreateRectangle(Math.Max(0.0025f, p.Size.X * 0.5f), Math.Max(0.0025f, p.Size.Y * 0.5f)), p.Density);
            var f = b.CreateFixture(shape);
            f.Friction = 0.4f;
            f.Restitution = 0f;
            f.IsSensor = false;
            f.Tag = piece;
            b.Tag = piece;

            b.ResetMassData();
            natives[i] = b;

            foreach (var h in Hinges)
            {
                if (h.Own != i)
                {
                    continue;
                }

                var own = natives[h.Own];
                var other = natives[h.Other];
                var anchorWorld = Vector2.Transform(h.Anchor, Matrix3x2.CreateTranslation(worldPos[h.Own]));
                var a = new AVec(anchorWorld.X, anchorWorld.Y);
                var joint = new RevoluteJoint(other, own, other.GetLocalPoint(a), own.GetLocalPoint(a), false);
                joint.ReferenceAngle = own.Rotation - other.Rotation;
                joint.CollideConnected = false;
                world.Add(joint);
                joint.SetLimits(h.Lower * (MathF.PI / 180f), h.Upper * (MathF.PI / 180f));
                joint.LimitEnabled = true;
                joint.MotorSpeed = 0f;
                joint.MaxMotorTorque = 10000f;
                joint.MotorEnabled = false;
            }
        }

        foreach (var (piece, force) in Launches)
        {
            natives[piece].ApplyForce(new AVec(force.X, force.Y));
        }

        return ((world, natives), contacts);
    }

    /// <summary>Hash of every body's pose and velocity, in the world's body order.</summary>
    public static ulong Hash(World world)
    {
        var h = 14695981039346656037UL;
        void Mix(float v)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }

        foreach (var b in world.BodyList)
        {
            Mix(b.Position.X);
            Mix(b.Position.Y);
            Mix(b.Rotation);
            Mix(b.LinearVelocity.X);
            Mix(b.LinearVelocity.Y);
            Mix(b.AngularVelocity);
        }

        return h;
    }
}
