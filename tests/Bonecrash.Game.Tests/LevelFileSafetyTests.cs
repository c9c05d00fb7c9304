/*
 * Feeds LevelFile broken, oversized and odd input and checks that a read ends at the first bad
 * instance, keeps the entries before it and gives a reason. Attacks builds the bytes of each case
 * from Good, Root and Instances; the theory writes them out through TempFile, loads them and
 * compares the count, the stop position and the message. The facts cover the instance cap, the
 * size limit, paths that are not regular files, and the backup that Save makes. Files made inside
 * the tests are deleted in finally blocks, so they go even when an assertion fails.
 */
using System.Numerics;
using System.Text;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>Hostile and broken level files: each stops the read where it goes wrong and keeps what came before.</summary>
public class LevelFileSafetyTests
{
    /// <summary>
    /// The cases edit this text with Replace, so its attributes must keep the exact spelling they
    /// search for; a replace that finds nothing leaves a valid instance. The values also have to
    /// match the entry that the theory expects for each kept instance.
    /// </summary>
    private const string Good = "<instance xP=\"1\" yP=\"2\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Box</instance>";

    private static string Root(string body) => "<root>" + body + "</root>";

    private static string Instances(int n) => string.Concat(Enumerable.Repeat(Good, n));

    public static TheoryData<string, byte[], int, int, string> Attacks()
    {
        // The file has to exist with this marker, because the external entity points at it. Only
        // then does the later search for TOP-SECRET show that its content reached neither the
        // error nor a name.
        var secret = Path.Combine(Path.GetTempPath(), "bonecrash-secret.txt");
        File.WriteAllText(secret, "TOP-SECRET-VALUE");
        // Each level multiplies by ten: a is 10 characters, b is 100 and c is 1000, if the
        // entities were expanded.
        var laughs = "<!DOCTYPE root [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]>"
            + Root("<instance xP=\"0\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">&c;</instance>");
        var external = $"<!DOCTYPE root [<!ENTITY s SYSTEM \"file://{secret}\">]>"
            + Root("<instance xP=\"0\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">&s;</instance>");
        byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        // The stray bytes follow a complete, valid document, yet the case expects nothing to be
        // kept: 0x28 cannot continue the sequence that 0xC3 opens, and 0xFF does not occur in
        // UTF-8. Bad encoding at the very end therefore discards the instances before it too.
        var badUtf8 = U(Root(Good)).Concat(new byte[] { 0xC3, 0x28, 0xFF }).ToArray();
        // The columns are case name, file bytes, entries kept, the 1-based instance where the read
        // stops, and part of the error. The stop is the kept count plus one, even when the
        // document is refused before its first instance (0 and 1). For the huge count, 2005
        // instances are written, 2000 are kept and the read stops at 2001.
        return new TheoryData<string, byte[], int, int, string>
        {
            { "malformed", U("<root>" + Good + "<instance xP=\"1\""), 1, 2, "not well-formed" },
            { "external entity", U(external), 0, 1, "DTD" },
            { "entity expansion", U(laughs), 0, 1, "DTD" },
            { "huge count", U(Root(Instances(LevelFile.MaxInstances + 5))), LevelFile.MaxInstances, LevelFile.MaxInstances + 1, "more than 2000 instances" },
            { "huge coordinate", U(Root(Good + Good.Replace("xP=\"1\"", "xP=\"1E+06\""))), 1, 2, "beyond 10000" },
            { "just past the bound", U(Root(Good.Replace("yP=\"2\"", "yP=\"-10000.01\""))), 0, 1, "beyond" },
            { "infinity", U(Root(Good + Good + Good.Replace("zP=\"0\"", "zP=\"INF\""))), 2, 3, "not a finite number" },
            { "not a number", U(Root(Good.Replace("zR=\"0\"", "zR=\"NaN\""))), 0, 1, "not a finite number" },
            { "missing attribute", U(Root(Good + "<instance xP=\"1\" yP=\"2\" zP=\"0\" xR=\"0\" zR=\"0\">Box</instance>")), 1, 2, "no yR" },
            { "text, no attributes", U(Root(Good + "<instance>Box</instance>" + Good)), 1, 2, "no xP" },
            { "bad UTF-8", badUtf8, 0, 1, "not valid UTF-8" },
            { "wrong document element", U("<level>" + Good + "</level>"), 0, 1, "not 'root'" },
        };
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_hostile_file_stops_at_the_bad_instance_and_names_it(string name, byte[] bytes, int kept, int stoppedAt, string reason)
    {
        var path = TempFile(bytes);
        try
        {
            var read = LevelFile.Load(path);
            Assert.False(read.Complete, name);
            Assert.Equal(kept, read.Entries.Count);
            Assert.Equal(stoppedAt, read.StoppedAt);
            Assert.Contains(reason, read.Error, StringComparison.Ordinal);
            Assert.StartsWith($"level load stopped at instance {stoppedAt}: ", read.Summary, StringComparison.Ordinal);
            // The instances ahead of the bad one are unedited copies of Good, so one expected
            // entry serves for all cases.
            Assert.All(read.Entries, e => Assert.Equal(new LevelEntry("Box", new Vector3(1, 2, 0), Vector3.Zero), e));
            Assert.DoesNotContain("TOP-SECRET", read.Error + string.Concat(read.Entries.Select(e => e.Name)), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_level_at_the_cap_reads_whole()
    {
        // Together with the huge count case this makes the cap inclusive: 2000 instances load, the
        // 2001st stops the read. The literal 2000 below has to change along with MaxInstances.
        var read = LevelFile.Parse(Root(Instances(LevelFile.MaxInstances)));
        Assert.True(read.Complete, read.Error);
        Assert.Equal(LevelFile.MaxInstances, read.Entries.Count);
        Assert.Equal("level loaded: 2000 objects", read.Summary);
    }

    [Fact]
    public void Too_large_files_and_endless_devices_are_refused_without_reading_them_whole()
    {
        // One byte over the limit and all zeros, which is no XML either. The size message must
        // win, so the size has to be checked before the content is parsed.
        var big = TempFile(new byte[LevelFile.MaxBytes + 1]);
        try
        {
            var read = LevelFile.Load(big);
            Assert.Contains("larger than", read.Error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(big);
        }

        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // a link to a device that never ends, a FIFO without a writer and a folder are refused at once
        var dir = Directory.CreateTempSubdirectory("bonecrash-not-files").FullName;
        try
        {
            var zero = Path.Combine(dir, "zero.xml");
            File.CreateSymbolicLink(zero, "/dev/zero");
            var fifo = Path.Combine(dir, "fifo.xml");
            // The FIFO must exist before Load sees the path, hence the wait. Opening a FIFO that
            // has no writer normally blocks, so a broken check would show up as a hanging test
            // instead of a failed assertion.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo))
            {
                mk.WaitForExit();
            }

            var folder = Directory.CreateDirectory(Path.Combine(dir, "folder.xml")).FullName;
            foreach (var path in new[] { zero, fifo, folder })
            {
                var read = LevelFile.Load(path);
                Assert.Empty(read.Entries);
                Assert.Contains("not a regular file", read.Error, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Saving_keeps_the_replaced_level_as_a_backup_beside_it()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-bak").FullName;
        var path = Path.Combine(dir, LevelFile.EditorFileName);
        try
        {
            var first = new[] { new LevelEntry("Box", new Vector3(1, 0, 0), Vector3.Zero) };
            var second = new[] { new LevelEntry("Saw", new Vector3(2, 0, 0), new Vector3(0, 0, 330)) };
            Assert.True(LevelFile.Save(path, first, new MemoryLog()));
            Assert.False(File.Exists(path + ".bak")); // nothing was replaced yet
            Assert.True(LevelFile.Save(path, second, new MemoryLog()));

            Assert.Equal(LevelFile.Write(second), File.ReadAllText(path));
            Assert.Equal(LevelFile.Write(first), File.ReadAllText(path + ".bak"));
            Assert.Equal(new[] { path, path + ".bak" }.Order(), Directory.GetFiles(dir).Order());

            // a backup that cannot be made leaves the level as it was and says so
            File.Delete(path + ".bak");
            // A folder under the backup's name keeps a file from being put there, which forces the
            // failure without changing permissions.
            Directory.CreateDirectory(path + ".bak");
            var log = new MemoryLog();
            Assert.False(LevelFile.Save(path, first, log));
            Assert.Equal(LevelFile.Write(second), File.ReadAllText(path));
            Assert.True(log.Contains("could not be written"));
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string TempFile(byte[] bytes)
    {
        // The GUID gives each call its own path, so cases cannot overwrite each other's file. The
        // caller deletes it.
        var path = Path.Combine(Path.GetTempPath(), "bonecrash-attack-" + Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
