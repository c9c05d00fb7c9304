/*
 * Checks that registering the game prepares its sounds in the background. PreloadLog stands in for
 * the sound device and records the name of each clip handed to it and whether that happened on the
 * registering thread. The test registers the game, then polls the log until the expected names
 * have arrived or a minute has passed.
 */
using System.Collections.Concurrent;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Game.Tests;

public class SoundPreparationTests
{
    [Fact]
    public async Task Every_clip_the_game_plays_is_made_and_handed_to_the_device_before_the_first_scene()
    {
        var device = new PreloadLog();
        using var host = TestHosts.Create(out _, configure: o => o.SoundDevice = device);
        device.Caller = Environment.CurrentManagedThreadId;
        GameSetup.Register(host);
        // Thread ids are positive, so -1 matches none. Without this, a later preload on a pool
        // thread that shares the id would be counted, though setup had already returned.
        device.Caller = -1;

        string[] expected =
        [
            "splash", "bruise", "fracture", "firework0", "firework1", "firework2",
            "menu-music", "click", "reels", "purchase", "denied",
            "bang", "saw", "arrow", "gun", "boing", "engine",
        ];
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!expected.All(device.Names.Contains) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        // Lists the missing names on failure; extra or repeated clips are accepted.
        Assert.Empty(expected.Except(device.Names));
        Assert.Equal(0, device.OnTheCaller); // none made or loaded inside the setup, on the thread that runs the frames
    }

    private sealed class PreloadLog : ISoundDevice
    {
        /// <summary>
        /// Preloads may arrive from several threads at once, hence the concurrent bag and the
        /// interlocked counter.
        /// </summary>
        public ConcurrentBag<string> Names { get; } = new();
        public volatile int Caller = -1;
        public int OnTheCaller;
        public bool IsAvailable => true;

        public Task Preload(SoundClip clip)
        {
            Names.Add(clip.Name);
            if (Environment.CurrentManagedThreadId == Caller)
            {
                Interlocked.Increment(ref OnTheCaller);
            }

            return Task.CompletedTask;
        }

        public void Play(int voice, SoundClip clip, float pitch, float volume, bool loop) { }
        public void Stop(int voice) { }
        public void SetPitch(int voice, float pitch) { }
        public void SetVolume(int voice, float volume) { }
        public void Update() { }
        public void Dispose() { }
    }
}
