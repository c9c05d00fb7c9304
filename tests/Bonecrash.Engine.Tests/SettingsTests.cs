/*
 * Exercises StoredSettings, SettingsFile and DurableFile against real files in a temporary folder.
 * xUnit builds a new instance of the class for each test case, so the constructor and Dispose give
 * every case its own folder. A typical test opens settings on FilePath, changes values, calls
 * Flush or BeginFlush, and then opens a second StoredSettings on the same path to see what really
 * reached the disk. The background writer is stalled through the BeforeBackgroundWrite hook, and
 * progress is followed by comparing a ChangeMark with IsStored.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time from seeing each other's settings, backup and
    /// set-aside files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bonecrash-settings", Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // during cleanup is dropped; other exception types still surface.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Values that a careless text form would lose: the sign of zero, the smallest and largest
    /// subnormals (0x007FFFFF is the largest), fractions with no exact decimal form, and the
    /// non-finite values, for which JSON has no number literal.
    /// </summary>
    private static readonly float[] s_floats =
    [
        0f, -0f, 1.5f, -3.25e-5f, 0.1f, 1f / 3f, 123456.79f, float.MaxValue, float.MinValue,
        float.Epsilon, BitConverter.Int32BitsToSingle(0x007FFFFF), -float.Epsilon, // subnormals
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    private static readonly int[] s_ints = [0, 1, -1, 42, int.MaxValue, int.MinValue];

    /// <summary>
    /// Russian and German write a decimal comma and English a point, so any formatting or parsing
    /// that followed the current culture would misread 1.5 in at least one of these pairs.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", "de-DE")]
    [InlineData("de-DE", "ru-RU")]
    [InlineData("en-US", "fr-FR")]
    [InlineData("", "ru-RU")]
    public void Values_round_trip_bit_exactly_across_cultures(string writeCulture, string readCulture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion fails; otherwise later tests could inherit it.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(writeCulture);
            var log = new MemoryLog();
            var written = StoredSettings.Open(FilePath, log);
            for (var i = 0; i < s_floats.Length; i++)
            {
                written.SetFloat($"f{i}", s_floats[i]);
            }

            for (var i = 0; i < s_ints.Length; i++)
            {
                written.SetInt($"i{i}", s_ints[i]);
            }

            written.SetInt("Монеты", 7);
            written.Flush();

            CultureInfo.CurrentCulture = new CultureInfo(readCulture);
            var read = StoredSettings.Open(FilePath, log);
            for (var i = 0; i < s_floats.Length; i++)
            {
                var expected = s_floats[i];
                var actual = read.GetFloat($"f{i}");
                // NaN is checked by kind only, since many bit patterns are NaN. The others are
                // compared as bits because 0f and -0f are equal as numbers.
                if (float.IsNaN(expected))
                {
                    Assert.True(float.IsNaN(actual));
                }
                else
                {
                    Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
                }
            }

            for (var i = 0; i < s_ints.Length; i++)
            {
                Assert.Equal(s_ints[i], read.GetInt($"i{i}"));
            }

            Assert.Equal(7, read.GetInt("Монеты"));
            // Both opens share this log, so neither starting without a file nor reading a good one
            // may report anything.
            Assert.Empty(log.Lines);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Keys_are_case_sensitive_absent_keys_read_zero_and_the_file_is_two_readable_maps()
    {
        var s = StoredSettings.Open(FilePath, new MemoryLog());
        s.SetInt("Money", 5);
        s.SetInt("money", -2);
        s.SetFloat("Camsize", 6.5f);
        Assert.Equal(0, s.GetInt("MONEY"));
        Assert.Equal(0f, s.GetFloat("Money")); // ints and floats are separate maps
        s.Flush();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        var ints = doc.RootElement.GetProperty("ints");
        Assert.Equal(5, ints.GetProperty("Money").GetInt32());
        Assert.Equal(-2, ints.GetProperty("money").GetInt32());
        // The raw token is compared, so the float has to be stored as a plain JSON number and not
        // as a quoted string.
        Assert.Equal("6.5", doc.RootElement.GetProperty("floats").GetProperty("Camsize").GetRawText());
    }

    [Fact]
    public void Flush_writes_only_after_a_change()
    {
        var s = StoredSettings.Open(FilePath, new MemoryLog());
        s.SetInt("Money", 5);
        s.Flush();
        Assert.True(File.Exists(FilePath));

        // With the file deleted, its reappearance is the sign that Flush wrote something.
        File.Delete(FilePath);
        s.SetInt("Money", 5); // same value: nothing changed
        s.SetFloat("Camsize", 0f);
        s.Flush();
        Assert.True(File.Exists(FilePath)); // the new float key was a change

        File.Delete(FilePath);
        // The key now exists with the same bits, so nothing is pending and the file stays absent.
        s.SetFloat("Camsize", 0f);
        s.Flush();
        Assert.False(File.Exists(FilePath));

        s.SetFloat("Camsize", -0f); // a different bit pattern is a change
        s.Flush();
        // Only Camsize changed since the file was deleted, yet Money is back: a write holds the
        // whole state, not just the changed keys.
        Assert.Equal(5, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));
    }

    [Fact]
    public void A_backup_that_cannot_be_written_does_not_keep_the_settings_from_being_saved()
    {
        var first = StoredSettings.Open(FilePath, new MemoryLog());
        first.SetInt("Money", 5);
        first.Flush();
        Directory.CreateDirectory(FilePath + ".bak"); // nothing can be renamed over this

        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);
        s.SetInt("Money", 7);
        s.Flush();
        s.SetInt("Money", 9);
        s.Flush();

        Assert.Equal(9, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));
        // Two flushes ran while the backup name was blocked, but exactly one warning may appear,
        // so the log is not filled by repeated saves.
        Assert.Single(log.LinesOf("warn"), l => l.Contains("settings.json.bak could not be saved", StringComparison.Ordinal));
        Assert.Empty(log.LinesOf("error"));
    }

    [Fact]
    public void A_frame_hands_its_changes_to_the_writer_without_waiting_and_writes_that_pile_up_are_coalesced()
    {
        var s = StoredSettings.Open(FilePath, new MemoryLog());
        using var held = new ManualResetEventSlim();
        using var writing = new SemaphoreSlim(0);
        var writes = 0;
        // Runs before each background write: it counts the write, tells the test that the writer
        // has arrived, and blocks until held is set. As held is a manual-reset event, it stays
        // open afterwards and the second write passes straight through.
        s.BeforeBackgroundWrite = () =>
        {
            Interlocked.Increment(ref writes);
            writing.Release();
            held.Wait();
        };

        s.SetInt("Money", 1);
        var first = s.ChangeMark;
        // BeginFlush has to return while the hook blocks; if it waited for the write, the test
        // would never get to held.Set below.
        s.BeginFlush();
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)), "the writer never started");

        // the disk is stuck on the first write: frames go on, each handing over a newer state
        for (var money = 2; money <= 5; money++)
        {
            s.SetInt("Money", money);
            s.BeginFlush();
        }

        var last = s.ChangeMark;
        // The first write has begun but not completed, so even its own mark does not count as
        // stored yet.
        Assert.False(s.IsStored(first));
        Assert.False(File.Exists(FilePath));

        held.Set();
        // The mark was read after Money became 5, so a true result means the newest state is on
        // disk, not merely that some write ended.
        Assert.True(s.WaitStored(last, TimeSpan.FromSeconds(30)));
        Assert.Equal(2, writes); // the first state, then only the newest of the four that waited
        Assert.Equal(5, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));
    }

    [Fact]
    public void Each_background_write_holds_the_state_it_was_handed_while_later_frames_change_settings()
    {
        // the writer's snapshots are kept and refilled: a held write must not take in later frames' changes
        var s = StoredSettings.Open(FilePath, new MemoryLog());
        using var writing = new SemaphoreSlim(0);
        using var go = new SemaphoreSlim(0);
        var seenBeforeWrite = new List<int>();
        // Records what the disk holds just before each write, or -1 when no file exists, then
        // waits for one release of go. Each write therefore needs its own permit, which lets the
        // test stop both writes of a round.
        s.BeforeBackgroundWrite = () =>
        {
            seenBeforeWrite.Add(File.Exists(FilePath) ? StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money") : -1);
            writing.Release();
            go.Wait();
        };

        for (var round = 1; round <= 4; round++)
        {
            s.SetInt("Money", round * 10);
            s.SetInt($"Key{round}", round); // a new key each round
            s.BeginFlush();
            Assert.True(writing.Wait(TimeSpan.FromSeconds(30)), "the writer never started");

            // In round 2 the held write carries 20 and this change makes 21. If the snapshot were
            // shared with the live settings, the first write would put 21 on disk and the recorded
            // list would show it.
            s.SetInt("Money", round * 10 + 1); // the next frame, while that write is held
            var later = s.ChangeMark;
            s.BeginFlush();
            go.Release();
            Assert.True(writing.Wait(TimeSpan.FromSeconds(30)), "the newer state was never written");
            go.Release();
            // Waiting for the mark ensures the second write has finished before the file is read
            // and before the next round's hook looks at it.
            Assert.True(SpinWait.SpinUntil(() => s.IsStored(later), TimeSpan.FromSeconds(30)));

            var onDisk = StoredSettings.Open(FilePath, new MemoryLog());
            Assert.Equal(round * 10 + 1, onDisk.GetInt("Money"));
            // Keys added in earlier rounds must still be there, so a refilled snapshot may not
            // drop old entries.
            for (var k = 1; k <= round; k++)
            {
                Assert.Equal(k, onDisk.GetInt($"Key{k}"));
            }
        }

        // before each round's second write the disk held exactly the state the first one was handed
        Assert.Equal(new[] { -1, 10, 11, 20, 21, 30, 31, 40 }, seenBeforeWrite);
    }

    [Fact]
    public void Flush_waits_for_the_write_under_way_and_then_writes_what_came_after()
    {
        var s = StoredSettings.Open(FilePath, new MemoryLog());
        using var writing = new SemaphoreSlim(0);
        s.BeforeBackgroundWrite = () =>
        {
            writing.Release();
            // The pause keeps the write under way long enough for the Flush below to meet it.
            Thread.Sleep(100); // a slow disk
        };

        s.SetInt("Money", 1);
        s.BeginFlush();
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
        s.SetInt("Money", 2); // after the writer took its snapshot, before it finished

        // No wait follows this call: when Flush returns, the change to 2 must already be stored,
        // and the older write holding 1 must not land on top of it.
        s.Flush(); // as quitting does
        Assert.True(s.IsStored(s.ChangeMark));
        Assert.Equal(2, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));
    }

    [Fact]
    public void A_change_counts_as_stored_only_once_a_write_holding_it_has_completed()
    {
        var s = StoredSettings.Open(FilePath, new MemoryLog());
        s.SetInt("Money", 5);
        var mark = s.ChangeMark;
        Assert.False(s.IsStored(mark));
        s.Flush();
        Assert.True(s.IsStored(mark));

        // the disk refuses: the new change stays unstored until a write gets through
        File.Delete(FilePath);
        // A folder standing at the settings path makes the write fail. Flush does not throw for
        // it; the failure shows only through IsStored.
        Directory.CreateDirectory(FilePath);
        s.SetInt("Money", 9);
        s.SetInt("Money", 9); // no change, no new mark
        var later = s.ChangeMark;
        // The mark rises by one for each real change, so setting 9 twice moves it once.
        Assert.Equal(mark + 1, later);
        s.Flush();
        Assert.False(s.IsStored(later));
        // A mark that was stored stays stored even though its file has been deleted: IsStored
        // tells of completed writes, not of what is on disk now.
        Assert.True(s.IsStored(mark));

        Directory.Delete(FilePath);
        // No setter ran since the failed write, so this succeeds only because the change was kept
        // as pending.
        s.Flush();
        Assert.True(s.IsStored(later));
        Assert.Equal(9, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));
    }

    [Fact]
    public void A_durable_write_replaces_the_file_whole_and_a_failed_one_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "LVL.xml");
        DurableFile.Write(path, "old"u8);
        DurableFile.Write(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));

        var blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(blocked); // a file cannot be renamed over a folder
        // The failure reaches the caller as an IOException or a subclass of it, unlike in
        // StoredSettings.Flush, which keeps a failed write to itself.
        Assert.ThrowsAny<IOException>(() => DurableFile.Write(blocked, "x"u8));
        Assert.False(File.Exists(DurableFile.TempOf(blocked)));
        // Ordinal order puts the capital L before the small b. Listing the whole folder also
        // proves that neither the good writes nor the failed one left anything behind.
        Assert.Equal([Path.GetFileName(path), "blocked"], Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void In_memory_settings_keep_values_and_touch_no_file()
    {
        var s = StoredSettings.InMemory();
        s.SetInt("Money", 3);
        // With no path behind the settings, Flush must simply return and leave the values as they
        // are.
        s.Flush();
        Assert.Equal(3, s.GetInt("Money"));
        Assert.Null(s.FilePath);
    }

    /// <summary>
    /// Each row is a label, the file's content and the expected complaint. Text that is not exactly
    /// one JSON document counts as damaged, while valid JSON of the wrong shape is not a settings
    /// file. A bare NaN falls in the first group because JSON does not allow it; the quoted form is
    /// accepted.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "half-written", "{\n  \"ints\": {\n    \"Money\": 7", "is damaged" },
        { "empty", "", "is damaged" },
        { "garbage", "\u0001\u0002 not json at all", "is damaged" },
        { "array", "[1, 2, 3]", "is not a settings file" },
        { "other tool", "{\"window\": {\"width\": 800}}", "is not a settings file" },
        { "ints is a list", "{\"ints\": [1]}", "is not a settings file" },
        { "two top-level values", "{\"ints\": {}} {\"ints\": {}}", "is damaged" },
        { "NaN literal", "{\"floats\": {\"Camsize\": NaN}}", "is damaged" },
        { "binary", "\u0000\u00ff\u00fe\u0007\u001b[2J", "is damaged" },
        { "whitespace", " \n\t ", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_set_aside_reported_and_the_last_good_copy_restored(string label, string content, string complaint)
    {
        // The label serves only to tell the cases apart in the test output.
        _ = label;
        var first = StoredSettings.Open(FilePath, new MemoryLog());
        first.SetInt("Money", 5);
        first.Flush();
        first.SetInt("Money", 7);
        first.Flush(); // the state with 5 is now the backup

        File.WriteAllText(FilePath, content);
        var log = new MemoryLog();
        var reopened = StoredSettings.Open(FilePath, log);

        // The backup is one save behind, so the value is 5 and the later 7 is lost with the bad
        // file.
        Assert.Equal(5, reopened.GetInt("Money"));
        Assert.Contains(log.LinesOf("error"), l => l.Contains(complaint, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.bad-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // nothing of the bad file is lost

        reopened.Flush(); // the restored state is written back at once
        Assert.Equal(5, StoredSettings.Open(FilePath, new MemoryLog()).GetInt("Money"));
    }

    [Fact]
    public void A_damaged_file_without_a_good_copy_starts_empty_and_keeps_the_bytes()
    {
        File.WriteAllText(FilePath, "{\"ints\": {\"Money\": 9");
        var log = new MemoryLog();
        var s = StoredSettings.Open(FilePath, log);

        // The 9 can be seen in the cut-off text but is not salvaged; a damaged file is rejected as
        // a whole.
        Assert.Equal(0, s.GetInt("Money"));
        Assert.True(log.Contains("No good copy exists"));
        // Opening moves the bad file away and writes nothing in its place; a new file appears only
        // with a later save.
        Assert.False(File.Exists(FilePath));
        Assert.Single(Directory.GetFiles(_dir, "settings.json.bad-*"));
    }

    [Fact]
    public void A_half_written_temporary_file_is_ignored_and_removed()
    {
        var s = StoredSettings.Open(FilePath, new MemoryLog());
        s.SetInt("Money", 7);
        s.Flush();
        // Stands for a write that was cut off before its rename. The main file is still whole, so
        // it wins over the newer 99 and no error is logged.
        File.WriteAllText(FilePath + ".tmp", "{\"ints\": {\"Money\": 99");

        var log = new MemoryLog();
        var reopened = StoredSettings.Open(FilePath, log);

        Assert.Equal(7, reopened.GetInt("Money"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(log.LinesOf("error"));
    }

    [Fact]
    public void Parse_reads_the_written_form_and_named_non_finite_floats()
    {
        // The written -0 has to keep its sign, and 1E-45 lies closest to float.Epsilon, about
        // 1.4E-45, so it must read as that and not as zero.
        var bytes = Encoding.UTF8.GetBytes("{\"ints\":{},\"floats\":{\"a\":\"NaN\",\"b\":\"-Infinity\",\"c\":-0,\"d\":1E-45}}");
        var result = SettingsFile.Parse(bytes);

        Assert.Equal(SettingsFile.ReadKind.Good, result.Kind);
        var floats = result.Data!.Floats;
        Assert.True(float.IsNaN(floats["a"]));
        Assert.Equal(float.NegativeInfinity, floats["b"]);
        // Comparing with 0 accepts either zero, so the sign is tested separately.
        Assert.True(float.IsNegative(floats["c"]) && floats["c"] == 0);
        Assert.Equal(float.Epsilon, floats["d"]);
    }
}
