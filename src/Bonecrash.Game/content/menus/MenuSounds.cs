using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The main menu's synthesised clips, made once per process. The music is a 32-bar loop in four
/// sections (groove, tune, bridge, breakdown) so that it takes more than a minute to come round.
/// It takes about a second to make, so it is made on a worker thread (<see cref="Prepare"/>) and the
/// menu starts it once it is there and loaded on the sound device (<see cref="MusicFor"/>), never
/// waiting for either in a frame.
/// </summary>
public static class MenuSounds
{
    /// <summary>Tempo of the menu music, beats a minute.</summary>
    public const float MusicBpm = 112f;

    /// <summary>Length of the music loop in beats (32 bars of four).</summary>
    public const int MusicBeats = 128;

    private static readonly Lazy<Task<SoundClip>> s_music = new(() => Task.Run(MakeMusic));
    private static readonly Lazy<SoundClip> s_click = new(MakeClick);
    private static readonly Lazy<SoundClip> s_reels = new(MakeReels);
    private static readonly Lazy<SoundClip> s_purchase = new(MakePurchase);
    private static readonly Lazy<SoundClip> s_denied = new(MakeDenied);

    /// <summary>The menu music, a seamless loop of about 69 s; waits for it when it is still being made.</summary>
    public static SoundClip Music => s_music.Value.GetAwaiter().GetResult();

    /// <summary>The menu music as it is being made on a worker thread (started by the first ask).</summary>
    public static Task<SoundClip> MusicReady => s_music.Value;

    /// <summary>The menu music once it is made and loaded on <paramref name="audio"/>'s device (a minute of sound takes the device longer than a frame).</summary>
    public static async Task<SoundClip> MusicFor(AudioSystem audio)
    {
        var music = await MusicReady.ConfigureAwait(false);
        await audio.Preload(music).ConfigureAwait(false);
        return music;
    }

    /// <summary>
    /// Starts making the menu's clips on worker threads and loading them on the device, so the menu
    /// finds them ready (at process start): the music once it is made, beside the short clips.
    /// </summary>
    public static void Prepare(AudioSystem audio)
    {
        _ = Task.Run(() => MusicFor(audio));
        audio.PrepareAhead(() => Click, () => Reels, () => Purchase, () => Denied);
    }

    /// <summary>A short bright button click, about 0.06 s.</summary>
    public static SoundClip Click => s_click.Value;

    /// <summary>The slot machine's reels: a ticking whirr with a clunk at each reel's stop, about 2.8 s.</summary>
    public static SoundClip Reels => s_reels.Value;

    /// <summary>A purchase: two bright rising coin pings, about 0.4 s.</summary>
    public static SoundClip Purchase => s_purchase.Value;

    /// <summary>A purchase refused for want of coins: a low falling double buzz, about 0.3 s.</summary>
    public static SoundClip Denied => s_denied.Value;

    // Chord roots and qualities per bar; minor chords are marked with m.
    private static readonly string[] s_verse = ["A2m", "F2", "C3", "G2", "A2m", "F2", "G2", "E2"];
    private static readonly string[] s_bridge = ["F2", "G2", "E2m", "A2m", "D2m", "G2", "C3", "C3"];

    private static SoundClip MakeMusic()
    {
        var bars = new List<string>();
        bars.AddRange(s_verse);
        bars.AddRange(s_verse);
        bars.AddRange(s_bridge);
        bars.AddRange(s_verse);

        var bass = new List<Note>();
        var arp = new List<Note>();
        var lead = new List<Note>();
        var kick = new List<Note>();
        var snare = new List<Note>();
        var hat = new List<Note>();
        var tune = new Random(1907);

        for (var bar = 0; bar < bars.Count; bar++)
        {
            var start = bar * 4f;
            var section = bar / 8;
            var (root, minor) = Chord(bars[bar]);
            int[] chord = [root, root + (minor ? 3 : 4), root + 7];

            // bass: root on the beat, octave and fifth pushes in between
            float[] bassBeats = section == 3 && bar % 8 >= 6 ? [0f, 2f] : [0f, 1.5f, 2f, 3f, 3.5f];
            foreach (var b in bassBeats)
            {
                var pitch = b is 1.5f ? root + 12 : b is 3.5f ? root + 7 : root;
                bass.Add(new Note(pitch, start + b, b is 0f or 2f ? 1.2f : 0.45f, b is 0f ? 0.9f : 0.7f));
            }

            // arpeggio in eighths over the chord, two octaves up, its shape changing per section
            for (var i = 0; i < 8; i++)
            {
                var order = section switch { 1 => new[] { 0, 1, 2, 1 }, 2 => new[] { 2, 1, 0, 1 }, _ => new[] { 0, 2, 1, 2 } };
                var up = i >= 4 && section != 0 ? 24 : 12;
                arp.Add(new Note(chord[order[i % 4]] + up, start + (i * 0.5f), 0.4f, 0.35f + (0.1f * (i % 2 == 0 ? 1 : 0))));
            }

            // lead: rests in the first section, then a tune walked over chord and scale tones
            if (section >= 1)
            {
                AddTuneBar(lead, tune, chord, start, busy: section == 2);
            }

            // drums: four on the floor from the second section, hats all along, snare on two and four
            var breakdown = section == 3 && bar % 8 >= 6;
            for (var beat = 0; beat < 4; beat++)
            {
                if (!breakdown && (section > 0 || beat % 2 == 0))
                {
                    kick.Add(new Note(36, start + beat, 0.5f, beat == 0 ? 1f : 0.8f));
                }

                if (beat % 2 == 1 && section > 0 && !breakdown)
                {
                    snare.Add(new Note(38, start + beat, 0.5f, 0.75f));
                }

                hat.Add(new Note(42, start + beat + 0.5f, 0.25f, 0.5f));
                if (section == 2)
                {
                    hat.Add(new Note(42, start + beat, 0.25f, 0.25f));
                }
            }
        }

        var mix = Synth.Mix(
            Synth.Gain(Synth.Render(bass, MusicBpm, Bass, MusicBeats), 0.55f),
            Synth.Gain(Synth.Render(arp, MusicBpm, Pluck, MusicBeats), 0.22f),
            Synth.Gain(Synth.Render(lead, MusicBpm, Lead, MusicBeats), 0.3f),
            Synth.Gain(Synth.Render(kick, MusicBpm, Kick, MusicBeats), 0.6f),
            Synth.Gain(Synth.Render(snare, MusicBpm, Snare, MusicBeats), 0.35f),
            Synth.Gain(Synth.Render(hat, MusicBpm, Hat, MusicBeats), 0.18f));
        return Synth.MakeClip("menu-music", Synth.Normalize(mix, 0.8f));
    }

    private static void AddTuneBar(List<Note> lead, Random tune, int[] chord, float start, bool busy)
    {
        // A few rhythms in beats (start, length); the tune picks one per bar.
        float[][] rhythms =
        [
            [0f, 1f, 1f, 0.5f, 1.5f, 0.5f, 2f, 2f],
            [0f, 1.5f, 1.5f, 0.5f, 2f, 1f, 3f, 1f],
            [0.5f, 0.5f, 1f, 0.5f, 1.5f, 0.5f, 2f, 0.5f, 2.5f, 1.5f],
            [0f, 0.5f, 0.5f, 0.5f, 1f, 1f, 2f, 0.5f, 2.5f, 0.5f, 3f, 1f],
        ];
        int[] scale = [0, 2, 3, 5, 7, 8, 10]; // natural minor over A
        var rhythm = rhythms[busy ? 2 + tune.Next(2) : tune.Next(3)];
        for (var i = 0; i < rhythm.Length; i += 2)
        {
            // strong beats take a chord tone, the others a scale step near it
            var pitch = chord[tune.Next(3)] + 24;
            if (rhythm[i] % 1f != 0f)
            {
                var step = scale[tune.Next(scale.Length)];
                pitch = 57 + 12 + step;
            }

            lead.Add(new Note(pitch, start + rhythm[i], rhythm[i + 1] * 0.9f, 0.6f + (0.2f * (float)tune.NextDouble())));
        }
    }

    private static (int Root, bool Minor) Chord(string name)
    {
        var minor = name.EndsWith('m');
        return (Synth.ParseNote(minor ? name[..^1] : name), minor);
    }

    private static float[] Bass(float hz, float seconds, float velocity) =>
        Synth.LowPass(Synth.Adsr(Synth.Mix(Synth.Triangle(hz, seconds + 0.08f, velocity), Synth.Square(hz, seconds + 0.08f, velocity * 0.25f)), 0.005f, 0.1f, 0.6f, 0.08f), 700f);

    private static float[] Pluck(float hz, float seconds, float velocity) =>
        Synth.LowPass(Synth.ExpDecay(Synth.Square(hz, seconds + 0.2f, velocity), 0.07f), 2600f);

    private static float[] Lead(float hz, float seconds, float velocity)
    {
        var body = Synth.Mix(Synth.Triangle(hz, seconds + 0.15f, velocity), Synth.Saw(hz * 1.003f, seconds + 0.15f, velocity * 0.35f));
        return Synth.Tremolo(Synth.LowPass(Synth.Adsr(body, 0.02f, 0.12f, 0.7f, 0.15f), 3200f), 5.5f, 0.15f);
    }

    private static float[] Kick(float hz, float seconds, float velocity) =>
        Synth.ExpDecay(Synth.Sweep(Waveform.Sine, 130f, 42f, 0.3f, velocity), 0.07f);

    private static float[] Snare(float hz, float seconds, float velocity) =>
        Synth.Mix(
            Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.2f, 77, velocity), 1200f), 0.04f),
            Synth.ExpDecay(Synth.Sine(190f, 0.12f, velocity * 0.5f), 0.03f));

    private static float[] Hat(float hz, float seconds, float velocity) =>
        Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.06f, 91, velocity), 6000f), 0.012f);

    private static SoundClip MakeClick()
    {
        var tick = Synth.ExpDecay(Synth.Sweep(Waveform.Sine, 1500f, 900f, 0.06f), 0.012f);
        var snap = Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.02f, 5), 3000f), 0.004f);
        return Synth.MakeClip("click", Synth.Normalize(Synth.Fade(Synth.Mix(tick, Synth.Gain(snap, 0.5f)), 0.001f, 0.01f), 0.7f));
    }

    private static SoundClip MakePurchase()
    {
        var sound = new float[Synth.SamplesFor(0.45f)];
        foreach (var (at, hz) in new[] { (0f, 1319f), (0.09f, 1976f) })
        {
            var ping = Synth.Mix(Synth.ExpDecay(Synth.Sine(hz, 0.3f, 0.6f), 0.08f), Synth.ExpDecay(Synth.Sine(hz * 2f, 0.3f, 0.2f), 0.04f));
            Synth.MixInto(sound, ping, Synth.SamplesFor(at));
        }

        return Synth.MakeClip("purchase", Synth.Normalize(Synth.Fade(sound, 0.002f, 0.05f), 0.7f));
    }

    private static SoundClip MakeDenied()
    {
        var sound = new float[Synth.SamplesFor(0.3f)];
        foreach (var (at, hz) in new[] { (0f, 196f), (0.14f, 147f) })
        {
            var buzz = Synth.Adsr(Synth.LowPass(Synth.Square(hz, 0.12f, 0.5f), 1200f), 0.005f, 0.03f, 0.7f, 0.03f);
            Synth.MixInto(sound, buzz, Synth.SamplesFor(at));
        }

        return Synth.MakeClip("denied", Synth.Normalize(Synth.Fade(sound, 0.002f, 0.03f), 0.6f));
    }

    private static SoundClip MakeReels()
    {
        const float length = 2.8f;
        var sound = new float[Synth.SamplesFor(length)];

        // ticks come quickly while all three reels turn and thin out as they stop
        var t = 0.02f;
        var tick = 0;
        while (t < 2.45f)
        {
            var grain = Synth.ExpDecay(Synth.Mix(Synth.Square(1800f, 0.015f, 0.5f), Synth.HighPass(Synth.Noise(0.015f, 400 + (tick % 7)), 2500f)), 0.003f);
            Synth.MixInto(sound, grain, Synth.SamplesFor(t), t < 1.6f ? 0.5f : t < 1.8f ? 0.4f : 0.3f);
            t += t < 1.6f ? 0.045f : t < 1.8f ? 0.06f : 0.08f;
            tick++;
        }

        var whirr = Synth.Fade(Synth.LowPass(Synth.Saw(110f, 2.45f, 0.25f), 500f), 0.05f, 0.3f);
        Synth.MixInto(sound, whirr, 0);

        // a clunk at each reel's stop
        foreach (var (at, hz) in new[] { (1.62f, 220f), (1.82f, 247f), (2.42f, 294f) })
        {
            var clunk = Synth.Mix(
                Synth.ExpDecay(Synth.Sweep(Waveform.Triangle, hz * 2f, hz, 0.2f), 0.04f),
                Synth.ExpDecay(Synth.LowPass(Synth.Noise(0.08f, (int)hz), 1500f), 0.015f));
            Synth.MixInto(sound, clunk, Synth.SamplesFor(at), 0.9f);
        }

        // a bright little chime when the prize shows
        var chime = Synth.Mix(Synth.ExpDecay(Synth.Sine(1319f, 0.35f, 0.4f), 0.1f), Synth.ExpDecay(Synth.Sine(1760f, 0.35f, 0.3f), 0.08f));
        Synth.MixInto(sound, chime, Synth.SamplesFor(2.45f));
        return Synth.MakeClip("reels", Synth.Normalize(Synth.Fade(sound, 0.002f, 0.05f), 0.8f));
    }
}
