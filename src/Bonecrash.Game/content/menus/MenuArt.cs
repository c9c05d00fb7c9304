using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Flat vector pictures of the main menu: toggle switches, setting icons, reels and gift boxes.</summary>
public static class MenuArt
{
    public static readonly Color Accent = FigureArt.Hex(0x2F6FDB);
    public static readonly Color OnColor = FigureArt.Hex(0x3CC46B);
    public static readonly Color OffColor = FigureArt.Hex(0x5A6275);
    public static readonly Color BloodColor = FigureArt.Hex(0xC81D32);
    public static readonly Color ReelFace = FigureArt.Hex(0xF4F1E8);
    public static readonly Color ReelInk = FigureArt.Hex(0x1D2433);
    public static readonly Color BoxColor = FigureArt.Hex(0xE0483E);
    public static readonly Color RibbonColor = FigureArt.Hex(0xFFC93C);

    /// <summary>The shade's colour over the menu's backdrop, its opacity over the top of the screen and at the foot.</summary>
    public static readonly Color ShadeColor = FigureArt.Hex(0x0B0F19);

    public const float ShadeTop = 0.74f, ShadeFoot = 0.3f;

    /// <summary>How far down (0 top, 1 foot) the shade keeps its top opacity: the title and the balance stand there.</summary>
    public const float ShadeHeld = 0.24f;

    /// <summary>Bands of the shade, top to foot.</summary>
    public const int ShadeBands = 60;

    /// <summary>The shade's opacity at <paramref name="t"/> down the screen (0 top, 1 foot): held, then easing to the foot's.</summary>
    public static float ShadeAt(float t)
    {
        var u = Math.Clamp((t - ShadeHeld) / (1f - ShadeHeld), 0f, 1f);
        return ShadeTop + ((ShadeFoot - ShadeTop) * u * u * (3f - (2f * u)));
    }

    /// <summary>
    /// The shade laid over the menu's backdrop, stretched over the screen: dark at the top, where the
    /// title and the balance stand on it, lighter towards the hills at the foot. Its bands meet
    /// without overlapping, so the see-through colour stays even inside each.
    /// </summary>
    public static VectorSprite Shade()
    {
        var s = new VectorSprite("MenuShade");
        for (var i = 0; i < ShadeBands; i++)
        {
            var y = 0.5f - ((i + 0.5f) / ShadeBands);
            s.AddRect(new Vector2(0, y), new Vector2(1f, 1f / ShadeBands), ShadeColor.WithOpacity(ShadeAt(i / (float)(ShadeBands - 1))));
        }

        s.SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
        return s;
    }

    /// <summary>A toggle switch: the knob on the right over <paramref name="on"/>'s colour, else on the left in grey.</summary>
    public static VectorSprite Switch(bool on, Color onColor)
    {
        var s = UiKit.RoundedRect(new Vector2(2f, 1f), 0.5f, on ? onColor : OffColor);
        s.Name = on ? "SwitchOn" : "SwitchOff";
        s.AddCircle(new Vector2(on ? 0.5f : -0.5f, 0), 0.4f, Color.White);
        if (!on)
        {
            s.AddCircle(new Vector2(-0.5f, 0), 0.16f, OffColor);
        }

        s.SetBounds(new Vector2(-1f, -0.5f), new Vector2(1f, 0.5f));
        return s;
    }

    /// <summary>The blood switch: the plain switch with a drop on its track.</summary>
    public static VectorSprite BloodSwitch(bool on)
    {
        var s = Switch(on, BloodColor);
        s.Name = on ? "BloodOn" : "BloodOff";
        var drop = new Vector2(on ? -0.45f : 0.45f, -0.06f);
        s.AddCircle(drop, 0.17f, Color.White.WithOpacity(on ? 0.9f : 0.5f));
        s.AddPolygon(Color.White.WithOpacity(on ? 0.9f : 0.5f), drop + new Vector2(-0.15f, 0.08f), drop + new Vector2(0.15f, 0.08f), drop + new Vector2(0, 0.34f));
        s.SetBounds(new Vector2(-1f, -0.5f), new Vector2(1f, 0.5f));
        return s;
    }

    /// <summary>A loudspeaker with two sound waves; switched off, a cross stands in place of the waves.</summary>
    public static VectorSprite Speaker(bool on = true)
    {
        var s = new VectorSprite(on ? "Speaker" : "SpeakerOff");
        s.AddRect(new Vector2(-0.55f, 0), new Vector2(0.35f, 0.5f), Color.White);
        s.AddPolygon(Color.White, new Vector2(-0.4f, -0.25f), new Vector2(0.05f, -0.6f), new Vector2(0.05f, 0.6f), new Vector2(-0.4f, 0.25f));
        if (on)
        {
            s.AddRing(new Vector2(0.05f, 0), 0.32f, 0.44f, Color.White, -45, 45, 8);
            s.AddRing(new Vector2(0.05f, 0), 0.6f, 0.72f, Color.White, -45, 45, 10);
        }
        else
        {
            s.AddLine(new Vector2(0.24f, -0.3f), new Vector2(0.74f, 0.3f), 0.15f, Color.White);
            s.AddLine(new Vector2(0.24f, 0.3f), new Vector2(0.74f, -0.3f), 0.15f, Color.White);
        }

        s.SetBounds(new Vector2(-0.8f), new Vector2(0.8f));
        return s;
    }

    /// <summary>A drop of blood.</summary>
    public static VectorSprite Drop()
    {
        var s = new VectorSprite("Drop");
        s.AddCircle(new Vector2(0, -0.2f), 0.45f, BloodColor);
        s.AddPolygon(BloodColor, new Vector2(-0.4f, -0.02f), new Vector2(0.4f, -0.02f), new Vector2(0, 0.75f));
        s.AddCircle(new Vector2(-0.15f, -0.3f), 0.1f, Color.White.WithOpacity(0.6f));
        s.SetBounds(new Vector2(-0.8f), new Vector2(0.8f));
        return s;
    }

    /// <summary>A clock face for the normal-speed switch.</summary>
    public static VectorSprite Clock()
    {
        var s = new VectorSprite("Clock");
        s.AddCircle(Vector2.Zero, 0.72f, Color.White);
        s.AddCircle(Vector2.Zero, 0.6f, Accent);
        s.AddLine(Vector2.Zero, new Vector2(0, 0.45f), 0.1f, Color.White);
        s.AddLine(Vector2.Zero, new Vector2(0.32f, 0), 0.1f, Color.White);
        s.AddCircle(Vector2.Zero, 0.08f, Color.White);
        s.SetBounds(new Vector2(-0.8f), new Vector2(0.8f));
        return s;
    }

    /// <summary>A camera for the view-size slider.</summary>
    public static VectorSprite CameraIcon()
    {
        var s = UiKit.RoundedRect(new Vector2(1.3f, 0.9f), 0.15f, Color.White);
        s.Name = "Camera";
        s.AddRect(new Vector2(-0.25f, 0.5f), new Vector2(0.4f, 0.2f), Color.White);
        s.AddCircle(Vector2.Zero, 0.3f, Accent);
        s.AddCircle(Vector2.Zero, 0.16f, Color.White);
        s.SetBounds(new Vector2(-0.8f), new Vector2(0.8f));
        return s;
    }

    /// <summary>A screen between motion marks, for the screen shake switch.</summary>
    public static VectorSprite ShakeIcon()
    {
        var s = UiKit.RoundedRect(new Vector2(0.9f, 0.7f), 0.12f, Color.White);
        s.Name = "Shake";
        s.AddRect(Vector2.Zero, new Vector2(0.62f, 0.42f), Accent);
        foreach (var side in new[] { -1f, 1f })
        {
            s.AddRect(new Vector2(side * 0.62f, 0), new Vector2(0.09f, 0.5f), Color.White);
            s.AddRect(new Vector2(side * 0.78f, 0), new Vector2(0.07f, 0.3f), Color.White);
        }

        s.SetBounds(new Vector2(-0.85f), new Vector2(0.85f));
        return s;
    }

    /// <summary>A pencil and ruler for the editor button.</summary>
    public static VectorSprite Pencil()
    {
        var s = new VectorSprite("Pencil");
        s.AddRect(Vector2.Zero, new Vector2(1.3f, 0.3f), RibbonColor, 45f);
        s.AddPolygon(FigureArt.Hex(0xF4D8A8), new Vector2(-0.46f, -0.67f), new Vector2(-0.67f, -0.46f), new Vector2(-0.7f, -0.7f));
        s.AddRect(new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.3f), FigureArt.Hex(0xE86A8A), 45f);
        s.SetBounds(new Vector2(-0.8f), new Vector2(0.8f));
        return s;
    }

    /// <summary>A door with an arrow for the exit button.</summary>
    public static VectorSprite Exit()
    {
        var s = new VectorSprite("Exit");
        s.AddRect(new Vector2(-0.3f, 0), new Vector2(0.7f, 1.3f), Color.White);
        s.AddRect(new Vector2(-0.3f, 0), new Vector2(0.5f, 1.1f), OffColor);
        s.AddLine(new Vector2(-0.1f, 0), new Vector2(0.55f, 0), 0.14f, Color.White);
        s.AddPolygon(Color.White, new Vector2(0.45f, 0.25f), new Vector2(0.78f, 0), new Vector2(0.45f, -0.25f));
        s.SetBounds(new Vector2(-0.8f), new Vector2(0.8f));
        return s;
    }

    /// <summary>A cog for the settings button.</summary>
    public static VectorSprite Cog()
    {
        var s = new VectorSprite("Cog");
        for (var i = 0; i < 4; i++)
        {
            s.AddRect(Vector2.Zero, new Vector2(0.26f, 1.5f), Color.White, i * 45f);
        }

        s.AddCircle(Vector2.Zero, 0.56f, Color.White);
        s.AddCircle(Vector2.Zero, 0.24f, Accent);
        s.SetBounds(new Vector2(-0.8f), new Vector2(0.8f));
        return s;
    }

    /// <summary>Three small reels for the slot machine button.</summary>
    public static VectorSprite SlotIcon()
    {
        var s = new VectorSprite("SlotIcon");
        s.AddRect(Vector2.Zero, new Vector2(1.5f, 1f), FigureArt.Hex(0xB0362C));
        for (var i = -1; i <= 1; i++)
        {
            s.AddRect(new Vector2(i * 0.45f, 0), new Vector2(0.36f, 0.7f), ReelFace);
            s.AddCircle(new Vector2(i * 0.45f, 0), 0.1f, i == 0 ? RibbonColor : BoxColor);
        }

        s.SetBounds(new Vector2(-0.8f), new Vector2(0.8f));
        return s;
    }

    /// <summary>A closed gift box: the cover of a daily-bonus box.</summary>
    public static VectorSprite GiftBox(int kind)
    {
        var colors = new[] { BoxColor, FigureArt.Hex(0x2F6FDB), FigureArt.Hex(0x3CC46B), FigureArt.Hex(0x9B59B6), FigureArt.Hex(0xF28C28) };
        var body = colors[((kind % colors.Length) + colors.Length) % colors.Length];
        var s = new VectorSprite("Gift" + kind);
        s.AddRect(new Vector2(0, -0.2f), new Vector2(1.2f, 0.95f), body);
        s.AddRect(new Vector2(0, 0.37f), new Vector2(1.36f, 0.3f), body);
        s.AddRect(new Vector2(0, 0.37f), new Vector2(1.36f, 0.3f), Color.Black.WithOpacity(0.12f));
        s.AddRect(new Vector2(0, 0), new Vector2(0.22f, 1.4f), RibbonColor);
        s.AddEllipse(new Vector2(-0.22f, 0.64f), new Vector2(0.22f, 0.13f), RibbonColor);
        s.AddEllipse(new Vector2(0.22f, 0.64f), new Vector2(0.22f, 0.13f), RibbonColor);
        s.SetBounds(new Vector2(-0.8f), new Vector2(0.8f));
        return s;
    }

    /// <summary>A reel's window: a light card with darker bands top and bottom, so the middle line reads as the result.</summary>
    public static VectorSprite ReelWindow()
    {
        var s = UiKit.RoundedRect(new Vector2(1f, 1.6f), 0.12f, ReelFace);
        s.Name = "ReelWindow";
        s.AddRect(new Vector2(0, 0.6f), new Vector2(1f, 0.4f), Color.Black.WithOpacity(0.12f));
        s.AddRect(new Vector2(0, -0.6f), new Vector2(1f, 0.4f), Color.Black.WithOpacity(0.12f));
        s.AddRect(new Vector2(-0.47f, 0), new Vector2(0.06f, 0.3f), BoxColor);
        s.AddRect(new Vector2(0.47f, 0), new Vector2(0.06f, 0.3f), BoxColor);
        s.SetBounds(new Vector2(-0.5f, -0.8f), new Vector2(0.5f, 0.8f));
        return s;
    }

    /// <summary>The frame of the slot machine around its three reels.</summary>
    public static VectorSprite SlotFrame()
    {
        var s = UiKit.RoundedRect(new Vector2(4f, 2.4f), 0.3f, FigureArt.Hex(0xB0362C));
        s.Name = "SlotFrame";
        s.AddRect(new Vector2(0, 1.05f), new Vector2(3.4f, 0.12f), RibbonColor);
        s.AddRect(new Vector2(0, -1.05f), new Vector2(3.4f, 0.12f), RibbonColor);
        for (var i = 0; i < 7; i++)
        {
            s.AddCircle(new Vector2(-1.5f + (i * 0.5f), 1.05f), 0.07f, Color.White);
        }

        s.SetBounds(new Vector2(-2f, -1.2f), new Vector2(2f, 1.2f));
        return s;
    }
}
