/*
 * Starts a child process that writes settings, kills it at varying moments and checks that the
 * file on disk is never behind what the child printed. StartChild sends the child's output to a
 * LastValue, which keeps the highest number reported and any error lines. The rounds share one
 * folder, so each child continues from what the previous one left, and the highest report carries
 * over. After a kill the file must parse, open without errors and hold a matching pair of values.
 */
using System.Diagnostics;
using System.Text.Json;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public sealed class SettingsKillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bonecrash-kill", Guid.NewGuid().ToString("N"));

    public SettingsKillTests() => Directory.CreateDirectory(_dir);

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

    [Fact]
    public void A_hard_kill_at_any_moment_never_loses_a_write_the_child_reported()
    {
        // The fixed seed repeats the same delays from run to run, though the moment the kill lands
        // still depends on the machine.
        var random = new Random(20261222);
        var file = Path.Combine(_dir, "settings.json");
        var reported = 0;
        for (var round = 0; round < 30; round++)
        {
            var last = new LastValue();
            using var child = StartChild(last);

            // Odd rounds kill during start-up and loading; even rounds in the middle of the write loop.
            if (round % 2 == 0)
            {
                Assert.True(last.First.Wait(TimeSpan.FromSeconds(60)), "the child never reported a write");
                Thread.Sleep(random.Next(0, 40));
            }
            else
            {
                Thread.Sleep(random.Next(0, 150));
            }

            child.Kill();
            child.WaitForExit(); // also drains what the child printed before it died
            Assert.Empty(last.Errors);
            // A child killed early may report nothing, so the maximum keeps the promise made in
            // earlier rounds.
            reported = Math.Max(reported, last.Value);

            if (!File.Exists(file))
            {
                Assert.Equal(0, reported); // killed before its first write ever finished
                continue;
            }

            using (JsonDocument.Parse(File.ReadAllBytes(file)))
            {
                // the committed file always parses
            }

            var log = new MemoryLog();
            var settings = StoredSettings.Open(file, log);
            Assert.Empty(log.LinesOf("error"));
            var counter = settings.GetInt("counter");
            // The file may be ahead of the report, because a kill can fall between finishing a
            // write and printing it. It must not be behind.
            Assert.True(counter >= reported, $"round {round}: file holds {counter}, child had reported {reported}");
            // Both values belong to one write, so a counter of 7 must come with 3.5; a mismatch
            // would mean a half-applied save.
            Assert.Equal(counter / 2f, settings.GetFloat("half"));
        }

        // Guards against a run in which no child ever reported, where the comparisons above would
        // prove nothing.
        Assert.True(reported > 0);
    }

    private Process StartChild(LastValue last)
    {
        var childDll = Path.Combine(AppContext.BaseDirectory, "settings-child", "Bonecrash.SettingsChild.dll");
        Assert.True(File.Exists(childDll), $"missing {childDll}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(_dir);

        var process = new Process { StartInfo = start };
        // The handlers are attached before the process starts and reading begins, so no early line
        // is missed.
        process.OutputDataReceived += (_, e) => last.Take(e.Data);
        process.ErrorDataReceived += (_, e) => last.Take(e.Data is null ? null : "error: " + e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Prefers the host named by the SDK, then the current process if it is dotnet itself, and
    /// finally whatever the search path offers.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Output callbacks arrive on other threads than the test's, hence the volatile access, the
    /// lock and the event.
    /// </summary>
    private sealed class LastValue
    {
        private int _value;

        public ManualResetEventSlim First { get; } = new();
        public List<string> Errors { get; } = new();
        public int Value => Volatile.Read(ref _value);

        /// <summary>
        /// Null marks the end of a stream. Lines that are not plain digits are ignored, and a lower
        /// number never replaces a higher one.
        /// </summary>
        public void Take(string? line)
        {
            if (line == null)
            {
                return;
            }

            if (line.StartsWith("error: ", StringComparison.Ordinal))
            {
                lock (Errors)
                {
                    Errors.Add(line);
                }

                return;
            }

            // A line cut off by the kill is a prefix of a larger number, hence never larger than what was written.
            if (int.TryParse(line, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > _value)
            {
                Volatile.Write(ref _value, n);
                First.Set();
            }
        }
    }
}
