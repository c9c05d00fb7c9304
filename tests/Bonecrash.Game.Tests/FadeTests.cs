/*
 * Checks frame by frame how a scene is revealed, how a request waits and how the cover closes
 * before the next scene loads. The constructor registers scenes A, B and C, each with its own
 * fader; Open loads one and already runs its first frame. A request lives in the static startTimer
 * and LoadedScene, so it outlasts a scene change, while the waiting time belongs to the fader.
 * With frames of 1/32 s and a wait of 0.5 s, a request takes 17 + 50 = 67 frames.
 */
using Bonecrash.Engine;
using static Bonecrash.Game.Tests.FadeFixture;

namespace Bonecrash.Game.Tests;

public sealed class FadeTests : IDisposable
{
    private readonly Host _host;
    private readonly MemoryLog _log;

    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets a fresh host and log.
    /// </summary>
    public FadeTests()
    {
        _host = TestHosts.Create(out _log);
        AddSceneFader(_host, "A", timeToSplash: 0.5f);
        AddSceneFader(_host, "B", timeToSplash: 0.5f);
        AddSceneFader(_host, "C", timeToSplash: 0.5f);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Reveal_takes_fifty_frames_and_hides_the_cover()
    {
        var fader = Open<SplashUpDown>(_host, "A");
        // One step of 0.02 was taken in Open: 1 - 0.02 = 0.98.
        Assert.Equal(0.98f, fader.i, 4);
        Assert.Equal(fader.i, Text(fader).Opacity);

        // 49 steps in all leave 1 - 49 × 0.02 = 0.02; the 50th brings it to zero and hides the
        // cover.
        Frames(_host, 48);
        Assert.True(fader.img.ActiveSelf, "still fading after 49 frames");
        Assert.Equal(0.02f, Cover(fader).Opacity, 3);

        Frames(_host, 1);
        Assert.False(fader.img.ActiveSelf);
        // A small range, because fifty float steps need not end on exactly 0.
        Assert.InRange(fader.i, 0f, 0.001f);
        Assert.Equal(new Color(250, 250, 250), Cover(fader).Color); // only the opacity changes
    }

    [Fact]
    public void A_request_for_a_scene_that_does_not_exist_uncovers_the_scene_again()
    {
        var fader = Open<SplashUpDown>(_host, "A");
        Frames(_host, 60);
        SplashUpDown.LoadedScene = "Nowhere";
        SplashUpDown.startTimer = true;

        Frames(_host, 17 + 50); // wait, then a complete cover
        Assert.Equal("A", _host.Scenes.Current);
        Assert.True(_log.Contains("unknown scene: Nowhere"));
        Assert.True(fader.img.ActiveSelf);

        // The new reveal needs 50 frames; the other five are slack.
        Frames(_host, 55);
        Assert.False(fader.img.ActiveSelf); // revealed again: the player is not left in front of the cover
        Assert.Equal("A", _host.Scenes.Current);
    }

    [Fact]
    public void Transparent_cover_ends_the_reveal_at_once_and_stays_shown()
    {
        AddSceneFader(_host, "Clear", timeToSplash: 0.5f, coverOpacity: 0f);
        var fader = Open<SplashUpDown>(_host, "Clear");
        Frames(_host, 60);

        Assert.True(fader.img.ActiveSelf);
        // A normal reveal would have brought i down to about 0 by now and hidden the cover.
        Assert.Equal(1f, fader.i);
        Assert.Equal(0f, Cover(fader).Opacity);
    }

    [Fact]
    public void Request_loads_the_scene_timeToSplash_plus_fifty_frames_later()
    {
        var fader = Open<SplashUpDown>(_host, "A");
        Frames(_host, 60);

        SplashUpDown.LoadedScene = "B";
        SplashUpDown.startTimer = true;

        // 16 frames of 1/32 s reach 0.5 s exactly, which is not "more than": the 17th starts the cover.
        Frames(_host, 16);
        Assert.True(SplashUpDown.startTimer);
        Assert.False(fader.img.ActiveSelf);

        Frames(_host, 1);
        Assert.False(SplashUpDown.startTimer);
        Assert.True(fader.img.ActiveSelf);
        Assert.Equal(0.02f, Cover(fader).Opacity, 3);
        Assert.Equal(0f, fader.time);

        // The cover is complete after 1 + 49 steps, yet the scene changes only in the frame after
        // that.
        Frames(_host, 49);
        Assert.Equal("A", _host.Scenes.Current);
        Assert.True(Cover(fader).Opacity > 0.99f);

        Frames(_host, 1);
        Assert.Equal("B", _host.Scenes.Current);

        // the new scene opens behind its own cover, with no request left over
        var next = _host.FindComponent<SplashUpDown>()!;
        Assert.True(next.img.ActiveSelf);
        Assert.False(SplashUpDown.startTimer);
        Assert.Equal("B", SplashUpDown.LoadedScene);
    }

    [Fact]
    public void Two_requests_before_the_cover_start_one_cover_to_the_newest_target()
    {
        Open<SplashUpDown>(_host, "A");
        Frames(_host, 60);

        SplashUpDown.Request("B");
        Frames(_host, 5);
        // Five of the 67 frames are already gone, which leaves 62; a restarted wait would need all
        // 67 again.
        SplashUpDown.Request("C");

        // the clock runs from the first request; a second cover would halve the fade
        Assert.Equal(62, FramesUntil(_host, "C"));
        Assert.False(_log.Contains("scene loaded: B"));
    }

    [Fact]
    public void Request_while_covering_replaces_the_target()
    {
        AddSceneFader(_host, "Slow", timeToSplash: 2f);
        Open<SplashUpDown>(_host, "Slow");
        Frames(_host, 60);

        SplashUpDown.Request("B");
        Frames(_host, 65 + 20); // 2 s of waiting, then 20 frames into the cover
        Assert.False(SplashUpDown.startTimer);
        SplashUpDown.Request("C");

        // Of the cover's 50 frames 20 have passed, so 30 remain and the new target does not start
        // the fade over.
        Assert.Equal(30, FramesUntil(_host, "C"));
        Assert.False(_log.Contains("scene loaded: B"));
    }

    [Fact]
    public void Cover_starting_during_the_reveal_takes_over_without_flashing_clear()
    {
        // Requested before the scene opens, so the wait runs at the same time as the reveal.
        SplashUpDown.Request("B");
        var fader = Open<SplashUpDown>(_host, "A");

        var last = 1f;
        var frames = 1;
        // After 16 reveal steps the opacity is 1 - 16 × 0.02 = 0.68. The cover climbs from there
        // and needs 16 steps for the missing 0.32, so the load falls at about frame 33.
        while (_host.Scenes.Current == "A")
        {
            Assert.True(frames < 120, "the cover never completed");
            _host.RunFrame(Dt);
            frames++;
            if (_host.Scenes.Current == "A")
            {
                var now = Cover(fader).Opacity;
                // Up to frame 17 the opacity may still fall with the reveal; from frame 18 on it
                // is compared with the frame before.
                if (frames > 17)
                {
                    Assert.True(now >= last, $"opacity fell from {last} to {now} in frame {frames}");
                }

                last = now;
            }
        }

        // 16 reveal steps down, then the cover climbs back from there: far fewer than 17 + 50 frames
        Assert.InRange(frames, 30, 40);
    }

    [Fact]
    public void Request_waits_in_a_scene_without_fader_until_one_starts()
    {
        _host.Scenes.Register("Bare", _ => { });
        _host.Scenes.Load("Bare");
        // No fader is there to count the time, so the 100 frames do not shorten the wait: the Slow
        // scene still needs its full 65 + 50 = 115.
        SplashUpDown.Request("B");
        Frames(_host, 100);
        Assert.Equal("Bare", _host.Scenes.Current);
        Assert.True(SplashUpDown.startTimer);

        AddSceneFader(_host, "Slow", timeToSplash: 2f);
        _host.Scenes.Load("Slow");
        Assert.Equal(115, FramesUntil(_host, "B")); // 64 frames make 2 s, the 65th starts the cover

    }
}
