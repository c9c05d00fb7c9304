using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The scene fader: reveals its scene when it starts and carries out the scene-change request.
/// A requester writes <see cref="LoadedScene"/> first and raises <see cref="startTimer"/> last;
/// after <see cref="timeToSplash"/> seconds the cover fades in over 50 frames and the scene named in
/// <see cref="LoadedScene"/> at that moment is loaded.
/// </summary>
public sealed class SplashUpDown : Fader
{
    /// <summary>Target of the pending scene change; kept after the load.</summary>
    public static string LoadedScene = "";

    /// <summary>A scene change has been asked for and its cover has not started yet.</summary>
    public static bool startTimer;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags()
    {
        LoadedScene = "";
        startTimer = false;
    }

    /// <summary>Seconds counted since the request was raised.</summary>
    public float time;

    /// <summary>Seconds between a request and the start of the cover, set per scene.</summary>
    public float timeToSplash;

    /// <summary>Asks for a scene change the way every menu does: the name first, the flag last.</summary>
    public static void Request(string scene)
    {
        LoadedScene = scene;
        startTimer = true;
    }

    public override void OnFrame()
    {
        if (!startTimer)
        {
            return;
        }

        time += Host.Time.DeltaTime;
        if (time <= timeToSplash)
        {
            return;
        }

        time = 0f;
        BeginCover();
        startTimer = false;
    }

    protected override string TargetScene() => LoadedScene;
}
