namespace Bonecrash.Engine;

/// <summary>Builds the frame's <see cref="DrawList"/>: world sprites and lines through the main camera, then the screen canvas, then overlays.</summary>
public sealed class Renderer
{
    private readonly Host _host;

    internal Renderer(Host host) => _host = host;

    public DrawList Current { get; } = new();

    internal void Build()
    {
        Current.Reset(_host.Screen.Width, _host.Screen.Height);
    }
}
