using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>A named recipe that builds a fresh, not yet live object tree every time it is cloned.</summary>
public sealed class Template
{
    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Func<SceneObject> Build { get; }

    public override string ToString() => Name;
}

/// <summary>Templates by name. Names are what level files store.</summary>
public sealed class Templates
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);
    private readonly Host _host;

    internal Templates(Host host) => _host = host;

    public IEnumerable<string> Names => _byName.Keys;

    public Template Register(Template template)
    {
        _byName[template.Name] = template;
        return template;
    }

    public Template Register(string name, Func<SceneObject> build) => Register(new Template(name, build));

    /// <summary>The template of that name, or null (logged) when there is none.</summary>
    public Template? Find(string name)
    {
        if (_byName.TryGetValue(name, out var t))
        {
            return t;
        }

        _host.Log.Warn($"unknown template: {name}");
        return null;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);
}

public sealed partial class Host
{
    /// <summary>Builds the template and makes it live at once at a world position and z angle (degrees).</summary>
    public SceneObject Clone(Template template, Vector3 position, float angleDegrees = 0f)
    {
        var root = template.Build();
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0, 0, angleDegrees);
        MakeLive(root);
        return root;
    }

    /// <summary>Builds the template as a child of <paramref name="parent"/>, keeping the template's local pose.</summary>
    public SceneObject CloneAsChild(Template template, Transform parent)
    {
        var root = template.Build();
        root.Transform.SetParent(parent, keepWorldPose: false);
        MakeLive(root);
        return root;
    }
}
