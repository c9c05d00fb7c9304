namespace Bonecrash.Engine;

/// <summary>The engine's playback model: what plays, since when, at what pitch. Mirrored to the device once per frame.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Host _host;

    internal AudioSystem(Host host, ISoundDevice device)
    {
        _host = host;
        Device = device;
    }

    public ISoundDevice Device { get; }

    internal void Update()
    {
        _ = _host;
        Device.Update();
    }

    public void Dispose() => Device.Dispose();
}
