namespace Bonecrash.Engine;

/// <summary>Collects the root objects a scene builder assembles; they go live together once it returns.</summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> _roots = new();

    internal SceneBuilder(Host host) => Host = host;

    public Host Host { get; }
    internal IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject Add(SceneObject root)
    {
        _roots.Add(root);
        return root;
    }
}

/// <summary>Scene catalogue (name → builder), the current scene and loading by name at the next frame start.</summary>
public sealed class Scenes
{
    private readonly Dictionary<string, Action<SceneBuilder>> _builders = new(StringComparer.Ordinal);
    private readonly Host _host;

    internal Scenes(Host host) => _host = host;

    /// <summary>Name of the scene now loaded; empty before the first load.</summary>
    public string Current { get; internal set; } = "";

    /// <summary>Scene that will be loaded at the start of the next frame, or null.</summary>
    public string? Pending { get; private set; }

    public IEnumerable<string> Names => _builders.Keys;

    public void Register(string name, Action<SceneBuilder> builder) => _builders[name] = builder;

    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene load at the next frame start. An unknown name is logged and ignored.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _host.Log.Error($"unknown scene: {name}");
            return false;
        }

        Pending = name;
        return true;
    }

    internal string? TakePending()
    {
        var p = Pending;
        Pending = null;
        return p;
    }

    internal Action<SceneBuilder>? BuilderOf(string name) => _builders.GetValueOrDefault(name);
}
