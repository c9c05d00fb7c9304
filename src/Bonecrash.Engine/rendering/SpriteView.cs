using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>Draws a <see cref="Sprite"/> with its object's world matrix in the world pass, ordered by <see cref="SortingOrder"/>.</summary>
public sealed class SpriteView : Component
{
    private Sprite? _sprite;

    public SpriteView()
    {
    }

    public SpriteView(Sprite? sprite, int sortingOrder = 0)
    {
        Sprite = sprite;
        SortingOrder = sortingOrder;
    }

    /// <summary>The picture; null draws nothing.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (value != null)
            {
                EmitCache.Reserve(value.UsualSize);
            }
        }
    }

    /// <summary>
    /// Makes room in the view's kept commands for a picture it will be given later (a damage look, a
    /// bloodied blade), so the change in play allocates nothing.
    /// </summary>
    public void MakeRoomFor(Sprite? sprite)
    {
        if (sprite != null)
        {
            EmitCache.Reserve(sprite.UsualSize);
        }
    }

    /// <summary>Multiplies every colour of the sprite; white leaves it as drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Higher draws later (on top); equal orders draw in creation order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// Null (usual): drawn in the world pass, under every screen canvas. A number: still seen through
    /// the main camera, but drawn among the screen canvases, above those whose sorting order is lower
    /// (an effect in front of a see-through panel).
    /// </summary>
    public int? ScreenOrder { get; set; }

    /// <summary>Mirrors the picture about its pivot's vertical axis.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture about its pivot's horizontal axis.</summary>
    public bool FlipY { get; set; }

    internal long Sequence => CreationId;

    /// <summary>This view's commands of the last frames, replayed while nothing they depend on moved.</summary>
    internal EmitCache EmitCache { get; } = new();

    public override void OnCreate() => Host.Renderer.Register(this);

    public override void OnDestroyed() => Host.Renderer.Unregister(this);

    /// <summary>Sprite-local to world matrix, flips included.</summary>
    public Matrix3x2 LocalToWorld()
    {
        var m = Transform.WorldMatrix;
        return FlipX || FlipY ? Matrix3x2.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1) * m : m;
    }
}

/// <summary>A polyline through two or more points, drawn after all sprites (a piston rod, a rope).</summary>
public sealed class LineView : Component
{
    private readonly List<Vector3> _points = new();

    public LineView()
    {
    }

    public LineView(float width, Color color, params Vector3[] points)
    {
        Width = width;
        Color = color;
        _points.AddRange(points);
    }

    /// <summary>Thickness in world units, e.g. 0.1.</summary>
    public float Width { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>True: points are world positions. False: they are local to the object and follow it.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _points.Count;
        set
        {
            value = Math.Max(0, value);
            while (_points.Count < value)
            {
                _points.Add(Vector3.Zero);
            }

            if (_points.Count > value)
            {
                _points.RemoveRange(value, _points.Count - value);
            }
        }
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    public void SetPositions(params Vector3[] points)
    {
        _points.Clear();
        _points.AddRange(points);
    }

    internal long Sequence => CreationId;

    public override void OnCreate() => Host.Renderer.Register(this);

    public override void OnDestroyed() => Host.Renderer.Unregister(this);

    internal Vector2 WorldPoint(int i)
    {
        var p = new Vector2(_points[i].X, _points[i].Y);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }
}
