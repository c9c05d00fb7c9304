using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bonecrash.Engine;

/// <summary>How a host is put together. Every part has a real default; tests swap in scripted parts.</summary>
public sealed class HostOptions
{
    /// <summary>Data folder (settings, level file, log, analytics). Null: resolved from the environment.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Seed of <see cref="Host.Random"/>.</summary>
    public int Seed { get; set; } = 1;

    public IInputSource? Input { get; set; }
    public ISoundDevice? SoundDevice { get; set; }
    public ILog? Log { get; set; }
    public IDevice? Device { get; set; }
    public IHttp? Http { get; set; }
    public IAdvertService? Adverts { get; set; }
    public IAnalyticsService? Analytics { get; set; }

    /// <summary>Keep stored settings in memory only (no file).</summary>
    public bool InMemorySettings { get; set; }

    /// <summary>Screen size in pixels until the backend reports the window's.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>At most this many fixed steps per frame; a longer backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Real frame times are clamped to this many seconds, so a stall does not explode the physics.</summary>
    public float MaxFrameTime { get; set; } = 0.25f;

    /// <summary>Held while the host lives and let go last when it is disposed (the data folder's claim, <see cref="DataFolder.Claim"/>).</summary>
    public IDisposable? Claim { get; set; }
}

/// <summary>One running game: clock, input, settings, scenes, physics, UI, sound and services.</summary>
public sealed partial class Host : IDisposable
{
    private static readonly ConcurrentDictionary<Type, Callbacks> s_callbacks = new();

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _stepList = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _afterList = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly IInputSource _inputSource;
    private readonly int _maxSteps;
    private readonly float _maxFrameTime;
    private readonly IFrameService[] _frameServices;
    private double _accumulator;
    private bool _disposed;
    private bool _quitting;
    private readonly IDisposable? _claim;

    // Set at the start of each frame and when a component joins the pending starts or an object is
    // shown: the hidden never-started components are walked once a frame, not at every start pass.
    private bool _startsDirty;

    public Host(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        _maxSteps = Math.Max(1, options.MaxStepsPerFrame);
        _maxFrameTime = options.MaxFrameTime > 0 ? options.MaxFrameTime : 0.25f;
        _inputSource = options.Input ?? new NoInput();

        DataDirectory = DataFolder.Resolve(options.DataDirectory);
        _claim = options.Claim;
        Log = options.Log ?? new FileLog(Path.Combine(DataDirectory, "bonecrash.log"), echoToConsole: !Console.IsOutputRedirected);
        Time = new GameTime();
        Random = new GameRandom(options.Seed);
        Input = new InputState(Time);
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Scenes = new Scenes(this);
        Templates = new Templates(this);
        Routines = new Routines(this);
        Settings = options.InMemorySettings
            ? StoredSettings.InMemory()
            : StoredSettings.Open(Path.Combine(DataDirectory, "settings.json"), Log);
        Device = options.Device ?? new LocalDevice(Log);
        Http = options.Http ?? new HttpService(Log);
        Analytics = options.Analytics ?? new LocalAnalytics(Path.Combine(DataDirectory, "analytics.jsonl"), Log);
        Adverts = options.Adverts ?? new LocalAdverts(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this, options.SoundDevice ?? new SilentSoundDevice());
        Ui = new UiSystem(this);
        Renderer = new Renderer(this);
        _frameServices = FrameServices();
    }

    public HostOptions Options { get; }
    public string DataDirectory { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public Screen Screen { get; }
    public Scenes Scenes { get; }
    public Templates Templates { get; }
    public Routines Routines { get; }
    public StoredSettings Settings { get; }
    public ILog Log { get; }
    public IDevice Device { get; }
    public IHttp Http { get; }
    public IAnalyticsService Analytics { get; }
    public IAdvertService Adverts { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public Renderer Renderer { get; }

    /// <summary>While set, each frame takes its time and input from here instead of the devices (a replay); cleared once it is done.</summary>
    public IFrameSource? FrameSource { get; set; }

    /// <summary>Raised every frame with its clamped real seconds and the input it runs on, before anything reads them.</summary>
    public event Action<Host, float, InputFrame>? FramePolled;

    /// <summary>The draw list of the last frame (rebuilt every frame).</summary>
    public DrawList DrawList => Renderer.Current;

    /// <summary>Live objects in creation order (hidden ones included).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>
    /// Advances one frame of <paramref name="dt"/> real seconds: input, pending scene load, starts,
    /// fixed steps with their contacts, frame step, routines, after-frame step, drawing,
    /// end-of-frame routines, removals, durable settings.
    /// </summary>
    public void RunFrame(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!float.IsFinite(dt) || dt < 0)
        {
            dt = 0;
        }

        // 1. input (a frame source, a replay, brings its own frame time), then any scene load asked for earlier
        var polled = _inputSource.Poll();
        if (FrameSource is { } source)
        {
            if (source.TryNext(polled, out var recordedDt, out var recorded))
            {
                dt = recordedDt;
                polled = recorded;
            }
            else
            {
                FrameSource = null;
            }
        }

        dt = Math.Min(dt, _maxFrameTime);
        Time.BeginFrame(dt);
        FramePolled?.Invoke(this, dt, polled);
        Input.BeginFrame(polled);
        foreach (var service in _frameServices)
        {
            service.OnFrame(dt);
        }

        Ui.ProcessInput();
        if (Scenes.TakePending() is { } scene)
        {
            LoadSceneNow(scene);
        }

        // 2. starts: once a frame whatever happened, then again only after a creation or a show
        _startsDirty = true;
        RunStarts();

        // 3. fixed steps in game time
        Time.Rescale();
        _accumulator += (double)dt * Time.AppliedScale;
        var steps = 0;
        while (_accumulator >= GameTime.FixedStep - 1e-7)
        {
            if (steps == _maxSteps)
            {
                _accumulator = 0; // drop the backlog rather than spiral
                break;
            }

            _accumulator -= GameTime.FixedStep;
            steps++;
            Time.InStep = true;
            try
            {
                RunStarts();
                Call(_stepList, nameof(Component.OnStep), static c => c.OnStep());
                Physics.Step(GameTime.FixedStep);
            }
            finally
            {
                Time.InStep = false;
            }

            Time.CountStep();
            Input.EndStep();
        }

        // 4. frame step and routines
        RunStarts();
        Call(_frameList, nameof(Component.OnFrame), static c => c.OnFrame());
        Routines.Resume(endOfFrame: false);

        // 5. after-frame step
        Call(_afterList, nameof(Component.OnAfterFrame), static c => c.OnAfterFrame());

        // 6. draw, end-of-frame routines, sound, removals, durable settings
        Renderer.Build();
        Routines.Resume(endOfFrame: true);
        Audio.Update();
        ProcessRemovals();
        Settings.BeginFlush();
    }

    /// <summary>Makes an assembled tree live: every object joins the host, then OnCreate runs in creation order.</summary>
    public SceneObject MakeLive(SceneObject root)
    {
        if (root.Host != null)
        {
            throw new InvalidOperationException($"{root.Name} is live already.");
        }

        var objects = root.SelfAndDescendants().ToList();
        var controls = root.Transform.Parent is { InLayout: true };
        foreach (var o in objects)
        {
            o.Host = this;
            _objects.Add(o);
            controls = controls || o.Transform.InLayout || o.GetComponent<Canvas>() != null;
        }

        ObjectsMadeOrRemoved += objects.Count;
        if (controls)
        {
            Ui.ControlsAdded(); // a new canvas, or controls joining one: world effects leave the layout alone
        }

        var count = 0;
        foreach (var o in objects)
        {
            count += o.Components.Count;
        }

        MakeWalkRoom(objects);

        // creation ids are unique, so the sort gives the order an ordered query gave, without its keys and buffers
        var components = new List<Component>(count);
        foreach (var o in objects)
        {
            components.AddRange(o.Components);
        }

        components.Sort(static (a, b) => a.CreationId.CompareTo(b.CreationId));
        MakeRoomFor(components);
        foreach (var c in components)
        {
            if (c.State == ComponentState.Assembled && c.Object.ActiveInHierarchy && !c.Object.IsDestroying)
            {
                CreateComponent(c);
            }
        }

        return root;
    }

    // Room in the kept lists for every component of a tree made live, hidden ones too: a part shown
    // later (a vehicle set chosen in the shop) then goes live without growing them in its frame.
    private void MakeRoomFor(List<Component> components)
    {
        int step = 0, frame = 0, after = 0, bodies = 0, colliders = 0, joints = 0;
        foreach (var c in components)
        {
            if (c.State != ComponentState.Assembled)
            {
                continue;
            }

            var cb = CallbacksOf(c);
            step += cb.Step ? 1 : 0;
            frame += cb.Frame ? 1 : 0;
            after += cb.After ? 1 : 0;
            switch (c)
            {
                case Body:
                    bodies++;
                    break;
                case Collider collider:
                    colliders++;
                    if (PhysicsWorld.OwnerBodyOf(collider) is { } owner)
                    {
                        owner.ColliderRoom++;
                    }

                    break;
                case PhysicsJoint:
                    joints++;
                    break;
            }
        }

        Room(_stepList, step);
        Room(_frameList, frame);
        Room(_afterList, after);
        Room(_pendingStart, components.Count);
        if (colliders > 0)
        {
            // the owner may be in the tree or above it (already live)
            foreach (var c in components)
            {
                if (c is Collider collider && PhysicsWorld.OwnerBodyOf(collider) is { ColliderRoom: > 0 } owner)
                {
                    Room(owner.Colliders, owner.ColliderRoom);
                    owner.ColliderRoom = 0;
                }
            }
        }

        Physics.MakeRoomFor(bodies, colliders, joints);
    }

    /// <summary>
    /// Room for <paramref name="more"/> items, rounded up to a power of two and at least doubled as the
    /// list's own growth does, so components added to live objects later still find room.
    /// </summary>
    internal static void Room<T>(List<T> list, int more)
    {
        var need = list.Count + more;
        if (list.Capacity < need)
        {
            list.EnsureCapacity((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)need));
        }
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroying || obj.IsRemoved)
        {
            return;
        }

        foreach (var o in obj.SelfAndDescendants())
        {
            o.IsDestroying = true;
        }

        if (obj.Transform.InLayout)
        {
            Ui.LayoutChanged(); // a control (or what holds a canvas) is skipped from now on
        }

        _pendingDestroy.Add(obj);
    }

    /// <summary>First shown object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.Tag == tag && !o.IsDestroying && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Every shown object with the tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindAllWithTag(tag, found);
        return found;
    }

    /// <summary>Adds every shown object with the tag to <paramref name="into"/>, in creation order, without allocating (for per-frame queries).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in _objects)
        {
            if (o.Tag == tag && !o.IsDestroying && o.ActiveInHierarchy)
            {
                into.Add(o);
            }
        }
    }

    /// <summary>First component of the type on a shown object, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroying && o.ActiveInHierarchy && o.GetComponent<T>() is { } c)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>() where T : class =>
        _objects.Where(o => !o.IsDestroying && o.ActiveInHierarchy)
            .SelectMany(o => o.Components.OfType<T>()).ToList();

    /// <summary>
    /// Asked when the player closes the window: true lets it close now; false keeps it open because the
    /// game asks the player first (it calls <see cref="IDevice.Quit"/> itself once answered). Null: always close.
    /// </summary>
    public Func<bool>? QuitGuard { get; set; }

    /// <summary>Raised for each file the player drops on the window, with its full path.</summary>
    public event Action<string>? FileDropped;

    /// <summary>True when the window may close now (see <see cref="QuitGuard"/>); a failing guard never keeps it open.</summary>
    public bool MayClose()
    {
        try
        {
            return QuitGuard?.Invoke() ?? true;
        }
        catch (Exception ex)
        {
            Log.Error($"quit guard failed, closing anyway: {ex}");
            return true;
        }
    }

    /// <summary>Hands a file dropped on the window to the game.</summary>
    public void DropFile(string path)
    {
        try
        {
            FileDropped?.Invoke(path);
        }
        catch (Exception ex)
        {
            Log.Error($"dropped file {path} could not be taken: {ex}");
        }
    }

    /// <summary>Runs OnQuit everywhere once, then flushes analytics and settings (again on every call).</summary>
    public void Quit()
    {
        if (_disposed)
        {
            return;
        }

        if (_quitting)
        {
            Analytics.Flush();
            Settings.FlushForQuit();
            return;
        }

        _quitting = true;
        foreach (var c in _objects.SelectMany(o => o.Components).Where(c => c.IsLive).ToList())
        {
            Guard(c, nameof(Component.OnQuit), static x => x.OnQuit());
        }

        Analytics.Flush();
        Settings.FlushForQuit();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Quit();
        _disposed = true;
        Audio.Dispose();
        (Http as IDisposable)?.Dispose();
        (Log as IDisposable)?.Dispose();
        _claim?.Dispose(); // after every write: another game may take the folder now
    }

    internal void MakeComponentLive(Component c)
    {
        if (c.Object.ActiveInHierarchy && !c.Object.IsDestroying && c.State == ComponentState.Assembled)
        {
            CreateComponent(c);
        }
    }

    /// <summary>Objects made live or removed so far (the frame bench tells event frames from steady ones by it).</summary>
    internal long ObjectsMadeOrRemoved { get; private set; }

    internal void OnActivationChanged(SceneObject root, bool nowActive)
    {
        if (nowActive)
        {
            _startsDirty = true;
        }

        ActivationWalk(root, root, nowActive);
    }

    // The subtree in creation order, each object before its children. An object's components and
    // then its children are copied into kept lists (one pair per nesting level, callbacks may show or
    // hide more) just before they are walked, so callbacks can add or move objects and components.
    private void ActivationWalk(SceneObject root, SceneObject o, bool nowActive)
    {
        var depth = _activationDepth++;
        try
        {
            if (_activationBuffers.Count <= depth)
            {
                _activationBuffers.Add((new List<Component>(), new List<SceneObject>()));
            }

            var (components, children) = _activationBuffers[depth];
            var hiddenByOwnFlag = o != root && !o.ActiveSelf; // stays hidden under its own flag
            if (!hiddenByOwnFlag && o.ActiveInHierarchy == nowActive)
            {
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                {
                    if (nowActive && c.State == ComponentState.Assembled && !o.IsDestroying)
                    {
                        CreateComponent(c);
                    }
                    else if (c.IsLive)
                    {
                        if (nowActive)
                        {
                            Guard(c, nameof(Component.OnShow), static x => x.OnShow());
                        }
                        else
                        {
                            Guard(c, nameof(Component.OnHide), static x => x.OnHide());
                        }
                    }
                }

                components.Clear();
            }

            var t = o.Transform;
            children.Clear();
            for (var i = 0; i < t.ChildCount; i++)
            {
                children.Add(t.GetChild(i).Object);
            }

            for (var i = 0; i < children.Count; i++)
            {
                ActivationWalk(root, children[i], nowActive);
            }

            children.Clear();
        }
        finally
        {
            _activationDepth--;
        }
    }

    private readonly List<(List<Component> Components, List<SceneObject> Children)> _activationBuffers = new();
    private int _activationDepth;
    private readonly List<(int Components, int Children)> _walkNeeds = new();

    // The walk copies an object's components and children into the kept lists of its depth below the
    // object shown or hidden: a tree made live gets them for every depth it could be walked at (an
    // object that deep in the scene may be walked at any depth up to its own), so showing a hidden part
    // later (a vehicle set chosen in the shop) grows none.
    private void MakeWalkRoom(List<SceneObject> objects)
    {
        var needs = _walkNeeds;
        needs.Clear();
        foreach (var o in objects)
        {
            var depth = 0;
            for (var t = o.Transform.Parent; t != null; t = t.Parent)
            {
                depth++;
            }

            while (needs.Count <= depth)
            {
                needs.Add((0, 0));
            }

            var (c, ch) = needs[depth];
            needs[depth] = (Math.Max(c, o.Components.Count), Math.Max(ch, o.Transform.ChildCount));
        }

        int components = 0, children = 0;
        for (var depth = needs.Count - 1; depth >= 0; depth--)
        {
            components = Math.Max(components, needs[depth].Components);
            children = Math.Max(children, needs[depth].Children);
            while (_activationBuffers.Count <= depth)
            {
                _activationBuffers.Add((new List<Component>(), new List<SceneObject>()));
            }

            _activationBuffers[depth].Components.EnsureCapacity(components);
            _activationBuffers[depth].Children.EnsureCapacity(children);
        }
    }

    /// <summary>Hands a contact to the live components of an object that want contacts.</summary>
    internal void DeliverContact(SceneObject obj, in Contact contact)
    {
        if (obj.IsDestroying || !obj.ActiveInHierarchy)
        {
            return;
        }

        var list = obj.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsLive && CallbacksOf(c).Contact)
            {
                try
                {
                    c.OnContact(contact);
                }
                catch (Exception ex)
                {
                    ReportFailure(c, nameof(Component.OnContact), ex);
                }
            }
        }
    }

    private void CreateComponent(Component c)
    {
        c.TransitionTo(ComponentState.Created);
        var cb = CallbacksOf(c);
        if (cb.Step)
        {
            _stepList.Add(c);
        }

        if (cb.Frame)
        {
            _frameList.Add(c);
        }

        if (cb.After)
        {
            // kept sorted by rank; a new component goes after every one of its rank or lower
            var rank = c.AfterFrameOrder;
            var at = _afterList.Count;
            while (at > 0 && _afterList[at - 1].AfterFrameOrder > rank)
            {
                at--;
            }

            _afterList.Insert(at, c);
        }

        _pendingStart.Add(c);
        _startsDirty = true;
        Guard(c, nameof(Component.OnCreate), static x => x.OnCreate());
    }

    /// <summary>Components created but not started yet (most are hidden).</summary>
    internal int PendingStartCount => _pendingStart.Count;

    /// <summary>The start pass; <paramref name="rescan"/> walks the pending starts even when nothing changed (the bench compares both).</summary>
    internal void RunStarts(bool rescan)
    {
        _startsDirty |= rescan;
        RunStarts();
    }

    private void RunStarts()
    {
        // hidden components that never started wait here for many frames; nothing to do until something changes
        if (!_startsDirty || _pendingStart.Count == 0)
        {
            return;
        }

        _startsDirty = false; // a show or a new component during this pass sets it again for the next pass

        // OnStart may clone objects; those start in the same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.State != ComponentState.Created || c.Object.IsDestroying)
            {
                continue;
            }

            if (!c.Object.ActiveInHierarchy)
            {
                continue; // starts when shown; kept below
            }

            c.TransitionTo(ComponentState.Started);
            Guard(c, nameof(Component.OnStart), static x => x.OnStart());
        }

        _pendingStart.RemoveAll(c => c.State != ComponentState.Created || c.Object.IsDestroying);
    }

    private void Call(List<Component> list, string name, Action<Component> callback)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.State != ComponentState.Started)
            {
                continue;
            }

            var o = c.OwnerObject!;
            if (o.IsDestroying || !o.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                callback(c);
            }
            catch (Exception ex)
            {
                ReportFailure(c, name, ex);
            }
        }
    }

    private void Guard(Component c, string name, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception ex)
        {
            ReportFailure(c, name, ex);
        }
    }

    // A component that fails every frame would write a stack trace every frame and grow the log
    // without bound: the first failure is written in full, repeats only at 2, 4, 8... times, briefly.
    internal void ReportFailure(Component c, string callback, Exception ex) =>
        ReportFailure($"{c.GetType().Name}.{callback} on {c.OwnerObject?.Name}", ++c.FailureCount, ex);

    /// <summary>The same rule for a part that is not a component (an overlay): <paramref name="count"/> is its failures so far, this one included.</summary>
    internal void ReportFailure(string where, int count, Exception ex)
    {
        if (count == 1)
        {
            Log.Error($"{where} failed: {ex}");
        }
        else if ((count & (count - 1)) == 0)
        {
            Log.Error($"{where} failed again, {count} failures so far: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void ProcessRemovals()
    {
        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        var batch = _pendingDestroy.ToList();
        _pendingDestroy.Clear();
        RemoveNow(batch);
    }

    // a scene change runs its loops over thousands of objects at once: compiled optimised ahead (by
    // the code warm-up), so the frame does not stop to recompile it in the middle of the loop
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RemoveNow(IReadOnlyList<SceneObject> roots)
    {
        var doomed = new List<SceneObject>();
        foreach (var r in roots)
        {
            foreach (var o in r.SelfAndDescendants())
            {
                if (!o.IsRemoved)
                {
                    o.IsDestroying = true;
                    doomed.Add(o);
                }
            }
        }

        foreach (var o in doomed)
        {
            foreach (var c in o.Components)
            {
                var wasLive = c.IsLive;
                if (c.State != ComponentState.Destroyed)
                {
                    c.TransitionTo(ComponentState.Destroyed);
                }

                if (wasLive)
                {
                    Guard(c, nameof(Component.OnDestroyed), static x => x.OnDestroyed());
                }
            }

            Routines.StopAllOf(o);
            o.IsRemoved = true;
            if (o.Transform.InLayout)
            {
                Ui.LayoutChanged();
            }
        }

        foreach (var r in roots)
        {
            if (r.Transform.Parent is { } p && !p.Object.IsRemoved)
            {
                r.Transform.SetParent(null, keepWorldPose: true);
            }
        }

        var set = doomed.ToHashSet();
        ObjectsMadeOrRemoved += _objects.RemoveAll(set.Contains);
        _stepList.RemoveAll(c => c.State == ComponentState.Destroyed);
        _frameList.RemoveAll(c => c.State == ComponentState.Destroyed);
        _afterList.RemoveAll(c => c.State == ComponentState.Destroyed);
        _pendingStart.RemoveAll(c => c.State == ComponentState.Destroyed);
    }

    private void LoadSceneNow(string name)
    {
        var builder = Scenes.BuilderOf(name);
        if (builder == null)
        {
            Log.Error($"unknown scene: {name}");
            return;
        }

        var leaving = _objects.Where(o => o.Transform.Parent == null && !KeptRoot(o)).ToList();
        _pendingDestroy.RemoveAll(leaving.Contains);
        RemoveNow(leaving);
        ProcessRemovals();

        Scenes.Current = name;
        Time.TimeScale = 1f; // slow motion, a pause and a hit-stop belong to the scene that asked for them
        Time.ResetHolds();
        _accumulator = 0; // a scene's steps fall on the same frames however the last scene left off
        Physics.RenewIfEmpty();
        var ctx = new SceneBuilder(this);
        try
        {
            builder(ctx);
        }
        catch (Exception ex)
        {
            Log.Error($"scene {name} failed to build: {ex}");
        }

        // room for the whole scene at once: each root alone would count only the live objects before it,
        // not the hidden ones of the roots made live before it
        var all = new List<Component>();
        foreach (var root in ctx.Roots)
        {
            if (root.Host == null)
            {
                foreach (var o in root.SelfAndDescendants())
                {
                    all.AddRange(o.Components);
                }
            }
        }

        MakeRoomFor(all);
        foreach (var root in ctx.Roots)
        {
            if (root.Host == null)
            {
                MakeLive(root);
            }
        }

        Log.Info($"scene loaded: {name}");
    }

    private IFrameService[] FrameServices() =>
        new object[] { Adverts, Analytics, Device, Http }.OfType<IFrameService>().ToArray();

    private static bool KeptRoot(SceneObject o) => o.KeepAcrossScenes && !o.IsDestroying;

    private static Callbacks CallbacksOf(Component c)
    {
        // Component keeps the public methods of every subclass (its annotation), so this lookup survives trimming.
        var t = c.GetType();
        if (s_callbacks.TryGetValue(t, out var known))
        {
            return known;
        }

        var found = new Callbacks(
            Overrides(t, nameof(Component.OnStep)),
            Overrides(t, nameof(Component.OnFrame)),
            Overrides(t, nameof(Component.OnAfterFrame)),
            Overrides(t, nameof(Component.OnContact)));
        return s_callbacks.GetOrAdd(t, found);
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string method) =>
        t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance)?.DeclaringType != typeof(Component);

    private sealed record Callbacks(bool Step, bool Frame, bool After, bool Contact);
}

/// <summary>The window's size in pixels, as the backend last reported it.</summary>
public sealed class Screen
{
    internal Screen(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
