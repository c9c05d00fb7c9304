using System.Globalization;
using System.Numerics;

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
    private LayoutCache _cache;

    // the label lays its text out into this one result, so a new text or a first showing makes no garbage
    private readonly TextLayoutResult _laid = new();

    // a prefix and a number kept in a buffer (SetNumber with a prefix), shown instead of _text while set
    private NumberText? _counter;
    private bool _showsCounter;
    private CounterLine _counterLine;
    private TextLine _textLine;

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
            value ??= "";
            if (!ReferenceEquals(value, _text))
            {
                _laid.Reserve(TextLayout.MostLines(value)); // room for its lines now, while the text is given
            }

            _text = value;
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
    /// Shows <paramref name="value"/> as a plain decimal (the same under every culture), written into
    /// the label's kept buffer as <see cref="SetNumber(string, int)"/> with no prefix: a new value makes
    /// no string.
    /// </summary>
    public void SetNumber(int value) => SetNumber("", value);

    /// <summary>
    /// Makes the buffer numbers are written into now, for a label built to show one, so that its first
    /// number, set in play (a panel's first showing, a press), allocates nothing.
    /// </summary>
    public void ReserveNumber() => _counter ??= new NumberText();

    /// <summary>
    /// Makes room now for laying out <paramref name="text"/>, a text the label will be given later (its
    /// other language, a caption joined with a score), so that setting it in play allocates nothing.
    /// </summary>
    public void MakeRoomFor(string text) => _laid.Reserve(TextLayout.MostLines(text));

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

        var result = _laid;
        var maxWidth = Wrap ? box.X : float.PositiveInfinity;
        if (!BestFit)
        {
            TextLayout.LayInto(result, text, FontSize, maxWidth, LineSpacing);
        }
        else
        {
            // the first candidate size that fits the box, else the floor
            var floor = Math.Max(1f, Math.Min(MinFontSize, ceiling));
            var fits = false;
            for (var size = FirstCandidate(ceiling, floor); size > floor && !fits; size = NextCandidate(size, ceiling, floor))
            {
                TextLayout.LayInto(result, text, size, maxWidth, LineSpacing);
                fits = result.Width <= box.X + 0.01f && result.Height <= box.Y + 0.01f;
            }

            if (!fits)
            {
                TextLayout.LayInto(result, text, floor, maxWidth, LineSpacing);
            }
        }

        _cache = new LayoutCache(key, result);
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
        for (var i = 0; i < layout.LineCount; i++)
        {
            var at = LinePlace(r, m, layout.Height, i, lineStep, layout.LineWidth(i));
            if (layout.IsWholeText(i))
            {
                list.AddText(DrawLayer.Screen, layout.Text, at, pixelSize, color);
            }
            else
            {
                list.AddText(DrawLayer.Screen, layout.LineChars(i), at, pixelSize, color); // a slice of the text: no string made for it
            }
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

        // the candidate sizes in their order: the first that fits the box wins, else the floor's
        for (var size = FirstCandidate(ceiling, floor); size > floor; size = NextCandidate(size, ceiling, floor))
        {
            if (!OneLine(text, size, maxWidth, out var attempt))
            {
                return null;
            }

            if (attempt.Width <= box.X + 0.01f && attempt.Size + 0 * attempt.Size * LineSpacing <= box.Y + 0.01f)
            {
                return attempt;
            }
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

    // Sizes best fit tries, largest first: the ceiling itself, then whole sizes down to just above the
    // floor (a size not above the floor ends the candidates).
    private static float FirstCandidate(float ceiling, float floor) => ceiling > floor ? ceiling : MathF.Ceiling(ceiling) - 1;

    private static float NextCandidate(float size, float ceiling, float floor) =>
        size == ceiling && ceiling > floor ? MathF.Ceiling(ceiling) - 1 : size - 1;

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

/// <summary>
/// Lines of a laid-out text with their widths, all in reference pixels. The lines are ranges of
/// <see cref="Text"/> (every line the layout makes is a run of its characters), kept in buffers
/// that are reused when the same result is laid out again.
/// </summary>
internal sealed class TextLayoutResult
{
    private (int Start, int Length)[] _lines = new (int, int)[1];
    private float[] _widths = new float[1];

    public string Text { get; private set; } = "";

    public float Size { get; private set; }

    public float Width { get; private set; }

    public float Height { get; private set; }

    public int LineCount { get; private set; }

    public float LineWidth(int i) => _widths[i];

    public ReadOnlySpan<char> LineSpan(int i) => Text.AsSpan(_lines[i].Start, _lines[i].Length);

    public ReadOnlyMemory<char> LineChars(int i) => Text.AsMemory(_lines[i].Start, _lines[i].Length);

    /// <summary>Line <paramref name="i"/> is the whole text (drawn from the string itself).</summary>
    public bool IsWholeText(int i) => _lines[i].Start == 0 && _lines[i].Length == Text.Length;

    /// <summary>The lines as strings (made on each call).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var lines = new string[LineCount];
            for (var i = 0; i < lines.Length; i++)
            {
                lines[i] = Text.Substring(_lines[i].Start, _lines[i].Length);
            }

            return lines;
        }
    }

    public IReadOnlyList<float> LineWidths => _widths.AsSpan(0, LineCount).ToArray();

    /// <summary>Room for <paramref name="lines"/> lines, so laying out that many allocates nothing.</summary>
    public void Reserve(int lines)
    {
        if (_lines.Length < lines)
        {
            Array.Resize(ref _lines, lines);
            Array.Resize(ref _widths, lines);
        }
    }

    internal void Begin(string text, float size)
    {
        Text = text;
        Size = size;
        LineCount = 0;
    }

    internal void Add(int start, int length)
    {
        if (LineCount == _lines.Length)
        {
            Reserve(LineCount * 2);
        }

        _lines[LineCount++] = (start, length);
    }

    internal void Finish(float width, float height)
    {
        Width = width;
        Height = height;
    }

    internal void SetWidth(int i, float width) => _widths[i] = width;
}

/// <summary>Line breaking with the bundled font's advances.</summary>
internal static class TextLayout
{
    public static TextLayoutResult Lay(string text, float size, float maxWidth, float spacing)
    {
        var result = new TextLayoutResult();
        LayInto(result, text, size, maxWidth, spacing);
        return result;
    }

    /// <summary>The general case: paragraphs, each wrapped to the width.</summary>
    internal static TextLayoutResult LayLines(string text, float size, float maxWidth, float spacing)
    {
        var result = new TextLayoutResult();
        LayLinesInto(result, text, size, maxWidth, spacing);
        return result;
    }

    /// <summary>
    /// The most lines <paramref name="text"/> breaks into at its spaces and line breaks (a word wider
    /// than the box, broken inside, can add more).
    /// </summary>
    public static int MostLines(string text)
    {
        var span = text.AsSpan();
        return 1 + span.Count(' ') + span.Count('\n');
    }

    /// <summary>Lays <paramref name="text"/> out into <paramref name="result"/>, reusing its buffers.</summary>
    public static void LayInto(TextLayoutResult result, string text, float size, float maxWidth, float spacing)
    {
        // one line that fits (a score whose digits changed): measured once, no splitting
        if (!text.Contains('\n', StringComparison.Ordinal))
        {
            var width = FontMetrics.Default.MeasureLine(text, size);
            if (float.IsPositiveInfinity(maxWidth) || width <= maxWidth)
            {
                result.Begin(text, size);
                result.Add(0, text.Length);
                result.SetWidth(0, width);
                result.Finish(width, size + 0 * size * spacing);
                return;
            }
        }

        LayLinesInto(result, text, size, maxWidth, spacing);
    }

    // Paragraphs end at "\n" (a "\r" just before it belongs to the break), each kept whole when it fits,
    // else wrapped.
    private static void LayLinesInto(TextLayoutResult result, string text, float size, float maxWidth, float spacing)
    {
        var font = FontMetrics.Default;
        result.Begin(text, size);
        for (var start = 0; ;)
        {
            var end = text.IndexOf('\n', start);
            var length = (end < 0 ? text.Length : end) - start;
            if (end >= 0 && length > 0 && text[end - 1] == '\r')
            {
                length--;
            }

            if (float.IsPositiveInfinity(maxWidth) || font.MeasureLine(text.AsSpan(start, length), size) <= maxWidth)
            {
                result.Add(start, length);
            }
            else
            {
                WrapParagraph(result, text, start, length, size, maxWidth, font);
            }

            if (end < 0)
            {
                break;
            }

            start = end + 1;
        }

        var widest = 0f;
        for (var i = 0; i < result.LineCount; i++)
        {
            var w = font.MeasureLine(result.LineSpan(i), size);
            result.SetWidth(i, w);
            widest = i == 0 || w > widest || float.IsNaN(widest) ? w : widest;
        }

        var height = result.LineCount == 0 ? 0 : size + (result.LineCount - 1) * size * spacing;
        result.Finish(widest, height);
    }

    // Words are the runs between single spaces (empty ones too); a line is the run from its first word
    // to its last, so every line is a range of the text. An empty line takes the next word as its start.
    private static void WrapParagraph(TextLayoutResult result, string text, int paragraph, int paragraphLength, float size, float maxWidth, FontMetrics font)
    {
        var paragraphEnd = paragraph + paragraphLength;
        var lineStart = paragraph;
        var lineEnd = paragraph;
        for (var word = paragraph; ;)
        {
            var space = text.IndexOf(' ', word, paragraphEnd - word);
            var wordEnd = space < 0 ? paragraphEnd : space;
            var candidateStart = lineEnd > lineStart ? lineStart : word;
            if (font.MeasureLine(text.AsSpan(candidateStart, wordEnd - candidateStart), size) <= maxWidth)
            {
                (lineStart, lineEnd) = (candidateStart, wordEnd);
            }
            else
            {
                if (lineEnd > lineStart)
                {
                    result.Add(lineStart, lineEnd - lineStart);
                }

                (lineStart, lineEnd) = (word, word);
                if (font.MeasureLine(text.AsSpan(word, wordEnd - word), size) <= maxWidth)
                {
                    lineEnd = wordEnd;
                }
                else
                {
                    // A word wider than the box is broken between text elements, at least one per line.
                    for (var piece = word; piece < wordEnd;)
                    {
                        var pieceEnd = piece + StringInfo.GetNextTextElementLength(text.AsSpan(piece, wordEnd - piece));
                        if (lineEnd > lineStart && font.MeasureLine(text.AsSpan(lineStart, pieceEnd - lineStart), size) > maxWidth)
                        {
                            result.Add(lineStart, lineEnd - lineStart);
                            lineStart = piece;
                        }

                        lineEnd = pieceEnd;
                        piece = pieceEnd;
                    }
                }
            }

            if (space < 0)
            {
                break;
            }

            word = space + 1;
        }

        result.Add(lineStart, lineEnd - lineStart);
    }
}
