using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class MixdownTests
{
    private const float Dt = 0.125f;

    private static (Host Host, MixdownDevice Device) NewHost()
    {
        var device = new MixdownDevice();
        var host = TestHosts.Create(configure: o => o.SoundDevice = device);
        device.Clock = () => host.Audio.Clock;
        return (host, device);
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s)
        {
            sum += v * v;
        }

        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    // a 0.5 s tone played at a pitch and a volume: where it sits on the timeline and how loud it is
    [Theory]
    [InlineData(1f, 1f, 0.5)]
    [InlineData(2f, 1f, 0.25)]
    [InlineData(0.5f, 0.5f, 1.0)]
    public void A_played_clip_lands_at_its_start_for_its_length_over_pitch_at_its_volume(float pitch, float volume, double seconds)
    {
        var (host, device) = NewHost();
        using var _ = host;
        var o = new SceneObject("voice");
        var source = o.AddComponent(new SoundSource { Clip = Synth.MakeClip("tone", Synth.Sine(440, 0.5f)), Pitch = pitch, Volume = volume });
        host.MakeLive(o);
        host.RunFrame(Dt);
        source.Play();
        for (var i = 0; i < 12; i++)
        {
            host.RunFrame(Dt);
        }

        var mix = device.Render();
        // the device hears of the play at the next frame's mirror and of the end when the model settles it
        Assert.Equal(2 * Dt, device.Plays[0].At);
        var start = (int)Math.Ceiling(2 * Dt * Synth.SampleRate);
        Assert.InRange((mix.Length - start) / (double)Synth.SampleRate, seconds - Dt - 1e-3, seconds + 1e-3);
        Assert.Equal(0, Rms(mix.AsSpan(0, start)));
        Assert.Equal(volume / Math.Sqrt(2), Rms(mix.AsSpan(start)), 2);

        var wav = device.RenderWav();
        Assert.Equal(Synth.WavHeaderSize + (2 * mix.Length), wav.Length);
    }

    [Fact]
    public void A_stopped_loop_ends_at_its_stop_and_a_pitch_change_goes_on_from_where_the_clip_was()
    {
        var (host, device) = NewHost();
        using var _ = host;
        var o = new SceneObject("voice");
        var source = o.AddComponent(new SoundSource { Clip = Synth.MakeClip("hum", Synth.Sine(200, 0.25f)), Loop = true });
        host.MakeLive(o);
        source.Play();
        host.RunFrame(Dt);
        for (var i = 0; i < 4; i++)
        {
            host.RunFrame(Dt);
        }

        source.Pitch = 2;
        host.RunFrame(Dt);
        source.Stop();
        host.RunFrame(Dt);

        var mix = device.Render();
        Assert.Equal(7 * Dt * Synth.SampleRate, mix.Length, 2.0); // until the stop is mirrored
        Assert.Equal(1 / Math.Sqrt(2), Rms(mix.AsSpan((int)(Dt * Synth.SampleRate))), 2); // no gap and no doubling at the pitch change
        Assert.Equal(["hum"], device.Plays.Select(p => p.Clip));
    }
}
