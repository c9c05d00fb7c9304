using System.Text.RegularExpressions;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public sealed partial class LogTests : IDisposable
{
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
}
