using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// Orthographic camera looking along -z from its object's position; the object's rotation is ignored.
/// The view fills the window: <see cref="OrthographicSize"/> world units above and below the centre,
/// <see cref="OrthographicSize"/> × <see cref="Aspect"/> to either side.
/// </summary>
public sealed class Camera : Component
{
    private float _size = 5f;
    private float? _aspect;

    /// <summary>Half the visible height in world units; usually 5 to 20. Never below 0.001.</summary>
    public float OrthographicSize
    {
        get => _size;
        set => _size = float.IsFinite(value) ? Math.Max(value, 0.001f) : _size;
    }

    /// <summary>Width over height of the view; follows the window (e.g. 1.78 for 1280 × 720) unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a)
            {
                return a;
            }

            var screen = Object.Host?.Screen;
            return screen == null ? 16f / 9f : (float)screen.Width / screen.Height;
        }
        set => _aspect = float.IsFinite(value) && value > 0 ? value : null;
    }

    /// <summary>Clear colour of the frame while this is the main camera.</summary>
    public Color Background { get; set; } = new(49, 77, 121);

    /// <summary>Rank among shown cameras: the main camera is the shown one with the lowest depth (ties: creation order).</summary>
    public float Depth { get; set; }

    /// <summary>
    /// Shift of the view in world units on top of the camera's position (a shake): what is drawn and
    /// picked moves, the transform does not, so following and clamping never see it. Usually under 0.3.
    /// </summary>
    public Vector2 ViewOffset
    {
        get => _offset;
        set => _offset = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    private Vector2 _offset;

    /// <summary>Where the view is centred: the camera's position plus <see cref="ViewOffset"/>, z dropped.</summary>
    public Vector2 ViewCentre => new Vector2(Transform.Position.X, Transform.Position.Y) + _offset;

    /// <summary>Forgets a set <see cref="Aspect"/> so it follows the window again.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The host's main camera (first shown camera by depth, then creation), or null.</summary>
    public static Camera? Main(Host host) => host.Renderer.MainCamera;

    /// <summary>Window pixels (origin top-left, y down) to the world point the camera shows there, z 0.</summary>
    public Vector3 ScreenToWorld(Vector2 pixel)
    {
        var (w, h) = ScreenSize();
        var c = ViewCentre;
        var x = c.X + (pixel.X / w * 2f - 1f) * _size * Aspect;
        var y = c.Y + (1f - pixel.Y / h * 2f) * _size;
        return new Vector3(x, y, 0f);
    }

    /// <summary>A world point to window pixels (origin top-left, y down); z is ignored.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var m = WorldToPixels();
        return Vector2.Transform(new Vector2(world.X, world.Y), m);
    }

    /// <summary>World-to-window matrix (row-vector convention of System.Numerics): scales by pixels per unit and flips y.</summary>
    public Matrix3x2 WorldToPixels()
    {
        var (w, h) = ScreenSize();
        var c = ViewCentre;
        var kx = w / (2f * _size * Aspect);
        var ky = h / (2f * _size);
        return new Matrix3x2(kx, 0, 0, -ky, w / 2f - c.X * kx, h / 2f + c.Y * ky);
    }

    /// <summary>Window pixels per world unit vertically (e.g. 72 for size 5 in a 720-pixel-high window).</summary>
    public float PixelsPerUnit => ScreenSize().H / (2f * _size);

    public override void OnCreate() => Host.Renderer.Register(this);

    public override void OnDestroyed() => Host.Renderer.Unregister(this);

    private (float W, float H) ScreenSize()
    {
        var screen = Object.Host?.Screen;
        return screen == null ? (1280f, 720f) : (screen.Width, screen.Height);
    }
}
