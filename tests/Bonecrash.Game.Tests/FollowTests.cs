/*
 * Checks how `Camera2DFollow` sizes the view, picks its target, looks ahead and springs after the
 * player. Each test builds a `Rig`, which puts an optional tagged player and a parented camera on
 * a fresh host and runs one frame, so the follower has already started when the test body begins.
 * Tests then move or replace the player, step frames of `PlayScene.Dt` (0.02 s) and read the
 * camera's position, target and look-ahead.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class FollowTests
{
    private sealed class Rig
    {
        public Rig(float? camsize = null, Vector3? playerAt = null, bool withPlayer = true)
        {
            Host = TestHosts.Create(out _);
            // Null leaves the setting unstored, which differs from storing 0.
            if (camsize is { } size)
            {
                Host.Settings.SetFloat(SettingsKeys.Camsize, size);
            }

            if (withPlayer)
            {
                Player = new SceneObject("player", Camera2DFollow.PlayerTag);
                Player.Transform.Position = playerAt ?? Vector3.Zero;
                // The player goes live before the camera, so the follower can find it by tag from
                // its first frame.
                Host.MakeLive(Player);
            }

            Parent = new SceneObject("rig");
            Parent.Transform.Position = new Vector3(1, 1, 0);
            var cam = Parent.AddChild(new SceneObject("camera"));
            // Cancels the parent's (1, 1, 0), which puts the camera at (0, 0, -10) in the world.
            // The offset parent lets a test notice if detaching the camera shifts it.
            cam.Transform.LocalPosition = new Vector3(-1, -1, -10);
            Camera = cam.AddComponent(new Camera { OrthographicSize = 7 });
            Follow = cam.AddComponent(new Camera2DFollow());
            Host.MakeLive(Parent);
            Host.RunFrame(PlayScene.Dt);
        }

        public Host Host { get; }
        public SceneObject? Player { get; }
        public SceneObject Parent { get; }
        public Camera Camera { get; }
        public Camera2DFollow Follow { get; }
        public Vector3 At => Follow.Transform.Position;

        /// <summary>
        /// Shifts the player and runs one frame, so `dx` is the sideways distance the follower sees
        /// in that frame. Needs a rig built with a player.
        /// </summary>
        public void Move(float dx, float dy = 0)
        {
            Player!.Transform.Position += new Vector3(dx, dy, 0);
            Host.RunFrame(PlayScene.Dt);
        }
    }

    /// <summary>
    /// A stored 7.5 replaces the camera's size, while 0 and -2 are refused and leave the 7 set by
    /// the rig. The null parent with an unchanged world position shows that the follower detaches
    /// the camera without moving it.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 7.5f)]
    [InlineData(0f, 7f)]
    [InlineData(-2f, 7f)]
    public void The_view_size_comes_from_the_stored_setting_when_it_is_usable(float stored, float size)
    {
        var rig = new Rig(stored);

        Assert.Equal(size, rig.Camera.OrthographicSize);
        Assert.Same(rig.Player!.Transform, rig.Follow.target);
        Assert.Null(rig.Follow.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, -10), rig.At);
    }

    /// <summary>
    /// A step of 0.1 is too small to count and 0.2 is enough. The offset takes its sign from the
    /// step but not its length: 0.2 and 0.5 both give 3. Ten still frames at 0.01 each bring 3 down
    /// to 2.9.
    /// </summary>
    [Fact]
    public void Look_ahead_follows_sideways_moves_and_shrinks_back_when_the_figure_stops()
    {
        var rig = new Rig();

        rig.Move(0.1f);
        Assert.Equal(Vector3.Zero, rig.Follow.LookAhead);

        rig.Move(0.2f);
        Assert.Equal(new Vector3(3, 0, 0), rig.Follow.LookAhead);

        // Up and down does not count; the offset shrinks at 0.5 units per second.
        for (var n = 1; n <= 10; n++)
        {
            rig.Move(0, 1);
            Assert.Equal(3f - (0.5f * PlayScene.Dt * n), rig.Follow.LookAhead.X, 4);
        }

        rig.Move(-0.2f);
        Assert.Equal(new Vector3(-3, 0, 0), rig.Follow.LookAhead);
        rig.Move(0.5f);
        Assert.Equal(new Vector3(3, 0, 0), rig.Follow.LookAhead);

        rig.Follow.lookAheadReturnSpeed = 200; // 4 units this frame: stops exactly at zero
        rig.Move(0);
        Assert.Equal(Vector3.Zero, rig.Follow.LookAhead);
    }

    [Fact]
    public void The_spring_closes_most_of_a_jump_in_about_the_damping_time_without_overshoot()
    {
        // The player sits at depth 2 and the camera at -10, so the camera must keep its starting
        // depth gap rather than take the player's depth.
        var rig = new Rig(playerAt: new Vector3(0, 0, 2));
        PlayScene.Frames(rig.Host, 20);
        Assert.Equal(new Vector3(0, 0, -10), rig.At);

        rig.Player!.Transform.Position = new Vector3(0, 10, 2);
        var last = rig.At.Y;
        for (var n = 1; n <= 500; n++)
        {
            rig.Host.RunFrame(PlayScene.Dt);
            var y = rig.At.Y;
            Assert.True(y >= last && y <= 10f, $"frame {n}: {y} after {last}");
            last = y;
            // Frame 50 is 1 s in; the formula gives about 0.406, so some 4.06 of the 10 units
            // remain.
            if (n == 50)
            {
                // 1 s of a critically damped spring with a 1 s smoothing time leaves (1 + 2)e^-2 of the gap.
                Assert.InRange(10f - y, 3.8f, 4.3f);
            }
        }

        Assert.Equal(10f, last, 2);
        Assert.Equal(-10f, rig.At.Z, 4);
        Assert.Equal(0f, rig.At.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_player_is_picked_up_when_the_followed_one_goes(bool destroy)
    {
        var rig = new Rig();
        if (destroy)
        {
            rig.Host.Destroy(rig.Player!);
        }
        else
        {
            rig.Player!.SetActive(false);
        }

        var next = new SceneObject("next", Camera2DFollow.PlayerTag);
        next.Transform.Position = new Vector3(0, 20, 0);
        rig.Host.MakeLive(next);
        // Two frames pass before the checks; a camera height above 0 shows it has set off towards
        // the new player at 20.
        rig.Host.RunFrame(PlayScene.Dt);
        rig.Host.RunFrame(PlayScene.Dt);

        Assert.Same(next.Transform, rig.Follow.target);
        Assert.True(rig.At.Y > 0);
    }

    /// <summary>
    /// The new figure stands up to 2 units aside, well past the 0.2 step that counts as a move, so
    /// comparing its place with the old figure's would wrongly give a look-ahead of 3 or -3.
    /// </summary>
    [Theory]
    [InlineData(-2f)]
    [InlineData(2f)]
    [InlineData(-0.5f)]
    public void A_figure_swapped_in_is_not_a_sideways_move(float offset)
    {
        var rig = new Rig();
        rig.Player!.SetActive(false);
        var rider = new SceneObject("rider", Camera2DFollow.PlayerTag);
        rider.Transform.Position = new Vector3(offset, 0.5f, 0);
        rig.Host.MakeLive(rider);

        rig.Host.RunFrame(PlayScene.Dt);
        Assert.Same(rider.Transform, rig.Follow.target);
        Assert.Equal(Vector3.Zero, rig.Follow.LookAhead);

        rider.Transform.Position += new Vector3(0.3f, 0, 0); // its own move counts
        rig.Host.RunFrame(PlayScene.Dt);
        Assert.Equal(new Vector3(3, 0, 0), rig.Follow.LookAhead);
    }

    [Fact]
    public void Without_a_player_the_camera_stays_put()
    {
        var rig = new Rig(withPlayer: false);
        PlayScene.Frames(rig.Host, 10);

        Assert.Null(rig.Follow.target);
        Assert.Equal(new Vector3(0, 0, -10), rig.At);
    }
}
