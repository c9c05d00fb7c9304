using Bonecrash.Engine;
using static Bonecrash.Game.Tests.FadeFixture;

namespace Bonecrash.Game.Tests;

public sealed class SplashTests : IDisposable
{
    private readonly Host _host;
    private readonly MemoryLog _log;

    public SplashTests()
    {
        _host = TestHosts.Create(out _log);
        AddSceneFader(_host, "MainMenu", timeToSplash: 0.5f);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Splash_reveals_waits_covers_and_loads_its_next_scene_without_a_request()
    {
        AddSplash(_host, "Splash", next: "MainMenu", timeToSplash: 2f);
        var splash = Open<SplashScene>(_host, "Splash");
        Frames(_host, 49);
        Assert.False(splash.img.ActiveSelf);

        // 64 frames make 2 s; the 65th starts the cover, whose 50th step is in frame 114
        Assert.Equal(115 - 50, FramesUntil(_host, "MainMenu"));
        Assert.False(SplashUpDown.startTimer);
        Assert.Equal("", SplashUpDown.LoadedScene);
    }

    [Fact]
    public void Splash_keeps_covering_every_timeToSplash_until_a_scene_loads()
    {
        AddSplash(_host, "Splash", next: "Nowhere", timeToSplash: 2f);
        var splash = Open<SplashScene>(_host, "Splash");
        int Tries() => _log.LinesOf("error").Count(l => l == "unknown scene: Nowhere");

        Frames(_host, 113);
        Assert.Equal(1, Tries());

        // The clock went on: 65 frames after the first cover, a second one starts from opacity 0;
        // i is still at full cover, so its first step completes it and the load is tried again.
        Frames(_host, 15);
        Assert.Equal(1, Tries());
        Frames(_host, 1);
        Assert.Equal(2, Tries());
        Assert.True(splash.img.ActiveSelf);
        Assert.Equal("Splash", _host.Scenes.Current);
    }

    [Theory]
    [InlineData(1f / 60, 3)]
    [InlineData(1f / 144, 3)]
    [InlineData(1f / 256, 3)]
    [InlineData(1f / 64, 3)]
    [InlineData(1f / 24, 3)]
    [InlineData(0.2f, 3)] // slow frames still pass each moment in its own frame
    public void Splash_sound_plays_once_at_each_moment_at_any_frame_rate(float dt, int plays)
    {
        var clip = new SoundClip("bones", new float[4410]);
        var root = new SceneObject("SplashSound");
        var source = root.AddComponent(new SoundSource());
        var kosti = root.AddComponent(new SplashKosti { audUsh = source, Ush = clip });
        _host.Settings.SetInt(SettingsKeys.BGM, 1); // the splash does not look at the sound switch
        _host.MakeLive(root);

        var playedAt = new List<float>();
        for (var n = 0; n < (int)(3f / dt); n++)
        {
            var before = _host.Audio.StartedCount;
            _host.RunFrame(dt);
            if (_host.Audio.StartedCount > before)
            {
                playedAt.Add(kosti.i);
            }
        }

        Assert.Equal(plays, playedAt.Count);
        // each in the frame that passed its moment
        Assert.All(playedAt.Zip(SplashKosti.Moments), p => Assert.InRange(p.First, p.Second, p.Second + dt + 1e-4f));
        Assert.Same(plays > 0 ? clip : null, source.Clip);
    }
}
