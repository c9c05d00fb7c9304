using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bonecrash.Desktop;

/// <summary>One frame as --frame-stats measures it, in milliseconds and bytes allocated on the game's thread.</summary>
public readonly record struct FrameSample(double IntervalMs, double UpdateMs, double PaintMs, double PresentMs, long AllocBytes);

/// <summary>
/// Measures every frame of a run (interval between frames, host update, painting, present,
/// bytes allocated) and writes them as CSV. Samples are kept in a preallocated block and written
/// between frames when it fills, so measuring does not itself allocate inside a measured frame.
/// </summary>
public sealed class FrameStats : IDisposable
{
    public const string Header = "interval_ms,update_ms,paint_ms,present_ms,alloc_bytes";

    private const int BlockSize = 4096;

    private readonly StreamWriter _csv;
    private readonly FrameSample[] _block = new FrameSample[BlockSize];
    private readonly List<double> _intervals = new(BlockSize);
    private readonly StringBuilder _line = new(64);
    private int _inBlock;
    private long _lastEnd;
    private long _frameStart;
    private long _mark;
    private long _allocStart;
    private double _update;
    private double _paint;
    private bool _disposed;
    private long _firstFrameEnd;

    private FrameStats(StreamWriter csv)
    {
        _csv = csv;
        _csv.WriteLine(Header);
        _lastEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>Creates (or replaces) <paramref name="path"/>, making its folder when needed.</summary>
    public static FrameStats Create(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }

        return new FrameStats(new StreamWriter(full, append: false, new UTF8Encoding(false)));
    }

    /// <summary>Frames measured so far.</summary>
    public int Count => _intervals.Count;

    /// <summary>Call first thing in a frame.</summary>
    public void BeginFrame()
    {
        if (_inBlock == BlockSize)
        {
            WriteBlock(); // between frames, outside what is measured
        }

        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
        _mark = _frameStart;
        _update = _paint = 0;
    }

    /// <summary>Call when the host's frame has run.</summary>
    public void UpdateDone() => _update = Lap();

    /// <summary>Call when the draw list has been painted (before the present).</summary>
    public void PaintDone() => _paint = Lap();

    /// <summary>Call when the frame is over: after the present in a window (<paramref name="presented"/>), after the update headless.</summary>
    public void EndFrame(bool presented)
    {
        var now = Stopwatch.GetTimestamp();
        var present = presented ? Ms(_mark, now) : 0;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        var interval = Ms(_lastEnd, now);
        _lastEnd = now;
        _block[_inBlock++] = new FrameSample(interval, _update, _paint, present, alloc);
        _intervals.Add(interval); // after the allocation count: its rare growth is not the frame's
        if (_intervals.Count == 1)
        {
            FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _firstFrameEnd = now;
        }

    }

    /// <summary>p50 and p99 of the frame interval so far, in milliseconds (nearest rank).</summary>
    public (double P50, double P99) IntervalPercentiles()
    {
        var sorted = _intervals.ToArray();
        Array.Sort(sorted);
        return (Percentile(sorted, 0.50), Percentile(sorted, 0.99));
    }

    /// <summary>Milliseconds from the process start to the end of the first frame; null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>The line printed at exit.</summary>
    public string Summary()
    {
        var (p50, p99) = IntervalPercentiles();
        // The process start is known to the kernel's 10 ms tick only; the first frame's end on the
        // monotonic clock lets whoever started the process measure from its own clock instead.
        var first = FirstFrameMs is { } ms
            ? string.Create(CultureInfo.InvariantCulture, $", first frame done {ms:0} ms after the process started (at {MonotonicNs(_firstFrameEnd)} ns on the monotonic clock)")
            : "";
        return string.Create(CultureInfo.InvariantCulture, $"frame interval over {Count} frames: p50 {p50:0.00} ms, p99 {p99:0.00} ms{first}");
    }

    /// <summary>Nearest-rank percentile of an ascending array; 0 when it is empty.</summary>
    public static double Percentile(double[] ascending, double fraction)
    {
        if (ascending.Length == 0)
        {
            return 0;
        }

        var rank = (int)Math.Ceiling(fraction * ascending.Length);
        return ascending[Math.Clamp(rank, 1, ascending.Length) - 1];
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        WriteBlock();
        _csv.Dispose();
    }

    private double Lap()
    {
        var now = Stopwatch.GetTimestamp();
        var ms = Ms(_mark, now);
        _mark = now;
        return ms;
    }

    private void WriteBlock()
    {
        for (var i = 0; i < _inBlock; i++)
        {
            var s = _block[i];
            _line.Clear();
            _line.Append(CultureInfo.InvariantCulture, $"{s.IntervalMs:0.###},{s.UpdateMs:0.###},{s.PaintMs:0.###},{s.PresentMs:0.###},{s.AllocBytes}");
            _csv.WriteLine(_line);
        }

        _inBlock = 0;
        _csv.Flush();
    }

    /// <summary>A <see cref="Stopwatch"/> timestamp in nanoseconds of the system's monotonic clock, which every process reads alike.</summary>
    public static long MonotonicNs(long timestamp) => (long)((Int128)timestamp * 1_000_000_000 / Stopwatch.Frequency);

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
