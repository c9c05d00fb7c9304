using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Steps the start pose through 0, 1, 2 and round again.</summary>
public sealed class PoseButton : Component
{
    /// <summary>Chosen start pose, 0 to 2.</summary>
    public static int _Pose;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => _Pose = 0;

    /// <summary>Number of start poses.</summary>
    public const int PoseCount = 3;

    public override void OnStart() => _Pose = 0;

    public void SetPlus()
    {
        _Pose++;
        if (_Pose >= PoseCount)
        {
            _Pose = 0;
        }
    }

    public void SetMinus()
    {
        _Pose--;
        if (_Pose <= -1)
        {
            _Pose = PoseCount - 1;
        }
    }
}
