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
            host.Renderer.Built = list =>
            {
                host.Renderer.BuildInto(_fresh, useCaches: false);
                DrawLists.AssertSame(_fresh, list, Where);
                Replayed = list.ReplayedCommands;
            };
        }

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
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame % 40 == 20)
            {
                host.Settings.SetInt(SettingsKeys.Language, 1 - host.Settings.GetInt(SettingsKeys.Language));
                switched++;
            }

            if (frame % 60 == 45)
            {
                var (w, h) = sizes[frame / 60 % sizes.Length];
                host.Screen.Resize(w, h);
            }

            check.Where = $"menu frame {frame}, language switched {switched} times, window {host.Screen.Width}x{host.Screen.Height}";
            host.RunFrame(1f / 60f);
        }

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
}
