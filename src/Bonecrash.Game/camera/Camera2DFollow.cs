using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Level camera: takes its view size from the stored "Camsize" once, then every frame eases after the
/// object tagged "Player" with a critically damped spring, aiming ahead of it while it moves sideways.
/// Picking up another "Player" (one shown in place of the last) is not a move. With a
/// <see cref="groundTop"/> it keeps the ground low in the view.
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

    /// <summary>The view size the camera eases to while it follows: the stored "Camsize" or the scene's.</summary>
    public float FlightSize { get; private set; }

    private float m_OffsetZ;
    private Vector3 m_LastTargetPosition;
    private Vector3 m_CurrentVelocity;
    private Vector3 m_LookAheadPos;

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
            return;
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
        var aim = position + m_LookAheadPos + new Vector3(0, 0, m_OffsetZ);
        if (groundTop is { } top && camera != null)
        {
            // the ground stays in the view's lowest part until the figure climbs above figureShare of the view
            var size = camera.OrthographicSize;
            aim.Y = Raised(top, aim.Y - (size * ((2f * figureShare) - 1f)), size);
        }

        Transform.Position = SmoothDamp(Transform.Position, aim, ref m_CurrentVelocity, damping, dt);
        m_LastTargetPosition = position;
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
