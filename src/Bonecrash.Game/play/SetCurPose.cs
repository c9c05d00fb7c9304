using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Shows the pose object of the chosen start pose; untouched until the choice first differs.</summary>
public sealed class SetCurPose : Component
{
    public SceneObject[] Poses = Array.Empty<SceneObject>();
    public int CurPose;

    public override void OnFrame()
    {
        if (CurPose == PoseButton._Pose)
        {
            return;
        }

        CurPose = PoseButton._Pose;
        ResetPose();
        Poses[CurPose]?.SetActive(true);
    }

    private void ResetPose()
    {
        foreach (var pose in Poses)
        {
            pose?.SetActive(false);
        }
    }
}
