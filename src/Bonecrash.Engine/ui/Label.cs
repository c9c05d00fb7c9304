using System.Globalization;
using System.Numerics;
using System.Text;

namespace Bonecrash.Engine;

public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Text in the bundled font inside the control's rectangle: "\n" breaks lines, <see cref="Wrap"/>
/// breaks long lines at spaces, and <see cref="BestFit"/> shrinks the size until the text fits.
/// Sizes are in reference pixels: one line is <see cref="FontSize"/> high.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private string? _numberText;
    private int _number;
    private LayoutCache _cache;

    // a prefix and a number kept in a buffer (SetNumber with a prefix), shown instead of _text while set
    private NumberText? _counter;
    private bool _showsCounter;
    private CounterLine _counterLine;
    private TextLine _textLine;

    // the layouts of texts this label showed before the latest (a reel's ten windows, a switch's two
    // captions), the oldest replaced first; made once the label lays out a second text
    private const int RecentLayouts = 12;
    private LayoutCache[]? _recent;
    private int _recentNext;

    public Label()
    {
        RaycastTarget = false;
    }

    public Label(string text, float fontSize = 32f) : this()
    {
        Text = text;
        FontSize = fontSize;
    }

    public string Text
    {
        get => _showsCounter ? _counter!.ToString() : _text;
        set
        {
            _showsCounter = false;
            _text = value ?? "";
        }
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> followed by <paramref name="value"/> as a plain decimal (the same
    /// under every culture), e.g. "Score: " and 1250: the same text as <see cref="Text"/> set to the two
    /// joined, but written into a kept buffer and drawn from it, so a counter that changes in play makes
    /// no string and, while it stays on one line, no layout.
    /// </summary>
    public void SetNumber(string prefix, int value)
    {
        _counter ??= new NumberText();
        _counter.Set(prefix, value);
        _showsCounter = true;
    }

    /// <summary>
    /// Shows <paramref name="value"/> as a plain decimal (the same under every culture). A counter set
    /// every frame is formatted only when its value changed, so a steady frame makes no new string.
    /// </summary>
    public void SetNumber(int value)
    {
        if (_numberText != null && _number == value && ReferenceEquals(_text, _numberText) && !_showsCounter)
        {
            return;
        }

        _number = value;
        _numberText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _text = _numberText;
        _showsCounter = false;
    }

    /// <summary>The designed size in reference pixels per line, e.g. 32; best fit never grows past it.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Breaks lines at spaces (or inside a word longer than the width) to stay within the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the text, in whole sizes, until it fits the rectangle; never below <see cref="MinFontSize"/>.</summary>
    public bool BestFit { get; set; }

    /// <summary>Smallest size best fit may choose, e.g. 10.</summary>
    public float MinFontSize { get; set; } = 10f;

    /// <summary>Largest size best fit may choose; 0 or more than <see cref="FontSize"/> means <see cref="FontSize"/>.</summary>
    public float MaxFontSize { get; set; }

    /// <summary>Line pitch as a multiple of the size; 1 puts lines edge to edge.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Turns best fit on with the designed size as its ceiling, so a longer text shrinks and none grows.</summary>
    public void FitToDesignedSize()
    {
        BestFit = true;
        MaxFontSize = FontSize;
    }

    /// <summary>The size the text is shown at in its current rectangle (after best fit).</summary>
    public float ShownFontSize => Layout().Size;

    /// <summary>The lines as shown in the current rectangle.</summary>
    public IReadOnlyList<string> ShownLines => Layout().Lines;

    /// <summary>Lays the text out in a box of <paramref name="box"/> reference pixels.</summary>
    internal TextLayoutResult LayoutIn(Vector2 box)
    {
        var text = Text;
        var ceiling = MaxFontSize > 0 ? Math.Min(MaxFontSize, FontSize) : FontSize;
        var key = new LayoutKey(text, box, FontSize, ceiling, MinFontSize, Wrap, BestFit, LineSpacing);
        if (_cache.Result != null && _cache.Key == key)
        {
            return _cache.Result;
        }

        if (_recent != null)
        {
            foreach (var earlier in _recent)
            {
                if (earlier.Result != null && earlier.Key == key)
                {
                    _cache = earlier;
                    return earlier.Result;
                }
            }
        }

        TextLayoutResult result;
        if (!BestFit)
        {
            result = TextLayout.Lay(text, FontSize, Wrap ? box.X : float.PositiveInfinity, LineSpacing);
        }
        else
        {
            var floor = Math.Max(1f, Math.Min(MinFontSize, ceiling));
            result = TextLayout.Lay(text, floor, Wrap ? box.X : float.PositiveInfinity, LineSpacing);
            foreach (var size in Candidates(ceiling, floor))
            {
                var attempt = TextLayout.Lay(text, size, Wrap ? box.X : float.PositiveInfinity, LineSpacing);
                if (attempt.Width <= box.X + 0.01f && attempt.Height <= box.Y + 0.01f)
                {
                    result = attempt;
                    break;
                }
            }
        }

        if (_cache.Result != null && _recent == null)
        {
            _recent = new LayoutCache[RecentLayouts];
            _recent[_recentNext++] = _cache;
        }

        _cache = new LayoutCache(key, result);
        if (_recent != null)
        {
            _recent[_recentNext] = _cache;
            _recentNext = (_recentNext + 1) % RecentLayouts;
        }

        return result;
    }

    internal override void Draw(DrawList list, in UiPlacement place, Color stateTint)
    {
        var color = EffectiveColor(stateTint);
        if (color.A == 0 || (_showsCounter ? _counter!.Length : _text.Length) == 0)
        {
            return;
        }

        var r = place.Rect;
        var m = place.ToPixels;
        if (_showsCounter && LayCounter(r.Size) is { } one)
        {
            var height = one.Size + 0 * one.Size * LineSpacing; // a single line's height, as the layout gives it
            list.AddText(DrawLayer.Screen, _counter!.Memory, LinePlace(r, m, height, 0, 0, one.Width), one.Size * new Vector2(m.M21, m.M22).Length(), color);
            return;
        }

        if (!_showsCounter && LayTextLine(r.Size) is { } line)
        {
            // one line: placed as the layout places it, without making a layout for each new text
            var height = line.Size + 0 * line.Size * LineSpacing;
            list.AddText(DrawLayer.Screen, _text, LinePlace(r, m, height, 0, 0, line.Width), line.Size * new Vector2(m.M21, m.M22).Length(), color);
            return;
        }

        var layout = LayoutIn(r.Size);
        var pixelSize = layout.Size * new Vector2(m.M21, m.M22).Length();
        var lineStep = layout.Size * LineSpacing;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            list.AddText(DrawLayer.Screen, layout.Lines[i], LinePlace(r, m, layout.Height, i, lineStep, layout.LineWidths[i]), pixelSize, color);
        }
    }

    // Window pixels of line i's top-left, by the alignment, in a text block this high.
    private Vector2 LinePlace(LayoutRect r, in Matrix3x2 m, float height, int i, float lineStep, float w)
    {
        var vertical = (int)Alignment / 3;
        var horizontal = (int)Alignment % 3;
        var top = vertical switch
        {
            0 => r.Max.Y,
            1 => r.Center.Y + height / 2f,
            _ => r.Min.Y + height,
        };
        var x = horizontal switch
        {
            0 => r.Min.X,
            1 => r.Center.X - w / 2f,
            _ => r.Max.X - w,
        };
        var y = top - i * lineStep;
        return Vector2.Transform(new Vector2(x, y), m);
    }

    /// <summary>
    /// The counter's size and width in <paramref name="box"/> when the layout puts it on one line
    /// (the sizes best fit tries, in its order, each measured as the layout measures a line that
    /// fits); null when some size would break it into lines, which the general layout then does.
    /// </summary>
    private (float Size, float Width)? LayCounter(Vector2 box)
    {
        var ceiling = MaxFontSize > 0 ? Math.Min(MaxFontSize, FontSize) : FontSize;
        var key = new CounterKey(_counter!.Version, box, FontSize, ceiling, MinFontSize, Wrap, BestFit, LineSpacing);
        if (_counterLine.Known && _counterLine.Key == key)
        {
            return _counterLine.Line;
        }

        _counterLine = new CounterLine(true, key, FitLine(_counter!.Span, box, ceiling));
        return _counterLine.Line;
    }

    /// <summary>The text's size and width in <paramref name="box"/> when the layout puts it on one line, as <see cref="LayCounter"/> finds the counter's.</summary>
    private (float Size, float Width)? LayTextLine(Vector2 box)
    {
        var ceiling = MaxFontSize > 0 ? Math.Min(MaxFontSize, FontSize) : FontSize;
        var key = new LayoutKey(_text, box, FontSize, ceiling, MinFontSize, Wrap, BestFit, LineSpacing);
        if (_textLine.Known && _textLine.Key == key)
        {
            return _textLine.Line;
        }

        _textLine = new TextLine(true, key, FitLine(_text, box, ceiling));
        return _textLine.Line;
    }

    private (float Size, float Width)? FitLine(ReadOnlySpan<char> text, Vector2 box, float ceiling)
    {
        if (text.Contains('\n'))
        {
            return null;
        }

        var maxWidth = Wrap ? box.X : float.PositiveInfinity;
        if (!BestFit)
        {
            return OneLine(text, FontSize, maxWidth, out var line) ? line : null;
        }

        var floor = Math.Max(1f, Math.Min(MinFontSize, ceiling));
        if (!OneLine(text, floor, maxWidth, out var fallback))
        {
            return null;
        }

        // the sizes of Candidates, in its order: the first that fits the box wins, else the floor's
        var size = ceiling > floor ? ceiling : MathF.Ceiling(ceiling) - 1;
        while (size > floor)
        {
            if (!OneLine(text, size, maxWidth, out var attempt))
            {
                return null;
            }

            if (attempt.Width <= box.X + 0.01f && attempt.Size + 0 * attempt.Size * LineSpacing <= box.Y + 0.01f)
            {
                return attempt;
            }

            size = size == ceiling && ceiling > floor ? MathF.Ceiling(ceiling) - 1 : size - 1;
        }

        return fallback;
    }

    // The line at this size, when the layout keeps it on one line (it fits the width); false when it would wrap.
    private static bool OneLine(ReadOnlySpan<char> text, float size, float maxWidth, out (float Size, float Width) line)
    {
        var width = FontMetrics.Default.MeasureLine(text, size);
        line = (size, width);
        return float.IsPositiveInfinity(maxWidth) || width <= maxWidth;
    }

    /// <summary>Sizes best fit tries, largest first: the ceiling itself, then whole sizes down to just above the floor.</summary>
    private static IEnumerable<float> Candidates(float ceiling, float floor)
    {
        if (ceiling > floor)
        {
            yield return ceiling;
        }

        for (var size = MathF.Ceiling(ceiling) - 1; size > floor; size--)
        {
            yield return size;
        }
    }

    private TextLayoutResult Layout()
    {
        if (Object.Host != null && UiLayout.RootCanvasOf(Object) != null)
        {
            return LayoutIn(UiLayout.Resolve(Object).Rect.Size);
        }

        var rect = GetComponent<RectLayout>()?.Rect.Size ?? new Vector2(float.PositiveInfinity);
        return LayoutIn(rect);
    }

    private readonly record struct LayoutKey(string Text, Vector2 Box, float Size, float Ceiling, float Floor, bool Wrap, bool Fit, float Spacing);

    private readonly record struct LayoutCache(LayoutKey Key, TextLayoutResult? Result);

    private readonly record struct CounterKey(int Version, Vector2 Box, float Size, float Ceiling, float Floor, bool Wrap, bool Fit, float Spacing);

    private readonly record struct CounterLine(bool Known, CounterKey Key, (float Size, float Width)? Line);

    private readonly record struct TextLine(bool Known, LayoutKey Key, (float Size, float Width)? Line);
}

/// <summary>Lines of a laid-out text with their widths, all in reference pixels.</summary>
internal sealed record TextLayoutResult(float Size, IReadOnlyList<string> Lines, IReadOnlyList<float> LineWidths, float Width, float Height);

/// <summary>Line breaking with the bundled font's advances.</summary>
internal static class TextLayout
{
    public static TextLayoutResult Lay(string text, float size, float maxWidth, float spacing)
    {
        // one line that fits (a score whose digits changed): measured once, no splitting or lists
        if (!text.Contains('\n', StringComparison.Ordinal))
        {
            var width = FontMetrics.Default.MeasureLine(text, size);
            if (float.IsPositiveInfinity(maxWidth) || width <= maxWidth)
            {
                return new TextLayoutResult(size, [text], [width], width, size + 0 * size * spacing);
            }
        }

        return LayLines(text, size, maxWidth, spacing);
    }

    /// <summary>The general case: paragraphs, each wrapped to the width.</summary>
    internal static TextLayoutResult LayLines(string text, float size, float maxWidth, float spacing)
    {
        var font = FontMetrics.Default;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || font.MeasureLine(paragraph, size) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            WrapParagraph(paragraph, size, maxWidth, font, lines);
        }

        var widths = lines.Select(l => font.MeasureLine(l, size)).ToList();
        var width = widths.Count == 0 ? 0 : widths.Max();
        var height = lines.Count == 0 ? 0 : size + (lines.Count - 1) * size * spacing;
        return new TextLayoutResult(size, lines, widths, width, height);
    }

    private static void WrapParagraph(string paragraph, float size, float maxWidth, FontMetrics font, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureLine(candidate, size) <= maxWidth)
            {
                line.Clear().Append(candidate);
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (font.MeasureLine(word, size) <= maxWidth)
            {
                line.Append(word);
                continue;
            }

            // A word wider than the box is broken between text elements, at least one per line.
            var e = StringInfo.GetTextElementEnumerator(word);
            while (e.MoveNext())
            {
                var piece = e.GetTextElement();
                if (line.Length > 0 && font.MeasureLine(line + piece, size) > maxWidth)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                line.Append(piece);
            }
        }

        lines.Add(line.ToString());
    }
}
