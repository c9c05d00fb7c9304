/*
 * Checks that an animator picks a state from its integer or boolean parameters and moves its
 * object towards that state's targets as frames pass. The tests set a parameter, run a counted
 * number of frames at 60 a second and read the layout, transform or image back. Durations are
 * therefore checked as frame counts, often with one spare frame for float rounding.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class AnimatorTests
{
    private const float Frame = 1 / 60f;

    private static void Run(Host host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame(Frame);
        }
    }

    [Fact]
    public void An_integer_parameter_slides_a_drawer_between_two_anchored_positions_in_game_time()
    {
        using var host = TestHosts.Create();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent(new Canvas());
        var drawer = canvas.AddChild(new SceneObject("top drawer"));
        var layout = drawer.AddComponent(new RectLayout()).Place(new Vector2(0.5f, 1f), new Vector2(0, 150), new Vector2(800, 300));
        // Both states watch the same parameter and differ in the value they match. As an unset
        // integer reads 0, the second one holds from the start, and its target equals the placed
        // position, so nothing moves yet.
        var animator = drawer.AddComponent(new Animator())
            .AddState(new AnimatorState("TopState", 1) { Position = new Vector2(0, -150) })
            .AddState(new AnimatorState("TopState", 0) { Position = new Vector2(0, 150) });
        host.MakeLive(canvas);
        Run(host, 1);
        Assert.Equal(new Vector2(0, 150), layout.AnchoredPosition);
        Assert.Equal(0, animator.GetInteger("TopState")); // unset parameters read 0

        animator.SetInteger("TopState", 1);
        Run(host, 9); // half of 0.3 s: the eased curve is at its midpoint
        Assert.Equal(0f, layout.AnchoredPosition.Y, 2);
        Assert.True(animator.IsMoving);

        host.Time.TimeScale = 0; // paused game time holds the drawer still
        Run(host, 5);
        Assert.Equal(0f, layout.AnchoredPosition.Y, 2);

        host.Time.TimeScale = 1;
        // Nine frames of the 18 remain after the pause, plus one spare. Had the paused frames
        // counted, the check before this would already have failed.
        Run(host, 10);
        Assert.Equal(new Vector2(0, -150), layout.AnchoredPosition);
        Assert.False(animator.IsMoving);

        animator.SetInteger("TopState", 0);
        Run(host, 19);
        Assert.Equal(new Vector2(0, 150), layout.AnchoredPosition);
    }

    [Fact]
    public void A_boolean_parameter_pulses_while_true_and_settles_when_false()
    {
        using var host = TestHosts.Create();
        var button = new SceneObject("spin");
        var image = button.AddComponent(new Image(Color.White));
        // The second state names no parameter, so it is the fallback that applies when IsSpin is
        // false, and its name reads as "Default".
        var animator = button.AddComponent(new Animator())
            .AddState(new AnimatorState("IsSpin", true) { Scale = new Vector3(1.2f, 1.2f, 1), Opacity = 0.5f, Duration = 0.25f, PingPong = true })
            .AddState(new AnimatorState { Scale = Vector3.One, Opacity = 1f, Duration = 0.1f });
        host.MakeLive(button);
        Run(host, 1);

        animator.SetBool("IsSpin", true);
        Assert.True(animator.GetBool("IsSpin"));
        // One leg of the pulse is 0.25 s, or 15 frames: the peak is at frame 15, the starting
        // values are back at 30 and the peak returns at 45.
        Run(host, 15);
        Assert.Equal(1.2f, button.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, image.Opacity, 3);
        Run(host, 15);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.Equal(1f, image.Opacity, 3);
        Run(host, 15);
        Assert.Equal(1.2f, button.Transform.LocalScale.X, 3);

        animator.SetBool("IsSpin", false);
        // The fallback takes 0.1 s, or 6 frames, plus one spare. The 20 frames after it show that
        // it stays at rest, without PingPong.
        Run(host, 7);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Run(host, 20);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal("Default", animator.CurrentState?.Name);
    }

    [Fact]
    public void On_a_world_object_a_position_target_moves_the_local_position()
    {
        using var host = TestHosts.Create();
        var obj = new SceneObject("door");
        obj.Transform.LocalPosition = new Vector3(0, 0, 3);
        // There is no RectLayout here, so Position drives the transform's X and Y and must leave Z
        // at 3. A duration of 0 reaches the target in a single frame.
        var animator = obj.AddComponent(new Animator())
            .AddState(new AnimatorState("Open", 1) { Position = new Vector2(4, 2), Duration = 0f });
        host.MakeLive(obj);
        Run(host, 1);
        Assert.Null(animator.CurrentState); // no rule holds: nothing moves
        Assert.Equal(new Vector3(0, 0, 3), obj.Transform.LocalPosition);

        animator.SetInteger("Open", 1);
        Run(host, 1);
        Assert.Equal(new Vector3(4, 2, 3), obj.Transform.LocalPosition);
    }
}
