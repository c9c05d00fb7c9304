/*
 * Drives a host frame by frame with scripted input and checks what game code sees: presses in step
 * and frame callbacks, touch zero derived from the pointer, and routines that wait. Input is
 * queued on ScriptedInput first and takes effect in the next RunFrame, so the order of the two
 * calls decides the frame in which an event appears. The small components here only count or log
 * what they observe.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class InputAndRoutineTests
{
    private sealed class PressCounter : Component
    {
        public int StepPresses { get; private set; }
        public int FramePresses { get; private set; }
        public int StepReleases { get; private set; }

        public override void OnStep()
        {
            // Counts the steps that see the flag, not the presses, so a press visible in two steps
            // of one frame would give 2.
            if (Host.Input.PointerDown)
            {
                StepPresses++;
            }

            if (Host.Input.PointerUp)
            {
                StepReleases++;
            }
        }

        public override void OnFrame()
        {
            if (Host.Input.PointerDown)
            {
                FramePresses++;
            }
        }
    }

    [Theory]
    [InlineData(0.01f)] // no step in the press frame: the next step still sees it
    [InlineData(0.02f)]
    [InlineData(0.04f)] // two steps: only the first sees it
    public void A_press_is_seen_once_by_step_code_and_once_by_frame_code(float dt)
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input);
        var counter = host.MakeLive(new SceneObject()).AddComponent(new PressCounter());

        input.Tap(new Vector2(5, 5));
        // One tap spreads over several frames. Even at 0.01 s, six frames add up to 0.06 s, enough
        // for the press and the release each to reach a step.
        for (var i = 0; i < 6; i++)
        {
            host.RunFrame(dt);
        }

        Assert.Equal(1, counter.StepPresses);
        Assert.Equal(1, counter.StepReleases);
        Assert.Equal(1, counter.FramePresses);
    }

    [Fact]
    public void A_tap_between_two_polls_begins_touch_zero_and_ends_it_the_next_frame()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input);
        var phases = new List<TouchPhase?>();
        // Runs one frame, then notes the phase of touch zero, or null when there is no touch.
        void Frame()
        {
            host.RunFrame(1 / 60f);
            phases.Add(host.Input.TouchCount > 0 ? host.Input.GetTouch(0).Phase : null);
        }

        // Press and release both arrive before the first frame, yet must not cancel out: the touch
        // begins in one frame and ends in the next.
        input.Tap(new Vector2(10, 10));
        Frame();
        Frame();
        Frame();

        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Ended, null }, phases);
    }

    [Fact]
    public void Touch_zero_follows_the_pointer_through_its_phases()
    {
        var input = new ScriptedInput();
        using var host = TestHosts.Create(input);
        var phases = new List<(int Count, TouchPhase? Phase, Vector2 Delta)>();
        void Frame()
        {
            host.RunFrame(1 / 60f);
            var n = host.Input.TouchCount;
            phases.Add((n, n > 0 ? host.Input.GetTouch(0).Phase : null, n > 0 ? host.Input.GetTouch(0).DeltaPosition : default));
        }

        Frame();
        input.Press(new Vector2(10, 10));
        Frame();
        // The move from (10, 10) gives a delta of (3, 4). The second frame after it has no new
        // movement, so the phase turns to Stationary with a zero delta.
        input.MoveTo(new Vector2(13, 14));
        Frame();
        Frame();
        input.Release();
        Frame();
        Frame();

        Assert.Equal(
            new (int, TouchPhase?, Vector2)[]
            {
                (0, null, default),
                (1, TouchPhase.Began, Vector2.Zero),
                (1, TouchPhase.Moved, new Vector2(3, 4)),
                (1, TouchPhase.Stationary, Vector2.Zero),
                (1, TouchPhase.Ended, Vector2.Zero),
                (0, null, default),
            },
            phases);
    }

    private sealed class Waiter : Component
    {
        public Task? Task { get; set; }
        public List<string> Log { get; } = new();

        public override void OnStart() => StartRoutine(Run());

        private IEnumerable<RoutineWait?> Run()
        {
            yield return RoutineWait.ForSeconds(0.1f);
            Log.Add($"seconds@{Host.Time.FrameCount}");
            // Task is read when the first wait ends, not when the routine starts, so it must be
            // set by then.
            yield return RoutineWait.ForTask(Task!);
            Log.Add($"task@{Host.Time.FrameCount}");
        }
    }

    [Fact]
    public void Routines_wait_for_game_seconds_and_for_tasks_and_pause_while_hidden()
    {
        using var host = TestHosts.Create();
        var tcs = new TaskCompletionSource();
        var obj = new SceneObject();
        var waiter = obj.AddComponent(new Waiter { Task = tcs.Task });
        host.MakeLive(obj);

        host.Time.TimeScale = 0.5f;
        // Ten frames add up to 0.1 s of game time, but the routine goes on only in frame 11. Had
        // it counted real time, it would have logged much earlier.
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame(0.02f); // 0.01 s of game time each
        }

        Assert.Empty(waiter.Log);
        host.RunFrame(0.02f);
        Assert.Equal(new[] { "seconds@11" }, waiter.Log);

        // The task completes while the object is inactive. Frame 12 must leave the routine where
        // it is, and frame 13, after reactivation, must resume it without losing the completion.
        obj.SetActive(false);
        tcs.SetResult();
        host.RunFrame(0.02f);
        Assert.Single(waiter.Log);
        obj.SetActive(true);
        host.RunFrame(0.02f);
        Assert.Equal(new[] { "seconds@11", "task@13" }, waiter.Log);
    }
}
