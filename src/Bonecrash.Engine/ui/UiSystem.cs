namespace Bonecrash.Engine;

/// <summary>Hit testing and events of the screen controls, run once per frame right after input is taken.</summary>
public sealed class UiSystem
{
    private readonly Host _host;

    internal UiSystem(Host host) => _host = host;

    internal void ProcessInput()
    {
        _ = _host;
    }
}
