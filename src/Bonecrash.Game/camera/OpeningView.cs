using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// How a level view opens before the launch: zoomed out on the run-up behind the figure and the
/// first hazards ahead of it, placed so that the screen's reserved strips hold only earth and sky:
/// the bottom one (the display's row of buttons, GO among them) lies over the ground, the top one
/// (score and hint plates) over the sky. The follow camera frames it and eases in from it at launch.
/// </summary>
public sealed class OpeningView
{
    /// <summary>World units of run-up shown behind the figure.</summary>
    public float Behind = 4f;

    /// <summary>Hazards whose centre lies up to this far ahead of the figure are the first ones, all shown.</summary>
    public float Ahead = 20f;

    /// <summary>World units ahead of the figure the view shows at least, hazards or none.</summary>
    public float MinAhead = 12f;

    /// <summary>World units kept between a hazard's drawing and a reserved strip.</summary>
    public float Clearance = 0.3f;

    /// <summary>World units shown past the last of the first hazards.</summary>
    public float Beyond = 1f;

    /// <summary>Part of the screen's height kept free between a reserved strip and what is framed.</summary>
    public float Margin = 0.015f;

    /// <summary>The opening view is at least this many times the flight view's size, so launching reads as closing in.</summary>
    public float ZoomOut = 1.25f;

    /// <summary>Largest half height of the opening view.</summary>
    public float MaxSize = 16f;

    /// <summary>Game seconds the view takes from the launch to ease in to the flight framing.</summary>
    public float EaseSeconds = 1.2f;

    /// <summary>Part of the ease in which the view's centre reaches the flight camera's; the size takes all of it.</summary>
    public float MoveShare = 0.55f;

    /// <summary>Which objects are hazards (the followed figure's own parts never are).</summary>
    public Func<SceneObject, bool> IsHazard = _ => false;

    /// <summary>Screen controls along the bottom edge: the view keeps every hazard and the ground's top above the tallest.</summary>
    public SceneObject[] ReservedBelow = [];

    /// <summary>Screen controls along the top edge: the view keeps every hazard and the figure below the lowest.</summary>
    public SceneObject[] ReservedAbove = [];

    /// <summary>What one framing needs to know, in world units unless named otherwise.</summary>
    public readonly record struct Scene(
        Vector2 ScreenSize,
        float FlightSize,
        (Vector2 Min, Vector2 Max) Figure,
        float? GroundTop,
        float LowestView,
        float BelowPixels,
        float AbovePixels);

    /// <summary>
    /// The opening view's centre and half height for <paramref name="scene"/> with <paramref name="hazards"/>
    /// (their drawn boxes). Never closer than the flight view and, where it can, <see cref="ZoomOut"/>
    /// times farther; zoomed out as far as the run-up and the first hazards need across, and as the
    /// framed things need between the reserved strips, as long as the earth the view may show keeps
    /// the bottom strip over ground.
    /// </summary>
    public (Vector2 Centre, float Size) Frame(in Scene scene, IReadOnlyList<(Vector2 Min, Vector2 Max)> hazards)
    {
        var (w, h) = (Math.Max(1f, scene.ScreenSize.X), Math.Max(1f, scene.ScreenSize.Y));
        var aspect = w / h;
        var below = Math.Clamp((scene.BelowPixels / h) + Margin, 0f, 0.45f);
        var above = Math.Clamp((scene.AbovePixels / h) + Margin, 0f, 0.45f);
        var free = Math.Max(0.1f, 1f - below - above);

        var figure = scene.Figure;
        var x = (figure.Min.X + figure.Max.X) / 2f;
        var left = figure.Min.X - Behind;
        var right = Math.Max(figure.Max.X, x + MinAhead);
        foreach (var (min, max) in hazards)
        {
            var centre = (min.X + max.X) / 2f;
            if (centre > x && centre <= x + Ahead)
            {
                right = Math.Max(right, max.X + Beyond);
            }
        }

        var size = Math.Max(scene.FlightSize * ZoomOut, (right - left) / (2f * aspect));
        var low = scene.GroundTop ?? figure.Min.Y;
        var high = figure.Max.Y;
        // a wider view takes in more hazards, which may need more height: a few rounds settle it
        for (var round = 0; round < 4; round++)
        {
            var mid = (left + right) / 2f;
            var (viewLeft, viewRight) = (mid - (size * aspect), mid + (size * aspect));
            low = Math.Min(scene.GroundTop ?? figure.Min.Y, figure.Min.Y);
            high = figure.Max.Y;
            foreach (var (min, max) in hazards)
            {
                if (max.X >= viewLeft && min.X <= viewRight)
                {
                    low = Math.Min(low, min.Y - Clearance);
                    high = Math.Max(high, max.Y + Clearance);
                }
            }

            var tall = (high - low) / (2f * free);
            if (tall <= size * 1.0001f)
            {
                break;
            }

            size = tall;
        }

        // the earth below the lowest thing fills the bottom strip: only as much as the view may show
        var earth = low - scene.LowestView;
        if (float.IsFinite(earth) && earth > 0)
        {
            size = Math.Min(size, earth / (2f * below));
        }

        size = Math.Max(scene.FlightSize, Math.Min(size, MaxSize));
        var y = low + (size * (1f - (2f * below)));
        return (new Vector2((left + right) / 2f, y), size);
    }

    /// <summary>World units above the followed body (the upper body) its head may reach, however the figure turns.</summary>
    public float HeadRoom = 0.9f;

    /// <summary>
    /// Window pixels the controls in <paramref name="controls"/> take from the bottom (or top) edge of
    /// a screen <paramref name="height"/> tall; with <paramref name="shownOnly"/> only those showing count.
    /// </summary>
    public static float Reach(SceneObject[] controls, float height, bool fromBottom, Vector3[] corners, bool shownOnly = false)
    {
        var reach = 0f;
        foreach (var c in controls)
        {
            if ((shownOnly && !c.ActiveInHierarchy) || c.GetComponent<RectLayout>() is not { } rect)
            {
                continue;
            }

            rect.GetWorldCorners(corners);
            for (var i = 0; i < 4; i++)
            {
                reach = Math.Max(reach, fromBottom ? height - corners[i].Y : corners[i].Y);
            }
        }

        return reach;
    }

    /// <summary>Smooth 0..1 weight of the ease at <paramref name="t"/> of its length: no jump at either end.</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * t * ((t * ((t * 6f) - 15f)) + 10f);
    }
}
