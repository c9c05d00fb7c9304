using System.Numerics;

namespace Bonecrash.Engine;

public enum Easing
{
    Linear,

    /// <summary>Slow start and end (smoothstep).</summary>
    InOut,
}

/// <summary>
/// One state of an <see cref="Animator"/>: when its condition holds, the object eases from wherever it
/// is to the state's targets over <see cref="Duration"/> seconds of game time. Targets left null are
/// not touched. A <see cref="PingPong"/> state keeps easing back and forth while it holds (a pulse).
/// </summary>
public sealed class AnimatorState
{
    /// <summary>Holds while the integer parameter equals <paramref name="value"/>.</summary>
    public AnimatorState(string parameter, int value)
        : this($"{parameter}={value}", parameter, value, null)
    {
    }

    /// <summary>Holds while the boolean parameter equals <paramref name="value"/>.</summary>
    public AnimatorState(string parameter, bool value)
        : this($"{parameter}={value}", parameter, 0, value)
    {
    }

    /// <summary>A fallback that holds when no earlier state does.</summary>
    public AnimatorState()
        : this("Default", null, 0, null)
    {
    }

    private AnimatorState(string name, string? parameter, int intValue, bool? boolValue)
    {
        Name = name;
        Parameter = parameter;
        IntValue = intValue;
        BoolValue = boolValue;
    }

    public string Name { get; init; }

    /// <summary>The parameter the condition reads; null for a fallback state that always holds.</summary>
    public string? Parameter { get; }

    public int IntValue { get; }

    /// <summary>Set for a boolean condition, null for an integer one.</summary>
    public bool? BoolValue { get; }

    /// <summary>Anchored position (reference pixels) on a canvas control, local x/y position (world units) elsewhere.</summary>
    public Vector2? Position { get; set; }

    /// <summary>Local scale.</summary>
    public Vector3? Scale { get; set; }

    /// <summary>Opacity 0..1 of every graphic on the object.</summary>
    public float? Opacity { get; set; }

    /// <summary>Seconds to reach the targets, e.g. 0.3; 0 jumps at once.</summary>
    public float Duration { get; set; } = 0.3f;

    public Easing Easing { get; set; } = Easing.InOut;

    /// <summary>Keeps going back to where the state began and out to the targets while it holds.</summary>
    public bool PingPong { get; set; }

    internal bool Holds(Animator a) =>
        Parameter == null || (BoolValue is { } b ? a.GetBool(Parameter) == b : a.GetInteger(Parameter) == IntValue);
}

/// <summary>
/// Integer and boolean parameters driving simple state rules: the first state (in the order added)
/// whose condition holds is current, and the object eases toward its targets. On start the first
/// current state is applied at once, so a scene opens with its controls where the parameters say.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private Pose _from;
    private Pose _to;
    private float _t;
    private bool _started;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state being shown, or null before start and when no state holds.</summary>
    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Still easing toward the current state's targets.</summary>
    public bool IsMoving => CurrentState != null && _t < 1f;

    /// <summary>Counts real time instead of game time (menus that run while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    public Animator AddState(AnimatorState state)
    {
        _states.Add(state);

        // its parameter gets its entry now, at its default, so the first set in play adds none
        if (state.Parameter != null)
        {
            if (state.BoolValue != null)
            {
                _bools.TryAdd(state.Parameter, false);
            }
            else
            {
                _ints.TryAdd(state.Parameter, 0);
            }
        }

        return this;
    }

    public void SetInteger(string name, int value) => _ints[name] = value;

    /// <summary>The integer parameter; 0 when never set.</summary>
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>The boolean parameter; false when never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public override void OnStart()
    {
        _started = true;
        var state = Pick();
        CurrentState = state;
        if (state != null)
        {
            _from = Capture();
            _to = _from.Toward(state);
            _t = state.PingPong ? 0f : 1f;
            if (!state.PingPong)
            {
                Apply(_to);
            }
        }
    }

    public override void OnFrame()
    {
        if (!_started)
        {
            return;
        }

        var state = Pick();
        if (state != CurrentState)
        {
            CurrentState = state;
            if (state == null)
            {
                return;
            }

            _from = Capture();
            _to = _from.Toward(state);
            _t = 0f;
        }

        if (state == null)
        {
            return;
        }

        var dt = UnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.FrameDelta;
        if (_t >= 1f)
        {
            if (!state.PingPong)
            {
                return;
            }

            (_from, _to) = (_to, _from);
            _t = 0f;
        }

        _t = state.Duration > 0 ? Math.Min(1f, _t + dt / state.Duration) : 1f;
        var k = state.Easing == Easing.InOut ? _t * _t * (3f - 2f * _t) : _t;
        Apply(Pose.Lerp(_from, _to, k));
    }

    private AnimatorState? Pick()
    {
        foreach (var s in _states)
        {
            if (s.Holds(this))
            {
                return s;
            }
        }

        return null;
    }

    private Pose Capture()
    {
        var layout = UiLayout.RootCanvasOf(Object) != null ? GetComponent<RectLayout>() : null;
        var p = layout?.AnchoredPosition ?? new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var graphic = GetComponent<Graphic>();
        return new Pose(p, Transform.LocalScale, graphic?.Opacity ?? 1f, false, false, false);
    }

    private void Apply(in Pose pose)
    {
        if (pose.HasPosition)
        {
            var layout = UiLayout.RootCanvasOf(Object) != null ? GetComponent<RectLayout>() : null;
            if (layout != null)
            {
                layout.AnchoredPosition = pose.Position;
            }
            else if (Transform.LocalPosition is var lp && (lp.X != pose.Position.X || lp.Y != pose.Position.Y))
            {
                Transform.LocalPosition = new Vector3(pose.Position, lp.Z);
            }
        }

        if (pose.HasScale && Transform.LocalScale != pose.Scale)
        {
            Transform.LocalScale = pose.Scale;
        }

        if (pose.HasOpacity)
        {
            var components = Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g)
                {
                    g.Opacity = pose.Opacity;
                }
            }
        }
    }

    private readonly record struct Pose(Vector2 Position, Vector3 Scale, float Opacity, bool HasPosition, bool HasScale, bool HasOpacity)
    {
        /// <summary>This pose with the state's targets put in; untouched channels stay as they are.</summary>
        public Pose Toward(AnimatorState s) => new(
            s.Position ?? Position, s.Scale ?? Scale, s.Opacity ?? Opacity,
            s.Position.HasValue, s.Scale.HasValue, s.Opacity.HasValue);

        public static Pose Lerp(in Pose a, in Pose b, float k) => new(
            Vector2.Lerp(a.Position, b.Position, k),
            Vector3.Lerp(a.Scale, b.Scale, k),
            a.Opacity + (b.Opacity - a.Opacity) * k,
            a.HasPosition | b.HasPosition, a.HasScale | b.HasScale, a.HasOpacity | b.HasOpacity);
    }
}
