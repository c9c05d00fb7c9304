/*
 * Exercises how StoredSettings.Open copes with a settings file that is damaged, hand-edited or not
 * a regular file, and how BoundedFile.Read sorts paths into kinds. A typical test writes a bad
 * file at FilePath, opens it with a MemoryLog, and then checks three things: the values that
 * survive, the log lines, and the copy kept aside as settings.json.bad-*. Tests that need a last
 * good copy first save twice, because the backup holds the state of the save before the latest
 * one. A later Flush and a second Open show that the recovered state also holds on disk. One test
 * damages the file while a host is running and lets the host's disposal do the final write.
 */
using System.Diagnostics;
using System.Text;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Settings files that were damaged, edited by hand or replaced by something else entirely.</summary>
public sealed class SettingsAttackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every theory row its own
    /// folder. The checks that count settings.json.bad-* entries rely on this: leftovers from
    /// another case would break Assert.Single.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bonecrash-settings-attack", Guid.NewGuid().ToString("N"));

    public SettingsAttackTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // Cleanup runs after the assertions, so an IOException here is swallowed rather than
        // turning a passed test into a failed one. Other exception types still come through.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_reads_as_good()
    {
        // The three leading bytes are the UTF-8 byte order mark. They are written as raw bytes
        // because File.WriteAllText without an encoding adds no mark.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"ints\":{\"Money\":500},\"floats\":{\"Camsize\":7.5}}"u8]);
        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);

        Assert.Equal(500, s.GetInt("Money"));
        Assert.Equal(7.5f, s.GetFloat("Camsize"));
        // An empty log and no file set aside mean the mark counts as part of a good file, not as
        // damage that was repaired.
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(_dir, "*.bad-*"));
    }

    // Each file holds one value that cannot be used next to ones that can.
    [Theory]
    [InlineData("{\"ints\":{\"Money\":500,\"Skin\":true}}", "Money", 500, "ints \"Skin\"")]
    [InlineData("{\"ints\":{\"Money\":\"500\",\"Skin\":2}}", "Skin", 2, "ints \"Money\"")]
    [InlineData("{\"ints\":{\"Money\":5.5,\"Skin\":2}}", "Skin", 2, "ints \"Money\"")]
    [InlineData("{\"ints\":{\"Money\":null,\"Skin\":2}}", "Skin", 2, "ints \"Money\"")]
    [InlineData("{\"ints\":{\"Money\":2147483648,\"Skin\":2}}", "Skin", 2, "ints \"Money\": 2147483648 is not a 32-bit integer")]
    [InlineData("{\"ints\":{\"Money\":-2147483649,\"Skin\":2}}", "Skin", 2, "ints \"Money\"")]
    [InlineData("{\"ints\":{\"Money\":1e400,\"Skin\":2}}", "Skin", 2, "ints \"Money\"")]
    [InlineData("{\"ints\":{\"Money\":{\"a\":[1,2]},\"Skin\":2}}", "Skin", 2, "ints \"Money\": an object")]
    [InlineData("{\"ints\":{\"Skin\":2},\"floats\":{\"Money\":1e400}}", "Skin", 2, "floats \"Money\"")]
    [InlineData("{\"ints\":{\"Skin\":2},\"floats\":[1]}", "Skin", 2, "\"floats\" is an array")]
    public void One_bad_value_drops_only_that_value_and_the_original_is_kept_aside(string content, string keptKey, int keptValue, string dropped)
    {
        // The folder is new, so there is no last good copy to fill gaps, and a dropped value must
        // read as the default 0. For 2147483648, one above int.MaxValue, a clamp would show up as
        // 2147483647.
        File.WriteAllText(FilePath, content);
        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);

        Assert.Equal(keptValue, s.GetInt(keptKey));
        Assert.Equal(0, s.GetInt(keptKey == "Money" ? "Skin" : "Money")); // dropped, never clamped
        // Catches 1e400 in the floats section: it is beyond the range of a float and must not come
        // through as infinity. In the other rows no float named Money exists, so this is the
        // default.
        Assert.Equal(0f, s.GetFloat("Money"));
        Assert.Contains(log.LinesOf("warn"), l => l.Contains("dropped " + dropped, StringComparison.Ordinal));
        Assert.Contains(log.LinesOf("error"), l => l.Contains("has values that cannot be used", StringComparison.Ordinal));
        // Assert.Single both demands exactly one set-aside copy and returns its path, so its text
        // can be compared with what was written.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "settings.json.bad-*"))));

        s.Flush(); // what could be kept is written back at once
        Assert.Equal(keptValue, StoredSettings.Open(FilePath, new MemoryLog()).GetInt(keptKey));
    }

    [Fact]
    public void A_dropped_value_comes_back_from_the_last_good_copy_and_the_newer_values_stay()
    {
        var first = StoredSettings.Open(FilePath, new MemoryLog());
        first.SetInt("Money", 300);
        first.SetInt("Skin", 1);
        first.Flush();
        first.SetInt("Money", 310);
        first.Flush(); // Money 300, Skin 1 is now the backup

        // Skin is the only unusable value here. Money must stay 500 and not fall back to the
        // backup's 300, Skin must come back as 1, and LVL2, which the backup lacks, must survive.
        File.WriteAllText(FilePath, "{\"ints\":{\"Money\":500,\"Skin\":\"two\",\"LVL2\":1}}");
        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);

        Assert.Equal(500, s.GetInt("Money"));
        Assert.Equal(1, s.GetInt("Skin"));
        Assert.Equal(1, s.GetInt("LVL2"));
        Assert.Contains(log.LinesOf("error"), l => l.Contains("the others come from the last good copy", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"ints\":{\"Skin\":2,\"Money\":1864", 0)] // cut inside the last number: 1864 might have been 18
    [InlineData("{\"ints\":{\"Skin\":2,\"Money\":1864}", 1864)] // the closing brace proves the number whole
    [InlineData("{\"ints\":{\"Skin\":2,\"Money\":1864,", 0)]
    [InlineData("{\"ints\":{\"Skin\":2,\"Money\":1864}}\u0000\u0000\u0000", 1864)] // zeros after a whole file
    public void A_cut_off_file_keeps_every_value_that_was_whole(string content, int money)
    {
        // With no backup in the folder, 0 means the number was given up. Skin stands before the
        // cut in each row, so it must always read as 2.
        File.WriteAllText(FilePath, content);
        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);

        Assert.Equal(2, s.GetInt("Skin"));
        Assert.Equal(money, s.GetInt("Money"));
        Assert.Contains(log.LinesOf("error"), l => l.Contains("is damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_dir, "settings.json.bad-*"));
    }

    [Fact]
    public void Deep_nesting_stops_the_reader_but_not_the_game()
    {
        // 100,000 levels would be enough to overflow the stack of a naive recursive reader, and
        // .NET cannot catch a stack overflow. Only Skin, which stands before the nesting, is
        // checked; Money after it is left open.
        var deep = new string('[', 100_000) + new string(']', 100_000);
        File.WriteAllText(FilePath, "{\"ints\":{\"Skin\":2,\"x\":" + deep + ",\"Money\":5}}");
        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);

        Assert.Equal(2, s.GetInt("Skin"));
        Assert.Contains(log.LinesOf("error"), l => l.Contains("is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_duplicated_key_takes_the_last_value_and_says_so()
    {
        File.WriteAllText(FilePath, "{\"ints\":{\"Money\":5,\"Money\":7}}");
        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);

        Assert.Equal(7, s.GetInt("Money"));
        Assert.Contains(log.LinesOf("warn"), l => l.Contains("ints \"Money\" given twice", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_dir, "settings.json.bad-*"));
    }

    [Fact]
    public void Thousands_of_bad_values_are_named_a_few_at_a_time()
    {
        // All 5000 values are booleans in the ints section, so each one is unusable. The expected
        // summary of 4980 more leaves 20 to be named singly; 20 lines plus the summary make 21,
        // within the limit of 25.
        var body = string.Join(",", Enumerable.Range(0, 5000).Select(n => $"\"k{n}\":true"));
        File.WriteAllText(FilePath, "{\"ints\":{\"Money\":9," + body + "}}");
        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);

        Assert.Equal(9, s.GetInt("Money"));
        Assert.True(log.LinesOf("warn").Count <= 25, $"{log.LinesOf("warn").Count} warnings");
        Assert.Contains(log.LinesOf("warn"), l => l.Contains("4980 more values", StringComparison.Ordinal));
    }

    /// <summary>
    /// These strings are also the case labels in Make. A new kind needs a case there, or Make
    /// throws ArgumentException.
    /// </summary>
    public static TheoryData<string> NotFiles => new() { "directory", "link to /dev/zero", "link to /dev/urandom", "FIFO", "sparse 100 MB", "link loop" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task Anything_but_a_small_regular_file_is_kept_aside_and_the_last_good_copy_used(string kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // devices, FIFOs and these links are Unix things
        }

        var first = StoredSettings.Open(FilePath, new MemoryLog());
        first.SetInt("Money", 5);
        first.Flush();
        first.SetInt("Money", 7);
        first.Flush(); // Money 5 is the backup

        // Make needs a free path: creating a link or opening with FileMode.CreateNew fails where
        // something already exists. The delete also removes the saved 7, which is why 5 is
        // expected below.
        File.Delete(FilePath);
        Make(kind, FilePath);

        var log = new MemoryLog();
        // Opening a FIFO for reading can block until a writer appears, so Open runs on a pool
        // thread, and WaitAsync turns a hang into a TimeoutException after 60 seconds.
        var s = await Task.Run(() => StoredSettings.Open(FilePath, log)).WaitAsync(TimeSpan.FromSeconds(60)); // a blocked open fails here

        Assert.Equal(5, s.GetInt("Money"));
        Assert.Contains(log.LinesOf("error"), l => l.Contains("is not a settings file", StringComparison.Ordinal));
        // Looks for entries of any type, since a set-aside directory would not be listed by
        // GetFiles.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.json.bad-*"));
        // A directory fails File.Exists, and a link to itself can never be resolved to a target.
        // LinkTarget reads the link itself, so it still recognises the loop.
        Assert.True(File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null);

        s.Flush();
        Assert.Equal(5, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));
    }

    [Fact]
    public void A_read_only_file_is_read_and_then_replaced_by_the_next_save()
    {
        File.WriteAllText(FilePath, "{\"ints\":{\"Money\":5}}");
        File.SetAttributes(FilePath, FileAttributes.ReadOnly);
        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);
        Assert.Equal(5, s.GetInt("Money"));

        s.SetInt("Money", 6);
        s.Flush();
        Assert.Equal(6, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));
        // This log served both the first open and the save, so neither may report anything about
        // the read-only attribute. The reopening above used a log of its own.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("{\"ints\":{\"Skin\":2,\"Money\":18", 300, 2)] // cut off: Skin still reads
    [InlineData("\u0000\u0000\u0000\u0000", 300, 1)] // zeroed: all from the last good copy
    public void A_game_that_dies_before_it_writes_a_restored_state_back_restores_it_again_at_the_next_start(string damaged, int money, int skin)
    {
        // In the cut-off row the result is a mix: Skin 2 comes from the damaged file and Money 300
        // from the backup, not the 18 that was left of the number. In the zeroed row both values
        // come from the backup.
        var first = StoredSettings.Open(FilePath, new MemoryLog());
        first.SetInt("Money", 300);
        first.SetInt("Skin", 1);
        first.Flush();
        first.SetInt("Money", 310);
        first.Flush(); // Money 300, Skin 1 is the backup now
        File.WriteAllText(FilePath, damaged);

        // opened, and killed before the end of its first frame: nothing was written back
        Assert.Equal(money, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));

        var log = new MemoryLog();
        var again = StoredSettings.Open(FilePath, log);
        Assert.Equal(money, again.GetInt("Money"));
        Assert.Equal(skin, again.GetInt("Skin"));
        // Two opens have met the same damaged file, so the number of copies is left open; each
        // copy found must hold the damaged text and not a restored state.
        Assert.All(Directory.GetFiles(_dir, "settings.json.bad-*"), f => Assert.Equal(damaged, File.ReadAllText(f)));

        again.Flush();
        Assert.Equal(money, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));
    }

    [Theory]
    [InlineData("emptied", true)]
    [InlineData("zeroed", true)]
    [InlineData("cut off", true)]
    [InlineData("foreign", true)]
    [InlineData("folder", true)]
    [InlineData("another whole file", false)] // put there on purpose: the player's to keep
    [InlineData("a hand edit with a bad value", false)]
    public void A_file_damaged_under_the_running_game_is_set_aside_at_quit_and_nothing_stored_goes_back(string damage, bool rewritten)
    {
        var dir = Path.Combine(_dir, "data");
        var path = Path.Combine(dir, "settings.json");
        var other = "{\"ints\":{\"Money\":7,\"Skin\":\"two\"}}";
        using (var host = TestHosts.Create(dataDir: dir))
        {
            // the backup trails the main file: a restore from it would bring back 300
            host.Settings.SetInt("Money", 300);
            host.RunFrame(0.02f);
            // Waits until the change is stored before 310 is set. Otherwise both changes could end
            // up in one save, and the backup would not hold 300.
            host.Settings.WaitStored(host.Settings.ChangeMark, TimeSpan.FromSeconds(10));
            host.Settings.SetInt("Money", 310);
            host.RunFrame(0.02f);
            Assert.True(host.Settings.WaitStored(host.Settings.ChangeMark, TimeSpan.FromSeconds(10)));

            // File and memory now agree on 310. The damage is done while the host is still alive,
            // and leaving the using block is the quit that has to notice it.
            switch (damage)
            {
                case "emptied":
                    File.WriteAllBytes(path, []);
                    break;
                case "zeroed":
                    File.WriteAllBytes(path, new byte[200]);
                    break;
                case "cut off":
                    File.WriteAllText(path, "{\"ints\":{\"Mo");
                    break;
                case "foreign":
                    File.WriteAllText(path, "<html>not settings</html>");
                    break;
                case "folder":
                    // CreateDirectory throws if a file of that name exists, so the file has to go
                    // first.
                    File.Delete(path);
                    Directory.CreateDirectory(path);
                    break;
                case "another whole file":
                    File.WriteAllText(path, "{\"ints\":{\"Money\":7}}");
                    break;
                default:
                    File.WriteAllText(path, other);
                    break;
            }
        }

        var log = new MemoryLog();
        var next = StoredSettings.Open(path, log);
        if (rewritten)
        {
            // 310 can only come from the running game's memory, as the backup would give 300. The
            // empty error log shows that the quit left a good file behind, so this open had
            // nothing to repair.
            Assert.Equal(310, next.GetInt("Money"));
            Assert.Empty(log.LinesOf("error"));
            Assert.Single(Directory.GetFileSystemEntries(dir, "settings.json.bad-*"));
        }
        else
        {
            // Both kept files hold Money 7. The log is not checked, because the hand edit still
            // carries an unusable Skin.
            Assert.Equal(7, next.GetInt("Money"));
        }
    }

    [Fact]
    public void The_bounded_reader_reads_regular_files_whole_and_refuses_the_rest()
    {
        var small = Path.Combine(_dir, "small");
        File.WriteAllBytes(small, Encoding.UTF8.GetBytes("Данные"));
        var read = BoundedFile.Read(small, 64);
        Assert.Equal(BoundedReadKind.Read, read.Kind);
        Assert.Equal("Данные", Encoding.UTF8.GetString(read.Bytes!));

        // The six Cyrillic letters take two bytes each in UTF-8, 12 in all. A limit of 5 is too
        // small, while a limit of exactly 12 still reads: the limit is inclusive and counts bytes,
        // not characters.
        Assert.Equal(BoundedReadKind.TooLarge, BoundedFile.Read(small, 5).Kind);
        Assert.Equal(BoundedReadKind.Read, BoundedFile.Read(small, Encoding.UTF8.GetByteCount("Данные")).Kind);
        Assert.Equal(BoundedReadKind.Missing, BoundedFile.Read(Path.Combine(_dir, "none"), 64).Kind);
        // A path that runs through a regular file counts as missing, the same as a name that does
        // not exist.
        Assert.Equal(BoundedReadKind.Missing, BoundedFile.Read(Path.Combine(small, "under-a-file"), 64).Kind);
        Assert.Equal(BoundedReadKind.NotAFile, BoundedFile.Read(_dir, 64).Kind);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(BoundedReadKind.NotAFile, BoundedFile.Read("/dev/zero", 64).Kind);
            // /dev/null ends at once and would look like an empty file, so a size limit alone
            // could not refuse it; the type of the entry has to decide.
            Assert.Equal(BoundedReadKind.NotAFile, BoundedFile.Read("/dev/null", 64).Kind);
        }
    }

    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "directory":
                // Creates the path and a child in one call, so the directory is not empty and a
                // plain non-recursive delete could not clear it away.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "link loop":
                // The link names itself as its target, so following it never reaches a file.
                File.CreateSymbolicLink(path, path);
                break;
            case "FIFO":
                // .NET has no call of its own for creating a FIFO, so the Unix tool does it.
                // Waiting for its exit makes sure the pipe exists before the test opens the path.
                using (var mk = Process.Start("mkfifo", [path]))
                {
                    mk.WaitForExit();
                    Assert.Equal(0, mk.ExitCode);
                }

                break;
            case "sparse 100 MB":
                using (var fs = new FileStream(path, FileMode.CreateNew))
                {
                    fs.SetLength(100L * 1024 * 1024); // a hole: no 100 MB written
                }

                break;
            default:
                throw new ArgumentException(kind);
        }
    }
}
