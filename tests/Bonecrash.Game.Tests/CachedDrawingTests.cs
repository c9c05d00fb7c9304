/*
 * Compares two builds of each frame's draw list, one with kept commands and one without, over
 * standing scenes, a resized menu, an attempt and scripted player tours. Checked hooks into the
 * renderer and does the comparison inside RunFrame; Tour schedules clicks, key holds and window
 * sizes by frame number and then drives the host. Most tests end by checking that commands were
 * replayed or that purchases went through, because equal lists alone would prove little if caching
 * or the clicks had no effect.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>
/// The game's own scenes, frame by frame: the draw list built with the views' kept commands (as the
/// game runs) equals the one built afresh without them, while menus animate, levels stand, and an
/// attempt flies, scores, shows its texts and stops.
/// </summary>
public class CachedDrawingTests
{
    /// <summary>Right after each frame's build, in that frame's state, builds it again afresh and compares.</summary>
    private sealed class Checked
    {
        private readonly DrawList _fresh = new();

        public Checked(Host host)
        {
            // This assignment replaces a callback set before, so a host can have one Checked at a
            // time. It is attached after the scene is loaded, and the frames run from then on are
            // compared.
            host.Renderer.Built = list =>
            {
                host.Renderer.BuildInto(_fresh, useCaches: false);
                DrawLists.AssertSame(_fresh, list, Where);
                // Overwritten at each build, so it tells about the latest frame only; a test that
                // needs a total adds it up itself.
                Replayed = list.ReplayedCommands;
            };
        }

        /// <summary>
        /// Names the moment in a failure message. It is read during the build, so it must be set
        /// before RunFrame.
        /// </summary>
        public string Where { get; set; } = "";

        public int Replayed { get; private set; }
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LVL1")]
    [InlineData("LVL4")]
    [InlineData("LVL7")]
    public void A_standing_scene_draws_the_same_with_kept_commands(string scene)
    {
        using var host = TestHosts.Create(seed: 5);
        GameSetup.Register(host);
        host.Scenes.Load(scene);
        var check = new Checked(host);
        for (var frame = 0; frame < 240; frame++)
        {
            check.Where = $"{scene} frame {frame}";
            host.RunFrame(1f / 60f);
        }

        // Both counts come from the last of the 240 frames, when the scene has had four seconds to
        // settle.
        Assert.True(check.Replayed > host.DrawList.Commands.Count / 2, $"{scene}: only {check.Replayed} of {host.DrawList.Commands.Count} commands replayed once standing");
    }

    [Fact]
    public void The_menu_draws_the_same_with_kept_commands_while_its_language_switches_and_its_window_is_resized()
    {
        using var host = TestHosts.Create(seed: 5);
        GameSetup.Register(host);
        host.Scenes.Load("MainMenu");
        var check = new Checked(host);
        (int W, int H)[] sizes = [(1280, 720), (960, 720), (1600, 720), (1280, 960)];
        var switched = 0;
        // The language switches at frames 20, 60, 100, 140, 180 and 220 and the window changes at
        // 45, 105, 165 and 225, so the two never fall in the same frame and a mismatch points to
        // one cause.
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame % 40 == 20)
            {
                // Flips between 0 and 1, and relies on the setting holding one of them.
                host.Settings.SetInt(SettingsKeys.Language, 1 - host.Settings.GetInt(SettingsKeys.Language));
                switched++;
            }

            if (frame % 60 == 45)
            {
                // Integer division turns frames 45, 105, 165 and 225 into indexes 0 to 3, so each
                // size is used once.
                var (w, h) = sizes[frame / 60 % sizes.Length];
                host.Screen.Resize(w, h);
            }

            check.Where = $"menu frame {frame}, language switched {switched} times, window {host.Screen.Width}x{host.Screen.Height}";
            host.RunFrame(1f / 60f);
        }

        // The last frame, 239, comes 14 frames after the last resize, so kept commands must have
        // been rebuilt and be in use again by then.
        Assert.True(check.Replayed > 0, "a still menu replays its kept commands");
    }

    [Fact]
    public void An_attempt_draws_the_same_with_kept_commands_from_launch_to_result()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input, seed: 7);
        GameSetup.Register(host);
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = 0.5f });
        host.Scenes.Load("LVL1");
        var check = new Checked(host);
        var replayedInFlight = 0;
        var frame = 0;
        for (; frame < 60 * 25 && !autoplay.IsDone; frame++)
        {
            check.Where = $"attempt frame {frame}";
            host.RunFrame(1f / 60f);
            // Read after the frame has run, so frames before the launch and after the stop do not
            // count towards the total.
            if (UIControllerGame.AttemptRunning)
            {
                replayedInFlight += check.Replayed;
            }
        }

        // the result panel comes up after the stop
        for (var i = 0; i < 120; i++, frame++)
        {
            check.Where = $"result frame {frame}";
            host.RunFrame(1f / 60f);
        }

        Assert.True(autoplay.IsDone, "the attempt never stopped");
        Assert.True(replayedInFlight > 0, "in flight the level art under the moving view comes from kept commands");
    }

    /// <summary>A player's clicks, in canvas pixels, frame by frame, with window sizes between them.</summary>
    private sealed class Tour
    {
        private readonly List<InputEvent> _events = new();
        private readonly List<(long Frame, int W, int H)> _sizes = new();

        private readonly long _start;

        /// <param name="start">The frame the tour begins at: the input's frames counted since the host's first.</param>
        public Tour(long start = 0)
        {
            _start = start;
            // Leaves five frames for the scene to start before the first input.
            Frame = start + 5;
        }

        /// <summary>
        /// The frame at which the next action is placed. The actions only move it forward, which
        /// keeps both lists sorted by frame.
        /// </summary>
        public long Frame { get; private set; }

        public Tour Wait(int frames)
        {
            Frame += frames;
            return this;
        }

        /// <summary>
        /// Moves the pointer a frame before pressing, holds for two frames, then leaves twenty for
        /// the game to react. From frame 5: move at 5, press at 6, release at 8, next action at 28.
        /// </summary>
        public Tour Click(float x, float y)
        {
            _events.Add(InputEvent.Move(Frame++, new System.Numerics.Vector2(x, y)));
            _events.Add(InputEvent.OfButton(Frame, PointerButton.Left, true));
            Frame += 2;
            _events.Add(InputEvent.OfButton(Frame, PointerButton.Left, false));
            Frame += 20;
            return this;
        }

        /// <summary>
        /// The length in frames is what the game sees as hold time: 36 frames at 1/60 s charge a
        /// launch for 0.6 s.
        /// </summary>
        public Tour Hold(Key key, int frames)
        {
            _events.Add(InputEvent.OfKey(Frame, key, true));
            Frame += frames;
            _events.Add(InputEvent.OfKey(Frame, key, false));
            Frame += 5;
            return this;
        }

        /// <summary>
        /// Takes up one frame, so two sizes in a row are both drawn. Click positions are fixed
        /// numbers, so the tours return to 1280 by 720 before their next click.
        /// </summary>
        public Tour Size(int w, int h)
        {
            _sizes.Add((Frame++, w, h));
            return this;
        }

        public void Play(Host host, ScriptedInput input, Checked check, string name)
        {
            input.Play(_events, host.Screen);
            var sizes = 0;
            // Counts from the tour's start so that its numbers match the host's frames, and runs
            // 30 frames beyond the last action so that its effects are drawn and compared as well.
            for (var frame = _start; frame < Frame + 30; frame++)
            {
                // Due sizes are applied before the frame runs, so that frame is already built for
                // the new window.
                while (sizes < _sizes.Count && _sizes[sizes].Frame <= frame)
                {
                    host.Screen.Resize(_sizes[sizes].W, _sizes[sizes].H);
                    sizes++;
                }

                check.Where = $"{name} frame {frame} ({host.Scenes.Current}, window {host.Screen.Width}x{host.Screen.Height})";
                host.RunFrame(1f / 60f);
            }
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void A_players_tour_of_the_menu_draws_the_same_with_kept_commands(string language)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input, seed: 1, device: new MenuDevice { SystemLanguage = language });
        GameSetup.Register(host);
        host.Scenes.Load("MainMenu");
        var check = new Checked(host);
        new Tour()
            .Wait(60).Click(310, 370).Wait(40).Click(640, 535).Wait(40) // a gift, collect
            .Click(640, 535).Wait(30).Click(930, 285).Wait(20).Click(930, 220).Wait(20).Size(900, 700).Wait(20).Size(1280, 720).Click(120, 660).Wait(30) // settings
            .Click(640, 320).Wait(30).Click(468, 334).Wait(30).Click(640, 334).Wait(30).Click(1000, 510).Wait(40).Size(1600, 600).Wait(30).Size(1280, 720) // levels: buy, refused
            .Click(120, 660).Wait(30).Size(1280, 720).Click(1110, 250).Wait(300).Click(896, 523).Wait(40) // rewarded advert
            .Click(510, 590).Wait(330).Size(1000, 800).Wait(10).Size(1280, 720).Click(770, 590).Wait(40) // spin, collect
            .Click(640, 320).Wait(30).Click(812, 334).Wait(60)
            .Play(host, input, check, "menu tour");

        // the tour did what a player does: 1000 from the gift, levels 2 and 3 bought (200 + 400), a prize collected, level 4 refused
        var s = host.Settings;
        Assert.True(s.GetInt(SettingsKeys.Level(2)) == 1 && s.GetInt(SettingsKeys.Level(3)) == 1 && s.GetInt(SettingsKeys.Level(4)) == 0, "levels 2 and 3 bought, 4 refused");
        // 1000 coins less 600 for the two levels leave 400, so anything above that came from the
        // slot.
        Assert.True(s.GetInt(SettingsKeys.Money) > 400, $"a slot prize collected: {s.GetInt(SettingsKeys.Money)} coins");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void A_players_tour_of_a_level_and_its_shops_draws_the_same_with_kept_commands(string language)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input, seed: 1, device: new MenuDevice { SystemLanguage = language });
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.Money, 2000);
        host.Scenes.Load("LVL1");
        var check = new Checked(host);
        new Tour()
            .Wait(120).Click(515, 660).Wait(40).Click(345, 560).Wait(30).Click(345, 560).Wait(30) // skins: buy, choose
            .Click(1130, 560).Wait(30).Size(1000, 800).Wait(20).Size(1280, 720).Click(1130, 560).Wait(30).Click(935, 560).Wait(10).Click(1220, 415).Wait(30)
            .Click(765, 660).Wait(40).Click(345, 560).Wait(30).Click(345, 560).Wait(30).Click(1220, 415).Wait(30) // vehicles
            .Hold(Key.Space, 36).Wait(200).Size(1600, 600).Wait(400).Size(1280, 720).Wait(60) // an attempt and its result
            .Click(490, 628).Wait(60).Click(896, 523).Wait(60) // again, past the advert
            .Click(515, 660).Wait(40).Click(1220, 415).Wait(30)
            .Play(host, input, check, "level tour");

        var s = host.Settings;
        // These fail if the clicks or the key hold missed their targets, in which case the tour
        // would have compared little more than an idle level.
        Assert.True(s.GetInt(SettingsKeys.SkinOwned(1)) == 1 && s.GetInt(SettingsKeys.BestScore("LVL1")) > 0, "a skin bought and an attempt scored");
    }

    [Fact]
    public void The_editor_tour_and_a_purchase_after_it_draw_the_same_with_kept_commands()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input, seed: 1);
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.Money, 100000);
        host.Scenes.Load("Redactor");
        var check = new Checked(host);
        // The script is read from the test's output folder, so the examples must be copied there
        // by the build.
        var tour = InputScriptFile.Read(Path.Combine(AppContext.BaseDirectory, "examples", "editor-tour.jsonl"));
        input.Play(tour, host.Screen);
        var frame = 0;
        for (; frame < 360; frame++)
        {
            check.Where = $"editor tour frame {frame}";
            host.RunFrame(1f / 60f);
        }

        // the catalogue again: a wall bought, put on the palette, placed; the window resized; the play view
        var coins = host.Settings.GetInt(SettingsKeys.Money);
        // The loop above leaves frame at 360, so this tour's first pointer move falls at 365.
        // Starting from 0 would place its events in frames that have already run.
        new Tour(frame)
            .Click(600, 50).Wait(20).Click(904, 227).Wait(10).Size(1000, 800).Wait(20).Size(1280, 720).Click(904, 227).Wait(10).Click(600, 50).Wait(20)
            .Click(600, 645).Wait(20).Size(1600, 600).Wait(20).Size(1280, 720).Hold(Key.Tab, 2).Wait(60)
            .Play(host, input, check, "editor after the tour");
        // The coins were read after the first tour, so the drop of exactly 60 belongs to the wall
        // alone.
        Assert.True(host.Settings.GetInt(SettingsKeys.Obj(6)) == 1 && host.Settings.GetInt(SettingsKeys.Money) == coins - 60, "the wall was bought");
    }
}
