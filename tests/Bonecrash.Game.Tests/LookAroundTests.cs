/*
 * Drives whole levels through scripted mouse and key input and reads the camera back. The nested
 * Level owns the host, waits out the opening and keeps the camera's first position as the mark
 * that later checks compare with. Its Drag and Launch queue input and run frames in turn, because
 * the scene reacts only when a frame runs. Tests that scroll or press a key themselves must call
 * Frames afterwards before they look at the result.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>Looking around a prepared level with the mouse: before the launch, during the flight and after the stop.</summary>
public class LookAroundTests
{
    private sealed class Level : IDisposable
    {
        public Level(int number = 1, bool english = false)
        {
            // Input already exists here, because property initializers run before the constructor
            // body.
            Host = TestHosts.Create(Input, device: new MenuDevice { SystemLanguage = english ? "en" : "ru" });

            GameSetup.Register(Host);
            Host.Scenes.Load(SettingsKeys.Level(number));
            // the scene's cover fades away first
            PlayScene.Frames(Host, 60, 1f / 60f);
            // Read only after the 60 frames, one second of play, so it is the resting view that a
            // restart has to bring back.
            Start = Camera.Transform.Position;
        }

        public ScriptedInput Input { get; } = new();
        public Host Host { get; }
        public Vector3 Start { get; }
        /// <summary>
        /// Looked up anew at each read, so it stays valid after another scene is loaded. The type
        /// is written as Engine.Camera because the property has the same name.
        /// </summary>
        public Camera Camera => Engine.Camera.Main(Host)!;
        /// <summary>
        /// Finds the hint whether it is shown or hidden, and throws unless there is exactly one, so
        /// a check for a hidden hint also proves that the object exists.
        /// </summary>
        public SceneObject Hint => Host.Objects.Single(o => o.Name == "LookHint");

        public void Frames(int n) => PlayScene.Frames(Host, n, 1f / 60f);

        /// <summary>Drags with the left (or right) button from <paramref name="from"/> by <paramref name="by"/> pixels over a few frames.</summary>
        public void Drag(Vector2 from, Vector2 by, bool right = false)
        {
            Input.MoveTo(from);
            if (right)
            {
                Input.PressSecondary();
            }
            else
            {
                Input.Press();
            }

            // The press gets a frame of its own before the pointer moves, so the grab happens at
            // the starting pixel.
            Frames(1);
            for (var k = 1; k <= 4; k++)
            {
                // Moves in quarters of the way: for a drag by (-150, 40) the offsets are (-37.5,
                // 10), (-75, 20), (-112.5, 30) and (-150, 40).
                Input.MoveTo(from + (by * k / 4f));
                Frames(1);
            }

            if (right)
            {
                Input.ReleaseSecondary();
            }
            else
            {
                Input.Release();
            }

            Frames(2);
        }

        public Vector2 UnderPointer(Vector2 pixel)
        {
            var w = Camera.ScreenToWorld(pixel);
            return new Vector2(w.X, w.Y);
        }

        /// <summary>
        /// Holds Space for 20 frames, a third of a second, then lets go and gives the release two
        /// frames to take effect.
        /// </summary>
        public void Launch()
        {
            Input.KeyDown(Key.Space);
            Frames(20);
            Input.KeyUp(Key.Space);
            Frames(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_the_launch_a_drag_keeps_the_grabbed_point_under_the_pointer(bool right)
    {
        using var level = new Level();
        var from = new Vector2(500, 300);
        var grabbed = level.UnderPointer(from);

        level.Drag(from, new Vector2(-150, 40), right);

        // Compares world points rather than camera travel, so the check does not depend on how
        // many pixels make a unit. A camera that stayed put would fail, since the pixel asked
        // about has changed.
        Assert.Equal(grabbed, level.UnderPointer(from + new Vector2(-150, 40)), new Vector2Tolerance(0.01f));
        Assert.NotEqual(level.Start.X, level.Camera.Transform.Position.X);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_within_the_levels_limits()
    {
        using var level = new Level();
        var pointer = new Vector2(700, 330);
        var under = level.UnderPointer(pointer);
        var size = level.Camera.OrthographicSize;

        // A negative step zooms out, that is, it makes the orthographic size larger.
        level.Input.MoveTo(pointer).Scroll(-1);
        level.Frames(4);
        var zoomedOut = level.Camera.OrthographicSize;
        Assert.True(zoomedOut > size, $"{zoomedOut} after {size}");
        Assert.Equal(under, level.UnderPointer(pointer), new Vector2Tolerance(0.01f));

        // far out the size stops near the largest look-around size
        for (var n = 0; n < 60; n++)
        {
            level.Input.Scroll(-1);
            level.Frames(3);
        }

        var handler = level.Host.FindComponent<CameraHandler>()!;
        // The size must have reached ScaleMax and may pass it by a fifth at most: a limit of 10
        // would accept 10 to 12.
        Assert.InRange(level.Camera.OrthographicSize, handler.ScaleMax, handler.ScaleMax * 1.2f);
    }

    [Fact]
    public void A_drag_that_begins_on_a_button_leaves_the_view_alone()
    {
        using var level = new Level();
        var start = level.Host.Objects.Single(o => o.Name == "BTNP").GetComponent<RectLayout>()!;
        var corners = new Vector3[4];
        start.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite each other, so their average is the middle of the button
        // whatever its size.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);

        level.Drag(centre, new Vector2(-300, -300));

        // Compared without a tolerance: the drag of 300 pixels each way must not shift the camera
        // at all.
        Assert.Equal(level.Start, level.Camera.Transform.Position);
    }

    [Fact]
    public void The_follow_camera_leads_from_the_launch_and_the_player_again_after_the_stop()
    {
        using var level = new Level();
        // Dragging to the right moves the view to the left. The camera has to get more than 5
        // units away first, so that its return to the figure later means something.
        level.Drag(new Vector2(300, 300), new Vector2(600, 0));
        var looked = level.Camera.Transform.Position;
        Assert.True(looked.X < level.Start.X - 5, $"looked to {looked}");

        level.Launch();
        Assert.True(UIControllerGame.isGameStart);
        // during the flight a drag does nothing, and the camera goes back to the figure
        level.Drag(new Vector2(300, 300), new Vector2(600, 0));
        // Gives the camera a second and a half to catch up; after that it must be within 4 units
        // of the figure along x.
        level.Frames(90);
        var figure = level.Host.FindWithTag(FigureTemplate.PlayerTag)!.Transform.Position;
        Assert.True(Math.Abs(level.Camera.Transform.Position.X - figure.X) < 4, $"camera {level.Camera.Transform.Position} figure {figure}");

        // Ends the run directly, so the test need not wait for the figure to come to rest.
        level.Host.FindComponent<UIControllerGame>()!.StopGame();
        level.Frames(2);
        var stopped = level.Camera.Transform.Position;
        level.Frames(30);
        // Half a second without input and without any movement shows that nothing steers the
        // camera after the stop.
        Assert.Equal(stopped, level.Camera.Transform.Position);
        // a drag outside the result panel looks around again
        level.Drag(new Vector2(120, 300), new Vector2(0, 100));
        // The drag is purely vertical, so y is compared, and it must differ when rounded to two
        // decimals.
        Assert.NotEqual(stopped.Y, level.Camera.Transform.Position.Y, 2);
    }

    [Fact]
    public void Restart_recentres_the_view()
    {
        using var level = new Level();
        level.Drag(new Vector2(300, 300), new Vector2(500, -100));
        // The view is both moved and zoomed before the restart, so the two final checks each have
        // something to undo.
        level.Input.MoveTo(new Vector2(640, 360)).Scroll(-3);
        level.Frames(4);
        Assert.NotEqual(level.Start, level.Camera.Transform.Position);

        level.Input.KeyDown(Key.R);
        level.Frames(1);
        level.Input.KeyUp(Key.R);
        level.Frames(3);

        Assert.Equal(level.Start, level.Camera.Transform.Position);
        Assert.Equal(ViewSize.LevelDefault, level.Camera.OrthographicSize);
    }

    [Theory]
    [InlineData(false, "Тяните, чтобы осмотреться")]
    [InlineData(true, "Drag to look around")]
    public void The_hint_shows_in_the_first_level_only_until_the_player_looks_around(bool english, string text)
    {
        using var level = new Level(english: english);
        Assert.True(level.Hint.ActiveInHierarchy);
        Assert.Equal(text, level.Hint.Transform.Find("Caption")!.Object.GetComponent<Label>()!.Text);

        level.Drag(new Vector2(300, 300), new Vector2(100, 0));
        Assert.False(level.Hint.ActiveInHierarchy);

        // Level 2 has the hint object too, only hidden; if it were absent, the Hint property would
        // throw.
        level.Host.Scenes.Load(SettingsKeys.Level(2));
        level.Frames(3);
        Assert.False(level.Hint.ActiveInHierarchy);
    }

    [Fact]
    public void Far_layers_keep_up_with_the_camera_more_than_near_ones()
    {
        using var level = new Level();
        // Listed from far to near, which the comparisons below rely on. The parent's name is part
        // of the search so that Single finds just the backdrop's own layers.
        var layers = new[] { "Sky", "Mountains", "Clouds", "Hills" }
            .Select(n => level.Host.Objects.Single(o => o.Name == n && o.Transform.Parent?.Object.Name == "Background").Transform)
            .ToArray();
        var before = layers.Select(t => t.Position.X).ToArray();

        // drag the view 20 units to the right in small steps
        for (var n = 0; n < 10; n++)
        {
            // Ten drags of 144 pixels add up to 1440 pixels, about 72 for each of the 20 units.
            level.Drag(new Vector2(900, 300), new Vector2(-144, 0));
        }

        var moved = layers.Select((t, i) => t.Position.X - before[i]).ToArray();
        var camera = level.Camera.Transform.Position.X - level.Start.X;
        Assert.True(camera > 15, $"camera moved {camera}");
        Assert.Equal(0f, moved[0]);
        // The three moving layers must be in strict order. With the camera at 20, shifts of 0, 12,
        // 8 and 4 would pass; the sky's own transform must not move.
        Assert.True(moved[1] > moved[2] && moved[2] > moved[3] && moved[3] > 0, string.Join(", ", moved));
        // Even the farthest moving layer has to lag behind the camera, or it would seem fixed to
        // the window.
        Assert.True(moved[1] < camera, $"mountains {moved[1]} camera {camera}");
    }
}
