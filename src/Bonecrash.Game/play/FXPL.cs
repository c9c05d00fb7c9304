using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Hit sounds: at most one per physics step, a bruise before a fracture, never cutting off one that plays.</summary>
public sealed class FXPL : Component
{
    /// <summary>A bruise happened since the last step.</summary>
    public static bool isUs;

    /// <summary>A fracture happened since the last step.</summary>
    public static bool isPer;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags()
    {
        isUs = false;
        isPer = false;
    }

    public SoundSource? audUsh;
    public SoundClip? Ush;
    public SoundClip? Per;

    public override void OnStart() => ResetFlags();

    public override void OnStep()
    {
        if (isUs)
        {
            TryPlay(Ush);
            isUs = false;
        }

        if (isPer)
        {
            TryPlay(Per);
            isPer = false;
        }
    }

    private void TryPlay(SoundClip? clip)
    {
        if (audUsh == null || audUsh.IsPlaying || !SoundSwitch.IsOn(Host))
        {
            return;
        }

        audUsh.Clip = clip;
        audUsh.PlayVaried(Host);
    }
}
