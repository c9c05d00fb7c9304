/*
 * Drives sound sources in a test host whose sound device records what it is told, in frames of
 * 0.125 s. Source calls such as Play and Stop change the model at once, while the device hears of
 * the outcome when RunFrame runs. The tests therefore read IsPlaying and Position directly, but
 * compare device calls only after a frame. Take hands over the calls since the previous Take, so
 * each expected list covers just the frames in between.
 */
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class AudioTests
{
    // Binary-exact frame time and clip lengths, so frame counts are exact.
    private const float Dt = 0.125f;

    private static Host NewHost(RecordingSoundDevice device, out MemoryLog log)
    {
        return TestHosts.Create(out log, configure: o => o.SoundDevice = device);
    }

    private static Host NewHost(RecordingSoundDevice device) => NewHost(device, out _);

    /// <summary>
    /// The samples are all zero because only the length matters here. The cast drops any fraction
    /// of a sample, so a length that is not a whole number of samples would come out slightly
    /// short.
    /// </summary>
    private static SoundClip Clip(float seconds, string name = "c") =>
        new(name, new float[(int)(seconds * Synth.SampleRate)], Synth.SampleRate);

    /// <summary>
    /// Visibility is set before the object goes live, so a source made with active false is never
    /// shown first, which would let PlayOnCreate start it.
    /// </summary>
    private static SoundSource LiveSource(Host host, SoundClip clip, bool active = true, bool playOnCreate = false)
    {
        var obj = new SceneObject("speaker");
        var source = obj.AddComponent(new SoundSource { Clip = clip, PlayOnCreate = playOnCreate });
        obj.SetActive(active);
        host.MakeLive(obj);
        return source;
    }

    /// <summary>Runs frames until the source falls silent; the number of that frame, or 0 if it still plays after <paramref name="max"/>.</summary>
    private static int FramesUntilSilent(Host host, SoundSource source, int max = 40)
    {
        // Counting starts at 1, which leaves 0 free to mean still playing. The default 40 frames
        // cover 5 seconds, well past the 16 frames of the slowest clip that ends.
        for (var frame = 1; frame <= max; frame++)
        {
            host.RunFrame(Dt);
            if (!source.IsPlaying)
            {
                return frame;
            }
        }

        return 0;
    }

    /// <summary>
    /// The expected frame is seconds / pitch / 0.125: one second at pitch 0.5 lasts 2 seconds, so
    /// 16 frames. The time scale does not enter into it. A 0 means the source must still play after
    /// 40 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, false, 1.0f, 8)]
    [InlineData(1.0f, 2.0f, false, 1.0f, 4)]
    [InlineData(1.0f, 0.5f, false, 1.0f, 16)]
    [InlineData(0.5f, 1.0f, false, 1.0f, 4)]
    [InlineData(1.0f, 1.0f, false, 0.25f, 8)] // slow motion does not stretch sound
    [InlineData(0.5f, 1.0f, true, 1.0f, 0)]
    [InlineData(1.0f, 0.0f, false, 1.0f, 0)] // pitch 0 holds the clip where it is
    public void A_clip_plays_for_its_length_over_pitch_in_real_time(float seconds, float pitch, bool loop, float timeScale, int silentAtFrame)
    {
        using var host = NewHost(new RecordingSoundDevice());
        host.RunFrame(Dt); // start away from clock 0
        host.Time.TimeScale = timeScale;
        var source = LiveSource(host, Clip(seconds));
        source.Pitch = pitch;
        source.Loop = loop;

        source.Play();

        Assert.True(source.IsPlaying);
        Assert.Equal(silentAtFrame, FramesUntilSilent(host, source));
    }

    [Fact]
    public void Pitch_changes_restarts_stops_and_loop_changes_take_effect_from_their_frame()
    {
        using var host = NewHost(new RecordingSoundDevice());
        var source = LiveSource(host, Clip(1f));

        // pitch 2 after half the clip: the other half takes a quarter second
        source.Play();
        for (var i = 0; i < 4; i++)
        {
            host.RunFrame(Dt);
        }

        // Four frames at pitch 1 have played 0.5 s. One frame at pitch 2 adds 0.25 s, giving 0.75,
        // and the next one reaches the end.
        source.Pitch = 2f;
        host.RunFrame(Dt);
        Assert.Equal(0.75, source.Position, 6);
        Assert.Equal(1, FramesUntilSilent(host, source));

        // restart from the beginning three quarters in
        source.Pitch = 1f;
        source.Play();
        for (var i = 0; i < 6; i++)
        {
            host.RunFrame(Dt);
        }

        // Play on a source that is already playing rewinds it at once, before another frame runs.
        // The full 8 frames are then needed again, not the 2 that were left.
        source.Play();
        Assert.Equal(0, source.Position);
        Assert.Equal(8, FramesUntilSilent(host, source));

        // stop is immediate
        source.Play();
        host.RunFrame(Dt);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Position);

        // loop switched off in the second pass: the pass plays out
        source.Loop = true;
        source.Play();
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame(Dt);
        }

        // Ten frames are 1.25 s, so the second pass stands at 0.25. Clearing Loop keeps that
        // position, and the remaining 0.75 s takes 6 frames.
        source.Loop = false;
        Assert.Equal(0.25, source.Position, 6);
        Assert.Equal(6, FramesUntilSilent(host, source));

        // a new clip stops the old one
        source.Play();
        // No frame runs before the check, so assigning another clip has to stop the source by
        // itself.
        source.Clip = Clip(0.5f, "other");
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Each expected value is the source's 0.8 times its channel volume after that is held to 0..1:
    /// 0.5 gives 0.4, 0.25 gives 0.2, and -1 counts as 0. NaN leaves the earlier setting, here full
    /// volume, in force.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.8f, 0.8f)]
    [InlineData(0.5f, 1f, 0.4f, 0.8f)]  // music down, effects untouched
    [InlineData(1f, 0.25f, 0.8f, 0.2f)] // effects down, music untouched
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(2f, -1f, 0.8f, 0f)]     // outside 0..1: held to it
    [InlineData(float.NaN, float.PositiveInfinity, 0.8f, 0.8f)] // not a number: ignored
    public void Music_and_effects_volumes_scale_only_their_own_sources_on_the_device(float music, float effects, float musicOut, float effectOut)
    {
        var device = new RecordingSoundDevice();
        using var host = NewHost(device);
        var song = LiveSource(host, Clip(1f, "song"));
        // Only the song gets a channel. The hit keeps the default one, which must follow
        // EffectsVolume.
        song.Channel = SoundChannel.Music;
        var hit = LiveSource(host, Clip(1f, "hit"));
        song.Volume = hit.Volume = 0.8f;
        song.Play();
        hit.Play();

        host.Audio.MusicVolume = music;
        host.Audio.EffectsVolume = effects;
        host.RunFrame(Dt);

        Assert.Equal(musicOut, host.Audio.DeviceVolume(song), 5);
        Assert.Equal(effectOut, host.Audio.DeviceVolume(hit), 5);
        // DeviceVolume is read again without a frame in between, so it has to work from the
        // current settings and not from what was last sent.
        host.Audio.MasterVolume = 0.5f;
        Assert.Equal(musicOut * 0.5f, host.Audio.DeviceVolume(song), 5);
    }

    [Fact]
    public void Play_on_create_waits_for_a_hidden_object_to_be_shown_and_hiding_stops()
    {
        var device = new RecordingSoundDevice();
        using var host = NewHost(device);
        var source = LiveSource(host, Clip(10f), active: false, playOnCreate: true);

        host.RunFrame(Dt);
        host.RunFrame(Dt);
        Assert.False(source.IsPlaying);
        source.Play(); // a hidden source plays nothing
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Take());

        // Showing the object starts the source inside SetActive, yet the device learns of it only
        // in the next frame.
        source.Object.SetActive(true);
        Assert.True(source.IsPlaying);
        host.RunFrame(Dt);
        // A play entry reads voice number, clip name, pitch, volume, then once or loop.
        Assert.Equal(new[] { "play 1 c p1 v1 once" }, device.Take());

        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
        host.RunFrame(Dt);
        Assert.Equal(new[] { "stop 1" }, device.Take());

        source.Object.SetActive(true); // shown again: plays again from the start
        Assert.Equal(0, source.Position);
        Assert.True(source.IsPlaying);

        // PlayOnCreate is consulted at each showing, so clearing it now keeps the next one silent.
        source.PlayOnCreate = false;
        source.Object.SetActive(false);
        source.Object.SetActive(true);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_device_mirrors_the_model_once_per_frame_one_voice_per_source()
    {
        var device = new RecordingSoundDevice();
        using var host = NewHost(device);
        var a = LiveSource(host, Clip(1f, "a"));
        var b = LiveSource(host, Clip(0.25f, "b"));

        a.Play();
        a.Play(); // restarted in the same frame: one start
        b.Play();
        b.Stop(); // started and stopped in the same frame: nothing
        host.RunFrame(Dt);
        Assert.Equal(new[] { "play 1 a p1 v1 once" }, device.Take());

        host.RunFrame(Dt);
        Assert.Empty(device.Take());

        a.Pitch = 1.5f;
        a.Volume = 0.5f;
        host.Audio.MasterVolume = 0.5f;
        a.Loop = true;
        b.Play();
        host.RunFrame(Dt);
        // Changes to a voice already playing come before new starts. Voice 1 gets 0.5 * 0.5 =
        // 0.25, while b starts at 1 * 0.5. Each changed property is sent by itself, without a
        // restart.
        Assert.Equal(new[] { "pitch 1 1.5", "volume 1 0.25", "loop 1 True", "play 2 b p1 v0.5 once" }, device.Take());
        // The started count follows Play calls, not device starts: two for a and two for b,
        // including the one stopped before any frame.
        Assert.Equal("sound: 2 playing of 2 sources, 4 started, device on", host.Audio.ToString());

        host.Audio.Muted = true;
        host.RunFrame(Dt); // b (a quarter second) ends on its own in this frame
        // Muting sends volume 0 and leaves the model running, so b still reaches its end. Its
        // voice gets a stop and no volume change.
        Assert.Equal(new[] { "volume 1 0", "stop 2" }, device.Take());
        Assert.Equal(1, host.Audio.PlayingCount);

        a.Play(); // restart while playing replaces what the voice plays
        host.RunFrame(Dt);
        // A play entry carries pitch, volume and loop together, so a restart needs no stop before
        // it and no changes after it.
        Assert.Equal(new[] { "play 1 a p1.5 v0 loop" }, device.Take());

        host.Destroy(a.Object);
        host.RunFrame(Dt);
        Assert.Equal(new[] { "stop 1" }, device.Take());
        Assert.False(a.IsPlaying);
        Assert.DoesNotContain(a, host.Audio.Sources);
        // One update for each of the six RunFrame calls above, including those that sent nothing.
        Assert.Equal(6, device.Updates);
        Assert.Equal(5, host.Audio.StartedCount);
    }

    [Fact]
    public void Without_a_working_device_the_model_runs_on_and_nothing_is_sent()
    {
        var absent = new RecordingSoundDevice { IsAvailable = false };
        using (var host = NewHost(absent))
        {
            var source = LiveSource(host, Clip(0.5f));
            source.Play();
            Assert.Equal(4, FramesUntilSilent(host, source));
            Assert.Empty(absent.Calls);
        }

        var broken = new RecordingSoundDevice { ThrowOnPlay = true };
        using (var host = NewHost(broken, out var log))
        {
            var source = LiveSource(host, Clip(0.5f));
            source.Play();
            // The model keeps its own time: 0.5 s still takes 4 frames although the device threw
            // when asked to play.
            Assert.Equal(4, FramesUntilSilent(host, source));
            source.Play();
            host.RunFrame(Dt);
            Assert.False(host.Audio.DeviceActive);
            Assert.True(log.Contains("sound device failed"));
            Assert.Empty(broken.Calls);
            // Five frames ran without one update, so the failed play switched the device off
            // before its first update and the second Play did not bring it back.
            Assert.Equal(0, broken.Updates);
        }
    }

    [Fact]
    public async Task Clips_prepared_ahead_are_made_off_the_calling_thread_and_preloaded_in_order()
    {
        var device = new RecordingSoundDevice();
        using var host = NewHost(device);
        var caller = Environment.CurrentManagedThreadId;
        var asking = true;
        var made = 0;
        var madeWhileAsked = 0;
        // Counts each clip made, and separately those made on the calling thread while
        // PrepareAhead has not yet returned.
        SoundClip Make(string name)
        {
            Interlocked.Increment(ref made);
            if (Volatile.Read(ref asking) && Environment.CurrentManagedThreadId == caller)
            {
                Interlocked.Increment(ref madeWhileAsked);
            }

            return Clip(0.25f, name);
        }

        var prepared = host.Audio.PrepareAhead(() => Make("thud"), () => Make("crack"));
        // The flag must drop before the await. Awaiting can release the calling thread to the
        // pool, which may then rightly run Make on it, and the thread id alone would report that
        // as a failure.
        Volatile.Write(ref asking, false);
        // The time limit turns work that never finishes into a failed test instead of a hang.
        await prepared.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(["preload thud", "preload crack"], device.Take());
        Assert.Equal(2, made);
        Assert.Equal(0, madeWhileAsked); // the call hands the work over and returns
    }

    [Theory]
    [InlineData(false, true)]  // no device: nothing is asked of it
    [InlineData(true, false)]  // a device that fails to preload: told once in the log, the game goes on
    public async Task A_preload_the_device_cannot_take_changes_nothing_else(bool available, bool quiet)
    {
        var device = new RecordingSoundDevice { IsAvailable = available, ThrowOnPreload = available };
        using var host = NewHost(device, out var log);
        await host.Audio.PrepareAhead(() => Clip(0.25f, "thud")).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Empty(device.Calls);
        Assert.Equal(!quiet, log.Contains("sound thud could not be loaded ahead"));
        // A failed preload leaves the device active, unlike a failed play, which switches it off.
        // In the row without a device it is inactive from the start.
        Assert.Equal(available, host.Audio.DeviceActive); // a failed preload does not silence the game
    }
}
