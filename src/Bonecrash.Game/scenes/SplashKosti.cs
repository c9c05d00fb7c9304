using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The splash sound: plays <see cref="Ush"/> in three short windows after the splash starts.</summary>
public sealed class SplashKosti : Component
{
    /// <summary>The source that plays the sound.</summary>
    public SoundSource audUsh = null!;

    /// <summary>The sound played.</summary>
    public SoundClip Ush = null!;

    /// <summary>Seconds counted since the component started.</summary>
    public float i;

    // Open windows in seconds; a frame whose count lands inside one plays the sound once.
    private static readonly (float From, float To)[] s_windows = [(2f, 2.01f), (2.3f, 2.31f), (2.8f, 2.81f)];

    public override void OnFrame()
    {
        i += Host.Time.DeltaTime;
        foreach (var (from, to) in s_windows)
        {
            if (i > from && i < to)
            {
                audUsh.Clip = Ush;
                audUsh.Play();
            }
        }
    }
}
