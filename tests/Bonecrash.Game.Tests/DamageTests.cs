/*
 * Checks how impacts become damage, score, blood, slow motion and sound, by running small physics
 * scenes frame by frame. A typical test prepares a host, stores the settings, puts a moving part
 * and a wall live, runs frames and then reads the results. Those results are partly static: the
 * counters on UIControllerGame and the sound flags on FXPL belong to no host, so a test relies on
 * its setup to start them from a known state. The sound tests skip the physics and raise the FXPL
 * flags by hand, since the flags are the only link between a hit and its sound.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class DamageTests
{
    /// <summary>
    /// Both 6 and 10 count as bruises, so the fracture band is open at its lower end: 5.999 gives
    /// None, 6 and 10 give Bruise, and anything above 10 gives Fracture.
    /// </summary>
    [Theory]
    [InlineData(0f, HitKind.None)]
    [InlineData(5.999f, HitKind.None)]
    [InlineData(6.0f, HitKind.Bruise)]
    [InlineData(10.0f, HitKind.Bruise)]
    [InlineData(10.000001f, HitKind.Fracture)]
    [InlineData(40f, HitKind.Fracture)]
    public void Speed_bands_include_both_bruise_bounds(float speed, HitKind kind)
    {
        Assert.Equal(kind, StickmanPart.Classify(speed));
        // The next float above 10 is about 10.00000095, which is also what the literal 10.000001f
        // rounds to, so a single representable step past the bound already fractures.
        Assert.Equal(HitKind.Fracture, StickmanPart.Classify(MathF.BitIncrement(10f)));
    }

    /// <summary>
    /// Points drop the fraction: 8.7 pays 8 and 12.4 pays 12. A head gets more for the same speed,
    /// 11 instead of 8 for the bruise and 22 instead of 12 for the fracture. At 16 the fracture is
    /// still counted but pays nothing, even for a head, so counting and scoring have to stay
    /// separate decisions.
    /// </summary>
    [Theory]
    [InlineData(5.0f, false, 0, 0, 0)]
    [InlineData(8.7f, false, 1, 0, 8)]
    [InlineData(8.7f, true, 1, 0, 11)]
    [InlineData(12.4f, false, 0, 1, 12)]
    [InlineData(12.4f, true, 0, 1, 22)]
    [InlineData(16f, false, 0, 1, 0)]
    [InlineData(16f, true, 0, 1, 0)]
    public void A_part_hitting_a_bare_wall_is_judged_by_its_own_speed(float speed, bool head, int bruises, int fractures, int points)
    {
        var host = PlayScene.Running(out _);
        var (_, part, _) = PlayScene.Part("part", new Vector2(0, 0), new Vector2(speed, 0), head);
        PlayScene.Live(host, part.Object, PlayScene.Wall(1.0f));
        PlayScene.Frames(host, 20);

        Assert.Equal(bruises, UIControllerGame.Ushibov);
        Assert.Equal(fractures, UIControllerGame.Perelomov);
        Assert.Equal(points, UIControllerGame.ScoreGamePlay);
        Assert.Equal(bruises + fractures > 0, part.dmg);
        // The look must match the one kind of hit counted, and Normal is expected when neither
        // counter moved.
        var expected = bruises > 0 ? part.Ushib : fractures > 0 ? part.Perelom : part.Normal;
        Assert.Same(expected, part.Look);
    }

    [Fact]
    public void Against_a_body_the_relative_speed_judges_and_the_others_speed_scores()
    {
        // A head flying at 12 into a resting body: fractured, but the resting body's speed (0) scores.
        var host = PlayScene.Running(out _);
        var (_, head, _) = PlayScene.Part("head", Vector2.Zero, new Vector2(12, 0), head: true);
        PlayScene.Live(host, head.Object, PlayScene.Wall(1.0f, BodyType.Static));
        PlayScene.Frames(host, 20);
        // With the other body at 0, the 10 points are the head's fracture extra alone, the same 10
        // that separates 12 from 22 in the bare wall rows.
        Assert.Equal((0, 1, 10), (UIControllerGame.Ushibov, UIControllerGame.Perelomov, UIControllerGame.ScoreGamePlay));

        // A resting part struck by a body moving at 9: bruised by the relative speed, scored by the mover's 9.
        host = PlayScene.Running(out _);
        var (_, still, _) = PlayScene.Part("still", Vector2.Zero, Vector2.Zero);
        var mover = PlayScene.Wall(-1.0f, BodyType.Kinematic, "mover");
        mover.GetComponent<Body>()!.Velocity = new Vector2(9, 0);
        PlayScene.Live(host, still.Object, mover);
        // Running stops as soon as the damage shows, so the totals belong to the first hit and not
        // to later contacts with the mover, which keeps its velocity.
        PlayScene.FramesUntil(host, () => still.dmg, 20);
        Assert.Equal((1, 0, 9), (UIControllerGame.Ushibov, UIControllerGame.Perelomov, UIControllerGame.ScoreGamePlay));
    }

    /// <summary>
    /// The rows cover an attempt not yet started and one started but already stopped; a contact
    /// needs started true and stopped false.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Contacts_count_only_while_the_attempt_runs(bool started, bool stopped)
    {
        var host = TestHosts.Create(out _);
        UIControllerGame.isGameStart = started;
        UIControllerGame.isGameStop = stopped;
        // A speed of 12 would fracture in a running attempt, so the zeros below can only come from
        // the attempt's state.
        var (_, part, _) = PlayScene.Part("part", Vector2.Zero, new Vector2(12, 0));
        PlayScene.Live(host, part.Object, PlayScene.Wall(1.0f));
        PlayScene.Frames(host, 20);

        Assert.Equal((0, 0, 0), (UIControllerGame.Ushibov, UIControllerGame.Perelomov, UIControllerGame.ScoreGamePlay));
        Assert.False(part.dmg);
        Assert.False(FXPL.isPer);
    }

    /// <summary>
    /// The bonus is a flat addition to the 8 points of an 8.7 bruise: set 1 adds 10 and set 2 adds
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 18)]
    [InlineData(2, 23)]
    public void The_chosen_vehicle_set_adds_its_bonus_to_every_scored_contact(int car, int points)
    {
        var host = PlayScene.Running(out _);
        host.Settings.SetInt(SettingsKeys.Car, car);
        var (_, part, _) = PlayScene.Part("part", Vector2.Zero, new Vector2(8.7f, 0));
        PlayScene.Live(host, part.Object, PlayScene.Wall(1.0f));
        PlayScene.Frames(host, 20);

        Assert.Equal(points, UIControllerGame.ScoreGamePlay);
    }

    /// <summary>
    /// The stored value 0 means blood is on, while 1 and 2 both turn it off.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    public void A_fracture_spills_blood_at_the_contact_only_when_blood_is_on(int blood, int clones)
    {
        var host = PlayScene.Running(out _);
        host.Settings.SetInt(SettingsKeys.Blood, blood);
        host.Templates.Register(StickmanPart.BloodTemplate, () => new SceneObject("blood-drop"));
        var (_, part, _) = PlayScene.Part("part", Vector2.Zero, new Vector2(12, 0));
        PlayScene.Live(host, part.Object, PlayScene.Wall(1.0f));
        PlayScene.Frames(host, 20);

        var drops = host.Objects.Where(o => o.Name == "blood-drop").ToList();
        // The count has to be checked by itself, because Assert.All passes on an empty list.
        Assert.Equal(clones, drops.Count);
        Assert.All(drops, d =>
        {
            Assert.InRange(d.Transform.Position.X, 0.8f, 1.0f); // the wall's face at 0.9
            Assert.Equal(0f, d.Transform.Position.Z);
            // Without a parent the drop stays where it was spilled and does not travel with the
            // part.
            Assert.Null(d.Transform.Parent);
        });
    }

    [Fact]
    public void Slow_motion_lasts_until_every_damaged_parts_timer_ran_out()
    {
        var host = PlayScene.Running(out _);
        host.Settings.SetInt(SettingsKeys.Slowmo, 1);
        // The early part is created first, so in the step its timer ends the later part writes last.
        var (_, early, _) = PlayScene.Part("early", new Vector2(0, 0), new Vector2(8, 0));
        // Starting 2.4 further back at speed 8, this part arrives about 0.3 simulated seconds
        // after the early one, well inside the early part's one-second timer, so the two timers
        // overlap.
        var (_, late, _) = PlayScene.Part("late", new Vector2(-2.4f, 2), new Vector2(8, 0));
        PlayScene.Live(host, early.Object, late.Object, PlayScene.Wall(1.0f));

        Assert.True(PlayScene.FramesUntil(host, () => early.dmg, 10) > 0);
        Assert.False(late.dmg);
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(0.5f, host.Time.TimeScale);

        Assert.True(PlayScene.FramesUntil(host, () => late.dmg, 100) > 0);
        Assert.True(PlayScene.FramesUntil(host, () => !early.dmg, 200) > 0);
        Assert.True(late.dmg);
        // The early part has just recovered, yet the scale must stay at 0.5 because the late
        // part's timer is still running. Restoring 1 whenever any timer ends would break this.
        Assert.Equal(0.5f, host.Time.TimeScale);

        Assert.True(PlayScene.FramesUntil(host, () => !late.dmg, 200) > 0);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Same(late.Normal, late.Look);
    }

    /// <summary>
    /// Only 1 switches slow motion on, so both 0 and 2 must leave the time scale at 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_slow_motion_the_damaged_part_keeps_normal_speed(int slowmo)
    {
        var host = PlayScene.Running(out _);
        host.Settings.SetInt(SettingsKeys.Slowmo, slowmo);
        var (_, part, _) = PlayScene.Part("part", Vector2.Zero, new Vector2(8, 0));
        PlayScene.Live(host, part.Object, PlayScene.Wall(1.0f));

        Assert.True(PlayScene.FramesUntil(host, () => part.dmg, 10) > 0);
        var hitStep = host.Time.StepCount;
        Assert.True(PlayScene.FramesUntil(host, () => !part.dmg, 100) > 0);

        Assert.Equal(1f, host.Time.TimeScale);
        Assert.InRange(host.Time.StepCount - hitStep, 50, 51); // one second of 0.02 s steps
        Assert.Same(part.Normal, part.Look);
    }

    [Fact]
    public void A_gentle_contact_on_a_damaged_part_shows_normal_while_the_timer_runs()
    {
        var host = PlayScene.Running(out _);
        var (_, part, _) = PlayScene.Part("part", Vector2.Zero, new Vector2(8, 0));
        var slow = PlayScene.Wall(-1f, BodyType.Kinematic, "slow");
        PlayScene.Live(host, part.Object, PlayScene.Wall(1.0f), slow);
        Assert.True(PlayScene.FramesUntil(host, () => part.dmg, 10) > 0);
        var timer = part.i;

        // The slow body moves only after the first hit, so its contact finds the part already
        // damaged. Its speed of 3 is below the bruise bound of 6.
        slow.GetComponent<Body>()!.Velocity = new Vector2(3, 0);
        Assert.True(PlayScene.FramesUntil(host, () => part.Look == part.Normal, 60) > 0);

        // The look also returns to normal when the timer ends, so this check proves that the
        // gentle contact changed it while the damage was still active.
        Assert.True(part.dmg);
        Assert.True(part.i > timer);
        Assert.Equal(1, UIControllerGame.Ushibov);
    }

    /// <summary>
    /// Builds a live FXPL with one source and two distinct clips, so a test can tell by reference
    /// which one was chosen. The setting is stored before the object goes live, and one frame
    /// passes before any flag is raised.
    /// </summary>
    private static (Host Host, FXPL Fx, SoundSource Source) Sounds(int bgm)
    {
        var host = TestHosts.Create(out _);
        host.Settings.SetInt(SettingsKeys.BGM, bgm);
        var obj = new SceneObject("fx");
        var source = obj.AddComponent(new SoundSource());
        var fx = obj.AddComponent(new FXPL
        {
            audUsh = source,
            Ush = new SoundClip("thud", new float[44100]),
            Per = new SoundClip("crack", new float[44100]),
        });
        host.MakeLive(obj);
        host.RunFrame(PlayScene.Dt);
        return (host, fx, source);
    }

    [Fact]
    public void One_hit_sound_per_step_with_the_bruise_first_and_no_interruption()
    {
        var (host, fx, source) = Sounds(0);
        FXPL.isUs = true;
        FXPL.isPer = true;
        host.RunFrame(PlayScene.Dt);
        // With both flags raised the bruise clip wins, and the fracture flag is lowered too, so it
        // cannot sound in a later step.
        Assert.Same(fx.Ush, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.False(FXPL.isUs);
        Assert.False(FXPL.isPer);

        // A fracture while the bruise plays is dropped, not queued.
        FXPL.isPer = true;
        PlayScene.Frames(host, 10);
        Assert.Same(fx.Ush, source.Clip);
        Assert.False(FXPL.isPer);
        // The thud has to finish first, otherwise the fracture raised below would be dropped like
        // the previous one.
        PlayScene.Frames(host, 50);
        Assert.False(source.IsPlaying);

        FXPL.isPer = true;
        host.RunFrame(PlayScene.Dt);
        Assert.Same(fx.Per, source.Clip);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Sound_off_lowers_the_flags_silently()
    {
        var (host, _, source) = Sounds(1);
        FXPL.isUs = true;
        FXPL.isPer = true;
        host.RunFrame(PlayScene.Dt);

        Assert.False(source.IsPlaying);
        // A started count of 0 also rules out a sound that began and ended within the frame.
        Assert.Equal(0, host.Audio.StartedCount);
        // The flags are static, so one left raised would stay pending after this step and could
        // reach the next test.
        Assert.False(FXPL.isUs);
        Assert.False(FXPL.isPer);
    }
}
