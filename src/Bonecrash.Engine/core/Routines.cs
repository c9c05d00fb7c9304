namespace Bonecrash.Engine;

/// <summary>What a routine waits for before it resumes. A null yield waits for the next frame.</summary>
public sealed class RoutineWait
{
    private RoutineWait(RoutineWaitKind kind, Task? task = null, float seconds = 0)
    {
        Kind = kind;
        Task = task;
        Seconds = seconds;
    }

    internal RoutineWaitKind Kind { get; }
    internal Task? Task { get; }
    internal float Seconds { get; }

    public static RoutineWait NextFrame { get; } = new(RoutineWaitKind.NextFrame);

    /// <summary>Resume after this frame has been drawn.</summary>
    public static RoutineWait EndOfFrame { get; } = new(RoutineWaitKind.EndOfFrame);

    /// <summary>Resume in the first frame after the task has finished (in any way).</summary>
    public static RoutineWait ForTask(Task task) => new(RoutineWaitKind.Task, task);

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static RoutineWait ForSeconds(float seconds) => new(RoutineWaitKind.Seconds, seconds: seconds);
}

internal enum RoutineWaitKind
{
    NextFrame,
    EndOfFrame,
    Task,
    Seconds,
}

/// <summary>A running routine; stop it with <see cref="Stop"/>.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator<RoutineWait?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Component Owner { get; }
    internal IEnumerator<RoutineWait?> Steps { get; }
    internal RoutineWait? Waiting { get; set; }
    internal double WaitUntil { get; set; }

    /// <summary>Frame in which the current wait began; "next frame" means a later one.</summary>
    internal long WaitFrame { get; set; }

    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>Resumable routines, advanced once per frame by the host (after OnFrame, and after drawing).</summary>
public sealed class Routines
{
    private readonly Host _host;
    private readonly List<Coroutine> _running = new();

    internal Routines(Host host) => _host = host;

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerable<RoutineWait?> routine)
    {
        var co = new Coroutine(owner, routine.GetEnumerator());
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void Resume(bool endOfFrame)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone || !ShouldRun(co))
            {
                continue;
            }

            var w = co.Waiting;
            var ready = w?.Kind switch
            {
                null or RoutineWaitKind.NextFrame => !endOfFrame && _host.Time.FrameCount > co.WaitFrame,
                RoutineWaitKind.EndOfFrame => endOfFrame,
                RoutineWaitKind.Task => !endOfFrame && w.Task!.IsCompleted,
                RoutineWaitKind.Seconds => !endOfFrame && _host.Time.Time >= co.WaitUntil - 1e-6,
                _ => false,
            };
            if (ready)
            {
                Advance(co);
            }
        }

        _running.RemoveAll(c => c.IsDone || c.Owner.State == ComponentState.Destroyed);
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var co in _running)
        {
            if (co.Owner.OwnerObject == obj)
            {
                co.IsDone = true;
            }
        }
    }

    private static bool ShouldRun(Coroutine co)
    {
        var obj = co.Owner.OwnerObject;
        return obj != null && !obj.IsDestroying && co.Owner.State != ComponentState.Destroyed && obj.ActiveInHierarchy;
    }

    private void Advance(Coroutine co)
    {
        try
        {
            if (!co.Steps.MoveNext())
            {
                co.IsDone = true;
                return;
            }
        }
        catch (Exception ex)
        {
            co.IsDone = true;
            _host.Log.Error($"routine of {co.Owner.GetType().Name} failed: {ex}");
            return;
        }

        co.Waiting = co.Steps.Current;
        co.WaitFrame = _host.Time.FrameCount;
        if (co.Waiting?.Kind == RoutineWaitKind.Seconds)
        {
            co.WaitUntil = _host.Time.Time + co.Waiting.Seconds;
        }
    }
}
