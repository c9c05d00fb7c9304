using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Bonecrash.Bench;

/// <summary>
/// Names what a thread allocates: the runtime raises an allocation tick about every 100 KB allocated,
/// carrying the type of the object that crossed the mark, so over enough frames the ticks counted per
/// type show where the bytes go. Only ticks raised on the measured thread, while <see cref="Active"/>,
/// are kept (the listener's own thread and the settings writer allocate too).
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1;

    private readonly Dictionary<string, int> _ticks = new();
    private readonly object _lock = new();
    private long _thread = -1;

    /// <summary>Ticks count only while this is on.</summary>
    public volatile bool Active;

    /// <summary>Counts ticks raised on the calling thread from now on.</summary>
    public void MeasureThisThread() => _thread = CurrentOsThread();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource)
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Active || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null || e.Payload == null)
        {
            return;
        }

        if (_thread >= 0 && e.OSThreadId != _thread)
        {
            return;
        }

        var at = e.PayloadNames.IndexOf("TypeName");
        var type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
        lock (_lock)
        {
            _ticks[type] = _ticks.GetValueOrDefault(type) + 1;
        }
    }

    /// <summary>Ticks per allocated type, most first, and clears them.</summary>
    public List<(string Type, int Ticks)> Take()
    {
        lock (_lock)
        {
            var list = _ticks.Select(kv => (kv.Key, kv.Value)).OrderByDescending(x => x.Value).ToList();
            _ticks.Clear();
            return list;
        }
    }

    private static int CurrentOsThread()
    {
        try
        {
            return OperatingSystem.IsLinux() ? GetTid() : -1;
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
        catch (DllNotFoundException)
        {
            return -1;
        }
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
}
