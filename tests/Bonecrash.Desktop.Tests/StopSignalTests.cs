/*
 * Starts the app headless, lets one scripted attempt finish, sends the process a POSIX signal and
 * checks what it leaves on disk. WaitForMoneyAbove polls the saved settings to time the signal,
 * and Kill calls libc directly to send it. The signal must come after the prize is stored, or the
 * expected level_finish event may not exist yet.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Bonecrash.Desktop.Tests;

/// <summary>A logout, a kill, Ctrl+C or a closed terminal ends the game as its own quit does, its data written.</summary>
public class StopSignalTests
{
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_stop_signal_after_an_attempt_writes_the_buffered_events_and_ends_with_its_code(int signal, string name)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // POSIX signals
        }

        var data = Child.NewDataDirectory();
        // The empty display strips DISPLAY from the child, and the huge --seconds keeps the run
        // from ending by itself before the signal.
        using var app = Child.StartApp("", data, "--headless", "--scene", "LVL1", "--seed", "3", "--set", "Money=1",
            "--input", Path.Combine(AppContext.BaseDirectory, "examples", "launch.jsonl"), "--seconds", "100000");

        // the attempt has ended once its prize is stored; its level_finish event waits in the buffer
        WaitForMoneyAbove(1, data, app);
        Assert.Equal(0, Kill(app.Id, signal));
        var run = app.WaitForExit(TimeSpan.FromSeconds(30));

        // The shell convention for death by signal: SIGTERM, 15, must give 143.
        Assert.True(run.ExitCode == 128 + signal, run.Describe());
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString())
            .ToList();
        // Exact list in file order, so a lost, repeated or extra event fails.
        Assert.Equal(["level_start", "level_finish"], events);
        Assert.Contains($"{name} received", run.Log, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "settings.json.tmp")));
    }

    internal static void WaitForMoneyAbove(int money, string data, Child.Running app)
    {
        var path = Path.Combine(data, "settings.json");
        var deadline = DateTime.UtcNow + Child.Timeout;
        while (DateTime.UtcNow < deadline && !app.HasExited)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                // Strictly greater: the run starts with Money=1, so a stored 1 is not yet the
                // prize.
                if (doc.RootElement.GetProperty("ints").TryGetProperty("Money", out var m) && m.GetInt32() > money)
                {
                    return;
                }
            }
            catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException)
            {
                // not written yet
            }

            Thread.Sleep(20);
        }

        Assert.Fail($"the prize was never stored ({(app.HasExited ? "the app ended" : "timed out")})");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static extern int Kill(int pid, int signal);
}
