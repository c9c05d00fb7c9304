using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>
/// One line of text drawn in the world (a score that floats up from a hit), centred on the object,
/// <see cref="Height"/> world units tall, with a dark outline so it reads on sky and ground alike.
/// The object's scale and the view's zoom size it; its rotation is ignored, so it stays upright.
/// </summary>
public sealed class TextSprite : Sprite
{
    private static readonly Vector2[] s_outline = [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1), new(0, -1.4f), new(0, 1.4f), new(-1.4f, 0), new(1.4f, 0)];

    private readonly string _text;
    private readonly NumberText? _counter;
    private float _width;

    /// <param name="height">Line height in world units, usually 0.3 to 1.</param>
    public TextSprite(string text, float height, Color color, Color? outline = null)
    {
        _text = text;
        Height = float.IsFinite(height) && height > 0 ? height : 0.5f;
        Color = color;
        Outline = outline ?? new Color(20, 24, 34);
        Name = "Text " + text;
        _width = Measure(text, Height);
    }

    /// <summary>A counter: empty until <see cref="SetNumber"/>, then a prefix and a number drawn from a kept buffer.</summary>
    public TextSprite(float height, Color color, Color? outline = null)
        : this("", height, color, outline)
    {
        _counter = new NumberText();
        Name = "Text counter";
    }

    /// <summary>What the sprite reads.</summary>
    public string Text => _counter?.ToString() ?? _text;

    /// <summary>
    /// A counter's text: <paramref name="prefix"/> followed by <paramref name="value"/> in plain
    /// decimals, e.g. "+" and 150 read "+150"; written into the kept buffer, so it makes no string.
    /// </summary>
    public void SetNumber(string prefix, int value)
    {
        if (_counter == null)
        {
            throw new InvalidOperationException("Only a counter text (made without a text) takes a number.");
        }

        if (_counter.Set(prefix, value))
        {
            _width = Measure(_counter.Span, Height);
        }
    }

    internal override int Version => _counter?.Version ?? 0;

    public float Height { get; }

    public Color Color { get; }

    /// <summary>Colour of the outline drawn around every glyph; clear for none.</summary>
    public Color Outline { get; }

    public override Vector2 Size => new(_width, Height);

    public override Vector2 Pivot => new(0.5f);

    internal override EmitSize UsualSize => new(s_outline.Length + 1, s_outline.Length + 1, 0);

    internal override void Emit(DrawList list, DrawLayer layer, in Matrix3x2 toPixels, Color tint, ClipRegions? clip = null)
    {
        var centre = Vector2.Transform(Vector2.Zero, toPixels);
        var pixelsPerUnit = Vector2.TransformNormal(Vector2.UnitY, toPixels).Length();
        var size = Height * pixelsPerUnit;
        if (size < 1)
        {
            return;
        }

        var topLeft = centre - (new Vector2(_width, Height) * pixelsPerUnit / 2f);
        var outline = Outline.Multiply(tint);
        if (outline.A > 0)
        {
            var reach = Math.Max(1f, size * 0.06f);
            foreach (var d in s_outline)
            {
                Add(list, layer, topLeft + (d * reach), size, outline);
            }
        }

        Add(list, layer, topLeft, size, Color.Multiply(tint));
    }

    private void Add(DrawList list, DrawLayer layer, Vector2 topLeft, float size, Color color)
    {
        if (_counter != null)
        {
            list.AddText(layer, _counter.Memory, topLeft, size, color);
        }
        else
        {
            list.AddText(layer, _text, topLeft, size, color);
        }
    }

    // Without the bundled font (a bare tool run) the width is an estimate.
    private static float Measure(ReadOnlySpan<char> text, float height)
    {
        try
        {
            return FontMetrics.Default.MeasureLine(text, height);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return text.Length * height * 0.6f;
        }
    }
}
