/*
 * Checks that a seeded physics scene repeats exactly and that pauses and freezes delay its steps
 * without altering them. Run builds a floor, a hinged chain and falling crates, lets Kicker push
 * the chain at random, and collects PoseHasher's hash from each frame in which a step ran. Tests
 * compare these lists between runs. One further test checks the pause, slow motion and freeze
 * arithmetic on an empty host.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in the same collection.
/// </summary>
[Collection("Process-wide")]
public class DeterminismTests
{
    /// <summary>Hashes every live transform's world pose bit for bit after each frame.</summary>
    private sealed class PoseHasher : Component
    {
        public List<long> Hashes { get; } = new();

        public override void OnAfterFrame()
        {
            // HashCode is seeded afresh for each process, so these hashes can be compared within
            // one test run but must not be stored as expected values.
            var h = new HashCode();
            foreach (var o in Host.Objects)
            {
                var p = o.Transform.Position;
                // Hashing the raw bits counts even the smallest rounding difference, and tells 0
                // from -0. The order of Host.Objects matters too.
                h.Add(BitConverter.SingleToInt32Bits(p.X));
                h.Add(BitConverter.SingleToInt32Bits(p.Y));
                h.Add(BitConverter.SingleToInt32Bits(o.Transform.Angle));
            }

            Hashes.Add(h.ToHashCode());
        }
    }

    /// <summary>Kicks the chain's head on a seeded schedule, so randomness takes part in the run.</summary>
    private sealed class Kicker : Component
    {
        public Body? Target { get; set; }

        /// <summary>
        /// Draws once per step and twice more when that draw is 0. One extra or missing draw from
        /// the host's random source would therefore shift all later kicks. Target must be set
        /// before the first kick.
        /// </summary>
        public override void OnStep()
        {
            if (Host.Random.Range(0, 10) == 0)
            {
                Target!.AddForce(new Vector2(Host.Random.Range(-400, 400), Host.Random.Range(0, 600)));
            }
        }
    }

    private static List<long> Run(int seed, int frames) => Run(seed, frames, GameTime.FixedStep, null);

    /// <summary>
    /// Returns one hash per frame that ran a step, so the list can be shorter than the frame count.
    /// The hook gets the frame index and runs before that frame.
    /// </summary>
    private static List<long> Run(int seed, int frames, float dt, Action<Host, int>? beforeFrame)
    {
        using var host = TestHosts.Create(out _, seed: seed);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -1, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector2(40, 1) });
        host.MakeLive(floor);

        Body? previous = null;
        Body? head = null;
        for (var i = 0; i < 6; i++)
        {
            var link = new SceneObject($"link{i}");
            link.Transform.Position = new Vector3(i * 0.6f, 4, 0);
            var body = link.AddComponent(new Body());
            link.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.2f) });
            if (previous != null)
            {
                // Links are 0.6 apart, so an anchor at -0.3 lies midway to the previous link. That
                // link is already live when this one joins it.
                link.AddComponent(new HingeJoint { ConnectedBody = previous, Anchor = new Vector2(-0.3f, 0), UseLimits = true, LowerAngle = -60, UpperAngle = 60 });
            }

            host.MakeLive(link);
            // Keeps the first link as the head, the body that Kicker pushes.
            head ??= body;
            previous = body;
        }

        for (var i = 0; i < 20; i++)
        {
            // Positions, angles and shapes vary by index, so the crates land at different times
            // and in different ways. Crate 5, for example, is a circle at (-2.5, 7) turned by 85
            // degrees.
            var crate = new SceneObject($"crate{i}");
            crate.Transform.Position = new Vector3(-5 + i * 0.5f, 6 + (i % 4), 0);
            crate.Transform.Angle = i * 17;
            crate.AddComponent(new Body());
            if (i % 2 == 0)
            {
                crate.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 0.4f) });
            }
            else
            {
                crate.AddComponent(new CircleCollider { Radius = 0.25f });
            }

            host.MakeLive(crate);
        }

        var driver = new SceneObject("driver");
        var hasher = driver.AddComponent(new PoseHasher());
        driver.AddComponent(new Kicker { Target = head });
        host.MakeLive(driver);

        var perStep = new List<long>();
        for (var f = 0; f < frames; f++)
        {
            beforeFrame?.Invoke(host, f);
            var steps = host.Time.StepCount;
            host.RunFrame(dt); // at 0.02 s one step a frame: a hash after every step
            // At 1/60 s a frame, six frames cover only five steps of 0.02 s, and held frames run
            // none. Leaving out frames without a step makes runs with and without pauses
            // comparable.
            if (host.Time.StepCount != steps)
            {
                perStep.Add(hasher.Hashes[^1]);
            }
        }

        return perStep;
    }

    [Fact]
    public void Pauses_and_hit_stops_postpone_the_steps_without_changing_them()
    {
        const float frame = 1 / 60f; // not a whole step: the accumulator carries a remainder across holds
        var plain = Run(seed: 5, frames: 300, frame, null);

        var pausedAt = new List<(long Steps, double Time)>();
        // Of the 420 frames, 100 are paused and two freezes hold five each. That leaves 310
        // running frames, more than the plain run's 300, so the held run has enough steps to
        // compare.
        var held = Run(seed: 5, frames: 420, frame, (host, f) =>
        {
            if (f == 40 || f == 200)
            {
                host.Time.Freeze(0.07f); // five frames of 1/60 s stand still
            }

            host.Time.Paused = f is >= 90 and < 190;
            if (host.Time.Paused)
            {
                // Recorded before the frame runs, so each entry shows what the previous frame left
                // behind.
                pausedAt.Add((host.Time.StepCount, host.Time.Time));
            }
        });

        Assert.Equal(plain, held.Take(plain.Count));
        Assert.True(held.Count > plain.Count);
        // while paused no step runs and game time stands
        Assert.Single(pausedAt.Skip(1).Distinct());
    }

    [Fact]
    public void A_pause_keeps_slow_motion_and_a_freeze_holds_whole_frames_in_real_time()
    {
        using var host = TestHosts.Create(out _);
        host.Time.TimeScale = 0.5f;
        host.RunFrame(0.1f);
        var time = host.Time.Time;

        host.Time.Paused = true;
        host.RunFrame(0.1f);
        Assert.Equal(0f, host.Time.FrameDelta);
        Assert.Equal(time, host.Time.Time);
        // The pause shows only in the applied scale. TimeScale keeps 0.5, so slow motion resumes
        // without being set again.
        Assert.Equal(0f, host.Time.AppliedScale);
        Assert.Equal(0.5f, host.Time.TimeScale);

        host.Time.Paused = false;
        host.RunFrame(0.1f);
        Assert.Equal(0.05f, host.Time.FrameDelta, 6);

        host.Time.Freeze(0.15f);
        host.Time.Freeze(0.05f); // a shorter one does not cut the longer short
        var frozen = 0;
        // 0.15 s in frames of 0.05 s holds three frames. Had the shorter request replaced the
        // longer, it would be one, and counted in half-speed game time it would be six.
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame(0.05f);
            frozen += host.Time.Frozen ? 1 : 0;
        }

        Assert.Equal(3, frozen);
        Assert.Equal(0.5f, host.Time.AppliedScale);

        host.Time.Freeze(10f); // a freeze is short however long it is asked for
        Assert.Equal(1f, host.Time.FreezeLeft);
        host.Time.Paused = true;
        host.Scenes.Register("Next", _ => { });
        host.Scenes.Load("Next");
        // The load has to happen in a frame that is both paused and frozen. If it waited for
        // running time, the new scene would never start.
        host.RunFrame(0.1f);
        Assert.False(host.Time.Paused); // a new scene runs
        Assert.Equal(0f, host.Time.FreezeLeft);
    }

    [Fact]
    public void The_same_scripted_scene_gives_identical_poses_after_every_step()
    {
        var first = Run(seed: 11, frames: 300);
        var second = Run(seed: 11, frames: 300);
        Assert.Equal(first, second);

        // and the run really moves: a different seed takes another path
        var other = Run(seed: 12, frames: 300);
        // Without these two checks, a scene that ignored the seed or never moved would pass the
        // comparison above.
        Assert.NotEqual(first[^1], other[^1]);
        Assert.NotEqual(first[0], first[^1]);
    }
}
