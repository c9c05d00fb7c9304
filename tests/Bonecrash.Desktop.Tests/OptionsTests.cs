/*
 * Feeds argument lists to DesktopOptions.Parse inside the test process and checks what comes back:
 * the options, or null together with an exit code and a text. Command lines that must be accepted
 * go through the private Parse helper, which turns a refusal into a test failure showing the
 * parser's own message. Tests for refused lines and for --help call DesktopOptions.Parse directly,
 * because there the options have to be null. The seed test goes one step further and hands the
 * parsed options to DesktopApp.SeedFor. The tests share no state, so they can run in any order.
 */
namespace Bonecrash.Desktop.Tests;

/// <summary>The command line: good values land in the options, bad ones give a clear message and a non-zero exit.</summary>
public class OptionsTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        // Values that were not given must be null rather than zero, so that a given one can be
        // told from a missing one, as the seed test below does with Seed.
        var o = Parse();
        Assert.Null(o.Scene);
        Assert.Null(o.DataDirectory);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Fullscreen);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Seed);
        Assert.False(o.Dev);
    }

    /// <summary>
    /// SeedFor takes the clock reading as an argument, so two starts at different times can be
    /// played with fixed numbers. Without --seed, readings 1000 and 2000 must give different seeds;
    /// with --seed -7, readings 5 and 638_000_000_000_000_000 must give the same one.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1000L, 2000L, false)]
    [InlineData(new[] { "--seed", "1" }, 1000L, 2000L, true)]
    [InlineData(new[] { "--seed", "-7" }, 5L, 638_000_000_000_000_000L, true)]
    public void Without_a_seed_the_clock_decides_and_a_given_seed_repeats(string[] args, long clockA, long clockB, bool repeats)
    {
        var o = Parse(args);
        var a = DesktopApp.SeedFor(o, clockA);
        var b = DesktopApp.SeedFor(o, clockB);
        Assert.Equal(repeats, a == b);
        if (o.Seed is { } given)
        {
            // Repeating is not enough, since a seed altered the same way twice would repeat too;
            // the given number has to come through unchanged.
            Assert.Equal(given, a);
        }
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The values differ from the defaults checked above, so an option that is read but not
        // stored shows up as its default. The -7 must be taken as the value of --seed although it
        // starts with a dash, and the Cyrillic path must survive as typed.
        var o = Parse("--scene", "LVL3", "--data-dir", "/tmp/Данные", "--size", "800x600", "--fullscreen",
            "--frames", "90", "--screenshot", "shot.png", "--seed", "-7", "--seconds", "2.5", "--frame-stats", "f.csv", "--dev", "--msaa");
        Assert.Equal("LVL3", o.Scene);
        Assert.Equal("/tmp/Данные", o.DataDirectory);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal(90, o.Frames);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("f.csv", o.FrameStats);
        Assert.True(o.Msaa);
        Assert.True(o.Dev);
    }

    [Fact]
    public void Headless_runs_need_a_limit_and_take_either()
    {
        // Either limit is enough by itself. The case with neither is the bare --headless row of
        // the bad arguments below.
        Assert.Equal(30, Parse("--headless", "--frames", "30").Frames);
        Assert.Equal(1.5, Parse("--headless", "--seconds", "1.5").Seconds);
    }

    /// <summary>
    /// Each row is a command line and a text its error must contain, either the option or the bad
    /// value. Several numbers sit just past a type's range: 2147483648 is int.MaxValue + 1, 1e400
    /// overflows a double to infinity, and 3.4e39 fits a double but not a float, whose limit is
    /// about 3.4e38. Other rows hold good values in a bad combination, such as --charge without
    /// --autoplay.
    /// </summary>
    [Theory]
    [InlineData("--size 1280", "--size")]
    [InlineData("--size 0x720", "--size")]
    [InlineData("--size 1280x-5", "--size")]
    [InlineData("--size 99999x720", "--size")]
    [InlineData("--size axb", "--size")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames many", "many")]
    [InlineData("--seconds 0", "--seconds")]
    [InlineData("--seed x", "x")]
    [InlineData("--headless", "--headless")]
    [InlineData("--headless --frames 5 --screenshot a.png", "--screenshot")]
    [InlineData("--headless --seconds 1 --fullscreen", "--fullscreen")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--scene", "--scene")]
    [InlineData("--charge 0.5", "--charge")]
    [InlineData("--autoplay --charge 0", "--charge")]
    [InlineData("--autoplay --charge NaN", "--charge")]
    [InlineData("--set Money", "Money")]
    [InlineData("--set Money=lots", "lots")]
    [InlineData("--set =5", "--set")]
    [InlineData("--autoplay --input launch.jsonl", "--input and --autoplay")]
    [InlineData("--input", "--input")]
    [InlineData("--frame-stats", "--frame-stats")]
    [InlineData("--headless --frames 5 --msaa", "--msaa")]
    [InlineData("--import-level a.xml --export-level b.xml", "cannot be used together")]
    [InlineData("--import-level", "--import-level")]
    // hostile values: sizes, huge numbers, odd --set keys and values, missing paths
    [InlineData("--size 2147483648x720", "--size")]
    [InlineData("--size 1280x720x3", "--size")]
    [InlineData("--size 1e3x720", "--size")]
    [InlineData("--size ١٢٨٠x720", "--size")] // digits of another script
    [InlineData("--size 1280×720", "--size")]
    [InlineData("--size  ", "--size")]
    [InlineData("--frames 99999999999", "99999999999")]
    [InlineData("--seed 99999999999999999999", "99999999999999999999")]
    [InlineData("--seconds 1e400", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--seconds -Infinity", "--seconds")]
    [InlineData("--autoplay --charge 1e40", "--charge")]
    [InlineData("--set Money=99999999999", "99999999999")]
    [InlineData("--set Money=1e400", "1e400")]
    [InlineData("--set Camsize=3.4e39", "--set Camsize")]
    [InlineData("--set Money=NaN", "NaN")]
    [InlineData("--set Money=0x10", "0x10")]
    [InlineData("--set Money=", "--set Money")]
    [InlineData("--set Mon\u001bey=5", "--set wants KEY=VALUE")]
    [InlineData("--set Mo\u0000ney=5", "--set wants KEY=VALUE")]
    [InlineData("--set aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa=1", "--set wants KEY=VALUE")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--screenshot", "--screenshot")]
    public void Bad_arguments_fail_with_a_message_naming_the_problem(string line, string named)
    {
        // Splitting on single spaces keeps empty entries, so the row of --size and two spaces
        // passes an empty string as the size. It also means that no argument in a row can contain
        // a space.
        var r = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(r.Options);
        Assert.Equal(2, r.ExitCode); // as the README promises for every mistake in the options
        Assert.Contains(named, r.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Autoplay_takes_a_charge_and_settings_typed_by_their_text()
    {
        var o = Parse("--headless", "--autoplay", "--charge", "0.65", "--set", "Money=1500", "--set", "Camsize=7.5", "--set", "Car=-2",
            "--promo-url", "http://127.0.0.1:8080");
        Assert.True(o.Autoplay);
        Assert.Null(o.Frames); // autoplay ends the headless run by itself
        Assert.Equal(0.65f, o.Charge);
        // FloatValue is null for a whole number, so IntValue steps in and the three settings
        // compare as floats in the order they were typed. IsFloat is compared as well, because
        // 1500 read as a float would otherwise look the same as the integer.
        Assert.Equal(
            new[] { ("Money", false, 1500f), ("Camsize", true, 7.5f), ("Car", false, -2f) },
            o.Settings.Select(s => (s.Key, s.IsFloat, s.FloatValue ?? s.IntValue)).ToArray());
        Assert.Equal("http://127.0.0.1:8080", o.PromoUrl);
        Assert.Equal(DesktopOptions.DefaultCharge, Parse("--autoplay").Charge);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_zero()
    {
        // Help yields no options, just like a mistake; exit code 0 and the text in Output instead
        // of Errors set it apart.
        var r = DesktopOptions.Parse(["--help"]);
        Assert.Null(r.Options);
        Assert.Equal(0, r.ExitCode);
        foreach (var name in new[] { "--scene", "--data-dir", "--size", "--fullscreen", "--frames", "--seconds", "--screenshot", "--headless", "--seed", "--autoplay", "--charge", "--set", "--input", "--promo-url", "--dev" })
        {
            Assert.Contains(name, r.Output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// For command lines that must be accepted. Called without arguments it passes an empty array,
    /// which is a start with no options at all.
    /// </summary>
    private static DesktopOptions Parse(params string[] args)
    {
        var r = DesktopOptions.Parse(args);
        Assert.True(r.Options != null, r.Errors);
        return r.Options!;
    }
}
