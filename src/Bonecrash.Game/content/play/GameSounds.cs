using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The game's synthesised clips, made once per process: they are pure functions of fixed seeds.</summary>
public static class GameSounds
{
    private static readonly Lazy<SoundClip> s_bruise = new(MakeBruise);
    private static readonly Lazy<SoundClip> s_fracture = new(MakeFracture);
    private static readonly Lazy<SoundClip>[] s_pops = [new(() => MakePop(0)), new(() => MakePop(1)), new(() => MakePop(2))];
    private static readonly Lazy<SoundClip> s_splash = new(MakeSplash);

    /// <summary>A dull body thud, about 0.25 s.</summary>
    public static SoundClip Bruise => s_bruise.Value;

    /// <summary>A dry bone crack with a low knock under it, about 0.35 s.</summary>
    public static SoundClip Fracture => s_fracture.Value;

    /// <summary>The splash screen's bone rattle, about 0.4 s.</summary>
    public static SoundClip Splash => s_splash.Value;

    /// <summary>One of three firework pops (0..2): a bang, then crackles, about 1.2 s.</summary>
    public static SoundClip Pop(int kind) => s_pops[Math.Clamp(kind, 0, 2)].Value;

    /// <summary>Makes every clip on a worker thread and loads it on the device, the splash's first (at process start).</summary>
    public static Task Prepare(AudioSystem audio) =>
        audio.PrepareAhead(() => Splash, () => Bruise, () => Fracture, () => Pop(0), () => Pop(1), () => Pop(2));

    private static SoundClip MakeBruise()
    {
        var body = Synth.ExpDecay(Synth.Sweep(Waveform.Sine, 150f, 55f, 0.25f), 0.06f);
        var slap = Synth.ExpDecay(Synth.LowPass(Synth.Noise(0.12f, 11), 900f), 0.02f);
        return Synth.MakeClip("bruise", Synth.Normalize(Synth.Fade(Synth.Mix(body, Synth.Gain(slap, 0.8f)), 0.002f, 0.03f)));
    }

    private static SoundClip MakeFracture()
    {
        var snap = Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.18f, 23), 1800f), 0.018f);
        var knock = Synth.ExpDecay(Synth.Sweep(Waveform.Triangle, 420f, 160f, 0.2f), 0.04f);
        var thud = Synth.ExpDecay(Synth.Sweep(Waveform.Sine, 120f, 50f, 0.35f), 0.08f);
        var sound = Synth.Mix(snap, Synth.Gain(knock, 0.5f), Synth.Gain(thud, 0.6f));
        // a second, smaller splinter right after the first gives the crack its crunch
        Synth.MixInto(sound, Synth.Gain(Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.08f, 29), 2500f), 0.01f), 0.6f), Synth.SamplesFor(0.035f));
        return Synth.MakeClip("fracture", Synth.Normalize(Synth.Fade(sound, 0.001f, 0.04f)));
    }

    private static SoundClip MakePop(int kind)
    {
        var length = 1.2f;
        var sound = new float[Synth.SamplesFor(length)];
        var bang = Synth.ExpDecay(Synth.LowPass(Synth.Noise(0.4f, 100 + kind), 1400f + (kind * 500f)), 0.05f);
        var boom = Synth.ExpDecay(Synth.Sweep(Waveform.Sine, 90f + (kind * 20f), 40f, 0.4f), 0.1f);
        Synth.MixInto(sound, Synth.Mix(bang, Synth.Gain(boom, 0.7f)), 0);
        // crackles: short bright grains scattered after the bang, placed by a fixed sequence
        var grains = 14 + (kind * 4);
        for (var i = 0; i < grains; i++)
        {
            var at = 0.25f + (0.8f * (((i * 7919) + (kind * 104729)) % 1000) / 1000f);
            var grain = Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.03f, 300 + (i * 13) + kind), 3000f), 0.006f);
            Synth.MixInto(sound, grain, Synth.SamplesFor(at), 0.35f);
        }

        return Synth.MakeClip("firework" + kind, Synth.Normalize(Synth.Fade(sound, 0.001f, 0.1f)));
    }

    private static SoundClip MakeSplash()
    {
        var sound = new float[Synth.SamplesFor(0.4f)];
        // three dry clacks close together: bones knocking
        for (var i = 0; i < 3; i++)
        {
            var clack = Synth.Mix(
                Synth.ExpDecay(Synth.Sweep(Waveform.Triangle, 900f - (i * 150f), 500f - (i * 80f), 0.08f), 0.012f),
                Synth.Gain(Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.06f, 40 + i), 1500f), 0.01f), 0.7f));
            Synth.MixInto(sound, clack, Synth.SamplesFor(i * 0.07f), 1f - (i * 0.15f));
        }

        Synth.MixInto(sound, Synth.Gain(Synth.ExpDecay(Synth.Sweep(Waveform.Sine, 110f, 45f, 0.3f), 0.07f), 0.6f), Synth.SamplesFor(0.14f));
        return Synth.MakeClip("splash", Synth.Normalize(Synth.Fade(sound, 0.001f, 0.05f)));
    }
}
