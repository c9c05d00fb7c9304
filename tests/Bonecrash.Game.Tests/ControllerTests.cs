/*
 * Runs the in-level controller on a test host and checks the score, prize, labels, panels, stored
 * money and scene requests that come out of it. The usual path is Hud.Start, which brings a level
 * up, then Counters, which writes the tallies, then a frame that turns them into score and prize,
 * and StopGame where the payout is tested. The order matters, because the tallies and flags are
 * static fields that a level start zeroes. Whatever must exist before the start, such as stored
 * settings, goes in through the before callback. The last test leaves the controller aside and
 * steps NewRecord's fireworks alone.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class ControllerTests
{
    // frames of PlayScene.Dt that see the result panel's prize counted up in full
    private static readonly int CountUpFrames = (int)MathF.Ceiling(UIControllerGame.PrizeCountSeconds / PlayScene.Dt) + 2;

    /// <summary>
    /// Sets the three inputs of the score by hand. Nothing is computed here: ScoreGame and WinMoney
    /// follow in the next step, so run a frame or call OnStep before reading them. Called before
    /// the level start, the values would be wiped again.
    /// </summary>
    private static void Counters(int bruises, int fractures, int points)
    {
        UIControllerGame.Ushibov = bruises;
        UIControllerGame.Perelomov = fractures;
        UIControllerGame.ScoreGamePlay = points;
    }

    /// <summary>
    /// The rows fit 15 score points for a bruise and 150 for a fracture on top of the level's own
    /// points: 2 and 3 give 30 + 450 = 480. The prize fits 3 and 2 coins for them, 6 + 6 = 12, plus
    /// the points in full up to 100, or half of them rounded down above that. So 100 pays 100 but
    /// 101 pays 50, and the last row pays 3 + 2 + 75 = 80.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 100, 100)]
    [InlineData(0, 0, 101, 101, 50)]
    [InlineData(0, 0, 201, 201, 100)]
    [InlineData(2, 3, 0, 480, 12)]
    [InlineData(1, 1, 150, 315, 80)]
    public void Every_step_recomputes_score_and_prize_from_the_counters(int bruises, int fractures, int points, int score, int prize)
    {
        var (host, _) = Hud.Start();
        Counters(bruises, fractures, points);
        host.RunFrame(PlayScene.Dt);

        Assert.Equal(score, UIControllerGame.ScoreGame);
        Assert.Equal(prize, UIControllerGame.WinMoney);
    }

    [Fact]
    public void Level_start_resets_the_attempt_and_shows_the_ready_layout()
    {
        // The callback dirties the statics before the level starts, as a previous attempt would
        // leave them. Without it the zeros below could simply be the fields' initial values.
        var (host, hud) = Hud.Start(before: _ =>
        {
            UIControllerGame.isGameStart = true;
            UIControllerGame.isGameStop = true;
            Counters(4, 5, 60);
            UIControllerGame.WinMoney = 77;
        });

        Assert.False(UIControllerGame.isGameStart);
        Assert.False(UIControllerGame.isGameStop);
        Assert.Equal((0, 0, 0, 0, 0), (UIControllerGame.Ushibov, UIControllerGame.Perelomov, UIControllerGame.ScoreGamePlay, UIControllerGame.ScoreGame, UIControllerGame.WinMoney));
        // Layers 9 and 10 must each ignore themselves once the level is up. Whether they collide
        // with each other is not checked here.
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(9, 9));
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(10, 10));
        foreach (var shown in new[] { "PanelMain", "MainBTN", "BTNStart", "BTNR", "BTNL", "EditorBTN", "BTNP", "BTNW" })
        {
            Assert.True(hud.Shown(shown), shown);
        }

        foreach (var hidden in new[] { "EndPanel", "PanelShopCar", "PanelShopSkin", "BTNStop", "NewRecordText" })
        {
            Assert.False(hud.Shown(hidden), hidden);
        }

        // The release switches to the running layout in the next step.
        UIControllerGame.isGameStart = true;
        host.RunFrame(PlayScene.Dt);
        Assert.True(hud.Shown("BTNStop"));
        // MainBTN belongs to both layouts, unlike the six controls checked next.
        Assert.True(hud.Shown("MainBTN"));
        foreach (var hidden in new[] { "BTNStart", "BTNR", "BTNL", "BTNP", "BTNW", "EditorBTN" })
        {
            Assert.False(hud.Shown(hidden), hidden);
        }
    }

    /// <summary>
    /// Only 1 selects English in these rows. The unlisted value 2 falls back to the same Russian
    /// labels as 0 and must not leave them blank.
    /// </summary>
    [Theory]
    [InlineData(0, "Счет: 0", "Лучший: 0")]
    [InlineData(2, "Счет: 0", "Лучший: 0")]
    [InlineData(1, "Score: 0", "Best: 0")]
    public void Labels_follow_the_stored_language(int language, string score, string best)
    {
        var (_, hud) = Hud.Start(before: h => h.Settings.SetInt(SettingsKeys.Language, language));

        Assert.Equal(score, hud.TextOf("ScoreText"));
        Assert.Equal(best, hud.TextOf("BestScoreText"));
    }

    [Fact]
    public void Best_score_rises_in_the_step_the_live_score_passes_it()
    {
        // The best score is kept per level, under "BestScore" followed by the level's name, so the
        // key has to match the name given to Start.
        var (host, hud) = Hud.Start("LVL3", h =>
        {
            h.Settings.SetInt("BestScoreLVL3", 100);
            h.Settings.SetInt(SettingsKeys.Money, 1234567);
        });
        Assert.Equal("Лучший: 100", hud.TextOf("BestScoreText"));
        Assert.Equal("1234567", hud.TextOf("MoneyText"));

        // 120 is above the stored 100, so a single step must raise both the setting and the label.
        // StopGame is not called: the best does not wait for the end of the attempt.
        Counters(0, 0, 120);
        host.RunFrame(PlayScene.Dt);

        Assert.Equal(120, host.Settings.GetInt("BestScoreLVL3"));
        Assert.Equal("Счет: 120", hud.TextOf("ScoreText"));
        Assert.Equal("Лучший: 120", hud.TextOf("BestScoreText"));
    }

    /// <summary>
    /// A tie counts as a record, even 0 against 0. In the last row the frame before the stop has
    /// already lifted the stored best from 50 to 80, so the stop compares 80 with 80; a strict
    /// "greater than" would miss a genuine record.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, 0)]
    [InlineData(100, 100, true, 100)]
    [InlineData(100, 40, false, 100)]
    [InlineData(50, 80, true, 80)]
    public void Stop_marks_a_record_when_the_score_reached_the_best(int previousBest, int points, bool record, int storedBest)
    {
        var (host, hud) = Hud.Start("LVL2", h => h.Settings.SetInt("BestScoreLVL2", previousBest));
        Counters(0, 0, points);
        host.RunFrame(PlayScene.Dt);

        hud.Controller.StopGame();

        Assert.Equal(record, hud.Shown("NewRecordText"));
        Assert.Equal(record, NewRecord.isNewRecord);
        Assert.Equal(storedBest, host.Settings.GetInt("BestScoreLVL2"));
    }

    [Fact]
    public void Steps_with_unchanged_numbers_allocate_nothing_and_a_change_still_shows()
    {
        var (host, hud) = Hud.Start("LVL2", h => h.Settings.SetInt(SettingsKeys.Money, 40));
        UIControllerGame.isGameStart = true;
        Counters(1, 0, 7);
        // This frame settles the labels on the current numbers, so the measured steps have nothing
        // left to redraw.
        host.RunFrame(PlayScene.Dt);
        hud.Controller.OnStep(); // warm up

        // The counter covers the current thread alone, and OnStep is called directly so that
        // allocations by the rest of the host's frame stay out of it. Fifty repeats expose even an
        // allocation that happens just now and then.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 0; n < 50; n++)
        {
            hud.Controller.OnStep();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        host.Settings.SetInt(SettingsKeys.Money, 41);
        // One more fracture takes the score from 15 + 7 = 22 to 15 + 150 + 7 = 172. This guards
        // the other side of the saving: a step that skips unchanged text must still notice new
        // money and a new score.
        Counters(1, 1, 7);
        hud.Controller.OnStep();
        Assert.Equal("41", hud.TextOf("MoneyText"));
        Assert.Equal("Счет: 172", hud.TextOf("ScoreText"));
        Assert.Equal("Лучший: 172", hud.TextOf("BestScoreText"));

        // The score stays at 172 and only the language changes, so a check for changed numbers
        // alone would leave the old label standing.
        host.Settings.SetInt(SettingsKeys.Language, 1);
        hud.Controller.OnStep();
        Assert.Equal("Score: 172", hud.TextOf("ScoreText"));
    }

    [Fact]
    public void Stop_freezes_the_attempt_shows_the_results_and_pays_once()
    {
        var (host, hud) = Hud.Start(before: h => h.Settings.SetInt(SettingsKeys.Money, 40));
        UIControllerGame.isGameStart = true;
        // These give a score of 30 + 150 + 30 = 210 and a prize of 6 + 2 + 30 = 38, the numbers
        // expected on the panel below.
        Counters(2, 1, 30);
        host.RunFrame(PlayScene.Dt);

        hud.Controller.StopGame();
        // MoneyWin climbs to the prize over several frames, so reading it straight after the stop
        // would catch a partial count. The extra frames also give a second payout the chance to
        // show up in the money.
        PlayScene.Frames(host, CountUpFrames);

        Assert.False(UIControllerGame.isGameStart);
        Assert.True(UIControllerGame.isGameStop);
        Assert.Equal(40 + 38, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal("2", hud.TextOf("UshibText"));
        Assert.Equal("1", hud.TextOf("PerelomText"));
        Assert.Equal("210", hud.TextOf("FullScoreText"));
        Assert.Equal("38", hud.TextOf("MoneyWin"));
        Assert.True(hud.Shown("EndPanel"));
        Assert.False(hud.Shown("PanelMain"));
    }

    /// <summary>
    /// The ways in which the stop button and the isPlayerEnd flag can meet. The flag is acted on in
    /// a step, so it matters whether a frame runs between the two.
    /// </summary>
    public enum StopOrder
    {
        EndRaisedThenPressBeforeTheStep,
        EndRaisedThenStepThenPress,
        PressThenEndRaised,
        PressTwice,
    }

    /// <summary>
    /// The second number is how many level_finish reports are expected. One is written only where a
    /// step sees the raised flag before the button is pressed; in the other orders the press has
    /// already ended the attempt.
    /// </summary>
    [Theory]
    [InlineData(StopOrder.EndRaisedThenPressBeforeTheStep, 0)]
    [InlineData(StopOrder.EndRaisedThenStepThenPress, 1)]
    [InlineData(StopOrder.PressThenEndRaised, 0)]
    [InlineData(StopOrder.PressTwice, 0)]
    public void An_attempt_stops_and_pays_once_whatever_the_order_of_press_and_end(StopOrder order, int endReports)
    {
        var (host, hud) = Hud.Start(before: h =>
        {
            GameServices.Ensure(h);
            h.Settings.SetInt(SettingsKeys.Money, 100);
        });
        using var _h = host;
        UIControllerGame.isGameStart = true;
        // Eleven bruises at 3 coins each make the prize of 33. A double payout would leave 166
        // instead of 133.
        Counters(11, 0, 0);
        host.RunFrame(PlayScene.Dt);

        switch (order)
        {
            case StopOrder.EndRaisedThenPressBeforeTheStep:
                UIControllerGame.isPlayerEnd = true;
                hud.Controller.StopGame();
                break;
            case StopOrder.EndRaisedThenStepThenPress:
                UIControllerGame.isPlayerEnd = true;
                host.RunFrame(PlayScene.Dt);
                hud.Controller.StopGame();
                break;
            case StopOrder.PressThenEndRaised:
                hud.Controller.StopGame();
                UIControllerGame.isPlayerEnd = true;
                break;
            case StopOrder.PressTwice:
                hud.Controller.StopGame();
                hud.Controller.StopGame();
                break;
        }

        PlayScene.Frames(host, CountUpFrames);

        Assert.Equal(100 + 33, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal("33", hud.TextOf("MoneyWin"));
        // The flag has to be lowered even when the press came first, or it would linger as a
        // pending end.
        Assert.False(UIControllerGame.isPlayerEnd);
        // The host quits before the file is read, so lines written at shutdown are counted too. A
        // missing file means no report was made.
        host.Quit();
        var analytics = Path.Combine(host.DataDirectory, "analytics.jsonl");
        var lines = File.Exists(analytics) ? File.ReadAllLines(analytics) : [];
        Assert.Equal(endReports, lines.Count(l => l.Contains("\"level_finish\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_result_panel_counts_the_prize_up_only_once_it_is_stored()
    {
        // Settings go to a real file here, since the test needs saves that can fail. The host is
        // built by hand for that reason, and the first frame runs while saving still works.
        var host = TestHosts.Create(out _, inMemorySettings: false);
        using var _h = host;
        host.Settings.SetInt(SettingsKeys.Money, 100);
        var hud = new Hud("LVL1");
        host.MakeLive(hud.Root);
        host.RunFrame(PlayScene.Dt);
        var path = host.Settings.FilePath!;
        File.Delete(path);
        Directory.CreateDirectory(path); // every save fails until the folder goes
        UIControllerGame.isGameStart = true;
        Counters(0, 0, 60);
        host.RunFrame(PlayScene.Dt);

        hud.Controller.StopGame();
        PlayScene.Frames(host, CountUpFrames);
        // The payout is already in the settings held in memory, 100 + 60, while the labels below
        // must keep showing the 100 that reached the disk.
        Assert.Equal(160, host.Settings.GetInt(SettingsKeys.Money));
        Assert.False(host.Settings.WaitStored(host.Settings.ChangeMark, TimeSpan.FromSeconds(30))); // refused, not merely slow
        Assert.True(host.Settings.WritesFailing);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal("не сохранена", hud.TextOf("MoneyWin")); // not a prize of 0: the player is told why nothing counts
        Assert.Equal("100", hud.TextOf("MoneyText"));

        Directory.Delete(path);
        host.RunFrame(PlayScene.Dt); // hands the retry to the settings writer
        Assert.True(host.Settings.WaitStored(host.Settings.ChangeMark, TimeSpan.FromSeconds(30)));
        // From here the label must hold a number in each frame: the parse throws if the failure
        // text is still showing.
        var seen = new List<int>();
        for (var n = 0; n < CountUpFrames; n++)
        {
            host.RunFrame(PlayScene.Dt);
            seen.Add(int.Parse(hud.TextOf("MoneyWin"), System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.False(host.Settings.WritesFailing);
        // Comparing the list with its sorted self proves that the count never drops. The next two
        // checks rule out a jump straight to the end and a count that stops short.
        Assert.Equal(seen.Order(), seen);
        Assert.Contains(seen, v => v is > 0 and < 60);
        Assert.Equal(60, seen[^1]);
        Assert.Equal("160", hud.TextOf("MoneyText"));
    }

    /// <summary>
    /// By the usual rule 0 points would pay nothing and 500 would pay 250. Both must give 50, so
    /// the editor's level ignores the score for its prize.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void The_editors_level_always_pays_fifty(int points)
    {
        var (host, hud) = Hud.Start(SceneNames.Editor);
        Counters(0, 0, points);
        host.RunFrame(PlayScene.Dt);

        hud.Controller.StopGame();
        PlayScene.Frames(host, CountUpFrames);

        Assert.Equal(50, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal("50", hud.TextOf("MoneyWin"));
    }

    [Fact]
    public void Shop_panels_swap_with_the_main_panel()
    {
        var (_, hud) = Hud.Start();
        var c = hud.Controller;

        c.OpenShopSkin();
        Assert.True(hud.Shown("PanelShopSkin"));
        Assert.False(hud.Shown("PanelMain"));
        c.CloseShopSkin();
        Assert.False(hud.Shown("PanelShopSkin"));
        Assert.True(hud.Shown("PanelMain"));
        c.OpenShopCar();
        Assert.True(hud.Shown("PanelShopCar"));
        Assert.False(hud.Shown("PanelMain"));
        c.CloseShopCar();
        Assert.False(hud.Shown("PanelShopCar"));
        Assert.True(hud.Shown("PanelMain"));
    }

    [Fact]
    public void Restart_loads_the_level_directly_and_menu_goes_through_the_fade_request()
    {
        var (host, hud) = Hud.Start("LVL5");
        // The level has to be registered under its own name, because the restart asks for it by
        // name and the next frame builds it from this callback.
        host.Scenes.Register("LVL5", b => b.Add(new Hud("LVL5").Root));

        hud.Controller.RestartGame();
        Assert.Equal("LVL5", host.Scenes.Pending);
        Assert.False(SplashUpDown.startTimer);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal("LVL5", host.Scenes.Current);
        Assert.False(hud.Root.IsAlive);

        // The old controller went with its scene, so the menu request is made on the one the
        // restart built.
        var fresh = host.FindComponent<UIControllerGame>()!;
        fresh.GoMenu();
        Assert.Equal("MainMenu", SplashUpDown.LoadedScene);
        Assert.True(SplashUpDown.startTimer);
        // The menu request only fills in the fade's target and starts its timer. Nothing is
        // pending yet, unlike after RestartGame, which skips the fade.
        Assert.Null(host.Scenes.Pending);
    }

    [Fact]
    public void Raising_player_end_stops_the_attempt_once_and_lowers_the_flag()
    {
        var (host, hud) = Hud.Start();
        UIControllerGame.isGameStart = true;
        Counters(0, 0, 20);
        UIControllerGame.isPlayerEnd = true;
        // The first frame handles the flag. The second would pay another 20 if the flag were still
        // up or the stop could run twice.
        host.RunFrame(PlayScene.Dt);
        host.RunFrame(PlayScene.Dt);

        Assert.False(UIControllerGame.isPlayerEnd);
        Assert.True(UIControllerGame.isGameStop);
        Assert.True(hud.Shown("EndPanel"));
        Assert.Equal(20, host.Settings.GetInt(SettingsKeys.Money));
    }

    [Fact]
    public void Fireworks_follow_the_three_timers_as_children_and_remove_themselves()
    {
        var host = TestHosts.Create(out _);
        var pops = 0;
        // Each build counts as one pop. The clip's 3 * 44100 samples last three seconds at 44.1
        // kHz, longer than a firework lives, so the sound cannot run out before the object goes.
        Template Firework(string name) => new(name, () =>
        {
            pops++;
            var o = new SceneObject(name);
            o.AddComponent(new SoundSource { Clip = new SoundClip("pop", new float[3 * 44100]) });
            o.AddComponent(new Solut());
            return o;
        });
        var root = new SceneObject("record");
        var record = root.AddComponent(new NewRecord { Salut = new[] { Firework("a"), Firework("b"), Firework("c") } });
        host.MakeLive(root);
        // A frame without a record must launch nothing, which also shows that the later pops come
        // from the flag.
        host.RunFrame(0.1f);
        Assert.Equal(0, pops);

        NewRecord.isNewRecord = true;
        var seen = new List<int>();
        for (var frame = 1; frame <= 20; frame++)
        {
            host.RunFrame(0.1f);
            seen.Add(pops);
        }

        // Timer 1 fires in the first frame and every 1.5 s; timers 2 and 3 follow 0.5 s and 1 s later.
        Assert.Equal(1, seen[0]);
        Assert.Equal(2, seen[5]);
        Assert.Equal(3, seen[10]);
        Assert.Equal(4, seen[15]);

        var fireworks = root.Transform.Children.Select(t => t.Object).ToList();
        // Fireworks land at whole X positions from -7 to 6, with both ends allowed, and local to
        // the record object whose children they are.
        Assert.All(fireworks, f =>
        {
            Assert.InRange(f.Transform.LocalPosition.X, -7, 6);
            Assert.InRange(f.Transform.LocalPosition.Y, -3, 2);
            Assert.Equal(0, f.Transform.LocalPosition.X % 1);
        });

        // The first one has run 1.9 s of its 2.5 s with its sound on.
        var first = fireworks[0];
        Assert.True(first.GetComponent<SoundSource>()!.IsPlaying);
        // Five more frames bring the first one to 2.4 s, just short of its end, and two more to
        // 2.6 s, just past it. Neither check sits on 2.5 s itself, where rounding of the 0.1 s
        // steps could tip it.
        PlayScene.Frames(host, 5, 0.1f);
        Assert.True(first.IsAlive);
        PlayScene.Frames(host, 2, 0.1f);
        Assert.False(first.IsAlive);
        Assert.True(record.Timer1 <= 1.5f);
    }
}
