/*
 * Checks what a hit adds to the game: the short freeze, the camera shake, the floating score and
 * the hit counter. Play runs LVL1 with the autoplay and stores one Seen per frame, and most checks
 * read or compare those lists. Two runs with the same seed must match exactly, so whatever differs
 * between them comes from the prepare step. The last two tests use HitFeedback directly, without
 * an attempt.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class HitFeelTests
{
    private const float Frame = 1f / 60f;

    /// <summary>What one frame of an automatic attempt on LVL1 showed.</summary>
    private sealed record Seen(long Steps, bool Frozen, float Trauma, Vector2 Offset, Vector3 CameraAt, int Pops, bool CounterShown, string? BruiseCount);

    private sealed record Attempt(AutoplayResult Result, List<Seen> Frames);

    /// <summary>
    /// Loads the level and runs one frame before calling prepare, so prepare can find and change
    /// the scene's components. That first frame is not recorded.
    /// </summary>
    private static Attempt Play(Action<Host>? prepare = null, int seed = 7)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(out _, input, seed);
        GameSetup.Register(host);
        var autoplay = Autoplay.Attach(host, input, new AutoplayOptions { ChargeSeconds = 0.6f });
        host.Scenes.Load("LVL1");
        host.RunFrame(Frame);
        prepare?.Invoke(host);
        var seen = new List<Seen>();
        // Gives up after 1500 frames, 25 seconds of frame time, so an attempt that never ends
        // fails below instead of hanging.
        for (var frame = 0; frame < 60 * 25 && !autoplay.IsDone; frame++)
        {
            host.RunFrame(Frame);
            // Components are looked up again after each frame; a missing shake or counter is
            // recorded as zero, hidden or null.
            var shake = host.FindComponent<CameraShake>();
            var camera = Camera.Main(host)!;
            var counter = host.FindComponent<HitCounter>();
            seen.Add(new Seen(host.Time.StepCount, host.Time.Frozen, shake?.Trauma ?? 0, camera.ViewOffset, camera.Transform.Position,
                host.FindComponents<FloatingScore>().Count, counter?.Plate?.ActiveInHierarchy ?? false, counter?.BruiseText?.Text));
        }

        Assert.True(autoplay.IsDone);
        return new Attempt(autoplay.Result!, seen);
    }

    [Fact]
    public void A_fracture_holds_the_game_for_four_frames_shakes_the_view_and_floats_a_score()
    {
        var attempt = Play();
        var frames = attempt.Frames;
        Assert.True(attempt.Result.Fractures > 0, attempt.Result.ToJson());

        // every hit-stop is a run of four frames without a step, and hit-stops keep their distance
        var runs = new List<(int Start, int Length)>();
        for (var i = 0; i < frames.Count; i++)
        {
            // True only on the first frame of a freeze. The outer loop still visits the rest of
            // the run, but the frame before those is frozen, so no run is added twice.
            if (frames[i].Frozen && (i == 0 || !frames[i - 1].Frozen))
            {
                var n = 0;
                while (i + n < frames.Count && frames[i + n].Frozen)
                {
                    // The step count must stay at its value from just before the freeze.
                    Assert.Equal(frames[i - 1].Steps, frames[i + n].Steps);
                    n++;
                }

                runs.Add((i, n));
            }
        }

        Assert.NotEmpty(runs);
        Assert.All(runs, r => Assert.Equal(4, r.Length));
        // Pairs each run with the next and measures from start to start: starts at frames 100 and
        // 130 are 30 frames, or 0.5 s, apart.
        Assert.All(runs.Zip(runs.Skip(1)), p => Assert.True((p.Second.Start - p.First.Start) * Frame >= HitFeedback.FreezeGap));

        var first = runs[0].Start;
        Assert.True(frames[first].Trauma > CameraShake.FractureKick * 0.8f);
        // These four frames are the freeze itself, so the view must shake while the game's steps
        // stand still.
        Assert.Contains(frames.Skip(first).Take(4), f => f.Offset != Vector2.Zero);
        Assert.True(frames[first].Pops > 0);
        Assert.Equal(0f, frames[^1].Trauma); // calm again by the end
        Assert.Equal(Vector2.Zero, frames[^1].Offset);
    }

    [Fact]
    public void The_feedback_changes_nothing_in_the_attempt_and_the_shake_never_moves_the_camera_itself()
    {
        var felt = Play();
        var plain = Play(host => host.Destroy(host.FindComponent<HitFeedback>()!.Object));
        // Frames is left out because each freeze adds frames, and Coins is left out too; every
        // other value in the result must be equal.
        Assert.Equal(plain.Result with { Frames = 0, Coins = 0 }, felt.Result with { Frames = 0, Coins = 0 });
        Assert.True(felt.Result.Frames > plain.Result.Frames, "hit-stops add frames, never steps");

        // the same attempt with a shake of no size: the follow camera takes exactly the same path
        var still = Play(host => host.FindComponent<CameraShake>()!.MaxShift = 0);
        // Camera positions are compared exactly, frame by frame. This works because shaking goes
        // into ViewOffset and not into the camera's transform.
        Assert.Equal(felt.Frames.Select(f => f.CameraAt), still.Frames.Select(f => f.CameraAt));
        Assert.All(still.Frames, f => Assert.Equal(Vector2.Zero, f.Offset));
        // Without this, a run that never shook would pass the comparison above.
        Assert.Contains(felt.Frames, f => f.Offset.Length() > 0.05f);
    }

    [Fact]
    public void With_screen_shake_switched_off_hits_leave_the_view_still_and_the_attempt_as_it_was()
    {
        var felt = Play();
        // A stored 1 means the shake is off.
        var off = Play(host => host.Settings.SetInt(SettingsKeys.Shake, 1));
        // Frames is compared this time: switching off the shake leaves the freezes in, so both
        // runs need the same number of frames.
        Assert.Equal(felt.Result with { Coins = 0 }, off.Result with { Coins = 0 });
        Assert.Equal(felt.Frames.Select(f => (f.Steps, f.Frozen, f.CameraAt)), off.Frames.Select(f => (f.Steps, f.Frozen, f.CameraAt)));
        Assert.All(off.Frames, f => Assert.Equal((0f, Vector2.Zero), (f.Trauma, f.Offset)));
        Assert.Contains(felt.Frames, f => f.Offset.Length() > 0.05f);
    }

    [Fact]
    public void The_hit_counter_shows_the_running_counts_only_while_the_attempt_runs()
    {
        var attempt = Play(host => host.Settings.SetInt(SettingsKeys.Language, 1));
        var frames = attempt.Frames;
        var launch = frames.FindIndex(f => f.CounterShown);
        // FindIndex gives -1 if the counter never appears, so this fails for that as well as for a
        // counter shown in the first frame.
        Assert.True(launch > 0);
        Assert.False(frames[0].CounterShown);
        Assert.False(frames[^1].CounterShown); // the result panel has taken over
        Assert.Equal("Bruises: 0", frames[launch].BruiseCount);
        var lastShown = frames.FindLastIndex(f => f.CounterShown);
        // The last count on screen must equal the final result, so a hit late in the attempt may
        // not be missed.
        Assert.Equal($"Bruises: {attempt.Result.Bruises}", frames[lastShown].BruiseCount);
    }

    /// <summary>
    /// A bruise is worth 15 and a fracture 150, so 2 bruises and 3 fractures give 30 + 450 = 480.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "+15")]
    [InlineData(0, 1, "+150")]
    [InlineData(2, 3, "+480")]
    public void A_floating_score_counts_its_hits_as_the_score_does(int bruises, int fractures, string text) =>
        Assert.Equal(text, HitFeedback.PopText(bruises, fractures));

    [Fact]
    public void Hits_of_one_moment_join_one_text_in_the_language_and_a_later_hit_gets_its_own()
    {
        using var host = TestHosts.Create(out _);
        host.Settings.SetInt(SettingsKeys.Language, 0);
        var feedback = new SceneObject("fx").AddComponent(new HitFeedback());
        host.MakeLive(feedback.Object);

        feedback.Add(HitKind.Bruise, new Vector2(1, 0), onGround: true);
        host.RunFrame(Frame);
        // One frame later and 0.2 units away still counts as the same moment, so this hit is added
        // to the first text: 15 + 150 = 165.
        feedback.Add(HitKind.Fracture, new Vector2(1.2f, 0), onGround: false);
        host.RunFrame(Frame);
        var text = Assert.Single(host.FindComponents<FloatingScore>());
        Assert.Equal((1, 1), (text.Bruises, text.Fractures));
        // The text object comes before its children, which puts the score first and the word
        // second.
        var sprites = text.Object.SelfAndDescendants().Select(o => ((TextSprite)o.GetComponent<SpriteView>()!.Sprite!).Text).ToList();
        Assert.Equal(["+165", "Перелом!"], sprites);
        Assert.Equal(1, feedback.PopsShown);

        // Half a second passes, after which a hit no longer joins the first text.
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame(Frame);
        }

        feedback.Add(HitKind.Bruise, new Vector2(3, 0), onGround: true);
        host.RunFrame(Frame);
        // PopsShown counts the texts made so far, not those still on screen.
        Assert.Equal(2, feedback.PopsShown);
        Assert.Contains(host.Objects, o => o.Name == "Dust");

        for (var i = 0; i < 90; i++)
        {
            host.RunFrame(Frame);
        }

        Assert.Empty(host.FindComponents<FloatingScore>()); // each text removes itself after its life
        Assert.DoesNotContain(host.Objects, o => o.Name is "Dust" or "Debris");
    }
}
