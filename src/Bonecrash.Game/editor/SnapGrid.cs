/*
 * Draws the editor's snap grid from a fixed pool of lines, built once at start and re-laid over
 * the camera's view on each frame the grid shows. The component needs a camera on its own object,
 * while the lines hang under a separate root that it shows only while editing with snapping on and
 * destroys with itself. Each shown frame first picks a spacing the pool can cover, then places the
 * lines on multiples of it.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A faint 0.25 m grid around the editor camera's view while drags snap (every metre when zoomed far out).</summary>
public sealed class SnapGrid : Component
{
    private const int Vertical = 90;
    private const int Horizontal = 60;
    private readonly List<LineView> _lines = new();
    private SceneObject? _root;
    private Camera? _camera;

    public override void OnStart()
    {
        _camera = GetComponent<Camera>();
        _root = new SceneObject("SnapGrid");
        for (var i = 0; i < Vertical + Horizontal; i++)
        {
            var line = new SceneObject("GridLine");
            _lines.Add(line.AddComponent(new LineView(0.02f, Color.White.WithOpacity(0.16f), Vector3.Zero, Vector3.Zero)));
            _root.AddChild(line);
        }

        Host.MakeLive(_root);
        _root.SetActive(false);
    }

    public override void OnDestroyed()
    {
        if (_root is { IsAlive: true })
        {
            Host.Destroy(_root);
        }
    }

    public override void OnFrame()
    {
        if (_root == null || _camera == null)
        {
            return;
        }

        var show = RedactorController.isRedactor && RedactorController.Snapping(Host);
        if (_root.ActiveSelf != show)
        {
            _root.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        var half = new Vector2(_camera.OrthographicSize * _camera.Aspect, _camera.OrthographicSize);
        var centre = new Vector2(Transform.Position.X, Transform.Position.Y);
        var step = RedactorObject.SnapStep;
        // Two lines stay spare because the first may lie almost a step before the view's edge. A
        // view 30 m wide needs 120 steps of 0.25, above 88, so the step becomes 1.
        while ((2 * half.X / step) > Vertical - 2 || (2 * half.Y / step) > Horizontal - 2)
        {
            step *= 4f;
        }

        var width = Math.Max(0.015f, 1.2f / _camera.PixelsPerUnit);
        // Rounding down to a multiple of the step keeps lines on positions Snap can return, so the
        // grid stays fixed in the world while the camera moves.
        var x0 = MathF.Floor((centre.X - half.X) / step) * step;
        var y0 = MathF.Floor((centre.Y - half.Y) / step) * step;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            line.Width = width;
            Vector3 a, b;
            if (i < Vertical)
            {
                var x = x0 + (i * step);
                (a, b) = (new Vector3(x, centre.Y - half.Y - 1, 0), new Vector3(x, centre.Y + half.Y + 1, 0));
            }
            else
            {
                var y = y0 + ((i - Vertical) * step);
                (a, b) = (new Vector3(centre.X - half.X - 1, y, 0), new Vector3(centre.X + half.X + 1, y, 0));
            }

            line.SetPosition(0, a);
            line.SetPosition(1, b);
        }
    }
}
