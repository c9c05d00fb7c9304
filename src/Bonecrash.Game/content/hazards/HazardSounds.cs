using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The hazards' synthesised clips, made once per process (ahead on a worker thread, see <see cref="Prepare"/>).</summary>
public static class HazardSounds
{
    private static readonly Lazy<SoundClip> s_engine = new(MakeEngineHum);
    private static readonly Lazy<SoundClip> s_bang = new(MakeBang);
    private static readonly Lazy<SoundClip> s_saw = new(MakeSaw);
    private static readonly Lazy<SoundClip> s_arrow = new(MakeArrowShot);
    private static readonly Lazy<SoundClip> s_gun = new(MakeGunFire);
    private static readonly Lazy<SoundClip> s_boing = new(MakeBoing);

    /// <summary>Engine hum, one second that loops seamlessly (whole cycles of every partial).</summary>
    public static SoundClip EngineHum => s_engine.Value;

    /// <summary>Explosion: a thump and a rumble of filtered noise, about 1.4 s.</summary>
    public static SoundClip Bang => s_bang.Value;

    /// <summary>Saw cutting: a buzzing whine over grinding noise, about 0.9 s.</summary>
    public static SoundClip Saw => s_saw.Value;

    /// <summary>Crossbow shot: a string twang and a short whoosh, about 0.35 s.</summary>
    public static SoundClip ArrowShot => s_arrow.Value;

    /// <summary>Gun burst: five sharp shots at ten a second, about 0.5 s.</summary>
    public static SoundClip GunFire => s_gun.Value;

    /// <summary>Bouncer: a springy boing that wobbles up in pitch, about 0.45 s.</summary>
    public static SoundClip Boing => s_boing.Value;

    /// <summary>Makes every clip on a worker thread and loads it on the device (at process start).</summary>
    public static Task Prepare(AudioSystem audio) =>
        audio.PrepareAhead(() => Bang, () => Saw, () => ArrowShot, () => GunFire, () => Boing, () => EngineHum);

    private static SoundClip MakeBoing()
    {
        // a spring: a low tone sweeping up with a fast vibrato that dies away, over a soft rubber thump
        const float length = 0.45f;
        var samples = new float[Synth.SamplesFor(length)];
        double phase = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Synth.SampleRate;
            var wobble = 1f + (0.18f * MathF.Exp(-t * 7f) * MathF.Sin(2 * MathF.PI * 22f * t));
            var hz = (140f + (260f * (1f - MathF.Exp(-t * 9f)))) * wobble;
            phase += hz / Synth.SampleRate;
            samples[i] = Synth.Oscillator(Waveform.Triangle, phase) * MathF.Exp(-t * 6f);
        }

        var thump = Synth.ExpDecay(Synth.Sweep(Waveform.Sine, 90f, 50f, 0.12f), 0.03f);
        Synth.MixInto(samples, Synth.Gain(thump, 0.7f), 0);
        Synth.Fade(samples, 0.002f, 0.06f);
        return Synth.MakeClip("boing", Synth.Normalize(samples, 0.8f));
    }

    private static SoundClip MakeEngineHum()
    {
        // 1 s of 60, 120 and 180 Hz: every partial ends on a whole cycle, so the loop has no seam
        var body = Synth.Saw(60f, 1f, 0.6f);
        var second = Synth.Square(120f, 1f, 0.25f);
        var third = Synth.Sine(180f, 1f, 0.2f);
        var hum = Synth.LowPass(Synth.Mix(body, second, third), 900f);
        Synth.Tremolo(hum, 10f, 0.25f);
        return Synth.MakeClip("engine", Synth.Normalize(hum, 0.6f));
    }

    private static SoundClip MakeBang()
    {
        var rumble = Synth.ExpDecay(Synth.LowPass(Synth.Noise(1.4f, 7), 500f), 0.28f);
        var crack = Synth.ExpDecay(Synth.HighPass(Synth.Noise(1.4f, 11), 1500f), 0.04f);
        var thump = Synth.ExpDecay(Synth.Sweep(Waveform.Sine, 110f, 35f, 1.4f), 0.2f);
        var bang = Synth.Mix(Synth.Gain(rumble, 1.2f), Synth.Gain(crack, 0.5f), thump);
        Synth.Fade(bang, 0.002f, 0.15f);
        return Synth.MakeClip("bang", Synth.Normalize(bang, 0.95f));
    }

    private static SoundClip MakeSaw()
    {
        var whine = Synth.Sweep(Waveform.Saw, 1100f, 820f, 0.9f, 0.5f);
        var grind = Synth.HighPass(Synth.Noise(0.9f, 23), 2500f);
        var saw = Synth.Mix(whine, Synth.Gain(grind, 0.35f));
        Synth.Tremolo(saw, 28f, 0.5f);
        Synth.Adsr(saw, 0.01f, 0.1f, 0.8f, 0.3f);
        return Synth.MakeClip("saw", Synth.Normalize(saw, 0.8f));
    }

    private static SoundClip MakeArrowShot()
    {
        var twang = Synth.ExpDecay(Synth.Sweep(Waveform.Triangle, 260f, 170f, 0.35f), 0.07f);
        var whoosh = Synth.Fade(Synth.LowPass(Synth.HighPass(Synth.Noise(0.35f, 31), 700f), 3500f), 0.03f, 0.25f);
        var shot = Synth.Mix(twang, Synth.Gain(whoosh, 0.4f));
        Synth.Fade(shot, 0.001f, 0.02f);
        return Synth.MakeClip("arrow", Synth.Normalize(shot, 0.8f));
    }

    private static SoundClip MakeGunFire()
    {
        var burst = Synth.Silence(0.5f);
        for (var i = 0; i < 5; i++)
        {
            var pop = Synth.ExpDecay(Synth.LowPass(Synth.Noise(0.1f, 41 + i), 4000f), 0.015f);
            var kick = Synth.ExpDecay(Synth.Sweep(Waveform.Sine, 180f, 60f, 0.1f), 0.02f);
            Synth.MixInto(burst, Synth.Mix(pop, Synth.Gain(kick, 0.6f)), Synth.SamplesFor(i * 0.1f));
        }

        return Synth.MakeClip("gun", Synth.Normalize(burst, 0.85f));
    }
}
