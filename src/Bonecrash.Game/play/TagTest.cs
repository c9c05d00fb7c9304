using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Tags its own object "Car".</summary>
public sealed class TagTest : Component
{
    public override void OnStart() => Object.Tag = "Car";
}
