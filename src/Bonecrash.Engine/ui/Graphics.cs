using System.Numerics;

namespace Bonecrash.Engine;

/// <summary>Base of drawn controls: colour, opacity and whether the control catches the pointer.</summary>
public abstract class Graphic : Component
{
    private float _opacity = 1f;

    /// <summary>Colour (or tint of a picture); white leaves a picture as drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity 0..1 multiplied into <see cref="Color"/>'s alpha; kept exactly as set (clamped).</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _opacity;
    }

    /// <summary>True: the control's rectangle takes pointer presses, so what lies below gets none (even when transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// True: while shown, shortcut keys press only buttons drawn inside or above this control, as the
    /// pointer can reach only those (a question's backdrop: a key must not press a button behind it).
    /// </summary>
    public bool BlocksShortcuts { get; set; }

    // fully opaque leaves the alpha as it is (what the rounding gives too)
    internal Color EffectiveColor(Color stateTint) => _opacity >= 1f ? Color.Multiply(stateTint) : Color.Multiply(stateTint).WithOpacity(_opacity);

    internal abstract void Draw(DrawList list, in UiPlacement place, Color stateTint);
}

public enum FillMethod
{
    /// <summary>The whole picture; <see cref="Image.FillAmount"/> is not used.</summary>
    None,

    /// <summary>Shown from the left (origin 0) or the right (origin 1) edge.</summary>
    Horizontal,

    /// <summary>Shown from the bottom (origin 0) or the top (origin 1) edge.</summary>
    Vertical,

    /// <summary>A sweep around the centre starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>A sprite or a plain colour filling the control's rectangle, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    private readonly EmitCache _cache = new();
    private Sprite? _sprite;
    private float _fill = 1f;
    private Fit _fit;

    public Image()
        : this((Sprite?)null)
    {
    }

    public Image(Sprite? sprite) => Sprite = sprite;

    public Image(Color color)
        : this((Sprite?)null) => Color = color;

    /// <summary>The picture stretched over the rectangle; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _cache.Reserve(value?.UsualSize ?? new EmitSize(1, 0, 4));
        }
    }

    /// <summary>
    /// Makes room now for drawing <paramref name="sprite"/> as well (a switch's other picture), so
    /// that changing to it in play allocates nothing.
    /// </summary>
    public void MakeRoomFor(Sprite sprite) => _cache.Reserve(sprite.UsualSize);

    /// <summary>Keeps the sprite's proportions, centred inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>Edge or side the fill starts from; see <see cref="Engine.FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Shown part 0..1 when a <see cref="FillMethod"/> is set.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill;
    }

    internal override void Draw(DrawList list, in UiPlacement place, Color stateTint)
    {
        var color = EffectiveColor(stateTint);
        if (color.A == 0)
        {
            return;
        }

        var rect = DrawnRect(place.Rect);
        ClipRegions? clip = null;
        if (FillMethod != FillMethod.None && _fill < 1f)
        {
            if (_fill <= 0f)
            {
                return;
            }

            clip = FillRegions(rect);
        }

        if (Sprite is { } sprite && FitOf(sprite, rect, list.UseCaches) is { Drawable: true } fit)
        {
            // sprite-local -> rectangle: a scale and a shift, so fill half-planes map across exactly
            if (clip != null)
            {
                clip = ToSpriteLocal(clip, fit.K, fit.Shift);
            }

            if (clip == null)
            {
                _cache.Emit(list, sprite, DrawLayer.Screen, fit.ToRect * place.ToPixels, color);
            }
            else
            {
                sprite.Emit(list, DrawLayer.Screen, fit.ToRect * place.ToPixels, color, clip);
            }

            return;
        }

        var toPixels = place.ToPixels;
        var keep = false;
        var move = Vector2.Zero;
        if (clip == null && list.UseCaches)
        {
            move = EmitCache.Split(place.ToPixels, movable: true, out var fixedPart);
            var step = _cache.Begin(list, null, new EmitKey(fixedPart, color, DrawLayer.Screen, 0, new Vector4(rect.Min, rect.Max.X, rect.Max.Y)), move);
            if (step == EmitStep.Replayed)
            {
                return;
            }

            keep = step == EmitStep.EmitAndKeep;
            toPixels = keep ? fixedPart : toPixels;
        }

        Span<Vector2> quad = stackalloc Vector2[4];
        quad[0] = rect.Min;
        quad[1] = new Vector2(rect.Max.X, rect.Min.Y);
        quad[2] = rect.Max;
        quad[3] = new Vector2(rect.Min.X, rect.Max.Y);
        Geometry.EmitPolygon(list, DrawLayer.Screen, quad, toPixels, color, clip);
        if (keep)
        {
            _cache.Keep(list, move);
        }
    }

    // The scale and shift that put the sprite over the rectangle, worked out again only when the
    // rectangle or the picture changed (a still control asks the sprite for its size and pivot once);
    // without caches always afresh, leaving the kept one alone.
    private Fit FitOf(Sprite sprite, LayoutRect rect, bool useCaches)
    {
        var version = sprite.Version;
        if (useCaches && ReferenceEquals(_fit.Sprite, sprite) && _fit.Version == version
            && UiSystem.SameBits(_fit.Rect.Min, rect.Min) && UiSystem.SameBits(_fit.Rect.Max, rect.Max))
        {
            return _fit;
        }

        var size = sprite.Size;
        Fit fit;
        if (!(size.X > 0 && size.Y > 0))
        {
            fit = new Fit(sprite, version, rect, false, default, default, default);
        }
        else
        {
            var k = rect.Size / size;
            var shift = rect.Min - sprite.BoundsMin * k;
            fit = new Fit(sprite, version, rect, true, k, shift, Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(shift));
        }

        if (useCaches)
        {
            _fit = fit;
        }

        return fit;
    }

    private readonly record struct Fit(Sprite? Sprite, int Version, LayoutRect Rect, bool Drawable, Vector2 K, Vector2 Shift, Matrix3x2 ToRect);

    // A lambda here would capture k and shift, and C# makes the capture at the start of the block: every draw would allocate.
    private ClipRegions ToSpriteLocal(ClipRegions clip, Vector2 k, Vector2 shift)
    {
        var local = _localClip;
        local.Clear();
        foreach (var region in clip.Regions)
        {
            var mapped = local.Add(region.Length);
            for (var i = 0; i < region.Length; i++)
            {
                var p = region[i];
                mapped[i] = new HalfPlane(p.Normal * k, p.Offset - Vector2.Dot(p.Normal, shift));
            }
        }

        return local;
    }

    // kept between draws: a partial fill is drawn every frame while it changes
    private readonly ClipRegions _fillClip = new();
    private readonly ClipRegions _localClip = new();

    /// <summary>The rectangle the picture occupies: the whole one, or the centred fit for <see cref="PreserveAspect"/>.</summary>
    internal LayoutRect DrawnRect(LayoutRect rect)
    {
        if (!PreserveAspect || Sprite is not { } sprite || sprite.Size.X <= 0 || sprite.Size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var k = Math.Min(rect.Width / sprite.Size.X, rect.Height / sprite.Size.Y);
        var half = sprite.Size * k / 2f;
        return new LayoutRect(rect.Center - half, rect.Center + half);
    }

    /// <summary>The shown part of <paramref name="r"/> as convex regions (radial sweeps split into quarter turns).</summary>
    internal ClipRegions FillRegions(LayoutRect r)
    {
        var clip = _fillClip;
        clip.Clear();
        var a = _fill;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                clip.Add(1)[0] = FillOrigin == 1
                    ? new HalfPlane(new Vector2(-1, 0), -(r.Max.X - a * r.Width))
                    : new HalfPlane(new Vector2(1, 0), r.Min.X + a * r.Width);
                break;
            case FillMethod.Vertical:
                clip.Add(1)[0] = FillOrigin == 1
                    ? new HalfPlane(new Vector2(0, -1), -(r.Max.Y - a * r.Height))
                    : new HalfPlane(new Vector2(0, 1), r.Min.Y + a * r.Height);
                break;
            default:
                var start = (FillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                var sweep = a * 360f;
                var lo = FillClockwise ? start - sweep : start;
                var hi = lo + sweep;
                var c = r.Center;
                for (var from = lo; from < hi - 1e-4f; from += 90f)
                {
                    var to = Math.Min(from + 90f, hi);
                    var d0 = Direction(from);
                    var d1 = Direction(to);
                    var left = new Vector2(d0.Y, -d0.X);
                    var right = new Vector2(-d1.Y, d1.X);
                    var region = clip.Add(2);
                    region[0] = new HalfPlane(left, Vector2.Dot(left, c));
                    region[1] = new HalfPlane(right, Vector2.Dot(right, c));
                }

                break;
        }

        return clip;
    }

    private static Vector2 Direction(float degrees)
    {
        var rad = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }
}

/// <summary>A bitmap (a downloaded picture, for example) stretched over the control's rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The pixels; null draws nothing.</summary>
    public Bitmap? Texture { get; set; }

    /// <summary>Part of the bitmap shown, 0..1: x, y (from the top-left), width, height.</summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(DrawList list, in UiPlacement place, Color stateTint)
    {
        if (Texture is not { } tex)
        {
            return;
        }

        var r = place.Rect;
        var m = place.ToPixels;
        var src = new Vector4(UvRect.X * tex.Width, UvRect.Y * tex.Height, UvRect.Z * tex.Width, UvRect.W * tex.Height);
        list.AddBitmap(DrawLayer.Screen, tex, src,
            Vector2.Transform(new Vector2(r.Min.X, r.Max.Y), m),
            Vector2.Transform(r.Max, m),
            Vector2.Transform(new Vector2(r.Max.X, r.Min.Y), m),
            Vector2.Transform(r.Min, m),
            EffectiveColor(stateTint));
    }
}
