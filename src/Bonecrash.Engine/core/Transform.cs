using System.Numerics;
using System.Runtime.InteropServices;

namespace Bonecrash.Engine;

/// <summary>
/// Position (world units, metres), rotation (Euler angles in degrees; 2D turns about z) and scale
/// of a <see cref="SceneObject"/>, relative to its parent. Angles about z read back in [0, 360).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private int _childCount; // _children.Count, read here so a change to a leaf does not reach the list
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private Matrix3x2 _worldInverse = Matrix3x2.Identity;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private static int s_hierarchyVersion;
    private static int s_physicsEdits;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Bumped whenever this transform or any ancestor changes; the physics adapter syncs on it.</summary>
    public int ChangeStamp { get; private set; }

    /// <summary>Bumped (in every host) whenever any transform gets a new parent; the physics adapter rechecks its body order on it.</summary>
    internal static int HierarchyVersion => Volatile.Read(ref s_hierarchyVersion);

    /// <summary>
    /// Bumped (in every host) whenever the game changes a transform that <see cref="CarriesPhysics"/>,
    /// itself or through an ancestor; the physics pull does not bump it. While it stands still no body
    /// or collider needs pushing, so the adapter skips its walk over them.
    /// </summary>
    internal static int PhysicsEdits => Volatile.Read(ref s_physicsEdits);

    /// <summary>Set by the physics adapter on a transform whose object has a body or an attached collider; never cleared.</summary>
    internal bool CarriesPhysics;

    /// <summary>
    /// Set by the screen controls' layout walk on what it reads (controls, their hidden children, canvases
    /// and the objects above them); never cleared. A change here makes the kept layout stale.
    /// </summary>
    internal bool InLayout;

    /// <summary>Where the kept layout of the screen controls last put this object among its controls.</summary>
    internal int LayoutIndex = -1;

    public Transform GetChild(int index) => _children[index];

    /// <summary>A direct child by object name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Object.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    /// <summary>Local Euler angles in degrees; z reads back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => new(_localEuler.X, _localEuler.Y, NormalizeAngle(_localEuler.Z));
        set
        {
            if (InLayout && !UiSystem.SameBits(_localEuler, value))
            {
                Object.Host?.Ui.PlacedAnew(this);
            }

            _localEuler = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (InLayout && !UiSystem.SameBits(_localScale, value))
            {
                Object.Host?.Ui.PlacedAnew(this);
            }

            _localScale = value;
            Changed();
        }
    }

    /// <summary>World position; z adds up along the parent chain.</summary>
    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M31, m.M32, WorldZ());
        }
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }

            var p = Vector2.Transform(new Vector2(value.X, value.Y), Parent.WorldInverse);
            LocalPosition = new Vector3(p.X, p.Y, value.Z - Parent.WorldZ());
        }
    }

    /// <summary>World Euler angles in degrees (sum along the parent chain); z reads back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get
        {
            var e = RawWorldEuler();
            return new Vector3(e.X, e.Y, NormalizeAngle(e.Z));
        }
        set => LocalEulerAngles = Parent == null ? value : value - Parent.RawWorldEuler();
    }

    /// <summary>World angle about z in degrees, [0, 360).</summary>
    public float Angle
    {
        get => EulerAngles.Z;
        set => EulerAngles = new Vector3(0, 0, value);
    }

    /// <summary>Scale in world terms (product of local scales; exact without rotation-shear).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    /// <summary>The world x axis of this transform (unit length, from rotation only).</summary>
    public Vector2 Right
    {
        get
        {
            var a = RawWorldEuler().Z * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    /// <summary>The world y axis of this transform (unit length, from rotation only).</summary>
    public Vector2 Up
    {
        get
        {
            var r = Right;
            return new Vector2(-r.Y, r.X);
        }
    }

    /// <summary>Local-to-world 2D matrix (row-vector convention of System.Numerics).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Unturned(_localEuler.Z, _localScale)
                    ? Matrix3x2.CreateScale(_localScale.X, _localScale.Y) * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y)
                    : Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                        * Matrix3x2.CreateRotation(_localEuler.Z * (MathF.PI / 180f))
                        * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
                _world = Parent == null ? local : local * Parent.WorldMatrix;
                _worldDirty = false;
            }

            return _world;
        }
    }

    /// <summary>World-to-local 2D matrix, kept until this transform or an ancestor changes (every child pulled by physics reads its parent's).</summary>
    internal Matrix3x2 WorldInverse
    {
        get
        {
            if (_inverseDirty)
            {
                Matrix3x2.Invert(WorldMatrix, out _worldInverse);
                _inverseDirty = false;
            }

            return _worldInverse;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldInverse);

    /// <summary>Moves by <paramref name="delta"/>, along this transform's own axes when <paramref name="selfSpace"/>.</summary>
    public void Translate(Vector3 delta, bool selfSpace = true)
    {
        if (selfSpace)
        {
            var r = Right;
            var u = Up;
            var d = r * delta.X + u * delta.Y;
            Position += new Vector3(d.X, d.Y, delta.Z);
        }
        else
        {
            Position += delta;
        }
    }

    /// <summary>
    /// Re-parents. With <paramref name="keepWorldPose"/> the world position, rotation and scale stay
    /// as they were; otherwise the local values are kept and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become its own descendant.");
            }
        }

        var wasActive = Object.ActiveInHierarchy;
        var worldPos = Position;
        var worldEuler = RawWorldEuler();
        var worldScale = LossyScale;

        if (Parent is { } old)
        {
            old._children.Remove(this);
            old._childCount = old._children.Count;
        }

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent._childCount = parent._children.Count;
        }

        Interlocked.Increment(ref s_hierarchyVersion);
        LayoutChanged(parent);

        if (keepWorldPose)
        {
            _localEuler = parent == null ? worldEuler : worldEuler - parent.RawWorldEuler();
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                ps.X == 0 ? worldScale.X : worldScale.X / ps.X,
                ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y,
                ps.Z == 0 ? worldScale.Z : worldScale.Z / ps.Z);
            Changed();
            Position = worldPos;
        }
        else
        {
            Changed();
        }

        var isActive = Object.ActiveInHierarchy;
        if (wasActive != isActive && Object.Host != null)
        {
            Object.Host.OnActivationChanged(Object, isActive);
        }
    }

    public static float NormalizeAngle(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0)
        {
            a += 360f;
        }

        return a >= 360f ? 0f : a;
    }

    /// <summary>The z of <see cref="RawWorldEuler"/>, summed in the same order.</summary>
    internal float RawWorldAngle()
    {
        var z = _localEuler.Z;
        for (var p = Parent; p != null; p = p.Parent)
        {
            z += p._localEuler.Z;
        }

        return z;
    }

    internal Vector3 RawWorldEuler()
    {
        var e = _localEuler;
        for (var p = Parent; p != null; p = p.Parent)
        {
            e += p._localEuler;
        }

        return e;
    }

    /// <summary>Sets the world pose from physics without touching the change stamp chain twice.</summary>
    internal void SetWorldPose2D(float x, float y, float angleDegrees)
    {
        if (Parent == null)
        {
            _localPosition = new Vector3(x, y, _localPosition.Z);
            _localEuler = new Vector3(_localEuler.X, _localEuler.Y, angleDegrees);
            Changed(edit: false);
            return;
        }

        // Siblings pulled in one step share the parent's cached inverse.
        var parent = Parent;
        _localEuler.Z = angleDegrees - parent.RawWorldAngle();
        var p = Vector2.Transform(new Vector2(x, y), parent.WorldInverse);
        _localPosition.X = p.X;
        _localPosition.Y = p.Y;
        Changed(edit: false);
    }

    private float WorldZ()
    {
        var z = _localPosition.Z;
        for (var p = Parent; p != null; p = p.Parent)
        {
            z += p._localPosition.Z;
        }

        return z;
    }

    /// <summary>Whether leaving out a turn of 0 gives the very matrix the turn gives, on this machine.</summary>
    internal static readonly bool UnturnedIsExact = CheckUnturnedIsExact();

    // A turn of 0 is the identity, and a scale times it is the scale bit for bit when the scales are
    // finite and the y scale is not a zero (0 + -0 is +0); so a drop or a control that is not turned
    // skips the turn's remainder and multiply.
    private static bool Unturned(float degrees, Vector3 scale) =>
        degrees == 0f && UnturnedIsExact && float.IsFinite(scale.X) && float.IsFinite(scale.Y) && scale.Y != 0f;

    private static bool CheckUnturnedIsExact()
    {
        var random = new Random(54321);
        float Next() => (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-6, 7)));
        for (var i = 0; i < 4096; i++)
        {
            var (sx, sy, x, y) = (i switch { 0 => 0f, 1 => -0f, 2 => 1f, 3 => -1f, _ => Next() }, Next(), Next(), Next());
            var turned = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation((i % 2 == 0 ? 0f : -0f) * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(x, y);
            var plain = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateTranslation(x, y);
            if (!MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix3x2>(in turned)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix3x2>(in plain))))
            {
                return false;
            }
        }

        return true;
    }

    // the host of this object, else of the parent it joins (a tree being assembled has none)
    private void LayoutChanged(Transform? joining = null) => (Object.Host ?? joining?.Object.Host)?.Ui.LayoutChanged();

    // edit: a change made by the game (a setter, a re-parent), not by the physics pull
    private void Changed(bool edit = true)
    {
        ChangeStamp++;
        _worldDirty = true;
        _inverseDirty = true;
        if (edit && CarriesPhysics)
        {
            Interlocked.Increment(ref s_physicsEdits);
        }

        if (_childCount > 0)
        {
            var children = _children;
            for (var i = 0; i < children.Count; i++)
            {
                children[i].Changed(edit);
            }
        }
    }
}
