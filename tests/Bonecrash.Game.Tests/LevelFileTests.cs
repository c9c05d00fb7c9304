/*
 * Checks LevelFile's text format and its round trip: how numbers are spelled, the exact XML
 * layout, independence from the current culture, saving over an existing level and rebuilding
 * objects from parsed entries. Tests of the format work on strings through Write and Parse, while
 * those about files use Save and Load on uniquely named paths in the temporary folder and delete
 * them afterwards. Floats are compared by their bits where a sign or a last digit matters.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class LevelFileTests
{
    /// <summary>
    /// Seven digits are enough for 0.1, but 1/3 cut to 0.3333333 reads back as a neighbouring
    /// float, so it takes nine: 0.333333343. 16777216 has eight digits and would round to 16777220
    /// at seven, so it also falls to the longer form. Exponents appear from 1E+07 upwards and below
    /// 0.0001.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(-0f, "-0")]
    [InlineData(330f, "330")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(1234567f, "1234567")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(1f / 3f, "0.333333343")]
    [InlineData(16777216f, "16777216")]
    [InlineData(float.PositiveInfinity, "INF")]
    [InlineData(float.NegativeInfinity, "-INF")]
    [InlineData(float.NaN, "NaN")]
    public void Numbers_are_written_with_seven_digits_when_they_read_back_else_nine(float value, string text)
    {
        Assert.Equal(text, LevelFile.FormatNumber(value));
        // The added spaces show that white space around a number is accepted. INF and NaN parse
        // here as well; it is the reading of a level that refuses values that are not finite.
        Assert.True(LevelFile.TryParseNumber(" " + text + " ", out var back));
        // The bits tell -0 from 0, which compare equal as floats.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void The_text_is_two_space_indented_with_line_feeds_and_no_declaration()
    {
        var text = LevelFile.Write([
            new LevelEntry("Box", new Vector3(1.5f, -2, 0), new Vector3(0, 0, 330)),
            new LevelEntry("", new Vector3(0, 0, 0), Vector3.Zero),
        ]);
        // The line feeds are spelled out, so the result must not vary with the platform's line
        // ending, and nothing follows the closing root tag. An entry with an empty name has no
        // text and becomes a self-closing element.
        Assert.Equal(
            "<root>\n  <instance xP=\"1.5\" yP=\"-2\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"330\">Box</instance>\n"
            + "  <instance xP=\"0\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\" />\n</root>",
            text);
        Assert.Equal("<root />", LevelFile.Write([]));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ru-RU")]
    public void A_decimal_comma_culture_writes_and_reads_the_same_positions(string culture)
    {
        var entries = new[] { new LevelEntry("Ramp", new Vector3(12.25f, -0.75f, 0), new Vector3(0, 0, 20.5f)) };
        // The culture outlives the test body, so it is put back in the finally block; otherwise
        // later code on this thread could run with a decimal comma.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var text = LevelFile.Write(entries);
            // With the culture's own separator this would be 12,25, a form that Parse refuses as
            // not a number.
            Assert.Contains("xP=\"12.25\"", text, StringComparison.Ordinal);
            var read = LevelFile.Parse(text);
            Assert.True(read.Complete, read.Error);
            Assert.Equal(entries, read.Entries);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Saving_and_loading_round_trips_every_value_bit_for_bit()
    {
        // values beyond the load's bound still format and parse back exactly
        foreach (var far in new[] { 123456.789f, -98765.4f, 3.4e38f })
        {
            Assert.True(LevelFile.TryParseNumber(LevelFile.FormatNumber(far), out var back));
            Assert.Equal(BitConverter.SingleToInt32Bits(far), BitConverter.SingleToInt32Bits(back));
        }

        // All of these lie within the load's bound, and 10000 sits exactly on it and must still be
        // accepted. The last value is the smallest normal float in size; divided by 7 for Z it
        // becomes subnormal, so that range is covered too.
        var values = new[] { 0f, -0f, 1e-7f, 0.1f, 1f / 3f, 1234.5678f, -9876.54f, 10000f, -1.17549435e-38f };
        // The angle is normalised before saving, and it is this normalised value that has to come
        // back unchanged.
        var entries = values.Select((v, i) => new LevelEntry("T" + i, new Vector3(v, -v, v / 7f), new Vector3(0, 0, Transform.NormalizeAngle(v)))).ToList();
        var path = Path.Combine(Path.GetTempPath(), "bonecrash-level-" + Guid.NewGuid().ToString("N") + ".xml");
        try
        {
            Assert.True(LevelFile.Save(path, entries, new MemoryLog()));
            var bytes = File.ReadAllBytes(path);
            Assert.Equal((byte)'<', bytes[0]); // no byte-order mark
            var read = LevelFile.Load(path);
            Assert.True(read.Complete, read.Error);
            Assert.Equal(entries.Count, read.Entries.Count);
            for (var i = 0; i < entries.Count; i++)
            {
                Assert.Equal(entries[i].Name, read.Entries[i].Name);
                Assert.Equal(Bits(entries[i].Position), Bits(read.Entries[i].Position));
                Assert.Equal(Bits(entries[i].Rotation), Bits(read.Entries[i].Rotation));
            }
        }
        finally
        {
            File.Delete(path);
        }

        // Vector3 equality takes 0 and -0 as the same, so a lost sign would go unnoticed without
        // comparing the raw bits.
        static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }

    [Fact]
    public void Saving_over_a_level_replaces_it_and_leaves_no_temporary_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, LevelFile.EditorFileName);
        try
        {
            Assert.True(LevelFile.Save(path, [new LevelEntry("Old", Vector3.One, Vector3.Zero)], new MemoryLog()));
            Assert.True(LevelFile.Save(path, [new LevelEntry("New", Vector3.UnitX, Vector3.Zero)], new MemoryLog()));

            Assert.Equal(["New"], LevelFile.Load(path).Entries.Select(e => e.Name));
            // The folder may hold just the level and its backup; a leftover .tmp would make a
            // third name. The level sorts first because its path is a prefix of the backup's.
            Assert.Equal([path, path + ".bak"], Directory.GetFiles(dir).Order());

            // a folder in the file's place refuses the save, which reports it and cleans up after itself
            var log = new MemoryLog();
            var blocked = Path.Combine(dir, "blocked.xml");
            Directory.CreateDirectory(blocked);
            Assert.False(LevelFile.Save(blocked, [new LevelEntry("X", Vector3.Zero, Vector3.Zero)], log));
            Assert.False(File.Exists(blocked + ".tmp"));
            Assert.True(log.Contains("could not be written"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each case has one defect. "1,5" must be refused and not taken as 15 or 1.5. In the last case
    /// all six attributes are good and only the end tag is wrong, so an entry may not be kept
    /// before its end tag has been read.
    /// </summary>
    [Theory]
    [InlineData("<instance xP=\"1\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\">B</instance>", "no zR")]
    [InlineData("<instance>B</instance>", "no xP")]
    [InlineData("<instance xP=\"1,5\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">B</instance>", "not a number")]
    [InlineData("<instance xP=\"NaN\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">B</instance>", "not a finite number")]
    [InlineData("<instance xP=\"0\" yP=\"-INF\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">B</instance>", "not a finite number")]
    [InlineData("<instance xP=\"0\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">B</inst>", "not well-formed")]
    public void A_bad_element_stops_the_read_and_keeps_what_came_before(string bad, string why)
    {
        const string good = "<instance xP=\"2\" yP=\"3\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"90\">Box</instance>";
        // The unknown element must be skipped with everything in it: if its nested instance were
        // read, every case would stop there with "no xP". The good instance after the bad one must
        // not appear in the result, since reading does not resume.
        var read = LevelFile.Parse($"<root>{good}<other xP=\"x\"><instance/></other>{bad}{good}</root>");
        Assert.Equal(new[] { new LevelEntry("Box", new Vector3(2, 3, 0), new Vector3(0, 0, 90)) }, read.Entries);
        Assert.False(read.Complete);
        Assert.Contains(why, read.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the first two cases the instance has all its attributes in order, so the refusal rests on
    /// the root's name or the DTD alone. Empty text has no document element and is therefore an
    /// error, unlike a missing file.
    /// </summary>
    [Theory]
    [InlineData("<level><instance xP=\"0\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">Box</instance></level>", "not 'root'")]
    [InlineData("<!DOCTYPE root [<!ENTITY e \"Box\">]><root><instance xP=\"0\" yP=\"0\" zP=\"0\" xR=\"0\" yR=\"0\" zR=\"0\">&e;</instance></root>", "DTD")]
    [InlineData("", "not well-formed")]
    public void A_wrong_root_or_a_DTD_rebuilds_nothing(string text, string why)
    {
        var read = LevelFile.Parse(text);
        Assert.Empty(read.Entries);
        Assert.Contains(why, read.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_an_empty_level()
    {
        var read = LevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-level-" + Guid.NewGuid().ToString("N") + ".xml"));
        // A missing file counts as a complete read without entries, so Complete does not tell a
        // caller whether the file was there.
        Assert.True(read.Complete);
        Assert.Empty(read.Entries);
    }

    [Fact]
    public void Rebuilding_turns_the_copies_and_stops_at_a_name_with_no_template()
    {
        using var host = TestHosts.Create(out var log);
        host.Templates.Register("Box", () => new SceneObject("Box"));
        var obj = new SceneObject("Box");
        obj.Transform.EulerAngles = new Vector3(0, 0, -30);
        var entry = LevelEntry.Of(obj, "Box");
        // -30 and 330 are the same turn (-30 + 360 = 330), and the entry holds the positive form.
        Assert.Equal(330f, entry.Rotation.Z);
        Assert.Contains("zR=\"330\"", LevelFile.Write([entry]), StringComparison.Ordinal);

        // The unknown name passes Parse, because names are matched to templates only in Rebuild.
        // The last entry could be built, so the single object expected below proves that the
        // rebuild stops at the unknown name instead of skipping it.
        var level = LevelFile.Parse(LevelFile.Write([entry with { Position = new Vector3(4, 1, 0) }, entry with { Name = "Nothing" }, entry]));
        var built = LevelFile.Rebuild(host, level, "test");

        var only = Assert.Single(built);
        Assert.Equal(new Vector3(4, 1, 0), only.Transform.Position);
        Assert.Equal(330f, only.Transform.EulerAngles.Z, 3);
        Assert.True(only.IsAlive);
        Assert.Contains("no template named 'Nothing'", log.LinesOf("error").Single(), StringComparison.Ordinal);
    }
}
