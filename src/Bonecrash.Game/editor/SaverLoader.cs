using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The editor's level store: the savable objects of the scene in the order they registered, rebuilt
/// from LVL.xml when the store starts and written back whole by <see cref="Save"/>.
/// </summary>
public sealed class SaverLoader : Component
{
    /// <summary>The scene in which savable objects register with the store.</summary>
    public const string SceneName = SceneNames.Editor;

    /// <summary>The savable objects of the scene, in registration order.</summary>
    public readonly List<SavableObj> objects = new();

    /// <summary>Finds the template of a stored name; null refuses the name. Defaults to every registered template.</summary>
    public Func<string, Template?>? FindTemplate;

    /// <summary>Makes a live copy of a template for a stored entry. Defaults to a plain clone at the entry's position.</summary>
    public Func<Template, LevelEntry, SceneObject>? CloneTemplate;

    /// <summary>File the store reads and writes; the data folder's LVL.xml unless a scene sets another.</summary>
    public string? FilePath;

    /// <summary>The path in use: <see cref="FilePath"/> or LVL.xml in the host's data folder.</summary>
    public string PathInUse => FilePath ?? Path.Combine(Host.DataDirectory, LevelFile.EditorFileName);

    /// <summary>Entries of the last load or save: what the file holds now, as far as this store knows.</summary>
    public IReadOnlyList<LevelEntry> Stored => _stored;

    private List<LevelEntry> _stored = new();

    // the file was read only up to a bad element: the objects after it are not in the scene
    private bool _readInPart;

    /// <summary>
    /// Copies a file read only in part to "LVL.xml.bad-STAMP" before a save replaces it: the save
    /// (and the next one, over the .bak) would otherwise drop the objects the editor could not read.
    /// </summary>
    private void KeepAside()
    {
        var path = PathInUse;
        try
        {
            if (!File.Exists(path))
            {
                _readInPart = false;
                return;
            }

            var target = DurableFile.AsideName(path);
            File.Copy(path, target);
            _readInPart = false;
            Host.Log.Warn($"the level file was read only in part; it is kept whole as {Path.GetFileName(target)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warn($"the level file read only in part could not be copied aside: {ex.Message}"); // the save's .bak still holds it once
        }
    }

    public override void OnStart() => Load();

    /// <summary>Rebuilds the stored level when its file exists; a missing file rebuilds nothing and says nothing.</summary>
    public void Load()
    {
        var path = PathInUse;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }

        var level = LevelFile.Load(path);
        GenerateScene(level);
        _readInPart = !level.Complete;
    }

    /// <summary>Writes every registered object, in list order, to the level file. False (logged) when the write failed.</summary>
    public bool Save() => SaveEntries(CurrentEntries());

    /// <summary>Writes <paramref name="entries"/> as the level; on success they become <see cref="Stored"/>.</summary>
    public bool SaveEntries(IReadOnlyList<LevelEntry> entries)
    {
        if (_readInPart)
        {
            KeepAside();
        }

        if (!LevelFile.Save(PathInUse, entries, Host.Log))
        {
            return false;
        }

        _stored = entries.ToList();
        Host.Log.Info($"level saved: {entries.Count} objects");
        return true;
    }

    /// <summary>The level as it stands: one entry per registered object.</summary>
    public List<LevelEntry> CurrentEntries()
    {
        var list = new List<LevelEntry>(objects.Count);
        foreach (var o in objects)
        {
            if (!o.Object.IsDestroying)
            {
                list.Add(o.GetElement()); // one deleted this frame leaves the list only at the frame's end
            }
        }

        return list;
    }

    /// <summary>
    /// Whether the level as it stands matches <paramref name="level"/> entry by entry, as
    /// <see cref="LevelEntries.Same"/> compares them, without making the list of <see cref="CurrentEntries"/>:
    /// the editor asks a few times a second whether there is anything to save.
    /// </summary>
    public bool CurrentSameAs(IReadOnlyList<LevelEntry> level)
    {
        var i = 0;
        foreach (var o in objects)
        {
            if (o.Object.IsDestroying)
            {
                continue;
            }

            if (i >= level.Count || !LevelEntries.Same(o.GetElement(), level[i]))
            {
                return false;
            }

            i++;
        }

        return i == level.Count;
    }

    /// <summary>Builds the objects of <paramref name="level"/> into the scene; returns them.</summary>
    public List<SceneObject> GenerateScene(LevelReadResult level)
    {
        var host = Host;
        var find = FindTemplate ?? (name => host.Templates.Contains(name) ? host.Templates.Find(name) : null);
        var clone = CloneTemplate ?? ((t, e) => host.Clone(t, e.Position, 0f));
        var built = LevelFile.Rebuild(host, level, SceneName, find, clone);
        _stored = level.Entries.ToList();
        return built;
    }
}
