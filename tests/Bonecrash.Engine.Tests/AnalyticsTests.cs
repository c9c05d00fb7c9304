/*
 * Exercises LocalAnalytics against real files, from buffering through to rolling the file over.
 * Report puts an event in memory, where Pending counts it, and Flush appends the buffered events
 * to the file, one JSON object per line. FlushSoon starts the same write on a worker, with Written
 * as the task to await. The tests share no state: xUnit builds a new instance for each case, so
 * each gets its own temporary folder and its own clock field.
 */
using System.Globalization;
using System.Text.Json;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The milliseconds and the three-hour offset are deliberate parts of the value: a timestamp
    /// written without either would fail the time checks.
    /// </summary>
    private static readonly DateTimeOffset s_start = new(2026, 12, 22, 19, 40, 1, 250, TimeSpan.FromHours(3));

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bonecrash-analytics", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The tests pass a lambda that reads this field, so assigning it changes the time seen by
    /// later calls on an analytics object already built.
    /// </summary>
    private DateTimeOffset _now = s_start;

    public AnalyticsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is gone or still in use raises IOException, which must not turn a passed
        // test into a failed one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Flush_appends_buffered_events_as_json_lines_with_parameters_in_order()
    {
        var path = Path.Combine(_dir, "analytics.jsonl");
        var analytics = new LocalAnalytics(path, new MemoryLog(), () => _now);

        analytics.Report("level_start", new Dictionary<string, string> { ["level_name"] = "LVL1" });
        _now = s_start.AddSeconds(5);
        // Stamped 19:40:06.250 +03:00. The Cyrillic text and quotes test the escaping, and "a"
        // comes last so that sorting the keys would show.
        analytics.Report("level_finish", new Dictionary<string, string> { ["level_name"] = "Уровень \"1\"", ["result"] = "scr-1234", ["a"] = "" });
        Assert.False(File.Exists(path)); // buffered until flushed

        analytics.Flush();
        analytics.Flush(); // nothing new: nothing written twice
        analytics.Report("level_start", new Dictionary<string, string>());
        analytics.Flush();

        var lines = File.ReadAllLines(path);
        // Two lines come from the first flush, none from the second and one from the third.
        Assert.Equal(3, lines.Length);
        Assert.Equal(0, analytics.Pending);

        using var first = JsonDocument.Parse(lines[1]);
        var root = first.RootElement;
        Assert.Equal(["event", "params", "time"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("level_finish", root.GetProperty("event").GetString());
        Assert.Equal(
            [("level_name", "Уровень \"1\""), ("result", "scr-1234"), ("a", "")],
            root.GetProperty("params").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));
        var time = DateTimeOffset.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture);
        Assert.Equal(s_start.AddSeconds(5), time);
        // DateTimeOffset equality compares instants only, so 16:40:06.250 UTC would pass the check
        // above; the offset needs its own.
        Assert.Equal(TimeSpan.FromHours(3), time.Offset);
        Assert.Contains("Уровень", lines[1], StringComparison.Ordinal); // readable, not \u-escaped

        using var last = JsonDocument.Parse(lines[2]);
        Assert.Empty(last.RootElement.GetProperty("params").EnumerateObject());
    }

    [Fact]
    public async Task Writes_started_on_a_worker_keep_the_events_in_order_and_a_flush_waits_for_them()
    {
        var path = Path.Combine(_dir, "analytics.jsonl");
        var analytics = new LocalAnalytics(path, new MemoryLog(), () => _now);

        for (var i = 0; i < 40; i++)
        {
            analytics.Report("e" + i.ToString(CultureInfo.InvariantCulture), new Dictionary<string, string>());
            // True for 0, 3, 6 up to 39, so worker writes overlap later reports, and one is
            // requested right before the final Flush.
            if (i % 3 == 0)
            {
                analytics.FlushSoon();
            }
        }

        analytics.Flush(); // as the game quits: every event is on disk when it returns
        var names = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "e" + i.ToString(CultureInfo.InvariantCulture)), names);

        // The time limit makes a worker write that never ends fail the test instead of hanging the
        // run.
        await analytics.Written.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(40, File.ReadAllLines(path).Length); // the later worker writes found nothing left to write twice
        Assert.Equal(0, analytics.Pending);
    }

    [Fact]
    public void Events_survive_a_failed_flush_and_go_out_with_the_next()
    {
        // The folder is left uncreated, so opening the file fails and the event has to stay
        // pending.
        var folder = Path.Combine(_dir, "not-yet");
        var path = Path.Combine(folder, "analytics.jsonl");
        var log = new MemoryLog();
        var analytics = new LocalAnalytics(path, log, () => _now);

        analytics.Report("level_start", new Dictionary<string, string> { ["level_name"] = "LVL2" });
        analytics.Flush();
        analytics.Flush();
        Assert.Single(log.LinesOf("error")); // reported once, not once per attempt
        Assert.Equal(1, analytics.Pending);

        Directory.CreateDirectory(folder);
        analytics.Flush();
        Assert.Contains("\"LVL2\"", Assert.Single(File.ReadAllLines(path)), StringComparison.Ordinal);
        Assert.Equal(0, analytics.Pending);
    }

    [Fact]
    public void Events_reported_into_a_full_buffer_while_it_is_written_are_kept_for_the_next_flush()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // a FIFO
        }

        // the buffer fills while the folder is missing
        var folder = Path.Combine(_dir, "not-yet");
        var path = Path.Combine(folder, "analytics.jsonl");
        var log = new ReportingLog();
        var analytics = new LocalAnalytics(path, log, () => _now);
        // Fills the buffer exactly to its limit, so any event added before these leave it would be
        // one too many.
        for (var i = 0; i < LocalAnalytics.MaxBuffered; i++)
        {
            analytics.Report("old", new Dictionary<string, string> { ["n"] = i.ToString(CultureInfo.InvariantCulture) });
        }

        analytics.Flush();
        Assert.Equal(LocalAnalytics.MaxBuffered, analytics.Pending);

        // a FIFO in the file's place is moved aside with a warning, between taking the batch and
        // writing it: three events come in right then, as from the frame thread
        Directory.CreateDirectory(folder);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [path]))
        {
            // The FIFO must exist before the flush looks at the path.
            mk.WaitForExit();
        }

        log.OnWarn = () =>
        {
            // Cleared first, so a further warning, even one raised by the reports below, cannot
            // add the three events again.
            log.OnWarn = null;
            for (var i = 0; i < 3; i++)
            {
                analytics.Report("new", new Dictionary<string, string> { ["n"] = i.ToString(CultureInfo.InvariantCulture) });
            }
        };
        analytics.Flush();
        // Picks up the three events that arrived during the flush before it.
        analytics.Flush();

        var names = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal([.. Enumerable.Repeat("old", LocalAnalytics.MaxBuffered), "new", "new", "new"], names);
        Assert.Equal(0, analytics.Pending);
    }

    /// <summary>A log that can run something when a warning comes, so a test acts at that point of a write.</summary>
    private sealed class ReportingLog : ILog
    {
        public Action? OnWarn { get; set; }

        public void Info(string message)
        {
        }

        /// <summary>
        /// Runs the callback synchronously on the thread that logs, so its reports land inside the
        /// Flush call that warned.
        /// </summary>
        public void Warn(string message) => OnWarn?.Invoke();

        public void Error(string message)
        {
        }
    }

    [Fact]
    public void The_events_file_rolls_over_while_running_and_keeps_two_old_files()
    {
        var path = Path.Combine(_dir, "analytics.jsonl");
        // Each line takes over 40 bytes, so 200 of them exceed 8000, more than three files of 2048
        // (6144) can hold; the oldest events must be dropped.
        const int rollAt = 2048;
        var analytics = new LocalAnalytics(path, new MemoryLog(), () => _now, rollAt);
        for (var n = 0; n < 200; n++)
        {
            analytics.Report("level_start", new Dictionary<string, string> { ["n"] = n.ToString(CultureInfo.InvariantCulture) });
            // Flushing after each event gives the size limit a chance to act between single lines
            // rather than on one large batch.
            analytics.Flush();
        }

        // Sorted because GetFiles promises no order.
        Assert.Equal(["analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(Directory.GetFiles(_dir), f => Assert.InRange(new FileInfo(f).Length, 1, rollAt));
        // The newest event must be in the file without a suffix, whichever write caused the last
        // roll.
        var last = File.ReadAllLines(path)[^1];
        using var doc = JsonDocument.Parse(last);
        Assert.Equal("199", doc.RootElement.GetProperty("params").GetProperty("n").GetString());
    }
}
