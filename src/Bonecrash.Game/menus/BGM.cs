using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Background music that follows the sound switch: plays while "BGM" is 0, stopped otherwise.</summary>
public sealed class BGM : Component
{
    /// <summary>The music source (a looping clip).</summary>
    public SoundSource aud = null!;

    /// <summary>A clip still being made: it becomes the source's clip the frame it is done, and plays if sound is on.</summary>
    public Task<SoundClip>? pendingClip;

    public override void OnStart()
    {
        TakePendingClip();
        PlayStop();
    }

    public override void OnFrame()
    {
        if (pendingClip != null && TakePendingClip())
        {
            PlayStop();
        }
    }

    /// <summary>Stops the music when sound is off, starts it when sound is on. Bound to the sound toggle too.</summary>
    public void PlayStop()
    {
        if (!SoundSwitch.IsOn(Host))
        {
            aud.Stop();
        }
        else if (!aud.IsPlaying)
        {
            // A press while the music already plays must not restart the loop from its first bar.
            aud.Play();
        }
    }

    private bool TakePendingClip()
    {
        if (pendingClip is not { IsCompleted: true } task)
        {
            return false;
        }

        pendingClip = null;
        if (!task.IsCompletedSuccessfully)
        {
            Host.Log.Error($"the music could not be made: {task.Exception?.GetBaseException()}");
            return false;
        }

        aud.Clip = task.Result;
        return true;
    }
}
