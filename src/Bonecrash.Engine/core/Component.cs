namespace Bonecrash.Engine;

/// <summary>
/// Base class of every behaviour. Call order, kept true by <see cref="Host"/>:
/// <code>
///  assembled  fields set by a builder or template; no callback has run
///  OnCreate   the object became live and is shown (a hidden object waits until first shown)
///  OnStart    once, before the component's first step or frame
///  per frame: OnStep (each fixed 0.02 s step) and OnContact (after each step),
///             OnFrame, routines, OnAfterFrame (by AfterFrameOrder, then creation order)
///  OnShow / OnHide   the object's active-in-hierarchy flag changed after creation
///  OnDestroyed       at the end of the frame in which the object was destroyed
///  OnQuit            the host is shutting down
/// </code>
/// Hidden objects get no step, frame or contact callbacks; they resume when shown.
/// </summary>
// The host looks up which callbacks a component type overrides; this keeps them in trimmed and native builds.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private static long s_nextCreationId;

    internal readonly long CreationId = Interlocked.Increment(ref s_nextCreationId);
    internal ComponentState State = ComponentState.Assembled;
    internal SceneObject? OwnerObject;

    /// <summary>The owner's transform, kept here so the physics sync reaches it without the object.</summary>
    internal Transform? OwnerTransform;

    /// <summary>Callbacks of this component that threw so far; the host writes repeats to the log sparingly.</summary>
    internal int FailureCount;

    // The throw sits in a helper so these stay small enough to inline in hot loops.
    public SceneObject Object => OwnerObject ?? NotAttached();
    public Transform Transform => OwnerTransform ?? NotAttached().Transform;

    /// <summary>The host this component runs on; only valid once the object is live.</summary>
    public Host Host => Object.Host ?? throw new InvalidOperationException("Object is not live yet.");

    /// <summary>True once OnCreate has run and until the object is removed.</summary>
    public bool IsLive => State is ComponentState.Created or ComponentState.Started;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public Coroutine StartRoutine(IEnumerable<RoutineWait?> routine) => Host.Routines.Start(this, routine);

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static SceneObject NotAttached() => throw new InvalidOperationException("Component is not attached to an object.");

    public virtual void OnCreate() { }
    public virtual void OnStart() { }
    public virtual void OnStep() { }
    public virtual void OnFrame() { }
    public virtual void OnAfterFrame() { }

    /// <summary>
    /// Rank of this component's <see cref="OnAfterFrame"/> among all of them: lower runs first, equal
    /// ranks in creation order. Read once when the component goes live; usually 0 (camera bounds
    /// run first, so what follows them sees the view they placed).
    /// </summary>
    public virtual int AfterFrameOrder => 0;
    public virtual void OnContact(Contact contact) { }
    public virtual void OnShow() { }
    public virtual void OnHide() { }
    public virtual void OnDestroyed() { }
    public virtual void OnQuit() { }

    internal void TransitionTo(ComponentState next)
    {
        var ok = (State, next) switch
        {
            (ComponentState.Assembled, ComponentState.Created) => true,
            (ComponentState.Created, ComponentState.Started) => true,
            (_, ComponentState.Destroyed) => State != ComponentState.Destroyed,
            _ => false,
        };
        if (!ok)
        {
            throw new InvalidOperationException($"{GetType().Name}: lifecycle cannot go from {State} to {next}.");
        }

        State = next;
    }
}

internal enum ComponentState
{
    Assembled,
    Created,
    Started,
    Destroyed,
}
