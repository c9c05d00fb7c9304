/*
 * Plays an automatic attempt, replays it from its recorded input, and checks that the replay
 * reaches the same counts without changing the coins or best score. PlayAttempt makes the
 * recording, which AttemptReplay.Last then holds, and AttemptReplay.Start plays it back in the
 * same host. Score counters are static and shared by attempt and replay, so the attempt's values
 * are copied before the replay starts. Further tests leave a replay with Escape and pass hand-made
 * frames through InputRecording and RecordingPlayer.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>The last attempt replayed from its recorded input and seed: the same attempt, paying nothing.</summary>
public class ReplayTests
{
    /// <summary>
    /// Gives two rows per prepared level, one at normal speed and one slowed, so a newly prepared
    /// level is covered without editing the tests.
    /// </summary>
    public static TheoryData<int, bool> LevelsAndSpeeds()
    {
        var rows = new TheoryData<int, bool>();
        foreach (var level in GameSetup.PreparedLevels())
        {
            rows.Add(level, false);
            rows.Add(level, true);
        }

        return rows;
    }

    /// <summary>
    /// Returns a copy of the three static counters as a tuple, so an attempt and its replay can be
    /// compared in one assertion.
    /// </summary>
    private static (int Score, int Bruises, int Fractures) Counts() => (UIControllerGame.ScoreGame, UIControllerGame.Ushibov, UIControllerGame.Perelomov);

    /// <summary>Plays one automatic attempt in <paramref name="level"/> until it stops.</summary>
    private static void PlayAttempt(Host host, ScriptedInput input, int level, float charge)
    {
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = charge });
        host.Scenes.Load(SettingsKeys.Level(level));
        // Allows 1500 frames, 25 seconds of game, before the attempt counts as stuck.
        for (var n = 0; n < 60 * 25 && !autoplay.IsDone; n++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.True(autoplay.IsDone, "the attempt never stopped");
    }

    [Theory]
    [MemberData(nameof(LevelsAndSpeeds))]
    public void A_replay_ends_on_the_attempts_score_and_pays_nothing(int level, bool slowed)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out var log, input, LevelPlay.Seed + level);
        GameSetup.Register(host);
        // odd window sizes and every vehicle set: the recorded pointer must land on the same buttons
        host.Screen.Resize(level % 2 == 0 ? 1600 : 1000, level % 3 == 0 ? 900 : 700);
        host.Settings.SetInt(SettingsKeys.Car, level % LevelShell.VehicleSetCount);
        // The charge time varies with the level from 0.2 to 0.65 s: level 1 gets 0.2 + 0.45 × 1 /
        // 3 = 0.35, and a level divisible by four gets 0.2.
        PlayAttempt(host, input, level, 0.2f + (0.45f * (level % 4) / 3f));
        var attempt = Counts();
        Assert.True(attempt.Score > 0, $"LVL{level} scored nothing");
        var last = Assert.IsType<AttemptRecord>(AttemptReplay.Last);
        Assert.Equal(attempt.Score, last.Score);
        // Coins and best score are read after ten more frames, once the attempt has had time to
        // write them, so that a later difference points to the replay.
        PlayScene.Frames(host, 10, 1f / 60f);
        var coins = host.Settings.GetInt(SettingsKeys.Money);
        var best = host.Settings.GetInt(SettingsKeys.BestScore(SettingsKeys.Level(level)));

        // the player changes the vehicle after the attempt: the replay still rides the attempt's
        host.Settings.SetInt(SettingsKeys.Car, (level + 1) % LevelShell.VehicleSetCount);
        Assert.True(AttemptReplay.Start(host, slowed));
        var frames = 0;
        PlayScene.Frames(host, 1, 1f / 60f);
        Assert.True(AttemptReplay.IsPlaying);
        // A score of zero after the first frame shows that the replay counts afresh; otherwise the
        // equal counts at the end could be left over from the attempt.
        Assert.Equal(0, UIControllerGame.ScoreGame);
        // The cap is 3600 frames, more than twice the attempt's 1500, because a slowed replay
        // takes about two frames for each recorded one.
        while (AttemptReplay.IsPlaying && frames < 60 * 60)
        {
            host.RunFrame(1f / 60f);
            frames++;
        }

        PlayScene.Frames(host, 10, 1f / 60f);
        Assert.True(UIControllerGame.isGameStop, "the replay did not stop");
        Assert.Equal(attempt, Counts());
        Assert.Equal(coins, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal(best, host.Settings.GetInt(SettingsKeys.BestScore(SettingsKeys.Level(level))));
        // slowed, the replay draws about twice the frames of the attempt's
        var recorded = last.Input.FrameCount;
        // For a recording of 300 frames this accepts 298 to 301 at normal speed and 596 to 602
        // slowed. The slack covers the frames at either end, such as the one run before counting
        // starts.
        Assert.InRange(frames, slowed ? (recorded * 2) - 4 : recorded - 2, slowed ? (recorded * 2) + 2 : recorded + 1);
        Assert.Empty(log.LinesOf("error"));
    }

    [Fact]
    public void Escape_ends_a_replay_in_the_menu_and_the_menu_buys_again()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out _, input, LevelPlay.Seed);
        GameSetup.Register(host);
        PlayAttempt(host, input, 1, 0.4f);
        PlayScene.Frames(host, 10, 1f / 60f);
        Assert.True(AttemptReplay.Start(host));
        PlayScene.Frames(host, 30, 1f / 60f);
        Assert.True(AttemptReplay.IsPlaying);

        // Escape ends the replay; the advert that opened with it and the level's back button take one each
        for (var presses = 0; presses < 3 && host.Scenes.Current != SceneNames.MainMenu; presses++)
        {
            input.KeyDown(Key.Escape);
            PlayScene.Frames(host, 1, 1f / 60f);
            input.KeyUp(Key.Escape);
            PlayScene.Frames(host, 60 * 6, 1f / 60f); // the advert may close once its countdown has run
        }

        Assert.Equal(SceneNames.MainMenu, host.Scenes.Current);
        Assert.False(AttemptReplay.IsPlaying, "the menu still took itself for the replay");
        // With no frame source left, the host is back on live input, not on the recording.
        Assert.Null(host.FrameSource);
        host.Settings.SetInt(SettingsKeys.Money, 10_000);
        PlayScene.Frames(host, 1, 1f / 60f);
        // Buying level 2 shows that payments work again after the replay: the key is set and the
        // coins drop by exactly the cost.
        var second = host.Objects.SelectMany(o => o.Components).OfType<BTNLVL>().Single(b => b.MyLVL == 2);
        second.BuyThisObj();
        Assert.Equal(1, host.Settings.GetInt(second.UnlockKey));
        Assert.Equal(10_000 - second.MyCost, host.Settings.GetInt(SettingsKeys.Money));
    }

    [Fact]
    public void A_recording_turns_every_edge_and_move_back_into_the_same_frames()
    {
        using var host = TestHosts.Create();
        var window = host.Screen;
        window.Resize(1600, 900);
        var frames = new List<InputFrame>();
        // Fills in the pointer state and the held keys only. Key presses and releases are added by
        // hand afterwards, which allows frames where the edges and the held state disagree.
        InputFrame Frame(Vector2 at, bool held, bool down, bool up, params Key[] keys)
        {
            var f = new InputFrame { PointerPosition = at, PointerHeld = held, PointerWentDown = down, PointerWentUp = up };
            f.KeysHeld.UnionWith(keys);
            return f;
        }

        frames.Add(Frame(new Vector2(100, 100), false, false, false));
        var press = Frame(new Vector2(300, 200), true, true, false, Key.Space);
        press.KeysWentDown.Add(Key.Space);
        frames.Add(press);
        frames.Add(Frame(new Vector2(300, 200), false, true, true, Key.Space)); // let go, pressed again and let go in one frame
        // R goes down and up within this one frame and is never held, so a recording that stored
        // only held keys would lose it.
        var tap = Frame(new Vector2(310, 200), false, false, false);
        tap.KeysWentDown.Add(Key.R);
        tap.KeysWentUp.Add(Key.R);
        tap.KeysWentUp.Add(Key.Space);
        tap.Wheel = -2;
        frames.Add(tap);

        var recording = new InputRecording();
        foreach (var f in frames)
        {
            recording.Add(1f / 60f, f, window);
        }

        // The player gets the same window at the same size as the recording, so pointer positions
        // should come back unchanged.
        var player = new RecordingPlayer(recording, window);
        foreach (var expected in frames)
        {
            Assert.True(player.TryNext(new InputFrame(), out var dt, out var got));
            Assert.Equal(1f / 60f, dt);
            // The pointer is compared within 0.01, while buttons, wheel, keys and frame time must
            // match exactly.
            Assert.Equal(expected.PointerPosition, got.PointerPosition, new Vector2Tolerance(0.01f));
            Assert.Equal((expected.PointerHeld, expected.PointerWentDown, expected.PointerWentUp, expected.Wheel), (got.PointerHeld, got.PointerWentDown, got.PointerWentUp, got.Wheel));
            // The held keys are a set without a fixed order, so both sides are sorted before
            // comparing.
            Assert.Equal(expected.KeysHeld.Order(), got.KeysHeld.Order());
            Assert.Equal(expected.KeysWentDown.Order(), got.KeysWentDown.Order());
            Assert.Equal(expected.KeysWentUp.Order(), got.KeysWentUp.Order());
        }

        // After the last recorded frame the player reports the end by returning false; it does not
        // repeat a frame or start over.
        Assert.False(player.TryNext(new InputFrame(), out _, out _));
    }
}
