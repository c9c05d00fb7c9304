using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bonecrash.Engine;

/// <summary>
/// Analytics kept on this machine: <see cref="Report"/> buffers an event, <see cref="Flush"/> appends the
/// buffer to "analytics.jsonl" in the data folder, one JSON object a line:
/// {"event":"level_start","params":{"level_name":"LVL1"},"time":"2026-12-22T19:40:01.2500000+00:00"}.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    /// <summary>Events kept while the file cannot be written; the oldest go first beyond this.</summary>
    public const int MaxBuffered = 1000;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // level names stay readable; the file is never embedded in HTML
    };

    private readonly List<Event> _buffer = new();
    private readonly object _writeGate = new(); // one write at a time, in the order the events came
    private Task _writing = Task.CompletedTask;
    private readonly ILog _log;
    private readonly Func<DateTimeOffset> _clock;
    private readonly long _rollAt;
    private bool _failing;
    private long _dropped; // events that went for room, oldest first, since the start

    /// <param name="path">The events file, usually "analytics.jsonl" in the data folder.</param>
    /// <param name="log">Where write failures are reported.</param>
    /// <param name="clock">Time stamp of each report; null uses the local clock.</param>
    /// <param name="rollAt">Size in bytes the file may reach before it becomes "path.1" (two old files are kept).</param>
    public LocalAnalytics(string path, ILog log, Func<DateTimeOffset>? clock = null, long rollAt = RollingFile.DefaultLimit)
    {
        Path = path;
        _rollAt = rollAt;
        _log = log;
        _clock = clock ?? (() => DateTimeOffset.Now);
    }

    public string Path { get; }

    /// <summary>Events reported and not yet written.</summary>
    public int Pending
    {
        get
        {
            lock (_buffer)
            {
                return _buffer.Count;
            }
        }
    }

    /// <summary>Buffers one event; the parameters are copied in their enumeration order.</summary>
    public void Report(string name, IReadOnlyDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var copy = parameters?.ToArray() ?? [];
        lock (_buffer)
        {
            if (_buffer.Count == MaxBuffered)
            {
                _buffer.RemoveAt(0);
                _dropped++;
            }

            _buffer.Add(new Event(name, copy, _clock()));
        }
    }

    /// <summary>The writes <see cref="FlushSoon"/> started, done when the last of them is.</summary>
    public Task Written
    {
        get
        {
            lock (_buffer)
            {
                return _writing;
            }
        }
    }

    /// <summary>
    /// Appends the buffered events on a worker and returns at once: a level's first frame does not
    /// wait for the append and its flush to disk (milliseconds, more on a busy disk). Writes run one
    /// at a time in order, and <see cref="Flush"/> waits for one under way.
    /// </summary>
    public void FlushSoon()
    {
        lock (_buffer)
        {
            if (_buffer.Count > 0)
            {
                _writing = _writing.ContinueWith(_ => Flush(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
        }
    }

    /// <summary>Appends the buffered events to the file before it returns; on failure they stay buffered for the next flush.</summary>
    public void Flush()
    {
        lock (_writeGate)
        {
            WriteBuffered();
        }
    }

    private void WriteBuffered()
    {
        Event[] batch;
        long droppedBefore;
        lock (_buffer)
        {
            if (_buffer.Count == 0)
            {
                return;
            }

            batch = _buffer.ToArray();
            droppedBefore = _dropped;
        }

        var text = new StringBuilder();
        foreach (var e in batch)
        {
            text.Append(ToLine(e)).Append('\n');
        }

        try
        {
            var bytes = new UTF8Encoding(false).GetBytes(text.ToString());
            if (BoundedFile.NotARegularFile(Path) is { } foreign && !Directory.Exists(Path))
            {
                // appending to a FIFO would block the game; events go to a new file instead
                RollingFile.Roll(Path);
                _log.Warn($"{System.IO.Path.GetFileName(Path)} was {foreign}; moved it to {System.IO.Path.GetFileName(RollingFile.OldPath(Path, 1))}");
            }

            var length = new FileInfo(Path) is { Exists: true } info ? info.Length : 0;
            if (length > 0 && length + bytes.Length > _rollAt)
            {
                RollingFile.Roll(Path); // nothing reads old events; two files of them are plenty
            }

            AppendWhole(bytes);

            lock (_buffer)
            {
                // events reported meanwhile into a full buffer pushed the batch's first ones out: only
                // what is left of the batch goes, the newer events stay for the next flush
                var left = batch.Length - (int)Math.Min(_dropped - droppedBefore, batch.Length);
                _buffer.RemoveRange(0, Math.Min(left, _buffer.Count));
            }

            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            // ArgumentOutOfRangeException is how .NET reports a write past the file-size limit
            if (!_failing)
            {
                _failing = true;
                _log.Error($"analytics could not be written to {Path}: {FileSizeLimit.Reason(ex)}");
            }
        }
    }

    // A disk that fills or a size limit reached part-way takes some of the bytes: those are cut off
    // again, so the file never keeps half a line that the next append would run into.
    private void AppendWhole(byte[] bytes)
    {
        // unbuffered, so a failed write leaves nothing behind for the close to try again
        using var fs = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        var before = fs.Seek(0, SeekOrigin.End);
        try
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or ArgumentOutOfRangeException)
        {
            try
            {
                fs.SetLength(before);
            }
            catch (IOException cut)
            {
                _log.Warn($"{System.IO.Path.GetFileName(Path)} keeps part of a line that could not be written: {cut.Message}");
            }

            throw;
        }
    }

    internal static string ToLine(Event e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var (k, v) in e.Parameters)
            {
                w.WriteString(k, v);
            }

            w.WriteEndObject();
            w.WriteString("time", e.Time.ToString("o", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal sealed record Event(string Name, KeyValuePair<string, string>[] Parameters, DateTimeOffset Time);
}
