/*
 * Exercises the engine's logs: FileLog, which writes stamped lines to a file and rolls it by size,
 * MemoryLog, which keeps lines in a list, and LogText.Clean, which tidies and shortens message
 * text. Each test gets its own folder, made in the constructor and deleted in Dispose. Tests that
 * read a log file back write it inside a using block first, so the log is closed before the
 * reading starts. Rolled files move from the plain name to .1 and then to .2.
 */
using System.Text.RegularExpressions;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public sealed partial class LogTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so each one gets a fresh GUID and cases do not
    /// meet each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bonecrash-log", Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Level names are padded to five characters, so INFO and WARN carry a trailing space. The
    /// pattern is anchored at both ends, which makes a line torn or mixed by two threads fail to
    /// match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO |WARN |ERROR) t(\d+) n(\d+)$")]
    private static partial Regex LinePattern();

    [Fact]
    public void Lines_from_many_threads_arrive_whole_with_time_and_level()
    {
        var path = Path.Combine(_dir, "bonecrash.log");
        using (var log = new FileLog(path, echoToConsole: false))
        {
            Assert.True(log.WritesToFile);
            Parallel.For(0, 8, t =>
            {
                for (var n = 0; n < 250; n++)
                {
                    switch (n % 3)
                    {
                        case 0: log.Info($"t{t} n{n}"); break;
                        case 1: log.Warn($"t{t} n{n}"); break;
                        default: log.Error($"t{t} n{n}"); break;
                    }
                }
            });
        }

        var lines = File.ReadAllLines(path);
        // Eight workers times 250 messages. Together with the set below, which takes each pair of
        // worker and number once, this rules out lost and doubled lines.
        Assert.Equal(2000, lines.Length);
        var seen = new HashSet<string>();
        foreach (var line in lines)
        {
            var m = LinePattern().Match(line);
            Assert.True(m.Success, line);
            var expectedLevel = (int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) % 3) switch { 0 => "INFO ", 1 => "WARN ", _ => "ERROR" };
            Assert.Equal(expectedLevel, m.Groups[1].Value);
            Assert.True(seen.Add(m.Groups[2].Value + "/" + m.Groups[3].Value));
        }
    }

    [Fact]
    public void A_log_appends_across_sessions_and_indents_continuation_lines()
    {
        var path = Path.Combine(_dir, "bonecrash.log");
        using (var first = new FileLog(path, echoToConsole: false))
        {
            first.Info("first session");
        }

        using (var second = new FileLog(path, echoToConsole: false))
        {
            // One message with both kinds of line break becomes three lines: the first carries
            // time and level, the other two get four spaces, and the \r must not survive.
            second.Error("failed:\nat Frame()\r\nat Main()");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("INFO  first session", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("ERROR failed:", lines[1], StringComparison.Ordinal);
        Assert.Equal(["    at Frame()", "    at Main()"], lines[2..]);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_falls_back_to_the_console_without_throwing()
    {
        var path = Path.Combine(_dir, "is-a-folder");
        Directory.CreateDirectory(path);
        using var log = new FileLog(path, echoToConsole: false);

        Assert.False(log.WritesToFile);
        log.Info("still fine");
        log.Error("still fine");
    }

    [Fact]
    public void Memory_log_keeps_lines_with_their_level()
    {
        var log = new MemoryLog();
        log.Info("scene loaded: MainMenu");
        log.Error("boom");

        Assert.Equal(["info: scene loaded: MainMenu", "error: boom"], log.Lines);
        Assert.True(log.Contains("MainMenu"));
        Assert.False(log.Contains("mainmenu"));
        Assert.Equal(["boom"], log.LinesOf("error"));
    }

    /// <summary>
    /// A control character becomes one ?, so three NULs give three. Line breaks are the exception:
    /// \r\n and a lone \r both turn into \n. The direction override U+202E is replaced too, while
    /// Cyrillic letters and emoji pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("status \u001b]0;owned\u0007 \u001b[2J done", "status ?]0;owned? ?[2J done")]
    [InlineData("nul\0\0\0bytes", "nul???bytes")]
    [InlineData("c1 \u009b31m red", "c1 ?31m red")]
    [InlineData("name \u202Egnp.exe", "name ?gnp.exe")]
    [InlineData("tab\there", "tab?here")]
    [InlineData("two\r\nlines\rstay", "two\nlines\nstay")]
    [InlineData("Привет, 🦴", "Привет, 🦴")]
    public void Outside_text_loses_its_control_characters_before_it_is_logged(string message, string logged)
    {
        Assert.Equal(logged, LogText.Clean(message));

        var path = Path.Combine(_dir, "bonecrash.log");
        using (var log = new FileLog(path, echoToConsole: false))
        {
            // FileLog is given the raw message, so it has to do the cleaning itself on the way to
            // the file.
            log.Warn(message);
        }

        Assert.DoesNotContain(File.ReadAllText(path).TrimEnd('\n'), ch => char.IsControl(ch) && ch != '\n');
    }

    [Fact]
    public void A_huge_message_is_cut_to_a_readable_line_that_says_how_much_was_left_out()
    {
        var name = new string('x', 1_000_000);
        var cleaned = LogText.Clean($"unknown template '{name}'");
        Assert.True(cleaned.Length < LogText.MaxLineChars + 64, cleaned.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.StartsWith("unknown template 'xxx", cleaned, StringComparison.Ordinal);
        // 19 is the length of the text around the name, 18 characters before it and the closing
        // quote, so the count covers the whole message and not just the name.
        Assert.EndsWith($"[{1_000_000 + 19 - LogText.MaxLineChars} more characters]", cleaned, StringComparison.Ordinal);

        // 1000 lines of 900 characters: here the limit on the whole message cuts the text, not
        // only the limit on a line.
        var many = LogText.Clean(string.Join("\n", Enumerable.Repeat(new string('y', 900), 1000)));
        Assert.True(many.Length < LogText.MaxMessageChars + 1024);
        Assert.EndsWith("more characters]", many, StringComparison.Ordinal);

        // The first emoji takes two chars and begins at the last place the limit allows, so a
        // plain cut there would split its surrogate pair.
        var pair = LogText.Clean(new string('a', LogText.MaxLineChars - 1) + "🦴🦴");
        Assert.False(char.IsHighSurrogate(pair[LogText.MaxLineChars - 2]) && !char.IsLowSurrogate(pair[LogText.MaxLineChars - 1]));
        Assert.DoesNotContain('\uFFFD', pair);
    }

    [Fact]
    public void The_log_rolls_while_running_and_keeps_two_old_files()
    {
        var path = Path.Combine(_dir, "bonecrash.log");
        const int rollAt = 4096;
        using (var log = new FileLog(path, echoToConsole: false, rollAt: rollAt))
        {
            // A line takes some 55 bytes, so 400 of them come to about 22,000, more than three
            // files of 4096 can hold. The oldest lines are dropped, which is why the kept numbers
            // need not begin at 0.
            for (var n = 0; n < 400; n++)
            {
                log.Info($"line {n:D4} of the session");
            }
        }

        Assert.Equal(["bonecrash.log", "bonecrash.log.1", "bonecrash.log.2"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var files = new[] { path + ".2", path + ".1", path };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, rollAt + 100));
        // Split on spaces, a line reads date, time, level, "line", number, so the number is at
        // index 4. Dropping empty entries deals with the padding after INFO.
        var numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[4], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(399, numbers[^1]); // the newest line is in the current file
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers); // nothing lost or reordered within the kept files
    }

    [Fact]
    public void A_large_log_from_an_earlier_session_rolls_at_start_up()
    {
        var path = Path.Combine(_dir, "bonecrash.log");
        File.WriteAllText(path, new string('o', 5000) + "\n");
        File.WriteAllText(path + ".1", "older\n");
        using (var log = new FileLog(path, echoToConsole: false, rollAt: 4096))
        {
            log.Info("fresh");
        }

        Assert.EndsWith("fresh", Assert.Single(File.ReadAllLines(path)), StringComparison.Ordinal);
        // 5000 letters and a line feed: the earlier log moves whole to .1, and the old .1 must
        // have gone to .2 before that.
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
        Assert.Equal("older\n", File.ReadAllText(path + ".2"));
    }

    [Theory]
    [InlineData("FIFO")]
    [InlineData("link to /dev/null")]
    public async Task Something_other_than_a_file_in_the_log_s_place_is_moved_aside_without_blocking(string kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // FIFOs and device links are Unix things
        }

        var path = Path.Combine(_dir, "bonecrash.log");
        var analyticsPath = Path.Combine(_dir, "analytics.jsonl");
        foreach (var p in new[] { path, analyticsPath })
        {
            if (kind == "FIFO")
            {
                // Opening a FIFO that has nothing at its other end blocks on Unix, so the log has
                // to notice it before opening.
                using var mk = System.Diagnostics.Process.Start("mkfifo", [p]);
                mk.WaitForExit();
            }
            else
            {
                File.CreateSymbolicLink(p, "/dev/null");
            }
        }

        // a blocked open fails here instead of hanging the run
        await Task.Run(() =>
        {
            using var log = new FileLog(path, echoToConsole: false);
            log.Info("after the move");
            // The analytics get the same log, so the notice about their own file ends up there as
            // well.
            var analytics = new LocalAnalytics(analyticsPath, log);
            analytics.Report("level_start", new Dictionary<string, string>());
            analytics.Flush();
        }).WaitAsync(TimeSpan.FromSeconds(60));

        var lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.Contains("bonecrash.log was a", StringComparison.Ordinal) && l.Contains("moved it to bonecrash.log.1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("analytics.jsonl was a", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("after the move", StringComparison.Ordinal));
        Assert.Contains("level_start", File.ReadAllText(analyticsPath), StringComparison.Ordinal);
        Assert.True(new FileInfo(path + ".1").Exists || new FileInfo(path + ".1").LinkTarget != null);
    }
}
