using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>
/// Where every label's text lands on screen, laid out by the label itself (the font metrics and line
/// breaking the renderer draws with), against the plate or control that carries it: the nearest
/// object at or above the label with a visible image, or the screen when there is none.
/// </summary>
internal static class TextFit
{
    /// <summary>Clear canvas pixels each text keeps from the left and right edges of its plate, at the least.</summary>
    public const float SideMargin = 6f;

    /// <summary>
    /// A text also keeps a third of its plate's height clear at each side, or an eighth of its width,
    /// or its own size, whichever is least, up to <see cref="RoomyMargin"/>: the plates round their
    /// ends (a pill by half its height), and a text running into the curve reads as touching the edge.
    /// </summary>
    public const float SideShareOfHeight = 1f / 3f;

    public const float SideShareOfWidth = 1f / 8f;

    /// <summary>The most a side margin asks for, so a large panel's text may sit a usual padding from its edge.</summary>
    public const float RoomyMargin = 16f;

    /// <summary>Clear canvas pixels above and below the text's line box (which already holds the font's ascent and descent).</summary>
    public const float EndMargin = 2f;

    /// <summary>A text that fits only below this share of its designed size has too little room: its control is made bigger instead.</summary>
    public const float SmallestShare = 0.8f;

    /// <summary>A label's text further inside its own rectangle than this is not checked against it (rounding).</summary>
    private const float Slack = 0.5f;

    public readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public override string ToString() => $"({Min.X:0.#}, {Min.Y:0.#})-({Max.X:0.#}, {Max.Y:0.#})";
    }

    /// <summary>One text that breaks the rule, with where it is.</summary>
    public sealed record Fault(string Path, string Text, string What)
    {
        public override string ToString() => $"{Path} \"{Text}\": {What}";
    }

    /// <summary>Every label with text on every canvas, shown or not (closed panels, drawers and questions included).</summary>
    public static IEnumerable<Label> Labels(Host host) =>
        host.Objects.Where(o => o.IsAlive && !o.IsDestroying && o.Transform.Parent == null && o.GetComponent<Canvas>() != null)
            .SelectMany(root => root.SelfAndDescendants())
            .Select(o => o.GetComponent<Label>())
            .OfType<Label>()
            .Where(l => l.Text.Length > 0 && l.Color.A > 0);

    /// <summary>The faults of every label of the host's canvases.</summary>
    public static List<Fault> Faults(Host host)
    {
        var faults = new List<Fault>();
        foreach (var label in Labels(host))
        {
            Check(label, faults);
        }

        return faults;
    }

    private static void Check(Label label, List<Fault> faults)
    {
        var o = label.Object;
        var canvas = UiLayout.RootCanvasOf(o)!;
        var scale = canvas.ScaleFactor;
        var place = UiLayout.Resolve(o);
        var pixelsPerUnit = new Vector2(place.ToPixels.M21, place.ToPixels.M22).Length() / scale;
        if (pixelsPerUnit < 0.05f)
        {
            return; // folded away (a closed drawer at scale 0) draws nothing
        }

        var text = TextBox(label, place, scale);
        var own = RectBox(place, scale);
        var path = PathOf(o);
        var shown = label.LayoutIn(place.Rect.Size);
        if (text.Min.X < own.Min.X - Slack || text.Max.X > own.Max.X + Slack || text.Min.Y < own.Min.Y - Slack || text.Max.Y > own.Max.Y + Slack)
        {
            faults.Add(new Fault(path, label.Text, $"text {text} at size {shown.Size:0.#} leaves its own rectangle {own}"));
        }

        if (shown.Size < label.FontSize * SmallestShare - 0.01f)
        {
            faults.Add(new Fault(path, label.Text, $"shrinks to {shown.Size:0.#}, below {SmallestShare:P0} of its designed {label.FontSize:0.#}: the control wants more room"));
        }

        var (carrier, plate) = Carrier(o, canvas, own);
        var plateSize = plate.Max - plate.Min;
        var side = Math.Max(SideMargin, Math.Min(Math.Min(RoomyMargin, shown.Size * pixelsPerUnit), Math.Min(SideShareOfHeight * plateSize.Y, SideShareOfWidth * plateSize.X)));
        var inner = new Box(plate.Min + new Vector2(side, EndMargin), plate.Max - new Vector2(side, EndMargin));
        if (text.Min.X < inner.Min.X || text.Max.X > inner.Max.X || text.Min.Y < inner.Min.Y || text.Max.Y > inner.Max.Y)
        {
            var gaps = $"left {text.Min.X - plate.Min.X:0.#}, right {plate.Max.X - text.Max.X:0.#}, top {text.Min.Y - plate.Min.Y:0.#}, bottom {plate.Max.Y - text.Max.Y:0.#}";
            faults.Add(new Fault(path, label.Text, $"text {text} at size {shown.Size:0.#} keeps {gaps} canvas px inside {carrier} {plate}, {side:0.#} wanted at the sides"));
        }

        // a caption in a row with a slider (a volume's name) keeps clear of its track as of a plate's edge
        if (o.Transform.Parent is { } parent)
        {
            foreach (var sibling in parent.Children)
            {
                if (sibling.Object.GetComponent<Slider>() == null || !sibling.Object.ActiveSelf)
                {
                    continue;
                }

                var track = RectBox(UiLayout.Resolve(sibling.Object), scale);
                var sameRow = text.Min.Y < track.Max.Y && track.Min.Y < text.Max.Y;
                var gap = Math.Max(track.Min.X - text.Max.X, text.Min.X - track.Max.X);
                if (sameRow && gap < SideMargin)
                {
                    faults.Add(new Fault(path, label.Text, $"text {text} at size {shown.Size:0.#} keeps {gap:0.#} canvas px from the slider {sibling.Object.Name} {track}, {SideMargin:0.#} wanted"));
                }
            }
        }
    }

    /// <summary>The text's lines as the label draws them, in canvas pixels from the top left of the screen.</summary>
    public static Box TextBox(Label label, in UiPlacement place, float scale)
    {
        var r = place.Rect;
        var layout = label.LayoutIn(r.Size);
        var vertical = (int)label.Alignment / 3;
        var horizontal = (int)label.Alignment % 3;
        var top = vertical switch
        {
            0 => r.Max.Y,
            1 => r.Center.Y + layout.Height / 2f,
            _ => r.Min.Y + layout.Height,
        };
        var points = new List<Vector2>();
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var w = layout.LineWidths[i];
            var x = horizontal switch
            {
                0 => r.Min.X,
                1 => r.Center.X - w / 2f,
                _ => r.Max.X - w,
            };
            var y = top - i * layout.Size * label.LineSpacing;
            points.Add(new Vector2(x, y));
            points.Add(new Vector2(x + w, y - layout.Size));
        }

        return Bounds(points, place, scale);
    }

    private static Box RectBox(in UiPlacement place, float scale) => Bounds([place.Rect.Min, place.Rect.Max], place, scale);

    /// <summary>The screen box, in canvas pixels, of the local box around <paramref name="points"/>.</summary>
    private static Box Bounds(List<Vector2> points, in UiPlacement place, float scale)
    {
        var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Y));
        var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Y));
        var m = place.ToPixels;
        Vector2[] corners = [min, max, new(min.X, max.Y), new(max.X, min.Y)];
        var pixels = corners.Select(c => Vector2.Transform(c, m) / scale).ToList();
        return new Box(new Vector2(pixels.Min(p => p.X), pixels.Min(p => p.Y)), new Vector2(pixels.Max(p => p.X), pixels.Max(p => p.Y)));
    }

    /// <summary>The nearest visible image at or above the label that holds the label's centre (a caption beside its button is on the screen, not on the button).</summary>
    private static (string Name, Box Plate) Carrier(SceneObject o, Canvas canvas, Box own)
    {
        var centre = (own.Min + own.Max) / 2f;
        for (var t = o.Transform; t != null && t.Object != canvas.Object; t = t.Parent)
        {
            var image = t.Object.GetComponent<Image>();
            if (image != null && image.Color.A > 0 && image.Sprite != null && t.Object.GetComponent<RectLayout>() != null)
            {
                var box = RectBox(UiLayout.Resolve(t.Object), canvas.ScaleFactor);
                if (centre.X >= box.Min.X && centre.X <= box.Max.X && centre.Y >= box.Min.Y && centre.Y <= box.Max.Y)
                {
                    return (t.Object.Name, box);
                }
            }
        }

        return ("the screen", new Box(Vector2.Zero, canvas.Size));
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            names.Add(t.Object.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}
