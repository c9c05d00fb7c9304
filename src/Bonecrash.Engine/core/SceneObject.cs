namespace Bonecrash.Engine;

/// <summary>A named, tagged object with a transform, a layer (0..31), an active flag, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object", string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; }
    public Transform Transform { get; }

    /// <summary>Collision layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            }

            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Kept across scene loads (services such as adverts and analytics).</summary>
    public bool KeepAcrossScenes { get; set; }

    /// <summary>The host once the object is live; null while it is being assembled.</summary>
    public Host? Host { get; internal set; }

    /// <summary>Live and not yet removed. Destroyed objects read false after the end of their frame.</summary>
    public bool IsAlive => Host != null && !IsRemoved;

    /// <summary>Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }
    internal bool IsRemoved { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.Object._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    internal event Action<SceneObject>? LayerChanged;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        if (Transform.InLayout)
        {
            Host?.Ui.LayoutChanged();
        }

        var before = ActiveInHierarchy;
        _activeSelf = active;
        var after = ActiveInHierarchy;
        if (before != after && Host != null)
        {
            Host.OnActivationChanged(this, after);
        }
    }

    /// <summary>Adds a component. On a live object it goes live at once (OnCreate now if shown).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.OwnerObject != null)
        {
            throw new InvalidOperationException("Component already belongs to an object.");
        }

        component.OwnerObject = this;
        component.OwnerTransform = Transform;
        _components.Add(component);
        if (Transform.InLayout)
        {
            Host?.Ui.ControlsAdded(); // a layout, a canvas, a button or a graphic the kept walk does not know
        }

        Host?.MakeComponentLive(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if ((includeHidden || ActiveInHierarchy) && GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            if (child.Object.GetComponentInChildren<T>(includeHidden) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The object and all below it, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        // one stack instead of an iterator and a copy of the children per object (a scene's build walks
        // trees of hundreds); the same order, and an object's children are taken as the walk moves past it
        var pending = new Stack<SceneObject>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            yield return o;
            var children = o.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                pending.Push(children[i].Object);
            }
        }
    }

    /// <summary>Adds a child object (assembly helper).</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return child;
    }

    public override string ToString() => $"{Name} ({Tag})";
}
