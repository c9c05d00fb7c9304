using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Marks a camera whose size the scene sets; it has no behaviour of its own (the follow camera applies the stored "Camsize").</summary>
public sealed class CameraSize : Component
{
}
