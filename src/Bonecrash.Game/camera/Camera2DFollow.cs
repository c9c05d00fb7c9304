using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Level camera: takes its view size from the stored "Camsize" once, then every frame eases after the
/// object tagged "Player" with a critically damped spring, aiming ahead of it while it moves sideways.
/// Picking up another "Player" (one shown in place of the last) is not a move. With a
/// <see cref="groundTop"/> it keeps the ground low in the view. With an <see cref="opening"/> it
/// frames the opening view until the launch (or until the player moves the view), then eases from
/// wherever the view is to the flight framing; the figure's bodies never read the camera.
/// </summary>
public sealed class Camera2DFollow : Component
{
    /// <summary>Tag of the followed object.</summary>
    public const string PlayerTag = "Player";

    public Transform? target;

    /// <summary>Smoothing time in seconds, roughly the catch-up time.</summary>
    public float damping = 1;

    /// <summary>World units aimed ahead of the figure along x while it moves sideways.</summary>
    public float lookAheadFactor = 3;

    /// <summary>World units per second at which the look-ahead shrinks back to zero.</summary>
    public float lookAheadReturnSpeed = 0.5f;

    /// <summary>Smallest sideways move in one frame (world units) that counts as moving.</summary>
    public float lookAheadMoveThreshold = 0.1f;

    /// <summary>
    /// While false the camera is left where it is (the player looks around); the figure is still
    /// tracked, so taking over again reads no move and starts the spring from rest.
    /// </summary>
    public bool isFollowing = true;

    /// <summary>Top of the level's ground in world units; null: the view is not raised.</summary>
    public float? groundTop;

    /// <summary>Part of the view's height (from its bottom edge) the ground fills while the figure flies low.</summary>
    public float groundShare = 0.2f;

    /// <summary>Height in the view (from its bottom edge, as a part of the whole) above which the view rises with the figure: clear of the score display.</summary>
    public float figureShare = 0.6f;

    /// <summary>The opening view before the launch; null: the view opens where the scene put it.</summary>
    public OpeningView? opening;

    /// <summary>The view size the camera eases to while it follows: the stored "Camsize" or the scene's.</summary>
    public float FlightSize { get; private set; }

    /// <summary>The ease from the view at launch to the flight framing is under way.</summary>
    public bool Easing => m_Easing;

    private float m_OffsetZ;
    private Vector3 m_LastTargetPosition;
    private Vector3 m_CurrentVelocity;
    private Vector3 m_LookAheadPos;

    // the opening view: framed until the launch or the player's first move of the view
    private bool m_Followed;
    private bool m_Looked;
    private bool m_Reframe = true;
    private Vector2 m_FramedScreen;
    private Transform? m_FramedTarget;
    private (Vector3 Position, float Size)? m_Placed;
    private readonly List<(Vector2 Min, Vector2 Max)> m_Hazards = [];
    private readonly Vector3[] m_Corners = new Vector3[4];

    // the ease in: from the view at launch to where the flight camera would be, by a weight 0..1
    private bool m_Easing;
    private float m_EaseTime;
    private Vector3 m_EaseFrom;
    private float m_EaseFromSize;
    private Vector3 m_Flight;

    // the top plates' share of the screen in flight, found again when the screen or the plates shown change
    private float m_TopShare;
    private (Vector2 Screen, int Shown)? m_TopFor;

    /// <summary>Current look-ahead offset in world units (only x is ever non-zero).</summary>
    internal Vector3 LookAhead => m_LookAheadPos;

    public override void OnCreate() => target = Host.FindWithTag(PlayerTag)?.Transform;

    public override void OnStart()
    {
        // A fresh data folder stores no size: keep the size the scene gave the camera.
        var camera = Camera.Main(Host);
        if (ViewSize.Stored(Host.Settings) is { } stored && camera != null)
        {
            camera.OrthographicSize = stored;
        }

        FlightSize = camera?.OrthographicSize ?? 0;
        if (target != null)
        {
            m_LastTargetPosition = target.Position;
            m_OffsetZ = (Transform.Position - target.Position).Z;
        }

        Transform.SetParent(null, keepWorldPose: true);
    }

    /// <summary>The view centre's y that keeps the ground's top at most <see cref="groundShare"/> up the view.</summary>
    private float Raised(float ground, float y, float size) => Math.Max(y, ground + (size * (1f - (2f * groundShare))));

    public override void OnFrame()
    {
        if (target == null || !Follows(target.Object))
        {
            target = Host.FindWithTag(PlayerTag)?.Transform;
            if (target == null)
            {
                return;
            }

            // a new figure in place of the old one (the rider swap at a vehicle start) has not moved
            m_LastTargetPosition = target.Position;
        }

        if (!isFollowing)
        {
            m_LastTargetPosition = target.Position;
            m_CurrentVelocity = Vector3.Zero;
            if (opening != null && !m_Followed)
            {
                HoldOpening(opening);
            }

            return;
        }

        if (!m_Followed)
        {
            m_Followed = true;
            BeginEase();
        }

        var dt = Host.Time.DeltaTime;
        var position = target.Position;
        var dx = (position - m_LastTargetPosition).X;

        if (Math.Abs(dx) > lookAheadMoveThreshold)
        {
            m_LookAheadPos = lookAheadFactor * Vector3.UnitX * Math.Sign(dx);
        }
        else
        {
            m_LookAheadPos = MoveTowards(m_LookAheadPos, Vector3.Zero, lookAheadReturnSpeed * dt);
        }

        var camera = Camera.Main(Host);
        if (m_Easing && camera != null)
        {
            // the flight camera as if it had followed from the launch, and the view blended towards it
            m_Flight = HeadClear(SmoothDamp(m_Flight, Aim(position, FlightSize), ref m_CurrentVelocity, damping, dt), position, FlightSize);
            m_EaseTime += dt;
            var t = m_EaseTime / Math.Max(0.01f, opening?.EaseSeconds ?? 1f);
            if (t >= 1f)
            {
                m_Easing = false;
                camera.OrthographicSize = FlightSize;
                Transform.Position = m_Flight;
            }
            else
            {
                // the view catches up with the figure first and closes in over the whole ease, so a
                // figure thrown up fast stays clear of the top of the screen
                var share = Math.Clamp(opening?.MoveShare ?? 1f, 0.1f, 1f);
                camera.OrthographicSize = MathF.Exp(float.Lerp(MathF.Log(m_EaseFromSize), MathF.Log(FlightSize), OpeningView.Ease(t)));
                Transform.Position = HeadClear(Vector3.Lerp(m_EaseFrom, m_Flight, OpeningView.Ease(t / share)), position, camera.OrthographicSize);
            }
        }
        else
        {
            var size = camera?.OrthographicSize;
            Transform.Position = HeadClear(SmoothDamp(Transform.Position, Aim(position, size), ref m_CurrentVelocity, damping, dt), position, size);
        }

        m_LastTargetPosition = position;
    }

    /// <summary>Where the camera aims for the figure at <paramref name="position"/> with a view of half height <paramref name="size"/>.</summary>
    private Vector3 Aim(Vector3 position, float? size)
    {
        var aim = position + m_LookAheadPos + new Vector3(0, 0, m_OffsetZ);
        if (groundTop is { } top && size is { } s)
        {
            // the ground stays in the view's lowest part until the figure climbs above figureShare of the view
            aim.Y = Raised(top, aim.Y - (s * ((2f * figureShare) - 1f)), s);
        }

        return aim;
    }

    /// <summary>
    /// The view centre <paramref name="centre"/> raised as far as needed for the head of a figure at
    /// <paramref name="figure"/> to stay under the top plates of an opening's display: a figure thrown up
    /// faster than the spring follows never slips behind the score.
    /// </summary>
    private Vector3 HeadClear(Vector3 centre, Vector3 figure, float? size)
    {
        if (opening is not { } view || size is not { } s || !(s > 0))
        {
            return centre;
        }

        var screen = new Vector2(Host.Screen.Width, Host.Screen.Height);
        var shown = 0;
        for (var i = 0; i < view.ReservedAbove.Length && i < 31; i++)
        {
            shown |= view.ReservedAbove[i].ActiveInHierarchy ? 1 << i : 0;
        }

        if (m_TopFor != (screen, shown))
        {
            m_TopFor = (screen, shown);
            m_TopShare = Math.Clamp((OpeningView.Reach(view.ReservedAbove, screen.Y, fromBottom: false, m_Corners, shownOnly: true) / Math.Max(1f, screen.Y)) + view.Margin, 0f, 0.45f);
        }

        var limit = centre.Y + s - (2f * s * m_TopShare);
        var head = figure.Y + view.HeadRoom;
        return head > limit ? centre with { Y = centre.Y + (head - limit) } : centre;
    }

    public override void OnShow()
    {
        // the editor's play view shown again: its level may have changed while it was hidden
        m_Looked = false;
        m_Reframe = true;
        m_Placed = null;
    }

    private void BeginEase()
    {
        var camera = Camera.Main(Host);
        if (opening == null || camera == null || target == null || !(FlightSize > 0) || !(camera.OrthographicSize > 0))
        {
            return;
        }

        m_Easing = true;
        m_EaseTime = 0;
        m_EaseFrom = Transform.Position;
        m_EaseFromSize = camera.OrthographicSize;
        m_Flight = Aim(target.Position, FlightSize);
        m_CurrentVelocity = Vector3.Zero;
    }

    /// <summary>Keeps the opening view in place: framed again when the screen or the figure changes, left alone once the player moved it.</summary>
    private void HoldOpening(OpeningView view)
    {
        var camera = Camera.Main(Host);
        if (camera == null || target == null || m_Looked)
        {
            return;
        }

        var p = Transform.Position;
        if (m_Placed is var (placed, placedSize) && (p != placed || camera.OrthographicSize != placedSize))
        {
            m_Looked = true; // the player dragged or zoomed: the view is theirs until the launch
            return;
        }

        var screen = new Vector2(Host.Screen.Width, Host.Screen.Height);
        if (!m_Reframe && screen == m_FramedScreen && target == m_FramedTarget)
        {
            return;
        }

        m_Reframe = false;
        m_FramedScreen = screen;
        m_FramedTarget = target;
        var bound = GetComponent<CamBound>();
        var figure = DrawnBox.OfTree(target.Parent?.Object ?? target.Object)
            ?? (new Vector2(target.Position.X, target.Position.Y) - Vector2.One, new Vector2(target.Position.X, target.Position.Y) + Vector2.One);
        m_Hazards.Clear();
        // by index: a foreach over the list's interface boxes its enumerator at every reframing
        var objects = Host.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsAlive && !o.IsDestroying && o.ActiveInHierarchy && view.IsHazard(o) && DrawnBox.OfTree(o) is { } box)
            {
                m_Hazards.Add(box);
            }
        }

        var scene = new OpeningView.Scene(
            screen,
            FlightSize,
            figure,
            groundTop,
            bound?.Bottom ?? float.NegativeInfinity,
            OpeningView.Reach(view.ReservedBelow, screen.Y, fromBottom: true, m_Corners),
            OpeningView.Reach(view.ReservedAbove, screen.Y, fromBottom: false, m_Corners));
        var (centre, size) = view.Frame(scene, m_Hazards);
        camera.OrthographicSize = size;
        var kept = bound?.Keep(centre, size) ?? centre;
        Transform.Position = new Vector3(kept, p.Z);
        m_Placed = (Transform.Position, size);
    }

    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> towards
    /// <paramref name="goal"/> with smoothing time in seconds; never overshoots a still goal.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (!(dt > 0))
        {
            return current;
        }

        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Padé approximation of exp(-x), accurate enough for frame-sized steps.
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - goal;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        var output = goal + ((change + temp) * decay);

        if (Vector3.Dot(goal - current, output - goal) > 0)
        {
            output = goal;
            velocity = Vector3.Zero;
        }

        return output;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        var length = d.Length();
        return length <= maxDelta || length == 0 ? to : from + (d / length * maxDelta);
    }

    private static bool Follows(SceneObject obj) => obj.IsAlive && !obj.IsDestroying && obj.ActiveInHierarchy;
}
