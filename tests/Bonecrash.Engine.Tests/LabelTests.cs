/*
 * Checks how a label formats numbers, fits and wraps text, and places and colours what it draws.
 * Build makes a host with one label on a canvas and hands both to the test, which owns the host
 * and must dispose it. A test then sets the label's properties and either reads ShownFontSize and
 * ShownLines straight away or runs a frame and inspects the host's draw list. Expected widths are
 * measured through FontMetrics.Default, so no glyph width is written into the tests as a number.
 * Two tests switch the current culture and restore it in a finally block, which keeps the change
 * from later tests on the same thread.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Text layout with the bundled font's real advances.</summary>
public class LabelTests
{
    private const string LongRussian = "Нажмите и удерживайте кнопку старта";

    /// <summary>
    /// The label's box is anchored to the middle of the canvas with no offset, so with the default
    /// window its centre is pixel (640, 360). The canvas is made live only once the label is in it.
    /// </summary>
    private static (Host Host, Label Label) Build(string text, Vector2 box, float fontSize, int width = 1280, int height = 720)
    {
        var host = TestHosts.Create(configure: o => (o.ScreenWidth, o.ScreenHeight) = (width, height));
        var canvas = new SceneObject("canvas");
        canvas.AddComponent(new Canvas());
        var obj = canvas.AddChild(new SceneObject("label"));
        obj.AddComponent(new RectLayout()).Place(new Vector2(0.5f), Vector2.Zero, box);
        var label = obj.AddComponent(new Label(text, fontSize));
        host.MakeLive(canvas);
        return (host, label);
    }

    /// <summary>
    /// Max throws on an empty sequence, so the caller must pass at least one line.
    /// </summary>
    private static float WidestLine(IEnumerable<string> lines, float size) => lines.Max(l => FontMetrics.Default.MeasureLine(l, size));

    [Fact]
    public void A_number_set_every_frame_is_formatted_once_per_value_and_the_same_under_any_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // a culture whose minus sign is not the ASCII one
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            var label = new Label("", 32);
            label.SetNumber(-1500);
            Assert.Equal("-1500", label.Text);
            var shown = label.Text;
            label.SetNumber(-1500);
            // Same compares references: an equal but newly built string would fail here, and that
            // allocation is what the test guards against.
            Assert.Same(shown, label.Text); // unchanged value: no new string

            // Setting the text directly must also make the label forget the number it last
            // formatted. Otherwise the next call with -1500 would look unchanged and "Bonus" would
            // stay.
            label.Text = "Bonus";
            label.SetNumber(-1500);
            Assert.Equal("-1500", label.Text); // text set in between is replaced again
            label.SetNumber(7);
            Assert.Equal("7", label.Text);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("Score: ", 1250, 460f, 56f, 42f, true, true, TextAlign.MiddleCenter)] // the heads-up score
    [InlineData("Счет: ", 1250, 460f, 56f, 42f, true, true, TextAlign.MiddleCenter)]
    [InlineData("Best: ", 0, 460f, 40f, 30f, true, true, TextAlign.MiddleCenter)]
    [InlineData("Лучший: ", 2147483647, 460f, 40f, 30f, true, true, TextAlign.MiddleCenter)]
    [InlineData("Ушибы: ", 12, 166f, 36f, 24f, true, true, TextAlign.MiddleLeft)] // shrunk by best fit
    [InlineData("Fractures: ", -2147483648, 166f, 36f, 24f, true, true, TextAlign.MiddleLeft)]
    [InlineData("", 987654, 180f, 56f, 38f, true, true, TextAlign.MiddleRight)] // a bare number
    [InlineData("Score: ", 1234, 150f, 400f, 40f, false, true, TextAlign.UpperLeft)] // too wide: wrapped into lines
    [InlineData("Score: ", 1234, 150f, 400f, 40f, true, true, TextAlign.LowerRight)] // best fit tries a wrapped size first
    [InlineData("Score: ", 1234, 60f, 40f, 40f, false, false, TextAlign.LowerCenter)] // no wrap: one line past the box
    [InlineData("a\nb: ", 5, 300f, 200f, 30f, false, true, TextAlign.MiddleCenter)] // a prefix with a line break
    public void A_counter_shows_and_draws_what_its_prefix_and_number_joined_as_text_show(string prefix, int value, float w, float h, float size, bool bestFit, bool wrap, TextAlign align)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // a culture whose minus sign is not the ASCII one: the counter reads the same in every culture
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            // The invariant culture gives the ASCII minus, so the expected text doesn't depend on
            // the sv-SE culture set just above.
            var joined = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var (textHost, text) = Build(joined, new Vector2(w, h), size);
            var (counterHost, counter) = Build("", new Vector2(w, h), size);
            // A using declaration can't deconstruct a tuple, so the hosts get second names here
            // just to be disposed at the end of the block.
            using var a = textHost;
            using var b = counterHost;
            foreach (var l in new[] { text, counter })
            {
                (l.BestFit, l.Wrap, l.Alignment) = (bestFit, wrap, align);
                if (bestFit)
                {
                    l.FitToDesignedSize();
                }
            }

            counter.SetNumber(prefix, int.MinValue); // a longer text first: the buffer is rewritten, not appended to
            // This frame draws the long text, so the label's buffers have been used once before
            // the real value arrives. With 1250 after -2147483648, eleven characters give way to
            // four, and leftovers would show up in the draw list.
            counterHost.RunFrame(1 / 60f);
            counter.SetNumber(prefix, value);
            textHost.RunFrame(1 / 60f);
            counterHost.RunFrame(1 / 60f);

            Assert.Equal(joined, counter.Text);
            Bonecrash.Tests.DrawLists.AssertSame(textHost.DrawList, counterHost.DrawList, joined);
            // The draw lists can't tell the whole story about line breaks, so the lines themselves
            // are compared too.
            Assert.Equal(text.ShownLines, counter.ShownLines);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Best_fit_shrinks_a_long_russian_text_to_the_largest_size_that_fits()
    {
        var (host, label) = Build(LongRussian, new Vector2(300, 60), 40);
        using var _ = host;
        Assert.True(WidestLine([LongRussian], 40) > 300); // the premise: too long at its designed size

        label.FitToDesignedSize();
        var size = label.ShownFontSize;
        Assert.InRange(size, label.MinFontSize, 39);
        Assert.True(WidestLine(label.ShownLines, size) <= 300);
        // A line is as high as its font size, so two lines at 30 fill the 60 pixel box exactly,
        // while two at 31 need 62.
        Assert.True(label.ShownLines.Count * size <= 60);

        // one size larger no longer fits, wrapped the same way the label wraps
        var bigger = LabelLines(LongRussian, size + 1, 300);
        // One broken limit is enough, height or width. The text has to be wrapped afresh at the
        // larger size, because its line breaks may move.
        Assert.True(bigger.Count * (size + 1) > 60 || WidestLine(bigger, size + 1) > 300);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(80f)] // a ceiling above the designed size is not used
    public void Best_fit_never_grows_a_short_text_past_its_designed_size(float maxSize)
    {
        // The 600 × 300 box has room for two letters far larger than 40, so only the designed size
        // can be what holds the label back.
        var (host, label) = Build("ОК", new Vector2(600, 300), 40);
        using var _ = host;
        label.BestFit = true;
        label.MaxFontSize = maxSize;
        Assert.Equal(40, label.ShownFontSize);
        Assert.Equal(new[] { "ОК" }, label.ShownLines);
    }

    [Fact]
    public void Best_fit_stops_at_the_minimum_size()
    {
        // The text can't fit at 12 either: it is much wider than 40 pixels, and a second line
        // already makes 24 against a height of 20. The label must stop at the minimum and accept
        // the overflow.
        var (host, label) = Build(LongRussian + " " + LongRussian, new Vector2(40, 20), 40);
        using var _ = host;
        label.FitToDesignedSize();
        label.MinFontSize = 12;
        Assert.Equal(12, label.ShownFontSize);
    }

    [Fact]
    public void Lines_break_at_newlines_and_wrap_at_spaces_only_when_asked()
    {
        // One pixel less than "one two" needs, so the space must become a line break, while each
        // single word still has room.
        var width = FontMetrics.Default.MeasureLine("one two", 30) - 1;
        var (host, label) = Build("one two\nthree", new Vector2(width, 200), 30);
        using var _ = host;
        Assert.Equal(new[] { "one", "two", "three" }, label.ShownLines);

        label.Wrap = false;
        Assert.Equal(new[] { "one two", "three" }, label.ShownLines);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 440f, 310f)]
    [InlineData(TextAlign.MiddleCenter, float.NaN, 340f)]
    [InlineData(TextAlign.LowerRight, float.NaN, 370f)]
    public void Text_is_placed_by_alignment_in_window_pixels(TextAlign align, float x, float y)
    {
        // box 400 × 100 centred: pixels x 440..840, y 310..410; one line 40 high
        var (host, label) = Build("Score: 12", new Vector2(400, 100), 40);
        using var _ = host;
        label.Alignment = align;
        host.RunFrame(1 / 60f);

        var cmd = Assert.Single(host.DrawList.Commands);
        Assert.Equal(DrawKind.Text, cmd.Kind);
        Assert.Equal("Score: 12", cmd.Text);
        Assert.Equal(40, cmd.FontSize);
        var w = FontMetrics.Default.MeasureLine("Score: 12", 40);
        // Only the left edge is a fixed number. The other two depend on the measured text width,
        // hence the NaN in their rows: 640 is the box's middle and 840 its right edge. For y, the
        // 60 pixels left beside a 40 high line give 310, 310 + 30 and 310 + 60.
        var expectedX = align switch
        {
            TextAlign.UpperLeft => x,
            TextAlign.MiddleCenter => 640 - w / 2,
            _ => 840 - w,
        };
        Assert.Equal(expectedX, cmd.Center.X, 2);
        Assert.Equal(y, cmd.Center.Y, 2);
    }

    [Fact]
    public void Text_scales_with_the_canvas()
    {
        var (host, label) = Build("Best: 7", new Vector2(400, 100), 40, 1920, 1080);
        using var _ = host;
        label.Color = new Color(10, 20, 30);
        label.Opacity = 0.5f;
        host.RunFrame(1 / 60f);

        var cmd = Assert.Single(host.DrawList.Commands);
        // 1920 × 1080 is 1.5 times the 1280 × 720 window at which a size of 40 is drawn as 40, so
        // 40 becomes 60.
        Assert.Equal(60, cmd.FontSize, 3);
        // Opacity goes into the alpha channel alone: 255 × 0.5 = 127.5, rounded up to 128.
        Assert.Equal(new Color(10, 20, 30, 128), cmd.Color);
    }

    /// <summary>
    /// Wraps a text at a given size by asking a throwaway label. The box is 10000 high so that only
    /// the width matters, and the lines are copied into a list before the host is disposed.
    /// </summary>
    private static List<string> LabelLines(string text, float size, float width)
    {
        var (host, probe) = Build(text, new Vector2(width, 10000), size);
        using var _ = host;
        return probe.ShownLines.ToList();
    }

    // A label lays every text out into one kept result: a new text must leave nothing of the last
    // one behind (its line count, ranges or widths), in either direction and back again.
    [Theory]
    [InlineData("Slow motion: on", "Slow motion: off", 600f, false)]
    [InlineData("one two three four five six", "seven", 120f, false)] // wrapped lines, then one
    [InlineData("seven", "one two three four five six", 120f, false)] // one line, then more than it had room for
    [InlineData("Supercalifragilisticexpialidocious", "a b", 60f, false)] // a word broken inside, then short words
    [InlineData("one two\r\nthree", "lone\rreturn four five", 90f, true)] // line breaks, best fit
    [InlineData("Нажмите и удерживайте", "ОК", 200f, true)]
    public void A_label_given_a_new_text_draws_what_a_label_made_with_that_text_draws(string first, string then, float width, bool bestFit)
    {
        var box = new Vector2(width, 240);
        (Host Host, Label Label) Made(string text)
        {
            // Running a frame here makes the label lay out and draw its first text, so the later
            // change of text meets a layout already in use.
            var made = Build(text, box, 30);
            made.Label.BestFit = bestFit;
            made.Host.RunFrame(1 / 60f);
            return made;
        }

        var (host, label) = Made(first);
        using var _ = host;
        // The kept label goes from first to then and back to first, which covers both a growing
        // and a shrinking line count. It is compared at each stop with a label that has seen no
        // other text.
        foreach (var text in new[] { then, first })
        {
            label.Text = text;
            host.RunFrame(1 / 60f);
            var (freshHost, fresh) = Made(text);
            // Scoped to the loop body, so the fresh host is disposed before the next text is
            // tried.
            using var __ = freshHost;
            Bonecrash.Tests.DrawLists.AssertSame(freshHost.DrawList, host.DrawList, text);
            Assert.Equal(fresh.ShownLines, label.ShownLines);
            Assert.Equal(fresh.ShownFontSize, label.ShownFontSize);
        }
    }

    [Theory]
    [InlineData("Score: 1234", 40f, 1000f, 1f)] // one line that fits: the short way
    [InlineData("", 32f, 100f, 1f)]
    [InlineData("lone\rreturn", 32f, float.PositiveInfinity, 1.2f)]
    [InlineData("Score: 1234", 40f, 60f, 1f)] // too wide: wrapped the long way
    [InlineData("one\ntwo", 32f, 1000f, 1.5f)]
    [InlineData("one\r\ntwo three", 32f, 90f, 1f)]
    public void A_single_line_is_laid_out_as_the_general_layout_lays_it(string text, float size, float maxWidth, float spacing)
    {
        // Lay may take a shorter way for a single line, and LayLines is the reference. The results
        // must be exactly equal, widths and heights included, so that a text doesn't shift when it
        // passes from one way to the other.
        var quick = TextLayout.Lay(text, size, maxWidth, spacing);
        var general = TextLayout.LayLines(text, size, maxWidth, spacing);
        Assert.Equal(general.Lines, quick.Lines);
        Assert.Equal(general.LineWidths, quick.LineWidths);
        Assert.Equal((general.Size, general.Width, general.Height), (quick.Size, quick.Width, quick.Height));
    }
}
