using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class HudContrastTests
{
    // relative luminance and contrast ratio of two opaque colours, as accessibility guidelines define them
    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }

    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Color Over(Color top, Color below)
    {
        var a = top.A / 255.0;
        byte Mix(byte t, byte b) => (byte)Math.Round((t * a) + (b * (1 - a)));
        return new Color(Mix(top.R, below.R), Mix(top.G, below.G), Mix(top.B, below.B));
    }

    [Theory]
    [InlineData("MoneyText", "CoinPlate")]
    [InlineData("Hint", "HintPlate")]
    [InlineData("ScoreText", "ScorePlate")]
    [InlineData("BestScoreText", "ScorePlate")]
    [InlineData("BruiseCount", "HitCounter")]
    public void Hud_text_over_the_sky_reads_on_its_plate_whatever_the_sky_behind(string text, string plate)
    {
        using var host = TestHosts.Create(out _);
        GameSetup.Register(host);
        host.Scenes.Load("LVL1");
        host.RunFrame(PlayScene.Dt);

        SceneObject Named(string name) => host.Objects.Single(o => o.Name == name && o.IsAlive);
        var label = Named(text).GetComponent<Label>()!;
        var backing = Named(plate).GetComponent<Image>()!;
        // a plate is its sprite's shapes tinted by the image colour, and may be see-through
        var plateColor = ((VectorSprite)backing.Sprite!).Shapes[0].Color.Multiply(backing.Color);

        // the lightest sky possible is white, the darkest black: the plate must carry the text over both
        foreach (var sky in new[] { Color.White, Color.Black, FigureArt.Hex(0x9CCCF5) })
        {
            var behind = Over(plateColor, sky);
            Assert.True(Contrast(label.Color, behind) >= 4.5, $"{text} on {plate} over {sky}: {Contrast(label.Color, behind):0.00}:1");
        }
    }
}
