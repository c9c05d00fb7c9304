/*
 * Runs whole attempts with the Autoplay driver and checks the result it reports. Play is the
 * common path: it creates a seeded host, registers the game, sets the coins, attaches the driver,
 * loads the scene and steps frames until the driver is done. Tests of giving up or of failing
 * saves build their own host, since they need the failure callback or settings kept on disk.
 * Results are compared as JSON or checked against the coins in the settings.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class AutoplayTests
{
    private static AutoplayResult Play(float charge, int seed = 7, int startCoins = 0, string scene = "LVL1", Action<Host>? before = null)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out _, input, seed);
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.Money, startCoins);
        // Runs before the scene loads, so a level file written here is in place when the editor
        // scene starts.
        before?.Invoke(host);
        AutoplayResult? printed = null;
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = charge }, r => printed = r);
        host.Scenes.Load(scene);
        // At most 1500 frames of 1/60 s, which is 25 s of game time, so a stuck attempt fails
        // instead of looping for ever.
        for (var frame = 0; frame < 60 * 25 && !autoplay.IsDone; frame++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.True(autoplay.IsDone, "the attempt never stopped");
        Assert.Same(autoplay.Result, printed);
        return printed!;
    }

    [Fact]
    public void Same_seed_and_charge_give_the_same_attempt()
    {
        var first = Play(0.4f);
        var second = Play(0.4f);
        Assert.Equal(first.ToJson(), second.ToJson());
        Assert.Equal("LVL1", first.Level);
        // Guards against two runs that match only because the figure never hit anything.
        Assert.True(first.Bruises + first.Fractures > 0, first.ToJson());
    }

    [Fact]
    public void A_different_charge_gives_a_different_score()
    {
        var gentle = Play(0.15f);
        var strong = Play(0.6f);
        Assert.NotEqual(gentle.Score, strong.Score);
        Assert.True(strong.Score > gentle.Score, $"{gentle.ToJson()} vs {strong.ToJson()}");
    }

    [Fact]
    public void Outside_a_level_it_gives_up_instead_of_waiting_for_ever()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out var log, input);
        GameSetup.Register(host);
        string? why = null;
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { FindLevelSeconds = 1f }, failed: f => why = f);
        host.Scenes.Load("MainMenu");
        // 90 frames make 1.5 s, past the one-second limit for finding a level.
        for (var frame = 0; frame < 90; frame++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.True(autoplay.IsDone);
        Assert.Null(autoplay.Result);
        Assert.Contains("MainMenu", why, StringComparison.Ordinal);
        // Single also fails if the error is logged more than once.
        Assert.Contains("autoplay: no level", log.LinesOf("error").Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void In_the_editor_it_plays_the_players_level_and_prints_the_fifty_coins_it_pays()
    {
        var result = Play(0.5f, startCoins: 10, scene: "Redactor", before: host =>
        {
            Directory.CreateDirectory(host.DataDirectory);
            File.WriteAllText(Path.Combine(host.DataDirectory, LevelFile.EditorFileName), LevelFile.Write([
                new LevelEntry("Wall", new System.Numerics.Vector3(4, 4, 0), System.Numerics.Vector3.Zero),
                new LevelEntry("Box", new System.Numerics.Vector3(2.5f, 0.5f, 0), System.Numerics.Vector3.Zero),
            ]));
        });
        Assert.Equal("Redactor", result.Level);
        Assert.Equal(50, result.Prize);
        // The 10 starting coins plus the prize of 50.
        Assert.Equal(60, result.Coins);
        Assert.True(result.Bruises + result.Fractures > 0, "the figure never met the player's wall: " + result.ToJson());
    }

    [Fact]
    public void Coins_grow_by_the_printed_prize()
    {
        var result = Play(0.5f, startCoins: 120);
        Assert.True(result.Prize > 0, result.ToJson());
        Assert.Equal(120 + result.Prize, result.Coins);
        // The anchored pattern fixes the key order and allows only whole, non-negative numbers, so
        // a renamed, added or moved field fails here.
        Assert.Matches("^\\{\"level\":\"LVL1\",\"score\":\\d+,\"bruises\":\\d+,\"fractures\":\\d+,\"prize\":\\d+,\"coins\":\\d+,\"frames\":\\d+\\}$", result.ToJson());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_is_reported_only_once_the_settings_holding_the_prize_are_stored(bool diskComesBack)
    {
        var input = new ScriptedInput();
        // Settings must be on disk here, as the test breaks and repairs the file at FilePath.
        using var host = TestHosts.Create(out var log, input, seed: 7, inMemorySettings: false);
        GameSetup.Register(host);
        var path = host.Settings.FilePath!;
        File.Delete(path);
        Directory.CreateDirectory(path); // nothing can be renamed over a folder: every save fails
        string? why = null;
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = 0.5f, StoreSeconds = 2f }, failed: f => why = f);
        host.Scenes.Load("LVL1");
        Assert.True(PlayScene.FramesUntil(host, () => UIControllerGame.isGameStop, 60 * 25, 1f / 60f) > 0, "the attempt never stopped");

        // One second is half of StoreSeconds, so the driver must still be waiting, with neither a
        // result nor a failure.
        PlayScene.Frames(host, 60, 1f / 60f);
        Assert.False(autoplay.IsDone);
        Assert.Null(autoplay.Result);

        if (diskComesBack)
        {
            Directory.Delete(path);
            PlayScene.Frames(host, 1, 1f / 60f); // hands the retry to the settings writer
            // The write happens outside the frame loop, so the test waits in real time until
            // changes up to the current mark are stored.
            Assert.True(host.Settings.WaitStored(host.Settings.ChangeMark, TimeSpan.FromSeconds(30)));
            // The driver gets one more frame in which to notice that the settings are stored and
            // finish.
            PlayScene.Frames(host, 1, 1f / 60f);
            Assert.True(autoplay.IsDone);
            Assert.True(autoplay.Result!.Prize > 0, autoplay.Result.ToJson());
            // Reading the file through a separate StoredSettings proves that the prize is on disk
            // and not only in the host's memory.
            var stored = StoredSettings.Open(path, new MemoryLog());
            Assert.Equal(autoplay.Result.Coins, stored.GetInt(SettingsKeys.Money));
        }
        else
        {
            // With the 60 frames before, this makes 2.5 s since the stop, past the two seconds
            // allowed for storing.
            PlayScene.Frames(host, 90, 1f / 60f);
            Assert.True(autoplay.IsDone);
            Assert.Null(autoplay.Result);
            Assert.Contains("could not be saved", why, StringComparison.Ordinal);
            Assert.Contains(log.LinesOf("error"), l => l.Contains("autoplay: the prize", StringComparison.Ordinal));
        }
    }
}
