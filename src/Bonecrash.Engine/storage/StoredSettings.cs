using System.Globalization;

namespace Bonecrash.Engine;

/// <summary>
/// Persistent named 32-bit ints and floats; an absent key reads 0. Keys are case-sensitive.
/// At the end of the frame that made them the host hands changes to a worker thread that makes them
/// durable (<see cref="IsStored"/> says when); quitting waits for every write.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly SettingsFile? _file;
    private readonly ILog? _log;
    private readonly Writer _writer;
    private SettingsData? _queued;

    // Snapshots not in use (two at most: one being written, one queued), so a frame that changes a setting allocates nothing.
    private readonly Stack<SettingsData> _freeSnapshots = new();
    private long _queuedMark;
    private bool _writerRunning;
    private bool _dirty;
    private bool _lastWriteFailed;
    private long _changes;
    private long _stored;

    private StoredSettings(SettingsFile? file, ILog? log)
    {
        _file = file;
        _log = log;
        _writer = new Writer(this);
    }

    /// <summary>Settings that live only as long as this object (tests, tools).</summary>
    public static StoredSettings InMemory() => new(null, null);

    /// <summary>
    /// Opens the settings file at <paramref name="path"/> (usually "settings.json" in the data folder).
    /// A damaged or foreign file is set aside and reported; the last good copy is used instead.
    /// </summary>
    public static StoredSettings Open(string path, ILog log)
    {
        var file = new SettingsFile(Path.GetFullPath(path), log);
        var settings = new StoredSettings(file, log);
        var loaded = file.Load();
        if (loaded.Data is { } data)
        {
            foreach (var (k, v) in data.Ints)
            {
                settings._ints[k] = v;
            }

            foreach (var (k, v) in data.Floats)
            {
                settings._floats[k] = v;
            }
        }

        // A state recovered from the backup is written back at once, so the main file is whole again.
        settings._dirty = loaded.NeedsRewrite;

        // Room for new keys (a level's first best score, stored in flight) and both snapshots made now,
        // with room to spare, so the first changes in play allocate nothing either.
        settings._ints.EnsureCapacity(settings._ints.Count * 2 + 32);
        settings._floats.EnsureCapacity(settings._floats.Count * 2 + 32);
        for (var i = 0; i < 2; i++)
        {
            settings._freeSnapshots.Push(new SettingsData(
                new Dictionary<string, int>(settings._ints.Count * 2 + 32, StringComparer.Ordinal),
                new Dictionary<string, float>(settings._floats.Count * 2 + 32, StringComparer.Ordinal)));
        }

        return settings;
    }

    /// <summary>Full path of the backing file, or null for in-memory settings.</summary>
    public string? FilePath => _file?.Path;

    public int GetInt(string key)
    {
        lock (_gate)
        {
            return _ints.GetValueOrDefault(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_ints.TryGetValue(key, out var old) || old != value)
            {
                _ints[key] = value;
                _dirty = true;
                _changes++;
            }
        }
    }

    public float GetFloat(string key)
    {
        lock (_gate)
        {
            return _floats.GetValueOrDefault(key);
        }
    }

    /// <summary>The stored float under <paramref name="key"/>, or <paramref name="unset"/> while none is stored.</summary>
    public float GetFloat(string key, float unset)
    {
        lock (_gate)
        {
            return _floats.TryGetValue(key, out var value) ? value : unset;
        }
    }

    /// <summary>Stores <paramref name="value"/> bit for bit (-0 and subnormals included; NaN and infinities are kept as such).</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_floats.TryGetValue(key, out var old) || BitConverter.SingleToInt32Bits(old) != BitConverter.SingleToInt32Bits(value))
            {
                _floats[key] = value;
                _dirty = true;
                _changes++;
            }
        }
    }

    /// <summary>
    /// Mark of every change made so far: the count of changed values. A caller that must not report
    /// something before it is on disk takes this mark after its change and waits for <see cref="IsStored"/>.
    /// </summary>
    public long ChangeMark
    {
        get
        {
            lock (_gate)
            {
                return _changes;
            }
        }
    }

    /// <summary>The <see cref="ChangeMark"/> held by the last completed durable write (a write made on any thread).</summary>
    public long StoredMark
    {
        get
        {
            lock (_gate)
            {
                return _stored;
            }
        }
    }

    /// <summary>
    /// True while the last write failed (a full or read-only disk, or a session whose file could not be
    /// read and so saves nothing); false again once a write succeeds. What the player sees as stored can say so.
    /// </summary>
    public bool WritesFailing
    {
        get
        {
            lock (_gate)
            {
                return _lastWriteFailed;
            }
        }
    }

    /// <summary>True once every change up to <paramref name="mark"/> (a <see cref="ChangeMark"/>) is durably stored.</summary>
    public bool IsStored(long mark) => StoredMark >= mark;

    /// <summary>
    /// Waits until every change up to <paramref name="mark"/> is durably stored, writing it on this
    /// thread when no write holding it is under way. False when the disk refused it or the time ran out.
    /// </summary>
    public bool WaitStored(long mark, TimeSpan timeout)
    {
        if (IsStored(mark))
        {
            return true;
        }

        if (!WaitForWriter(timeout))
        {
            return false;
        }

        Flush();
        return IsStored(mark);
    }

    /// <summary>
    /// Hands the changes made since the last write to a worker thread that writes them durably, so no
    /// frame waits on the disk. Snapshots that pile up while a write is under way are coalesced: only
    /// the newest is written. <see cref="IsStored"/> turns true when the write holding a change completes.
    /// </summary>
    internal void BeginFlush()
    {
        if (_file == null)
        {
            Flush();
            return;
        }

        lock (_gate)
        {
            if (!_dirty)
            {
                return;
            }

            _queued = Snapshot(refillQueued: true);
            _queuedMark = _changes;
            _dirty = false;
            if (_writerRunning)
            {
                return; // the running writer takes the newest snapshot when its write is done
            }

            _writerRunning = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(_writer, preferLocal: false);
    }

    /// <summary>Writes the settings to disk now when something changed since the last write, after any write under way.</summary>
    internal void Flush()
    {
        if (_file == null)
        {
            lock (_gate)
            {
                _dirty = false;
                _stored = _changes;
            }

            return;
        }

        SettingsData snapshot;
        long mark;
        lock (_gate)
        {
            while (_writerRunning)
            {
                Monitor.Wait(_gate);
            }

            if (!_dirty)
            {
                return;
            }

            snapshot = Snapshot(refillQueued: false);
            mark = _changes;
            _dirty = false;
        }

        Save(snapshot, mark);
    }

    /// <summary>
    /// The quit's flush: <see cref="Flush"/>, then a look at the file itself. One that something else
    /// damaged while the game ran (cut off, zeroed, overwritten with foreign bytes) would be set aside
    /// at the next start and the older backup used, losing what was stored since; it is set aside now
    /// and the game's settings are written again. A settings file put in its place, even one with a
    /// bad value, is left alone.
    /// </summary>
    internal void FlushForQuit()
    {
        Flush();
        if (_file == null)
        {
            return;
        }

        lock (_gate)
        {
            if (_dirty || _writerRunning)
            {
                return; // the disk refused the flush: nothing newer to compare with
            }
        }

        if (_file.SetAsideIfDamaged())
        {
            lock (_gate)
            {
                _dirty = true;
            }

            Flush();
        }
    }

    /// <summary>Runs on the worker before each background write (tests hold writes with it).</summary>
    internal Action? BeforeBackgroundWrite { get; set; }

    private bool WaitForWriter(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_writerRunning)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left)))
                {
                    return !_writerRunning;
                }
            }
        }

        return true;
    }

    // Under the gate. For the writer, the queued snapshot it has not taken yet is refilled in place
    // (the newest wins anyway); otherwise a free one is filled.
    private SettingsData Snapshot(bool refillQueued)
    {
        var snapshot = (refillQueued ? _queued : null) ?? (_freeSnapshots.TryPop(out var free)
            ? free
            : new SettingsData(new Dictionary<string, int>(StringComparer.Ordinal), new Dictionary<string, float>(StringComparer.Ordinal)));
        var ints = (Dictionary<string, int>)snapshot.Ints;
        var floats = (Dictionary<string, float>)snapshot.Floats;
        ints.Clear();
        floats.Clear();
        foreach (var (k, v) in _ints)
        {
            ints[k] = v;
        }

        foreach (var (k, v) in _floats)
        {
            floats[k] = v;
        }

        return snapshot;
    }

    private void Save(SettingsData snapshot, long mark)
    {
        var saved = false;
        try
        {
            saved = _file!.Save(snapshot) && _file.Saves;
        }
        finally
        {
            lock (_gate)
            {
                _lastWriteFailed = !saved;
                if (saved)
                {
                    _stored = Math.Max(_stored, mark);
                }
                else if (_queued == null)
                {
                    _dirty = true; // try again at the end of the next frame
                }

                _freeSnapshots.Push(snapshot);
            }
        }
    }

    // The worker: writes queued snapshots until none is left, then lets waiters go.
    private void WriteQueued()
    {
        while (true)
        {
            SettingsData snapshot;
            long mark;
            lock (_gate)
            {
                if (_queued == null)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                snapshot = _queued;
                mark = _queuedMark;
                _queued = null;
            }

            try
            {
                BeforeBackgroundWrite?.Invoke();
                Save(snapshot, mark);
            }
            catch (Exception ex)
            {
                // nothing may escape a pool thread; the change stays unstored and is tried again
                _log?.Error($"settings could not be saved: {ex}");
            }
        }
    }

    private sealed class Writer(StoredSettings settings) : IThreadPoolWorkItem
    {
        public void Execute() => settings.WriteQueued();
    }

    /// <summary>Text of a float that parses back to the same bits under any culture.</summary>
    internal static string FormatFloat(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
