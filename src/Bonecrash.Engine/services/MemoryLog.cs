namespace Bonecrash.Engine;

/// <summary>A log that keeps its lines in memory ("info: text", "warn: text", "error: text"), for tests and tools.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();

    /// <summary>A copy of the lines so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Info(string message) => Add("info", message);
    public void Warn(string message) => Add("warn", message);
    public void Error(string message) => Add("error", message);

    /// <summary>True when some line contains <paramref name="text"/> (ordinal, case-sensitive).</summary>
    public bool Contains(string text)
    {
        lock (_lines)
        {
            return _lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Lines of one level ("info", "warn" or "error"), without the prefix.</summary>
    public IReadOnlyList<string> LinesOf(string level)
    {
        var prefix = level + ": ";
        lock (_lines)
        {
            return _lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]).ToArray();
        }
    }

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    private void Add(string level, string message)
    {
        lock (_lines)
        {
            _lines.Add($"{level}: {LogText.Clean(message)}");
        }
    }
}
