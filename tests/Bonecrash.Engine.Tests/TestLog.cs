/*
 * Collects log messages in memory and builds hosts that report to such a log. The long Create
 * makes a new TestLog, passes it to the Host through HostOptions and hands it back, so a test can
 * run the host and then search the lines; the short one discards it.
 */
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Keeps log lines in memory so tests can check what was reported.</summary>
public sealed class TestLog : ILog
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy made under the lock, so a caller can enumerate it while other threads
            // go on logging.
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    public void Info(string message) => Add("info", message);
    public void Warn(string message) => Add("warn", message);
    public void Error(string message) => Add("error", message);

    /// <summary>
    /// Searches the stored form, level prefix included, so "warn: " matches any warning; case
    /// matters.
    /// </summary>
    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    private void Add(string level, string message)
    {
        lock (_lines)
        {
            _lines.Add($"{level}: {message}");
        }
    }
}

/// <summary>A headless host on a temporary data folder with in-memory settings.</summary>
public static class TestHosts
{
    public static Host Create(out TestLog log, IInputSource? input = null, int seed = 1)
    {
        log = new TestLog();
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-tests", Guid.NewGuid().ToString("N"));
        return new Host(new HostOptions
        {
            DataDirectory = dir,
            InMemorySettings = true,
            Log = log,
            Input = input,
            Seed = seed,
        });
    }

    public static Host Create(IInputSource? input = null) => Create(out _, input);
}
