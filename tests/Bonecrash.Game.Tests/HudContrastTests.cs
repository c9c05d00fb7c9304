using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class HudContrastTests
{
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
            var behind = ContrastRatio.Over(plateColor, sky);
            Assert.True(ContrastRatio.Of(label.Color, behind) >= 4.5, $"{text} on {plate} over {sky}: {ContrastRatio.Of(label.Color, behind):0.00}:1");
        }
    }
}
