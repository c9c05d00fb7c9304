using System.Globalization;

namespace Bonecrash.Engine;

/// <summary>
/// Persistent named 32-bit ints and floats; an absent key reads 0. Keys are case-sensitive.
/// Changes are made durable by the host at the end of the frame that made them.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly SettingsFile? _file;
    private bool _dirty;
    private long _changes;
    private long _stored;

    private StoredSettings(SettingsFile? file) => _file = file;

    /// <summary>Settings that live only as long as this object (tests, tools).</summary>
    public static StoredSettings InMemory() => new(null);

    /// <summary>
    /// Opens the settings file at <paramref name="path"/> (usually "settings.json" in the data folder).
    /// A damaged or foreign file is set aside and reported; the last good copy is used instead.
    /// </summary>
    public static StoredSettings Open(string path, ILog log)
    {
        var file = new SettingsFile(Path.GetFullPath(path), log);
        var settings = new StoredSettings(file);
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

    /// <summary>True once every change up to <paramref name="mark"/> (a <see cref="ChangeMark"/>) is durably stored.</summary>
    public bool IsStored(long mark) => StoredMark >= mark;

    /// <summary>Writes the settings to disk when something changed since the last write.</summary>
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
            if (!_dirty)
            {
                return;
            }

            snapshot = new SettingsData(new Dictionary<string, int>(_ints, StringComparer.Ordinal), new Dictionary<string, float>(_floats, StringComparer.Ordinal));
            mark = _changes;
            _dirty = false;
        }

        var saved = _file.Save(snapshot);
        lock (_gate)
        {
            if (saved && _file.Saves)
            {
                _stored = Math.Max(_stored, mark);
            }
            else
            {
                _dirty = true; // try again at the end of the next frame
            }
        }
    }

    /// <summary>Text of a float that parses back to the same bits under any culture.</summary>
    internal static string FormatFloat(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
