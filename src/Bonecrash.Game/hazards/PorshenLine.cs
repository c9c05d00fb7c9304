using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Draws the piston rod from its own object to <see cref="Parent"/>.</summary>
public sealed class PorshenLine : Component
{
    public LineView? Line;
    public Transform? Parent;

    public override void OnStep()
    {
        Line!.SetPosition(0, Transform.Position);
        Line.SetPosition(1, Parent!.Position);
    }
}
