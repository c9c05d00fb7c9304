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

    private readonly float _width;

    /// <param name="height">Line height in world units, usually 0.3 to 1.</param>
    public TextSprite(string text, float height, Color color, Color? outline = null)
    {
        Text = text;
        Height = float.IsFinite(height) && height > 0 ? height : 0.5f;
        Color = color;
        Outline = outline ?? new Color(20, 24, 34);
        Name = "Text " + text;
        _width = Measure(text, Height);
    }

    public string Text { get; }

    public float Height { get; }

    public Color Color { get; }

    /// <summary>Colour of the outline drawn around every glyph; clear for none.</summary>
    public Color Outline { get; }

    public override Vector2 Size => new(_width, Height);

    public override Vector2 Pivot => new(0.5f);

    internal override (int Commands, int Vertices) UsualSize => (s_outline.Length + 1, 0);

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
                list.AddText(layer, Text, topLeft + (d * reach), size, outline);
            }
        }

        list.AddText(layer, Text, topLeft, size, Color.Multiply(tint));
    }

    // Without the bundled font (a bare tool run) the width is an estimate.
    private static float Measure(string text, float height)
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
