/*
 * Plays LVL1 through scripted input and checks that a pause stops physics, game time and sound,
 * and that keys or a pointer used on the pause menu do not reach the level behind it. Input
 * changes are seen by the host when a frame runs, so the tests alternate between changing the
 * input and running frames. Play lets Autoplay make a whole attempt, with or without a pause in
 * it, so that two results can be compared. The other tests press keys or call PauseMenu directly,
 * and several read the static UIControllerGame.isGameStart to learn whether the figure was
 * launched.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class PauseTests
{
    /// <summary>
    /// Every frame gets the same length, so runs can be repeated and frame counts read as time: 60
    /// frames are one second.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Held has one entry for each frame run strictly between the pause press and the resume press.
    /// </summary>
    private sealed record Run(AutoplayResult Result, List<(long Steps, double Time, Vector3 Figure, bool Paused)> Held);

    // LVL1 played through scripted input, its seed fixed
    private static Host Level1(ScriptedInput input)
    {
        var host = TestHosts.Create(input, seed: 7);
        GameSetup.Register(host);
        host.Scenes.Load("LVL1");
        return host;
    }

    private static void Advance(Host host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame(Frame);
        }
    }

    /// <summary>An automatic attempt on LVL1; with <paramref name="pauseAt"/> P is tapped that many frames in and again <paramref name="pauseFor"/> frames later.</summary>
    private static Run Play(int? pauseAt = null, int pauseFor = 0, Key resumeKey = Key.P)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input, seed: 7);
        GameSetup.Register(host);
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = 0.6f });
        host.Scenes.Load("LVL1");
        var held = new List<(long, double, Vector3, bool)>();
        // Stops after 1800 frames, 30 seconds of play, so an attempt that never ends fails the
        // IsDone check below instead of looping forever.
        for (var frame = 0; frame < 60 * 30 && !autoplay.IsDone; frame++)
        {
            // Without a pauseAt these comparisons with null are all false and no key is touched.
            // With 50 and 120, P goes down in frame 50 and up in 51, and the resume key goes down
            // in 170 and up in 171. pauseFor must be at least 2: at 1 the release branch would
            // take the frame meant for the resume press.
            if (frame == pauseAt)
            {
                input.KeyDown(Key.P);
            }
            else if (frame == pauseAt + 1)
            {
                input.KeyUp(Key.P);
            }
            else if (frame == pauseAt + pauseFor)
            {
                input.KeyDown(resumeKey);
            }
            else if (frame == pauseAt + pauseFor + 1)
            {
                input.KeyUp(resumeKey);
            }

            host.RunFrame(Frame);
            // Leaves out the two frames in which a key goes down, as the state changes there. For
            // 50 and 120 it samples frames 51 to 169.
            if (pauseAt is { } at && frame > at && frame < at + pauseFor)
            {
                var figure = host.FindWithTag("Player")!.Transform.Position;
                // The flag is true only if the menu is paused and the audio is muted as well, so
                // one value covers both.
                held.Add((host.Time.StepCount, host.Time.Time, figure, host.FindComponent<PauseMenu>()!.IsPaused && host.Audio.Muted));
            }
        }

        Assert.True(autoplay.IsDone);
        return new Run(autoplay.Result!, held);
    }

    [Theory]
    [InlineData(50, Key.P)]      // mid-flight, resumed with P again
    [InlineData(20, Key.Escape)] // while the start button charges, resumed with Escape
    public void A_pause_freezes_physics_time_and_the_attempt_resumes_exactly_where_it_stood(int pauseAt, Key resume)
    {
        // The undisturbed run is the yardstick: seed, frame length and charge time are the same,
        // so any difference comes from the pause.
        var plain = Play();
        var paused = Play(pauseAt, pauseFor: 120, resume);

        // One less than the 120 frames between the presses, since the frame of the first press is
        // not sampled.
        Assert.Equal(119, paused.Held.Count);
        Assert.Single(paused.Held.Distinct()); // no step, no game time, the figure still, and silent
        Assert.True(paused.Held[0].Paused);
        // Frames are set to 0 on both sides because paused frames are counted too; everything else
        // in the result must match exactly. The next check accounts for the frames, exactly 120
        // more.
        Assert.Equal(plain.Result with { Frames = 0 }, paused.Result with { Frames = 0 });
        Assert.Equal(plain.Result.Frames + 120, paused.Result.Frames);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_and_the_menu_buttons_do_what_they_say()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input);
        GameSetup.Register(host);
        // Selects the English captions that the checks below expect.
        host.Settings.SetInt(SettingsKeys.Language, 1);
        host.Scenes.Load("LVL1");
        host.RunFrame(Frame);
        var pause = host.FindComponent<PauseMenu>()!;
        Assert.False(pause.IsPaused);

        input.WindowFocused = false;
        host.RunFrame(Frame);
        Assert.True(pause.IsPaused && host.Time.Paused);
        Assert.True(pause.Panel!.ActiveInHierarchy);
        input.WindowFocused = true; // coming back leaves the menu up until the player resumes
        host.RunFrame(Frame);
        Assert.True(pause.IsPaused);

        // Read first, because the toggle is judged by its change from whatever value is stored.
        var slowmo = host.Settings.GetInt(SettingsKeys.Slowmo);
        pause.OpenSettings();
        host.RunFrame(Frame);
        Assert.False(pause.MenuCard!.ActiveInHierarchy);
        // The stored value and the caption are checked with no frame in between, so the toggle
        // must update both itself.
        pause.ToggleSlowmo();
        Assert.Equal(slowmo == 1 ? 0 : 1, host.Settings.GetInt(SettingsKeys.Slowmo));
        Assert.Equal(slowmo == 1 ? "Slow motion: off" : "Slow motion: on", pause.SlowmoText!.Text);
        pause.ToggleSound();
        Assert.Equal("Sound: off", pause.SoundText!.Text);
        Assert.False(SoundSwitch.IsOn(host));
        Assert.Equal("Screen shake: on", pause.ShakeText!.Text);
        pause.ToggleShake();
        Assert.Equal("Screen shake: off", pause.ShakeText.Text);
        Assert.Equal(1, host.Settings.GetInt(SettingsKeys.Shake));

        // the volumes as in the main menu's settings: stored, shown, and heard (once resumed)
        Assert.Equal(("100%", 1f), (pause.MusicValue!.Text, pause.MusicVolume!.Value));
        pause.MusicVolume.Value = 0.4f;
        pause.EffectsVolume!.Value = 0.25f;
        host.RunFrame(Frame);
        Assert.Equal((0.4f, 0.25f), (host.Settings.GetFloat(SettingsKeys.MusicVolume), host.Settings.GetFloat(SettingsKeys.EffectsVolume)));
        Assert.Equal(("40%", "25%"), (pause.MusicValue.Text, pause.EffectsValue!.Text));
        // The host is still paused here, so the volumes must be set behind the mute and be right
        // as soon as it is lifted.
        Assert.Equal((0.4f, 0.25f), (host.Audio.MusicVolume, host.Audio.EffectsVolume));

        // Escape backs out of the settings first, then out of the pause
        input.KeyDown(Key.Escape);
        host.RunFrame(Frame);
        input.KeyUp(Key.Escape);
        host.RunFrame(Frame);
        Assert.True(pause.MenuCard.ActiveInHierarchy && pause.IsPaused);

        // A restart loads the level anew with a pause menu of its own. Pause and mute belong to
        // the host, which outlives the level, so they must be lifted or the fresh level would
        // stand frozen and silent.
        pause.Restart();
        host.RunFrame(Frame);
        Assert.False(host.Time.Paused);
        Assert.False(host.Audio.Muted);
        var fresh = host.FindComponent<PauseMenu>()!;
        Assert.NotSame(pause, fresh);
        Assert.False(fresh.IsPaused);
    }

    [Theory]
    [InlineData(false)] // Space pressed and let go on the pause menu
    [InlineData(true)]  // Space still held when the game resumes
    public void Space_on_the_pause_menu_does_not_launch_the_figure_behind_it(bool heldThroughResume)
    {
        var input = new ScriptedInput();
        using var host = Level1(input);
        void Frames(int n) => Advance(host, n);

        Frames(30);
        var pause = host.FindComponent<PauseMenu>()!;
        // Paused by a direct call, so Space is the only key in play.
        pause.Pause();
        Frames(2);
        input.KeyDown(Key.Space);
        Frames(20);
        if (!heldThroughResume)
        {
            input.KeyUp(Key.Space);
            Frames(2);
        }

        pause.Resume();
        Frames(5);
        // The release now reaches a running game. Letting go is what launches after a charge, so
        // this would start the attempt if the press made during the pause had counted.
        if (heldThroughResume)
        {
            input.KeyUp(Key.Space);
        }

        // A second for any late launch to happen; the figure's place is then compared across 30
        // more frames to show that it is at rest.
        Frames(60);
        var figure = host.FindWithTag("Player")!.Transform.Position;
        Frames(30);
        Assert.False(UIControllerGame.isGameStart, "the attempt started from a key pressed on the pause menu");
        Assert.Equal(figure, host.FindWithTag("Player")!.Transform.Position);
    }

    [Theory]
    [InlineData(false, Key.R, "restarted")]   // the menu's own Restart: resumed, a fresh level
    [InlineData(false, Key.Space, "paused")]  // the start button behind it is not pressed, not even in its colour
    [InlineData(false, Key.P, "resumed")]     // P resumes as it paused
    [InlineData(false, Key.Escape, "resumed")]
    [InlineData(true, Key.R, "settings")]     // nothing restarts from the settings card
    [InlineData(true, Key.Space, "settings")]
    [InlineData(true, Key.P, "resumed")]
    [InlineData(true, Key.Escape, "paused")]  // back to the menu card
    public void Keys_on_the_pause_menu_act_on_it_and_not_on_the_level_behind(bool inSettings, Key key, string expected)
    {
        var input = new ScriptedInput();
        using var host = Level1(input);
        Advance(host, 30);

        var pause = host.FindComponent<PauseMenu>()!;
        pause.Pause();
        if (inSettings)
        {
            pause.OpenSettings();
        }

        host.RunFrame(Frame);
        // Taken before the key goes down, so that the check below looks at the button that was
        // behind the menu at the time.
        var start = host.Objects.Single(o => o.Name == LevelShell.StartButtonName && o.IsAlive).GetComponent<Button>()!;
        input.KeyDown(key);
        host.RunFrame(Frame);
        host.RunFrame(Frame);
        // After a restart the old menu is gone together with its level, so its start button is no
        // longer worth asking.
        if (pause.IsLive)
        {
            Assert.False(start.IsPressed, "the start button behind the pause menu took the key");
        }

        input.KeyUp(key);
        Advance(host, 3);

        // Looked up again, because a restarted level has another PauseMenu.
        var now = host.FindComponent<PauseMenu>()!;
        // Identity is tested first: the menu of a restarted level is not paused either and would
        // otherwise pass for resumed.
        var state = !ReferenceEquals(now, pause) ? "restarted"
            : !now.IsPaused ? "resumed"
            : now.SettingsPanel!.ActiveInHierarchy ? "settings"
            : "paused";
        Assert.Equal(expected, state);
        // Whatever the key did, the host's clock and sound must agree with the menu; a mismatch
        // would leave a frozen game with no menu, or a silent one.
        Assert.Equal(now.IsPaused, host.Time.Paused);
        Assert.Equal(now.IsPaused, host.Audio.Muted);
        Assert.False(UIControllerGame.isGameStart);
    }

    [Theory]
    [InlineData(false)] // Space held, the window loses the focus (the system lets the key go) and the pause opens
    [InlineData(true)]  // the start button held with the pointer, P pressed, the pointer let go on the pause menu
    public void A_charge_let_go_on_the_pause_menu_ends_without_a_launch_and_the_next_one_launches(bool pointer)
    {
        var input = new ScriptedInput();
        using var host = Level1(input);
        void Frames(int n) => Advance(host, n);

        Frames(90); // the cover revealed
        var start = host.Objects.Single(o => o.Name == LevelShell.StartButtonName && o.IsAlive);
        var (min, max) = UiBox.Of(start);
        // The middle of the button's box, so the pointer hits it wherever the layout puts it.
        var centre = (min + max) / 2f;
        void Press()
        {
            if (pointer)
            {
                input.MoveTo(centre).Press();
            }
            else
            {
                input.KeyDown(Key.Space);
            }
        }

        void LetGo()
        {
            if (pointer)
            {
                input.Release();
            }
            else
            {
                input.KeyUp(Key.Space);
            }
        }

        Press();
        Frames(20);
        var pause = host.FindComponent<PauseMenu>()!;
        if (pointer)
        {
            // The pointer stays down on the start button while P opens the pause, so the charge is
            // under way when the menu comes up.
            input.KeyDown(Key.P);
            Frames(1);
            input.KeyUp(Key.P);
            Frames(1);
        }
        else
        {
            input.WindowFocused = false; // the system lets the key go in the same poll
        }

        // For the key, no frame has run since the focus was lost, so both changes arrive together;
        // for the pointer, the pause is already open.
        LetGo();
        Frames(2);
        Assert.True(pause.IsPaused);
        // The focus returns before the resume, since a window without it would pause the game
        // again.
        input.WindowFocused = true;
        Frames(2);
        pause.Resume();
        Frames(60);
        Assert.False(UIControllerGame.isGameStart, "the charge let go on the pause menu launched the figure at the resume");
        Assert.False(start.GetComponent<ButtonStart>()!.isPressed);

        // The same 20 frames of charge, now let go in a running game, must launch. This shows that
        // the dropped charge left the button usable, and that the checks above would have noticed
        // a launch.
        Press();
        Frames(20);
        LetGo();
        Frames(2);
        Assert.True(UIControllerGame.isGameStart);
    }
}
