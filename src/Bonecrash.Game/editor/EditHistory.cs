namespace Bonecrash.Game;

/// <summary>
/// Undo and redo of the editor's level as whole snapshots of its entries. A change is opened with
/// <see cref="Begin"/> (the state before it) and closed with <see cref="Commit"/>; the closing compare
/// waits two frames, so objects placed or destroyed by the change have joined or left the store.
/// </summary>
public sealed class EditHistory
{
    /// <summary>Steps kept in each direction.</summary>
    public const int Depth = 200;

    private readonly Func<List<LevelEntry>> _capture;
    private readonly Action<List<LevelEntry>> _restore;
    private readonly List<List<LevelEntry>> _undo = new();
    private readonly List<List<LevelEntry>> _redo = new();
    private List<LevelEntry>? _before;
    private int _commitIn = -1;

    private readonly Func<IReadOnlyList<LevelEntry>, bool>? _sameAsNow;

    /// <param name="capture">The level as it stands, as a new list the history may keep.</param>
    /// <param name="restore">Puts a kept state back.</param>
    /// <param name="sameAsNow">Whether the level as it stands matches a kept state, without capturing it; null compares against a capture.</param>
    public EditHistory(Func<List<LevelEntry>> capture, Action<List<LevelEntry>> restore, Func<IReadOnlyList<LevelEntry>, bool>? sameAsNow = null)
    {
        _capture = capture;
        _restore = restore;
        _sameAsNow = sameAsNow;
    }

    /// <summary>Changes opened so far: each one keeps the level as it was before it, its undo step if it changes anything.</summary>
    public long Begun { get; private set; }

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>A change is open or waiting to be compared.</summary>
    public bool Busy => _before != null;

    /// <summary>Remembers the level before a change; a change already open keeps its earlier start.</summary>
    public void Begin()
    {
        if (_before == null)
        {
            _before = _capture();
            _commitIn = -1;
            Begun++;
        }
    }

    /// <summary>Closes the open change; it becomes one undo step if the level differs from before it.</summary>
    public void Commit()
    {
        if (_before != null)
        {
            _commitIn = 2;
        }
    }

    /// <summary>Runs the waiting compare; called once per frame.</summary>
    public void Update()
    {
        if (_commitIn < 0 || --_commitIn > 0)
        {
            return;
        }

        _commitIn = -1;
        var before = _before!;
        _before = null;
        if (!(_sameAsNow?.Invoke(before) ?? LevelEntries.Same(before, _capture())))
        {
            Push(_undo, before);
            _redo.Clear();
        }
    }

    public bool Undo() => Swap(_undo, _redo);

    public bool Redo() => Swap(_redo, _undo);

    private bool Swap(List<List<LevelEntry>> from, List<List<LevelEntry>> to)
    {
        if (from.Count == 0 || _before != null)
        {
            return false;
        }

        var state = from[^1];
        from.RemoveAt(from.Count - 1);
        Push(to, _capture());
        _restore(state);
        return true;
    }

    private static void Push(List<List<LevelEntry>> stack, List<LevelEntry> state)
    {
        stack.Add(state);
        if (stack.Count > Depth)
        {
            stack.RemoveAt(0);
        }
    }
}

/// <summary>Comparing levels the way a player sees them: same kinds, places and turns, give or take float noise.</summary>
public static class LevelEntries
{
    public static bool Same(IReadOnlyList<LevelEntry> a, IReadOnlyList<LevelEntry> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!Same(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>One object of each level: the same kind, place and turn.</summary>
    public static bool Same(in LevelEntry a, in LevelEntry b) =>
        a.Name == b.Name
        && !(System.Numerics.Vector3.Distance(a.Position, b.Position) > 1e-4f)
        && !(AngleGap(a.Rotation.Z, b.Rotation.Z) > 1e-3f);

    private static float AngleGap(float x, float y)
    {
        var d = MathF.Abs(Engine.Transform.NormalizeAngle(x) - Engine.Transform.NormalizeAngle(y));
        return Math.Min(d, 360f - d);
    }
}
