/*
 * Checks the counts, stars, injury figure and layout of the panel that closes an attempt. CountUp
 * and StarsFor are tested as plain functions on boundary values; the other tests build a host and
 * step it frame by frame, since the panel's texts move only as frames run. UIControllerGame keeps
 * score, start flag and injury tallies in statics shared by the whole process. The tests that
 * write those statics therefore do so after the scene is up and before StopGame, which opens the
 * panel.
 */
using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class ResultPanelTests
{
    /// <summary>
    /// Whole frames needed to cover the count-up time, rounded up, plus two spare ones because
    /// elapsed time is a sum of float steps and may reach the end slightly late.
    /// </summary>
    private static readonly int CountUpFrames = (int)MathF.Ceiling(UIControllerGame.PrizeCountSeconds / PlayScene.Dt) + 2;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(60)]
    [InlineData(12345)]
    [InlineData(16777217)] // the first integer a float cannot hold
    [InlineData(int.MaxValue)]
    public void A_count_up_rises_frame_by_frame_and_ends_on_the_exact_total(int total)
    {
        var shown = new List<int>();
        // Stops only on the exact total; the Count test comes first because shown[^1] would throw
        // on the empty list.
        for (var elapsed = 0f; shown.Count == 0 || shown[^1] != total; )
        {
            elapsed += PlayScene.Dt;
            shown.Add(UIControllerGame.CountUp(total, elapsed, UIControllerGame.PrizeCountSeconds));
            // Also bounds the loop: a count stuck at 16777216 for a total of 16777217 would
            // otherwise never end.
            Assert.True(shown.Count <= CountUpFrames, "the count-up runs past its time");
        }

        // Order sorts into a new sequence, so equality means the values never fall; repeats are
        // allowed, as a total of 1 needs.
        Assert.Equal(shown.Order(), shown);
        // Catches an overshoot or a wrap to a negative number, the risk when int.MaxValue passes
        // through a float and rounds up to 2147483648.
        Assert.All(shown, v => Assert.InRange(v, 0, total));
        Assert.Equal(total, shown[^1]);
    }

    [Fact]
    public void The_result_panel_counts_score_prize_and_coin_total_up_to_their_exact_values()
    {
        // The 250 coins are stored before the scene starts, so the prize has an earlier balance to
        // be added to.
        var (host, hud) = Hud.Start(before: h => h.Settings.SetInt(SettingsKeys.Money, 250));
        UIControllerGame.isGameStart = true;
        UIControllerGame.ScoreGamePlay = 33554434; // a prize of 16777217: rounds in a float
        host.RunFrame(PlayScene.Dt);

        hud.Controller.StopGame();
        // No frame has run since StopGame, so the count must start from zero and not flash the
        // final score.
        Assert.Equal("0", hud.TextOf("FullScoreText"));
        var scores = new List<int>();
        for (var n = 0; n < CountUpFrames; n++)
        {
            host.RunFrame(PlayScene.Dt);
            scores.Add(int.Parse(hud.TextOf("FullScoreText"), CultureInfo.InvariantCulture));
        }

        // At least one frame must show a value strictly between the ends, which rules out a jump
        // straight to the total.
        Assert.Contains(scores, s => s is > 0 and < 33554434);
        Assert.Equal("33554434", hud.TextOf("FullScoreText"));
        Assert.Equal("16777217", hud.TextOf("MoneyWin"));
        // The sum is 16777467; the label and the stored money must both hold it to the coin.
        Assert.Equal((250 + 16777217).ToString(CultureInfo.InvariantCulture), hud.TextOf("CoinsTotalText"));
        Assert.Equal(250 + 16777217, host.Settings.GetInt(SettingsKeys.Money));
    }

    /// <summary>
    /// The rows pin the borders: 250 doubled reaches 500 and earns two stars, 249 doubled gives 498
    /// and earns one. The last row guards against overflow, since doubling int.MaxValue - 1 in 32
    /// bits wraps to -4 and would look like less than half.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 500, 0)]
    [InlineData(1, 0, 3)]     // the first score of a level
    [InlineData(500, 500, 3)] // equals the best
    [InlineData(900, 500, 3)]
    [InlineData(250, 500, 2)] // half the best
    [InlineData(249, 500, 1)]
    [InlineData(1, 500, 1)]
    [InlineData(int.MaxValue - 1, int.MaxValue, 2)]
    public void Stars_weigh_the_attempt_against_the_best_before_it(int score, int bestBefore, int stars) =>
        Assert.Equal(stars, ResultPanel.StarsFor(score, bestBefore));

    [Fact]
    public void A_played_attempt_marks_on_the_figure_every_region_it_hurt_and_lights_stars_against_the_old_best()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input, seed: 7);
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.BestScore("LVL1"), 1_000_000); // far above any attempt: one star
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = 0.6f });
        host.Scenes.Load("LVL1");
        // Gives the autoplay at most 1800 frames, 30 seconds of game time, so a stuck attempt
        // fails the assertion below instead of hanging.
        for (var frame = 0; frame < 60 * 30 && !autoplay.IsDone; frame++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.True(autoplay.IsDone);
        // Needs at least one fracture, or the comparisons below could pass on an unhurt figure.
        Assert.True(UIControllerGame.Perelomov > 0);
        // The regional tallies must add up to the totals, so no injury is lost or counted in two
        // regions.
        Assert.Equal(UIControllerGame.Perelomov, UIControllerGame.FracturesIn.Sum());
        Assert.Equal(UIControllerGame.Ushibov, UIControllerGame.BruisesIn.Sum());

        var panel = host.FindComponent<ResultPanel>()!;
        Assert.Equal(UIControllerGame.BodyRegions, panel.Parts.Length);
        for (var r = 0; r < UIControllerGame.BodyRegions; r++)
        {
            var (fractures, bruises) = (UIControllerGame.FracturesIn[r], UIControllerGame.BruisesIn[r]);
            // A fracture outranks bruises in both colour and count: 2 fractures with 5 bruises
            // show the fracture fill and "×2", while 0 and 5 show the bruise fill and "×5".
            var expected = fractures > 0 ? FigureArt.FractureFill : bruises > 0 ? FigureArt.BruiseFill : ResultPanel.Unhurt;
            Assert.Equal(expected, panel.Parts[r].Color);
            var count = fractures > 0 ? fractures : bruises;
            Assert.Equal(count > 0 ? "×" + count.ToString(CultureInfo.InvariantCulture) : "", panel.Counts[r].Text);
        }

        Assert.Equal([Color.White, ResultPanel.UnlitStar, ResultPanel.UnlitStar], panel.Stars.Select(s => s.Color));
    }

    [Theory]
    [InlineData("en", 640, 360)]
    [InlineData("ru", 640, 360)]
    [InlineData("en", 1920, 1080)]
    [InlineData("ru", 1024, 768)]
    public void Every_result_caption_shows_near_its_designed_size_and_the_panels_parts_keep_apart(string language, int width, int height)
    {
        using var host = TestHosts.Create(device: new MenuDevice { SystemLanguage = language });
        GameSetup.Register(host);
        host.Screen.Resize(width, height);
        host.Scenes.Load("LVL1");
        host.RunFrame(PlayScene.Dt);
        UIControllerGame.isGameStart = true;
        host.FindComponent<UIControllerGame>()!.StopGame();
        host.RunFrame(PlayScene.Dt);
        var panel = host.Objects.Single(o => o.Name == "EndPanel" && o.IsAlive);
        Assert.True(panel.ActiveInHierarchy);
        // Single makes a missing or doubled name under the panel fail here, before anything is
        // measured.
        SceneObject Part(string name) => panel.SelfAndDescendants().Single(o => o.Name == name);

        string[] buttons = ["Again", "Menu", "Replay", "SlowReplay"];
        foreach (var name in buttons)
        {
            var label = Part(name).Transform.Find("Caption")!.Object.GetComponent<Label>()!;
            // A caption may shrink to fit by at most 15 percent: one designed at 20 must show at
            // 17 or more.
            Assert.True(label.ShownFontSize >= label.FontSize * 0.85f, $"{name}'s \"{label.Text}\" shows at {label.ShownFontSize:0.0} of its {label.FontSize}");
        }

        string[] parts = ["Title", "Star0", "Star1", "Star2", "DamageFigure", "Row0", "Row1", "Row2", "Row3", "Row4", "UshibText", "PerelomText", "FullScoreText", "MoneyWin", "CoinsTotalText", .. buttons];
        var boxes = parts.Select(n => (Name: n, Box: UiBox.Of(Part(n)))).ToList();
        var inside = UiBox.Of(panel);
        foreach (var (name, box) in boxes)
        {
            Assert.True(box.Min.X >= inside.Min.X && box.Max.X <= inside.Max.X && box.Min.Y >= inside.Min.Y && box.Max.Y <= inside.Max.Y, $"{name} {box} sticks out of the panel {inside}");
            // The ordinal comparison takes each pair once and keeps a box from being compared with
            // itself.
            foreach (var (other, with) in boxes.Where(b => string.CompareOrdinal(b.Name, name) > 0))
            {
                // One separating axis is enough, and boxes that merely share an edge count as
                // apart.
                var apart = box.Max.X <= with.Min.X || with.Max.X <= box.Min.X || box.Max.Y <= with.Min.Y || with.Max.Y <= box.Min.Y;
                Assert.True(apart, $"{name} {box} overlaps {other} {with}");
            }
        }
    }
}
