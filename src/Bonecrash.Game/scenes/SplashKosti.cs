using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The splash sound: plays <see cref="Ush"/> at three moments after the splash starts, once each at any frame rate.</summary>
public sealed class SplashKosti : Component
{
    /// <summary>The source that plays the sound.</summary>
    public SoundSource audUsh = null!;

    /// <summary>The sound played.</summary>
    public SoundClip Ush = null!;

    /// <summary>Seconds counted since the component started.</summary>
    public float i;

    /// <summary>Seconds after the start at which the bones rattle.</summary>
    public static readonly float[] Moments = [2f, 2.3f, 2.8f];

    // A moment plays in the frame that passes it: after the previous frame's count, up to this one's.
    public override void OnFrame()
    {
        var previous = i;
        i += Host.Time.DeltaTime;
        foreach (var moment in Moments)
        {
            if (previous < moment && moment <= i)
            {
                audUsh.Clip = Ush;
                audUsh.Play();
                return; // a long frame passing two moments rattles once
            }
        }
    }
}
