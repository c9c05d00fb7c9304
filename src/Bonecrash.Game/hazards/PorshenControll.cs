using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A piston head that lets everything pass until the attempt starts, and is solid from then on.</summary>
public sealed class PorshenControll : Component
{
    public SceneObject? Porshen;

    public override void OnStep() => Porshen!.GetComponent<BoxCollider>()!.Enabled = UIControllerGame.isGameStart;
}
