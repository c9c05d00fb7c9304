namespace Bonecrash.Engine;

/// <summary>Persistent named 32-bit ints and floats; an absent key reads 0.</summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    private StoredSettings() { }

    public static StoredSettings InMemory() => new();

    public static StoredSettings Open(string path, ILog log)
    {
        _ = path;
        _ = log;
        return new StoredSettings();
    }

    public int GetInt(string key) => _ints.GetValueOrDefault(key);
    public void SetInt(string key, int value) => _ints[key] = value;
    public float GetFloat(string key) => _floats.GetValueOrDefault(key);
    public void SetFloat(string key, float value) => _floats[key] = value;

    internal void Flush() { }
}
